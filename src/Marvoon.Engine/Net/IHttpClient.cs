namespace Marvoon.Engine.Net;

/// <summary>HTTP GET with a time-out and download progress; callbacks run on the main thread.</summary>
public interface IHttpClient
{
    /// <summary>
    /// Fetches <paramref name="url"/>. <paramref name="timeoutSeconds"/> bounds the whole request,
    /// body included. <paramref name="onDone"/> runs exactly once; <paramref name="onProgress"/>
    /// runs before it as body bytes arrive.
    /// </summary>
    IHttpRequest Get(string url, double timeoutSeconds, Action<HttpResult> onDone, Action<HttpProgress>? onProgress = null);
}
