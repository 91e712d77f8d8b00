/*
 * Exercises the SDK bridge in both directions. Incoming text is encoded, sent to the bridge
 * object, decoded, looked up by command in SdkResponseTable and dispatched as an event, with an
 * optional BI log and log line; the tests observe this through Heard, Native.BiLogs and a log
 * capture. Outgoing SDKInterface calls are compared with what the fake recorded in Native.Calls.
 * Tests that expect a response call SDKInterface.init first, while those that only send do not
 * need it.
 */
using Marvoon.Engine.Logging;
using Marvoon.Game.core;
using Marvoon.Game.net;
using Marvoon.Game.platform;

namespace Marvoon.Game.Tests.platform;

public sealed class SdkBridgeTests : PlatformTestBase
{
    public static TheoryData<string, string, int?> ResponseRows()
    {
        // Rows come from the live table, so a new route is exercised without editing this test.
        // That also means a wrong mapping would pass here; the literal list in the row-for-row
        // test is what pins the contents.
        var rows = new TheoryData<string, string, int?>();
        foreach (var (command, route) in SdkResponseTable.Routes) rows.Add(command, route.Event, route.BiId);
        return rows;
    }

    [Theory]
    [MemberData(nameof(ResponseRows))]
    public void Each_response_command_dispatches_its_event_with_the_decoded_text(string command, string expectedEvent, int? biId)
    {
        SDKInterface.init();
        Listen(expectedEvent);
        var json = $"{{\"responseCmd\":\"{command}\",\"code\":0}}";

        FakeNativePlatform.Respond(json);

        // The payload must be the decoded text itself, character for character, not a parsed or
        // re-serialised form.
        Assert.Equal([(expectedEvent, (object?)json)], Heard);
        // A route without a BI id must log nothing; one with an id logs it once with null JSON,
        // not with the response text.
        Assert.Equal(biId is null ? [] : [(biId.Value, (string?)null)], Native.BiLogs);
    }

    [Fact]
    public void The_table_holds_the_native_commands_exactly()
    {
        // Adding or removing a route means changing this count as well as the literal list below.
        // The keys picked here are easy to get wrong: two spellings of login failure share one
        // event, and capital letters vary between similar commands.
        Assert.Equal(36, SdkResponseTable.Routes.Count);
        Assert.Equal(SdkEventType.LOGIN_FAIL, SdkResponseTable.Routes["login_fail"].Event);
        Assert.Equal(SdkEventType.LOGIN_FAIL, SdkResponseTable.Routes["login_failed"].Event);
        Assert.Equal(SdkEventType.VENDRA_BANNERAD_CLOSED, SdkResponseTable.Routes["vendra_Banner_close"].Event);
        Assert.Equal(SdkEventType.VENDRA_BANNERAD_WILL_SHOW, SdkResponseTable.Routes["vendra_bannerad_will_show"].Event);
        Assert.Equal(SdkEventType.VENDRA_NATIVEFEED_DISLIKE, SdkResponseTable.Routes["vendra_NativeFeed_close"].Event);
        Assert.Equal("Get_GOOLEID_SUCCESS", SdkResponseTable.Routes["get_googleId_success"].Event);
    }

