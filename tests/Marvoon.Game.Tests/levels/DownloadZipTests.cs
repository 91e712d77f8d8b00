/*
 * Checks the download of configuration text and how the red-paper level table is taken over. The
 * first tests use a real HTTP server on this machine and pump the engine's main-thread queue
 * through RunMainThreadUntil, as replies are handed over there. The table test uses scripted
 * replies instead, so a single drain is enough. Engine, downloader and models are reached through
 * statics, so the constructor and Dispose replace or reset them around each test.
 */
using System.Text.Json.Nodes;
using Marvoon.Engine;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Net;
using Marvoon.Game.core;
using Marvoon.Game.levels;
using Marvoon.Game.models;
using Marvoon.Game.redpaper;
using Marvoon.Testing;

namespace Marvoon.Game.Tests.levels;

public class DownloadZipTests : IDisposable
{
    private readonly EngineContext _engine = new();
    private readonly LoopbackServer _server = new();

    public DownloadZipTests()
    {
        // Set before the models are reset, so that a model created later in the test finds this
        // engine and not that of an earlier test.
        GameServices.Engine = _engine;
        Singleton<RedPaperConfigModel>.ResetInstance();
        Singleton<UserInfoModel>.ResetInstance();
        // Half a second keeps the timeout test short; the other replies come from this machine and
        // need far less.
        DownloadZip.Instance = new DownloadZip { ConfigTimeoutSeconds = 0.5 };
    }

    public void Dispose()
    {
        _server.Dispose();
        DownloadZip.Instance = null!;
        Singleton<RedPaperConfigModel>.ResetInstance();
        Singleton<UserInfoModel>.ResetInstance();
    }

    /// <summary>
    /// An empty reply with status 200 is neither delivered nor logged as an error. A 404 is logged
    /// and its body is dropped, even though it has text. The mark {url} is filled in at run time,
    /// since the server's address is not known in the attribute.
    /// </summary>
    [Theory]
    [InlineData(200, "[{\"ID\":1}] 关卡", true, null)]
    [InlineData(200, "", false, null)]
    [InlineData(404, "missing", false, "Download config Json error: url = {url},HTTP 404 Not Found")]
    public void DeliversOnlyANonEmptyTextOfASuccessfulReply(int status, string body, bool delivered, string? logged)
    {
        _server.Answer("/config", status, body);
        var url = _server.HttpUrl("/config");
        using var cap = Log.Capture();
        var calls = new List<string>();
        var threads = new List<int>();

        var request = DownloadZip.Instance.DownConfigData(url, text =>
        {
            calls.Add(text);
            threads.Add(Environment.CurrentManagedThreadId);
        });
        RunMainThreadUntil(request);

        // Comparing the whole list also shows that the callback ran exactly once, not just that
        // the text arrived.
        Assert.Equal(delivered ? [body] : [], calls);
        // The callback must run on the thread that drains the queue, here the test's own, because
        // game code called from it is not expected on a network thread.
        Assert.All(threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
        if (logged is not null) Assert.True(cap.Contains(logged.Replace("{url}", url), LogLevel.Error));
        else Assert.False(cap.Contains("Download config Json error", LogLevel.Error));
    }

    [Fact]
    public void ATimeOutIsLoggedAndNeverDelivered()
    {
        var url = _server.HttpUrl("/never-answers");
        using var cap = Log.Capture();
        var called = false;

        // No answer was set for this path, so the request ends through the timeout of 0.5 s. It
        // still counts as done, which lets the loop below finish.
        var request = DownloadZip.Instance.DownConfigData(url, _ => called = true);
        RunMainThreadUntil(request);

        Assert.False(called);
        Assert.True(cap.Contains("Download config Json error: url = " + url + ",timed out", LogLevel.Error));
    }

    [Fact]
    public void AnErrorInsideTheCallbackIsLogged()
    {
        _server.Answer("/bad", 200, "text");
        var url = _server.HttpUrl("/bad");
        using var cap = Log.Capture();

        // The exception must not escape through the drain into the frame loop. It is logged in the
        // same form as a network error, with its message after the address.
        var request = DownloadZip.Instance.DownConfigData(url, _ => throw new FormatException("not json"));
        RunMainThreadUntil(request);

        Assert.True(cap.Contains("Download config Json error: url = " + url + ",not json", LogLevel.Error));
    }

    /// <summary>
    /// Only the first row is a usable table. The others are broken JSON, JSON of the wrong kind and
    /// a refused connection; for these the stored version must stay "v1", or the failed table would
    /// pass for already loaded.
    /// </summary>
    [Theory]
    [InlineData("{\"3\":{\"levelHallRedPaper\":1,\"levelOnceTimes\":2,\"levelTotalTimes\":4}}", "v2", "nuPackSucc: 下载成功")]
    [InlineData("not json", "v1", "nuPackFail: loadADRewardJson error:JSON unexpected word")]
    [InlineData("[1,2]", "v1", "nuPackFail: loadADRewardJson error:the red-paper level table is not a JSON object")]
    [InlineData(null, "v1", "nuPackFail: loadADRewardJson error:Connection refused")]
    public void TheRedPaperTableIsTakenByItsModelBeforeItsVersionIsStored(string? body, string version, string logged)
    {
        var net = new ScriptedNetworkServices(_engine.MainThread);
        net.ScriptedHttp.Responder = url => body is null ? ScriptedHttpClient.Refused(url) : ScriptedHttpClient.Ok(url, body);
        _engine.Net = net;
        // The stored "v1" differs from the announced "v2", which is what makes the model fetch the
        // table.
        _engine.Prefs.SetString(DownloadZip.RedPaperVersionKey, "v1");
        // Matches the key "3" in the good table, so its levelOnceTimes of 2 must appear in
        // TimesList.
        UserInfoModel.Instance.data.currentLevel = 3;
        // Kept as text before the update, so that a failed download can be shown to leave the
        // earlier table unchanged.
        var packed = JsonEx.ToJson(RedPaperConfigModel.Instance.LevelConfig);
        using var cap = Log.Capture();

        RedPaperConfigModel.Instance.UpdateConfig(JsonEx.Parse("{\"is_open\":1,\"config\":{\"version\":\"v2\",\"url\":\"http://files/redbag.json\"}}"));
        _engine.MainThread.Drain();

        Assert.True(cap.Contains(logged), logged);
        Assert.Equal(version, _engine.Prefs.GetString(DownloadZip.RedPaperVersionKey));
        Assert.Equal(version == "v2" ? body : packed, JsonEx.ToJson(RedPaperConfigModel.Instance.LevelConfig));
        if (version == "v2") Assert.Equal(2, JsonEx.GetInt(RedPaperConfigModel.Instance.TimesList, "levelOnceTimes"));
        // One request in every row: a failure is not followed by a second try.
        Assert.Equal(["http://files/redbag.json"], net.ScriptedHttp.Requests.Select(r => r.Url));
    }

    // The frame loop's part: drain the main-thread queue until the request has reported.
    private void RunMainThreadUntil(IHttpRequest request)
    {
        // A limit far above the request timeout, so a request that never reports fails the test
        // instead of hanging the run.
        var giveUp = DateTime.UtcNow.AddSeconds(60);
        while (!request.IsDone && DateTime.UtcNow < giveUp)
        {
            _engine.MainThread.Drain();
            Thread.Sleep(5);
        }
        // The request may become done after the last drain in the loop, so one more drain runs
        // whatever was queued in between.
        _engine.MainThread.Drain();
        Assert.True(request.IsDone, "the request never finished");
    }
}
