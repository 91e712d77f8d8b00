namespace Marvoon.Server.Socket;

/// <summary>
/// The "code" of a reply. 0 is success; the client logs in again on 500001, which this server
/// never sends for a refusal (it would make the client log in again every ten seconds).
/// </summary>
public static class ErrorCodes
{
    public const int Ok = 0;
    public const int BadRequest = 100;
    public const int UnknownCommand = 101;
    public const int NotBound = 102;
    public const int BindFailed = 103;
    public const int RateLimited = 104;
    public const int OutOfRange = 105;
    public const int Refused = 200;
    public const int Mismatch = 201;
    public const int Internal = 500;
}