    [Fact]
    public void The_table_is_the_native_side_s_list_row_for_row()
    {
        // command, event, BI id, and the extra log line: "debug" naming the response, "error" for failures
        string[] expected =
        [
            "login_success LOGIN_SUCCESS 99990002 -",
            "login_fail LOGIN_FAIL 99990003 -",
            "login_failed LOGIN_FAIL 99990003 -",
            "login_cancel LOGIN_CANCEL 99990003 -",
            "get_googlePlayList_success GET_GGLIST_SUCCESS - -",
            "get_googlePlayList_fail GET_GGLIST_FAIL - error",
            "get_googleId_success Get_GOOLEID_SUCCESS - -",
            "get_push_permission PUSH_IS_OPENORNOT - -",
            "surveyBean_sucess SURVEY_BEAN_SUCCESS - -",
            "surveyBean_fail SURVEY_BEAN_FAIL - error",
            "surveyAPI_Change SURVEY_API_CHANGE - -",
            "vendra_init_success VENDRA_INIT_SUCCESS - debug",
            "vendra_init_fail VENDRA_INIT_FAIL - debug",
            "vendra_reward_load_success VENDRA_REWARD_LOAD_SUCCESS - debug",
            "vendra_reward_load_fail VENDRA_REWARD_LOAD_FAIL - debug",
            "vendra_reward_start VENDRA_REWARD_START - debug",
            "vendra_reward_clicked VENDRA_REWARD_CLICK - debug",
            "vendra_reward_completed VENDRA_REWARD_COMPLETED - debug",
            "vendra_reward_closed VENDRA_REWARD_CLOSED - debug",
            "vendra_reward_playBack_error VENDRA_REWARD_PLAYBACK_ERROR - debug",
            "vendra_interstitial_load_success VENDRA_INTERSTITIAL_LOAD_SUCCESS - debug",
            "vendra_interstitial_load_fail VENDRA_INTERSTITIAL_LOAD_FAIL - debug",
            "vendra_interstitial_start VENDRA_INTERSTITIAL_PLAY_START - debug",
            "vendra_interstitial_clicked VENDRA_INTERSTITIAL_CLICK - debug",
            "vendra_interstitial_closed VENDRA_INTERSTITIAL_CLOSED - debug",
            "vendra_interstitial_playBack_error VENDRA_INTERSTITIAL_PLAYBACK_ERROR - debug",
            "vendra_Banner_load_success VENDRA_BANNERAD_LOAD_SUCCESS - -",
            "vendra_Banner_fail VENDRA_BANNERAD_LOAD_FAILED - -",
            "vendra_bannerad_will_show VENDRA_BANNERAD_WILL_SHOW - -",
            "vendra_Banner_clicked VENDRA_BANNERAD_CLICKED - -",
            "vendra_Banner_close VENDRA_BANNERAD_CLOSED - -",
            "vendra_NativeFeed_load_success VENDRA_NATIVEFEED_LOAD_SUCCESS - -",
            "vendra_NativeFeed_fail VENDRA_NATIVEFEED_LOAD_FAILED - -",
            "vendra_NativeFeed_will_show VENDRA_NATIVEFEED_WILL_SHOW - -",
            "vendra_NativeFeed_clicked VENDRA_NATIVEFEED_CLICKED - -",
            "vendra_NativeFeed_close VENDRA_NATIVEFEED_DISLIKE - -",
        ];

        // Flattens each route into the form of the expected rows. For example, surveyBean_fail has
        // no BI id and LogError set, which gives "surveyBean_fail SURVEY_BEAN_FAIL - error".
        // LogError is tested first, so a route with both flags would show as error.
        var actual = SdkResponseTable.Routes.Select(r =>
            $"{r.Key} {r.Value.Event} {r.Value.BiId?.ToString() ?? "-"} {(r.Value.LogError ? "error" : r.Value.LogDebug ? "debug" : "-")}");

        // Compares sequences, so the order in which Routes enumerates counts too.
        Assert.Equal(expected, actual);
    }

    [Theory]
    [InlineData("vendra_reward_closed", LogLevel.Debug)]
    [InlineData("vendra_interstitial_start", LogLevel.Debug)]
    [InlineData("vendra_init_fail", LogLevel.Debug)]
    [InlineData("surveyBean_fail", LogLevel.Error)]
    [InlineData("vendra_Banner_close", null)]
    [InlineData("login_success", null)]
    public void Ad_responses_are_named_in_a_debug_line_and_failures_in_an_error_line(string command, LogLevel? level)
    {
        SDKInterface.init();
        using var cap = Log.Capture();

        FakeNativePlatform.Respond($"{{\"responseCmd\":\"{command}\"}}");

        // The command follows the prefix after a single space, so the line for unknown commands,
        // which has a colon there, is not matched.
        var named = cap.Entries.Where(e => e.Message.StartsWith("onSDKFunctionResponseBack " + command, StringComparison.Ordinal)).ToArray();
        if (level is null) Assert.Empty(named);
        else Assert.Equal(level, Assert.Single(named).Level);
    }

    /// <summary>
    /// Lookup is case-sensitive: vendra_banner_close misses because the table has
    /// vendra_Banner_close. A numeric command is logged as its text, 42, and a response with
    /// neither key gets its own message.
    /// </summary>
    [Theory]
    [InlineData("{\"responseCmd\":\"vendra_banner_close\"}", "onSDKFunctionResponseBack : vendra_banner_close")]
    [InlineData("{\"responseCmd\":\"LOGIN_SUCCESS\"}", "onSDKFunctionResponseBack : LOGIN_SUCCESS")]
    [InlineData("{\"responseCmd\":42}", "onSDKFunctionResponseBack : 42")]
    [InlineData("{\"code\":0}", "no responseCmd or cmd")]
    public void Commands_outside_the_table_are_logged_and_dispatch_nothing(string json, string logged)
    {
        SDKInterface.init();
        // Listens to every event in the table, so a dispatch to any of them would be caught.
        // Distinct avoids registering twice for LOGIN_FAIL, which two commands share.
        Listen(SdkResponseTable.Routes.Values.Select(r => r.Event).Distinct().ToArray());
        using var cap = Log.Capture();

        FakeNativePlatform.Respond(json);

        Assert.Empty(Heard);
        Assert.Empty(Native.BiLogs);
        Assert.True(cap.Contains(logged), logged);
    }

