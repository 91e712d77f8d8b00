using System.Text.Json.Nodes;
using Marvoon.Engine;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Net;
using Marvoon.Game.core;
using Marvoon.Game.levels;

namespace Marvoon.Game.Tests.levels;

public class DownloadZipTests : IDisposable
{
    private readonly EngineContext _engine = new();
    private readonly LoopbackHttpServer _server = new();

    public DownloadZipTests()
    {
        GameServices.Engine = _engine;
        DownloadZip.Instance = new DownloadZip { ConfigTimeoutSeconds = 0.5 };
    }

    public void Dispose()
    {
        _server.Dispose();
        DownloadZip.Instance = null!;
        DownloadZip.RedPaperLevelTableBack = null;
    }

    [Theory]
    [InlineData(200, "[{\"ID\":1}] 关卡", true, null)]
    [InlineData(200, "", false, null)]
    [InlineData(404, "missing", false, "Download config Json error: url = {url},HTTP 404 Not Found")]
    public void DeliversOnlyANonEmptyTextOfASuccessfulReply(int status, string body, bool delivered, string? logged)
    {
        _server.Answer("/config", status, body);
        var url = _server.Url("/config");
        using var cap = Log.Capture();
        var calls = new List<string>();
        var threads = new List<int>();

        var request = DownloadZip.Instance.DownConfigData(url, text =>
        {
            calls.Add(text);
            threads.Add(Environment.CurrentManagedThreadId);
        });
        RunMainThreadUntil(request);

        Assert.Equal(delivered ? [body] : [], calls);
        Assert.All(threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
        if (logged is not null) Assert.True(cap.Contains(logged.Replace("{url}", url), LogLevel.Error));
        else Assert.False(cap.Contains("Download config Json error", LogLevel.Error));
    }

    [Fact]
    public void ATimeOutIsLoggedAndNeverDelivered()
    {
        var url = _server.Url("/never-answers");
        using var cap = Log.Capture();
        var called = false;

        var request = DownloadZip.Instance.DownConfigData(url, _ => called = true);
        RunMainThreadUntil(request);

        Assert.False(called);
        Assert.True(cap.Contains("Download config Json error: url = " + url + ",timed out", LogLevel.Error));
    }

    [Fact]
    public void AnErrorInsideTheCallbackIsLogged()
    {
        _server.Answer("/bad", 200, "text");
        var url = _server.Url("/bad");
        using var cap = Log.Capture();

        var request = DownloadZip.Instance.DownConfigData(url, _ => throw new FormatException("not json"));
        RunMainThreadUntil(request);

        Assert.True(cap.Contains("Download config Json error: url = " + url + ",not json", LogLevel.Error));
    }

    [Theory]
    [InlineData("{\"3\":{\"levelHallRedPaper\":1}}", true, "v2", "nuPackSucc: 下载成功")]
    [InlineData("not json", true, "v1", "nuPackFail: loadADRewardJson error:JSON unexpected word")]
    [InlineData("[1,2]", true, "v1", "nuPackFail: loadADRewardJson error:the red-paper level table is not a JSON object")]
    [InlineData(null, true, "v1", "nuPackFail: loadADRewardJson error:Connection refused")]
    [InlineData("{\"3\":{}}", false, "v1", "nuPackFail: loadADRewardJson error:no model takes the red-paper level table")]
    public void TheRedPaperTableIsHandedOverBeforeItsVersionIsStored(string? body, bool taken, string version, string logged)
    {
        var net = new ScriptedNetworkServices(_engine.MainThread);
        net.ScriptedHttp.Responder = url => body is null ? ScriptedHttpClient.Refused(url) : ScriptedHttpClient.Ok(url, body);
        _engine.Net = net;
        _engine.Prefs.SetString(DownloadZip.RedPaperVersionKey, "v1");
        var tables = new List<string>();
        DownloadZip.RedPaperLevelTableBack = taken ? table => tables.Add(JsonEx.ToJson(table)) : null;
        using var cap = Log.Capture();

        DownloadZip.Instance.CheckServerLevelData(new JsonObject { ["version"] = "v2", ["url"] = "http://files/redbag.json" }, DownloadZip.RedPaperVersionKey);
        _engine.MainThread.Drain();

        Assert.True(cap.Contains(logged), logged);
        Assert.Equal(version, _engine.Prefs.GetString(DownloadZip.RedPaperVersionKey));
        Assert.Equal(version == "v2" ? [body!] : [], tables);
        Assert.Equal("v2", DownloadZip.Instance.dataServerRedPaperSn);
    }

    // The frame loop's part: drain the main-thread queue until the request has reported.
    private void RunMainThreadUntil(IHttpRequest request)
    {
        for (var i = 0; i < 2000 && !request.IsDone; i++)
        {
            _engine.MainThread.Drain();
            Thread.Sleep(5);
        }
        _engine.MainThread.Drain();
        Assert.True(request.IsDone, "the request never finished");
    }
}
