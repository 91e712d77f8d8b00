/*
 * Get checks the address, starts RunAsync on the pool and hands back a Request as the handle.
 * RunAsync sends the request under a deadline, ReadBodyAsync collects the body under the size
 * limit, and each outcome becomes an HttpResult that Finish posts to the main-thread queue. The
 * Request is shared by both sides: Cancel trips its token for the worker, and the posted
 * completion marks it done.
 */
using System.Net;
using Marvoon.Engine.Hosting;
using Marvoon.Engine.Logging;

namespace Marvoon.Engine.Net;

/// <summary>
/// HTTP GET over one shared <see cref="HttpClient"/>. The request runs on pool threads; progress
/// and the result are posted to the main-thread queue. Bodies larger than
/// <see cref="MaxBodyBytes"/> are refused so a wrong address cannot exhaust memory.
/// </summary>
public sealed class SystemHttpClient : IHttpClient, IDisposable
{
    public const long DefaultMaxBodyBytes = 64L * 1024 * 1024;

    private const string Tag = "Http";

    private readonly MainThreadQueue _main;
    private readonly HttpClient _client;

    public SystemHttpClient(MainThreadQueue main, double connectTimeoutSeconds = 5, long maxBodyBytes = DefaultMaxBodyBytes)
    {
        _main = main;
        MaxBodyBytes = maxBodyBytes;
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = TimeSpan.FromSeconds(connectTimeoutSeconds),
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        // The client's own time-out is switched off because it would cut short requests allowed to
        // run longer; RunAsync sets a deadline per request.
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public long MaxBodyBytes { get; }

    public IHttpRequest Get(string url, double timeoutSeconds, Action<HttpResult> onDone, Action<HttpProgress>? onProgress = null)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        var request = new Request();
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            // A bad address is reported through the callback with Status 0, like other failures,
            // and does not throw.
            Finish(request, onDone, new HttpResult { Url = url ?? "", Error = "not an http address: " + url });
            return request;
        }
        // Zero or a negative number means 30 seconds.
        var timeout = TimeSpan.FromSeconds(timeoutSeconds > 0 ? timeoutSeconds : 30);
        _ = Task.Run(() => RunAsync(request, address, timeout, onDone, onProgress));
        return request;
    }

    public void Dispose() => _client.Dispose();

    private async Task RunAsync(Request request, Uri address, TimeSpan timeout, Action<HttpResult> onDone, Action<HttpProgress>? onProgress)
    {
        using var deadline = new CancellationTokenSource(timeout);
        // Either the deadline or the caller's Cancel stops the connect, the headers and the body.
        using var token = CancellationTokenSource.CreateLinkedTokenSource(deadline.Token, request.Token);
        var url = address.OriginalString;
        HttpResult result;
        try
        {
            // Returning at the headers lets an announced length be refused before the body is
            // read, and lets progress be reported.
            using var response = await _client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, token.Token);
            var total = response.Content.Headers.ContentLength;
            // Without an announced length this comparison is false, and the running check in
            // ReadBodyAsync does the work.
            if (total > MaxBodyBytes) throw new InvalidDataException($"response of {total} bytes is over the limit of {MaxBodyBytes}");
            var body = await ReadBodyAsync(response, total, onProgress, request, token.Token);
            var status = (int)response.StatusCode;
            // A status outside 2xx is a result, not an exception, and keeps its body. A 404
            // without a reason phrase gives "HTTP 404", the trailing space trimmed.
            result = new HttpResult
            {
                Url = url,
                Status = status,
                Body = body,
                Error = response.IsSuccessStatusCode ? null : $"HTTP {status} {response.ReasonPhrase}".TrimEnd(),
            };
        }
        catch (OperationCanceledException) when (request.CancelRequested)
        {
            // Tested before the time-out case, so a request that was cancelled and also ran late
            // counts as cancelled.
            result = new HttpResult { Url = url, Error = "cancelled", Cancelled = true };
        }
        catch (OperationCanceledException)
        {
            // Our deadline, or the handler's connect time-out.
            result = new HttpResult { Url = url, Error = $"timed out after {timeout.TotalSeconds:0.#} s", TimedOut = true };
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidDataException)
        {
            result = new HttpResult { Url = url, Error = ex.Message };
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Anything else the handler throws still ends the request: a caller waiting for its answer
            // (a download that counts its tries, say) must never wait forever on a request that died.
            result = new HttpResult { Url = url, Error = ex.GetType().Name + ": " + ex.Message };
        }
        // Error statuses such as 404 are left to the caller and not logged. The logged address
        // omits the query string.
        if (result.Error is not null && !result.HasResponse && !result.Cancelled) Log.Warning(Tag, $"GET {address.GetLeftPart(UriPartial.Path)} failed: {result.Error}");
        Finish(request, onDone, result);
    }

    private async Task<byte[]> ReadBodyAsync(HttpResponseMessage response, long? total, Action<HttpProgress>? onProgress, Request request, CancellationToken token)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(token);
        using var body = new MemoryStream(total is > 0 ? (int)total.Value : 0);
        var buffer = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(buffer, token)) > 0)
        {
            // Checked before writing, so the buffer stays within the limit. With a limit of 100
            // and 90 bytes held, 10 more pass and 11 are refused.
            if (body.Length + read > MaxBodyBytes) throw new InvalidDataException($"response is over the limit of {MaxBodyBytes} bytes");
            body.Write(buffer, 0, read);
            if (onProgress is not null)
            {
                // The numbers are captured now, since the body may have grown by the time the
                // posted callback runs.
                var progress = new HttpProgress(body.Length, total);
                _main.Post(() =>
                {
                    if (!request.IsDone) onProgress(progress);
                });
            }
        }
        return body.ToArray();
    }

    private void Finish(Request request, Action<HttpResult> onDone, HttpResult result)
    {
        _main.Post(() =>
        {
            // Set before the callback, so code inside it sees a finished request and calling
            // Cancel there does nothing.
            request.IsDone = true;
            onDone(result);
        });
    }

    private sealed class Request : IHttpRequest
    {
        private readonly CancellationTokenSource _cancel = new();

        public CancellationToken Token => _cancel.Token;

        /// <summary>
        /// Written by the caller of Cancel and read by the worker's exception filter, hence
        /// volatile.
        /// </summary>
        public volatile bool CancelRequested;

        public bool IsDone { get; set; }

        public void Cancel()
        {
            if (IsDone || CancelRequested) return;
            // Must be set before the token trips: RunAsync reads it to tell a cancel from a
            // time-out.
            CancelRequested = true;
            _cancel.Cancel();
        }
    }
}