    /// <summary>
    /// The cmd key serves as a fallback when responseCmd is absent.
    /// </summary>
    [Fact]
    public void A_response_with_only_cmd_is_routed_by_cmd()
    {
        SDKInterface.init();
        Listen(SdkEventType.VENDRA_REWARD_COMPLETED);

        FakeNativePlatform.Respond("{\"cmd\":\"vendra_reward_completed\"}");

        Assert.Equal(SdkEventType.VENDRA_REWARD_COMPLETED, Assert.Single(Heard).Event);
    }

    /// <summary>
    /// The id is accepted as a number or as a numeric string. Text such as guest-7, a missing id,
    /// and 5000000000, which exceeds the int maximum of 2147483647, all give 0 while the login
    /// event is still dispatched.
    /// </summary>
    [Theory]
    [InlineData("{\"responseCmd\":\"login_success\",\"userId\":81234567}", 81234567)]
    [InlineData("{\"responseCmd\":\"login_success\",\"userId\":\"4321\"}", 4321)]
    [InlineData("{\"responseCmd\":\"login_success\",\"userId\":\"guest-7\"}", 0)]
    [InlineData("{\"responseCmd\":\"login_success\",\"userId\":5000000000}", 0)]
    [InlineData("{\"responseCmd\":\"login_success\"}", 0)]
    public void Login_success_keeps_the_map_and_the_numeric_user_id(string json, int userId)
    {
        // Starts from a non-zero id, so the rows expecting 0 prove that the old value is
        // overwritten and not merely left at its default.
        SDKBaseInfo.UserInfo.userId = 99;
        SDKInterface.init();
        Listen(SdkEventType.LOGIN_SUCCESS);

        FakeNativePlatform.Respond(json);

        Assert.Equal(userId, SDKBaseInfo.UserInfo.userId);
        Assert.Equal("login_success", SDKBaseInfo.UserInfo.sourceRet?["responseCmd"]?.GetValue<string>());
        Assert.Equal((SdkEventType.LOGIN_SUCCESS, (object?)json), Assert.Single(Heard));
    }

    [Fact]
    public void Secrets_are_masked_at_any_depth_in_the_logged_content()
    {
        SDKInterface.init();
        Listen(SdkEventType.LOGIN_SUCCESS);
        using var cap = Log.Capture();
        // Puts secrets at three levels: the top, a nested object, and an object inside an array.
        const string json = "{\"responseCmd\":\"login_success\",\"token\":\"T0P-SECRET\",\"result\":"
            + "{\"authorCode\":\"AUTH-1\",\"list\":[{\"token\":\"T2\",\"keep\":\"visible\"}]}}";

        FakeNativePlatform.Respond(json);

        var content = Assert.Single(cap.Entries, e => e.Message.StartsWith("callbackContent:", StringComparison.Ordinal)).Message;
        // Only the values of token and authorCode are replaced; key order and the neighbouring
        // keep value stay as they were.
        Assert.Equal("callbackContent:{\"responseCmd\":\"login_success\",\"token\":\"******\",\"result\":"
            + "{\"authorCode\":\"******\",\"list\":[{\"token\":\"******\",\"keep\":\"visible\"}]}}", content);
        Assert.DoesNotContain(cap.Entries, e => e.Message.Contains("T0P-SECRET") || e.Message.Contains("AUTH-1") || e.Message.Contains("\"T2\""));
        // Masking applies to the log alone: listeners still receive the real token, which they may
        // need.
        Assert.Equal(json, Assert.Single(Heard).Payload);
    }

