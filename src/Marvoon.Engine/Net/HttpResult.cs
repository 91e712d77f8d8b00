using System.Text;

namespace Marvoon.Engine.Net;

/// <summary>
/// The end of an HTTP request. <see cref="Status"/> is 0 when no response arrived (refused,
/// timed out, cancelled). <see cref="Error"/> is null only for a 2xx response; other statuses
/// keep their body and give an error text such as "HTTP 404 Not Found".
/// </summary>
public sealed class HttpResult
{
    public required string Url { get; init; }

    public int Status { get; init; }

    public byte[] Body { get; init; } = [];

    public string? Error { get; init; }

    public bool TimedOut { get; init; }

    public bool Cancelled { get; init; }

    public bool HasResponse => Status > 0;

    public bool IsSuccess => Error is null && Status is >= 200 and < 300;

    /// <summary>The body decoded as UTF-8.</summary>
    public string Text => Encoding.UTF8.GetString(Body);
}
