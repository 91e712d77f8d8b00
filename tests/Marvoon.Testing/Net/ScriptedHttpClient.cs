using System.Text;
using Marvoon.Engine.Hosting;

namespace Marvoon.Engine.Net;

/// <summary>
/// An HTTP client with no network behind it, for tests. <see cref="Responder"/> answers each
/// request by address (null keeps it waiting until the test completes it through
/// <see cref="Pending"/>); without a responder every address gets "refused". Results are
/// posted to the main-thread queue like the real client's.
/// </summary>
public sealed class ScriptedHttpClient(MainThreadQueue main) : IHttpClient
{
    private readonly List<ScriptedHttpRequest> _requests = [];

    /// <summary>Answers a request by its address; null leaves it pending.</summary>
    public Func<string, HttpResult?>? Responder { get; set; }

    /// <summary>Every request made, in order.</summary>
    public IReadOnlyList<ScriptedHttpRequest> Requests => _requests;

    public IEnumerable<ScriptedHttpRequest> Pending => _requests.Where(r => !r.IsAnswered);

    public IHttpRequest Get(string url, double timeoutSeconds, Action<HttpResult> onDone, Action<HttpProgress>? onProgress = null)
    {
        var request = new ScriptedHttpRequest(main, url, timeoutSeconds, onDone, onProgress);
        _requests.Add(request);
        var answer = Responder is null ? Refused(url) : Responder(url);
        if (answer is not null) request.Complete(answer);
        return request;
    }

    public static HttpResult Ok(string url, string body) =>
        new() { Url = url, Status = 200, Body = Encoding.UTF8.GetBytes(body) };

    public static HttpResult Status(string url, int status, string body = "") =>
        new() { Url = url, Status = status, Body = Encoding.UTF8.GetBytes(body), Error = status is >= 200 and < 300 ? null : $"HTTP {status}" };

    public static HttpResult Refused(string url) => new() { Url = url, Error = "Connection refused" };

    public static HttpResult TimedOut(string url, double seconds) =>
        new() { Url = url, Error = $"timed out after {seconds:0.#} s", TimedOut = true };
}

/// <summary>One request made through <see cref="ScriptedHttpClient"/>.</summary>
public sealed class ScriptedHttpRequest(MainThreadQueue main, string url, double timeoutSeconds, Action<HttpResult> onDone, Action<HttpProgress>? onProgress) : IHttpRequest
{
    public string Url { get; } = url;

    public double TimeoutSeconds { get; } = timeoutSeconds;

    /// <summary>A result has been given (it reaches the caller at the next drain).</summary>
    public bool IsAnswered { get; private set; }

    public bool IsDone { get; private set; }

    public void Cancel()
    {
        if (!IsAnswered) Complete(new HttpResult { Url = Url, Error = "cancelled", Cancelled = true });
    }

    /// <summary>Reports download progress to the caller.</summary>
    public void Progress(long received, long? total) => main.Post(() =>
    {
        if (!IsDone) onProgress?.Invoke(new HttpProgress(received, total));
    });

    public void Complete(HttpResult result)
    {
        if (IsAnswered) throw new InvalidOperationException("the request already has its result");
        IsAnswered = true;
        main.Post(() =>
        {
            IsDone = true;
            onDone(result);
        });
    }
}