    public static TheoryData<string> BadTexts()
    {
        // The fixed seed makes the bytes repeatable, so a failing row can be reproduced.
        var random = new Random(7);
        var bytes = new byte[4096];
        random.NextBytes(bytes);
        var deep = new string('[', 5000) + new string(']', 5000);
        var deepObject = string.Concat(Enumerable.Repeat("{\"a\":", 200)) + "1" + new string('}', 200);
        // The rows fail at different stages: text that is not Base64, Base64 of random bytes,
        // input four characters over the length limit, a long non-JSON body, nesting 5000 arrays
        // or 200 objects deep, a number too large for a double, and an unpaired surrogate. The
        // last two encoded rows name login_success, so they would dispatch if the bad value were
        // overlooked.
        return new TheoryData<string>
        {
            System.Text.Encoding.Latin1.GetString(bytes),
            Convert.ToBase64String(bytes),
            new string('A', SdkResponse.MaxEncodedLength + 4),
            FakeNativePlatform.Encode(new string('x', 300_000)),
            FakeNativePlatform.Encode(deep),
            FakeNativePlatform.Encode(deepObject),
            FakeNativePlatform.Encode("{\"responseCmd\":\"login_success\",\"userId\":1e999}"),
            FakeNativePlatform.Encode("{\"responseCmd\":\"login_success\",\"userId\":1,\"userName\":\"\\ud83d\"}"),
            "\0\uFFFF\uD800",
        };
    }

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void Any_text_from_the_native_side_is_logged_and_dropped(string text)
    {
        SDKInterface.init();
        Listen(SdkResponseTable.Routes.Values.Select(r => r.Event).Distinct().ToArray());
        using var cap = Log.Capture();

        // Posting and draining runs the delivery as queued main-thread work instead of as a direct
        // call from the test.
        GameServices.Engine.MainThread.Post(() =>
            NativeMessages.Send(GameServices.Engine.Scenes, androidSDKInterface.ObjectName, androidSDKInterface.ResponseMethod, text));
        GameServices.Engine.MainThread.Drain();

        Assert.Empty(Heard);
        // One row carries userId 1 beside a broken userName, so 0 shows that a rejected response
        // leaves no partial login state.
        Assert.Equal(0, SDKBaseInfo.UserInfo.userId);
        Assert.Contains(cap.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("err:", StringComparison.Ordinal));
        Assert.DoesNotContain(cap.Entries, e => e.Message.Contains("failed:"));
        // Bounds each log line, so a huge input such as the 300,000-character body cannot be
        // copied whole into the log.
        Assert.All(cap.Entries, e => Assert.True(e.Message.Length < 10_000));
    }

    [Fact]
    public void A_missing_response_does_nothing()
    {
        SDKInterface.init();
        using var cap = Log.Capture();
        // Null is handled before any logging, unlike malformed text, which produces an error line.
        androidSDKInterface.Instance.onSDKFunctionResponseBack(null);
        Assert.Empty(cap.Entries);
    }

    [Fact]
    public void A_listener_failure_reaches_the_response_handler_but_not_the_frame_loop()
    {
        SDKInterface.init();
        SdkNotificationCenter.defaultCenter.addEventLisener(SdkEventType.LOGIN_FAIL, this, _ => throw new InvalidOperationException("listener broke"));
        var encoded = FakeNativePlatform.Encode("{\"responseCmd\":\"login_fail\"}");
        using var cap = Log.Capture();

        // Called directly, the handler lets the listener's exception through to its caller.
        Assert.Throws<InvalidOperationException>(() => androidSDKInterface.Instance.onSDKFunctionResponseBack(encoded));
        // Through Send, the same exception is caught, logged as an error and reported as false, so
        // the loop that delivers messages carries on.
        Assert.False(NativeMessages.Send(GameServices.Engine.Scenes, androidSDKInterface.ObjectName, androidSDKInterface.ResponseMethod, encoded));
        Assert.True(cap.Contains("listener broke", LogLevel.Error));
    }

    /// <summary>
    /// An empty login type falls back to guest. The second argument does not appear in the command,
    /// and the BI copy goes out before the command itself.
    /// </summary>
    [Theory]
    [InlineData("", "{\"cmd\":\"login\",\"loginType\":\"guest\"}")]
    [InlineData("guest", "{\"cmd\":\"login\",\"loginType\":\"guest\"}")]
    [InlineData("facebook", "{\"cmd\":\"login\",\"loginType\":\"facebook\"}")]
    public void Login_sends_its_command_after_a_bi_copy(string loginType, string command)
    {
        SDKInterface.login(loginType, "ignored-uuid");

        Assert.Equal([$"sendBiLog(99990001, {command})", $"callSDKFunction({command})"], Native.Calls);
    }

