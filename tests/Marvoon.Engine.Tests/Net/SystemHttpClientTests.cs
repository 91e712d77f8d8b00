/*
 * Exercises the real HTTP client against the loopback endpoints. The client works in the
 * background and posts callbacks to the pump's queue, so a test must keep running frames until its
 * results arrive. Callbacks report to the pump first, and an empty Misplaced list at the end
 * proves that they ran inside a drain on the test thread.
 */
using Marvoon.Engine.Net;

namespace Marvoon.Engine.Tests.Net;

public class SystemHttpClientTests(NetEndpoints server) : IClassFixture<NetEndpoints>
{
    private readonly MainThreadPump _pump = new();

    [Fact]
    public void Ok_and_not_found_keep_status_body_and_error_text()
    {
        using var http = new SystemHttpClient(_pump.Queue);

        var ok = Fetch(http, server.HttpBase + "/ok", 10);
        var missing = Fetch(http, server.HttpBase + "/missing", 10);

        Assert.Equal((200, true, null, "héllo wörld"), (ok.Status, ok.IsSuccess, ok.Error, ok.Text));
        // A 404 counts as a response with its body kept, but not as success, so callers can tell
        // it from a connection that failed.
        Assert.Equal((404, true, false, "HTTP 404 Not Found", "no such thing"), (missing.Status, missing.HasResponse, missing.IsSuccess, missing.Error, missing.Text));
        Assert.Empty(_pump.Misplaced);
    }

    [Fact]
    public void Progress_arrives_on_the_main_thread_before_the_result()
    {
        using var http = new SystemHttpClient(_pump.Queue);
        var progress = new List<HttpProgress>();

        var result = Fetch(http, server.HttpBase + "/large", 10, p =>
        {
            _pump.Check("progress");
            progress.Add(p);
        });

        Assert.Equal(NetEndpoints.LargeBytes, result.Body.Length);
        Assert.NotEmpty(progress);
        Assert.All(progress, p => Assert.Equal(NetEndpoints.LargeBytes, p.Total));
        // Comparing the sequence with its sorted self proves that the received count never goes
        // backwards.
        Assert.Equal(progress.Select(p => p.Received).Order(), progress.Select(p => p.Received));
        // The last report must cover the full 300,000 bytes, giving a fraction of exactly 1.
        Assert.Equal(1.0, progress[^1].Fraction);
        Assert.Empty(_pump.Misplaced);
    }

    [Fact]
    public void Time_out_refusal_cancel_and_bad_address_end_without_a_response()
    {
        using var http = new SystemHttpClient(_pump.Queue);
        var results = new List<HttpResult>();
        void Done(HttpResult r)
        {
            _pump.Check("done");
            results.Add(r);
        }

        // The server has sent headers and 5 of 10 bytes when the 0.3 s run out, yet the result
        // must still say there was no response.
        http.Get(server.HttpBase + "/slow", 0.3, Done);
        http.Get($"http://127.0.0.1:{ClosedPort()}/refused", 10, Done);
        var cancelled = http.Get(server.HttpBase + "/slow", 30, Done);
        http.Get("ftp://127.0.0.1/file", 10, Done);
        cancelled.Cancel();
        // The four endings arrive in no fixed order, so the checks below find each result by its
        // properties, not its index.
        _pump.Until(() => results.Count == 4, "four results");

        Assert.All(results, r => Assert.False(r.HasResponse || r.IsSuccess));
        Assert.All(results, r => Assert.False(string.IsNullOrEmpty(r.Error)));
        // Two requests share the /slow address, and TimedOut tells this one from the cancelled
        // one.
        Assert.Single(results, r => r.TimedOut && r.Url.EndsWith("/slow") && r.Error == "timed out after 0.3 s");
        Assert.Single(results, r => r.Cancelled);
        Assert.Single(results, r => r.Url.EndsWith("/refused") && !r.TimedOut);
        Assert.Single(results, r => r.Error!.StartsWith("not an http address"));
        Assert.True(cancelled.IsDone);
        Assert.Empty(_pump.Misplaced);
    }

    /// <summary>
    /// Finds a port that refuses connections: the system assigns a free one, and the listener is
    /// closed on return, so nothing is listening there.
    /// </summary>
    private static int ClosedPort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// Turns a callback request into a blocking call by pumping frames until the result is set. The
    /// pump throws TimeoutException if it never comes, so the value is not null on return.
    /// </summary>
    private HttpResult Fetch(IHttpClient http, string url, double timeout, Action<HttpProgress>? onProgress = null)
    {
        HttpResult? result = null;
        var request = http.Get(url, timeout, r =>
        {
            _pump.Check("done");
            result = r;
        }, onProgress);
        _pump.Until(() => result is not null, url);
        Assert.True(request.IsDone);
        return result!;
    }
}
