using System.Net;
using System.Text;

namespace Marvoon.Game.platform;

/// <summary>Encoding helpers of the SDK bridge: base64 over a named text encoding, and URL encoding.</summary>
public static class Utils
{
    /// <summary>Text → bytes in the named encoding ("utf-8" when empty) → base64; an unknown encoding returns the input.</summary>
    public static string base64Encode(string code_type, string code)
    {
        try
        {
            return Convert.ToBase64String(EncodingFor(code_type).GetBytes(code));
        }
        catch (ArgumentException)
        {
            return code;
        }
    }

    /// <summary>The reverse of <see cref="base64Encode"/>; invalid base64 raises <see cref="FormatException"/>.</summary>
    public static string base64Decode(string code_type, string code)
    {
        var bytes = Convert.FromBase64String(code);
        try
        {
            return EncodingFor(code_type).GetString(bytes);
        }
        catch (ArgumentException)
        {
            return code;
        }
    }

    /// <summary>URL-encodes a text (spaces as '+', UTF-8 percent escapes), as the native side's encoder does.</summary>
    public static string utf8Encode(string code) => WebUtility.UrlEncode(code);

    public static string utf8Decode(string str) => WebUtility.UrlDecode(str);

    /// <summary>Device UUIDs are not kept by the game; the native SDK owns device identity.</summary>
    public static string createUUID() => "";

    public static string getLocalUUID() => "";

    public static void initUUID()
    {
    }

    private static Encoding EncodingFor(string codeType) =>
        Encoding.GetEncoding(string.IsNullOrEmpty(codeType) ? "utf-8" : codeType);
}
