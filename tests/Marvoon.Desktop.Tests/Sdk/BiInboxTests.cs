/*
 * Checks the local record of analytics events, which the desktop platform writes as JSON lines
 * into one file per UTC day. Events enter through SDKInterface or directly through Platform.Sdk,
 * and the tests read the files back with InboxLines. The fixture's clock, not the real one, sets
 * the times and file names, so moving Now moves to another day's file. The last test covers two
 * related recorders, attribution and crash reporting, whose calls are checked in the captured log.
 */
using System.Text.Json.Nodes;
using Marvoon.Desktop.Sdk;
using Marvoon.Engine.Logging;
using Marvoon.Game.platform;

namespace Marvoon.Desktop.Tests.Sdk;

[Collection(GameSingletons.Name)]
public sealed class BiInboxTests : DesktopSdkFixture
{
    [Fact]
    public void Records_and_operating_events_become_json_lines_one_file_per_day()
    {
        SDKInterface.sendBiLog(204790005, "{\"BI_LOG_COUNTER\":\"1\",\"name\":\"玩家\"}");
        SDKInterface.sendBiLog(99990050, "");
        // The clock starts at 10:30 on 23 December; one day on and ten hours back is 00:30 on 24
        // December, just past midnight, so the next events belong in a second file.
        Now = Now.AddDays(1).AddHours(-10);
        SDKInterface.SendOperatingLog("TomorrowLogin", null);
        SDKInterface.SendOperatingLog("Revive_Times1", "{\"param_0\":\"a\"}");

        // Sorted because the file system promises no order.
        Assert.Equal(["2026-12-23.jsonl", "2026-12-24.jsonl"],
            Directory.GetFiles(Platform.Inbox.Folder).Select(Path.GetFileName).Order());
        Assert.Equal(
        [
            "{\"event\":204790005,\"time\":\"2026-12-23T10:30:00.000Z\",\"record\":{\"BI_LOG_COUNTER\":\"1\",\"name\":\"玩家\"}}",
            "{\"event\":99990050,\"time\":\"2026-12-23T10:30:00.000Z\",\"record\":null}",
            "{\"event\":\"TomorrowLogin\",\"time\":\"2026-12-24T00:30:00.000Z\",\"record\":null}",
            "{\"event\":\"Revive_Times1\",\"time\":\"2026-12-24T00:30:00.000Z\",\"record\":{\"param_0\":\"a\"}}",
        ], InboxLines());
    }

    [Fact]
    public void The_inbox_keeps_the_last_fourteen_days()
    {
        Directory.CreateDirectory(Platform.Inbox.Folder);
        // The names probe the limit: 9 December is one day too old, 10 December is the oldest day
        // kept, and notes.txt has no date for a name and must survive.
        foreach (var name in new[] { "2026-12-09.jsonl", "2026-12-10.jsonl", "2026-11-01.jsonl", "notes.txt" })
            File.WriteAllText(Path.Combine(Platform.Inbox.Folder, name), "{}\n");

        SDKInterface.sendBiLog(204790005, ""); // 23 December: the 14 days are 10 to 23 December

        Assert.Equal(["2026-12-10.jsonl", "2026-12-23.jsonl", "notes.txt"],
            Directory.GetFiles(Platform.Inbox.Folder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void Secrets_never_reach_the_inbox_and_a_text_that_is_not_json_is_kept_as_text()
    {
        // The token sits inside a nested object, so masking has to go deeper than the top level.
        Platform.Sdk.sendBiLog(1, "{\"cmd\":\"loginByToken\",\"inner\":{\"token\":\"abc-secret\"}}");
        Platform.Sdk.sendBiLog(2, "plain words");
        // A lone surrogate escape is well-formed JSON syntax but gives no valid string, so the
        // whole text is kept as it came.
        Platform.Sdk.sendBiLog(3, "{\"name\":\"\\ud800\"}");
        // A repeated key cannot be held by a JsonObject; keeping the text preserves both values.
        Platform.Sdk.sendBiLog(4, "{\"a\":\"1\",\"a\":\"2\"}");

        var lines = InboxLines();
        Assert.DoesNotContain(lines, l => l.Contains("abc-secret"));
        Assert.Equal("******", JsonNode.Parse(lines[0])!["record"]!["inner"]!["token"]!.GetValue<string>());
        Assert.Equal("plain words", JsonNode.Parse(lines[1])!["record"]!.GetValue<string>());
        Assert.Equal("{\"name\":\"\\ud800\"}", JsonNode.Parse(lines[2])!["record"]!.GetValue<string>());
        Assert.Equal("{\"a\":\"1\",\"a\":\"2\"}", JsonNode.Parse(lines[3])!["record"]!.GetValue<string>());
    }

    [Fact]
    public void A_folder_that_cannot_be_written_drops_the_record_with_a_warning()
    {
        // The parent folder is created first, because a file then takes the inbox's own path and
        // makes the folder impossible to create.
        Directory.CreateDirectory(Engine.DataPath);
        File.WriteAllText(Platform.Inbox.Folder, "a file where the folder should be");
        using var cap = Log.Capture();

        Platform.Sdk.sendBiLog(3, "{}");

        Assert.True(cap.Contains("BI record 3 not written", LogLevel.Warning));
    }

    [Fact]
    public void Attribution_and_crash_reporter_record_their_calls_without_secrets()
    {
        using var cap = Log.Capture();
        var attribution = Platform.Attribution;

        attribution.Init("Hq3LmZ8vTc2NwR6pYd9KbJ", "AppsFlyerTrackerCallbacks");
        attribution.TrackRichEvent("af_level", new Dictionary<string, string> { ["af_curlevel"] = "15", ["token"] = "t-1" });
        Platform.CrashReporter.Init("c19e0a7b42");
        Platform.CrashReporter.SetUserId("81234567");

        // Keys passed to Init keep their first four characters for recognition, while a value
        // under the name token is masked whole.
        Assert.True(cap.Contains("initSDK devKey=Hq3L**** callbacks=AppsFlyerTrackerCallbacks"));
        Assert.True(cap.Contains("trackRichEvent af_level {\"af_curlevel\":\"15\",\"token\":\"******\"}"));
        Assert.True(cap.Contains("init appId=c19e****"));
        Assert.True(cap.Contains("setUserId 81234567"));
        Assert.DoesNotContain(cap.Entries, e => e.Message.Contains("Hq3LmZ8vTc2NwR6pYd9KbJ") || e.Message.Contains("t-1"));
        // The platform started here shares the data folder with the first, so equal ids show that
        // the id outlives a restart.
        Assert.Equal(attribution.GetAppsFlyerId(), StartPlatform().Attribution.GetAppsFlyerId());
        Assert.Matches("^[0-9]+-[0-9]{19}$", attribution.GetAppsFlyerId());
    }
}