    /// <summary>
    /// Here an empty type falls back to facebook, not guest as in login.
    /// </summary>
    [Theory]
    [InlineData("", "facebook")]
    [InlineData("guest", "guest")]
    public void Login_by_token_sends_the_token_but_masks_it_in_the_bi_copy(string type, string sentType)
    {
        using var cap = Log.Capture();
        SDKInterface.loginByToken("tok-123456", type, "");

        // Both copies are checked whole, so masking must change only the token value; the native
        // side needs the real one to log in.
        Assert.Equal(
        [
            $"sendBiLog(99990001, {{\"cmd\":\"loginByToken\",\"loginType\":\"{sentType}\",\"token\":\"******\"}})",
            $"callSDKFunction({{\"cmd\":\"loginByToken\",\"loginType\":\"{sentType}\",\"token\":\"tok-123456\"}})",
        ], Native.Calls);
        Assert.DoesNotContain(cap.Entries, e => e.Message.Contains("tok-123456"));
    }

    /// <summary>
    /// The fake answers inside each call, so the first login has failed before the second begins.
    /// The BI ids trace this: 99990001 for the token attempt, 99990003 for its failure, 99990001
    /// for the guest attempt and 99990002 for its success.
    /// </summary>
    [Fact]
    public void A_stored_token_that_expired_is_answered_with_login_fail_and_a_guest_login_succeeds()
    {
        Native.Script["loginByToken"] = ["{\"responseCmd\":\"login_fail\",\"info\":\"TOKEN_EXPIRED_ERROR\"}"];
        Native.Script["login"] = ["{\"responseCmd\":\"login_success\",\"userId\":777,\"token\":\"fresh\"}"];
        SDKInterface.init();
        Listen(SdkEventType.LOGIN_SUCCESS, SdkEventType.LOGIN_FAIL);

        SDKInterface.loginByToken("old", "guest", "");
        SDKInterface.login("guest", "");

        Assert.Equal([SdkEventType.LOGIN_FAIL, SdkEventType.LOGIN_SUCCESS], Heard.Select(h => h.Event));
        Assert.Equal([99990001, 99990003, 99990001, 99990002], Native.BiLogs.Select(b => b.Id));
        Assert.Equal(777, SDKBaseInfo.UserInfo.userId);
    }

    [Fact]
    public void Direct_calls_reach_the_named_native_methods()
    {
        // Empty JSON reaches the native side as null.
        SDKInterface.sendBiLog(7, "");
        SDKInterface.sendBiLog(8, "{\"a\":\"1\"}");
        // Null JSON selects the native overload that takes only the event name.
        SDKInterface.SendOperatingLog("TomorrowLogin", null);
        SDKInterface.SendOperatingLog("Revive_Times1", "{\"param_0\":\"x\"}");
        SDKInterface.GetGoogleID();
        SDKInterface.reInitVendra();
        SDKInterface.loadRewardvideo("r1");
        SDKInterface.playRewardvideo();
        SDKInterface.loadInterstitialVideo("i1");
        SDKInterface.playInterstitialVideo();
        SDKInterface.loadBannerAd(2, "b1");
        SDKInterface.showBannerAd("bottom");
        SDKInterface.hideBannerAd();
        // Feed coordinates and sizes are rounded to two decimals before the call: 10.126 becomes
        // 10.13, -3.3349 becomes -3.33 and 640.004 becomes 640.
        SDKInterface.loadNativeFeedAd(10.126f, -3.3349f, 640.004f, 200f, true, "n1");
        SDKInterface.showNativeFeedAd(1.5f, 2.25f);
        SDKInterface.hideNativeFeedAd();
        // Adds no entry to the expected list, so it must not reach a recorded native method.
        SDKInterface.GetPayList();

        Assert.Equal(
        [
            "sendBiLog(7, null)",
            "sendBiLog(8, {\"a\":\"1\"})",
            "SendOperatingLog(TomorrowLogin)",
            "SendOperatingLog(Revive_Times1, {\"param_0\":\"x\"})",
            "GetGoogleID()",
            "ReInitAdSdk()",
            "LoadRewardAd(r1)",
            "PlayRewardedVideo()",
            "LoadInterstitialAd(i1)",
            "PlayInterstitialVideo()",
            "LoadBanner(2, b1)",
            "ShowBannerVideo(bottom)",
            "HideBannerVideo()",
            "LoadNativeFeed(10.13, -3.33, 640, 200, True, n1)",
            "ShowNativeFeed(1.5, 2.25)",
            "HideNativeFeed()",
        ], Native.Calls);
    }

    [Fact]
    public void Without_a_native_sdk_calls_are_dropped_quietly()
    {
        // Native still exists after the reset but is no longer installed, so its empty call list
        // shows that nothing was forwarded; an exception from either call would also fail the
        // test.
        NativePlatform.Reset();
        SDKInterface.login("", "");
        SDKInterface.sendBiLog(1, "{}");
        Assert.Empty(Native.Calls);
    }
}
