using System.Text.Json.Nodes;
using Marvoon.Desktop.Sdk;
using Marvoon.Engine.Hosting;
using Marvoon.Engine.Logging;
using Marvoon.Game.core;
using Marvoon.Game.net;
using Marvoon.Game.platform;

namespace Marvoon.Desktop.Tests.Sdk;

[Collection(GameSingletons.Name)]
public sealed class DesktopPlatformSdkTests : DesktopSdkFixture
{
    [Fact]
    public void Guest_login_round_trips_through_the_bridge_and_keeps_the_account()
    {
        Listen(SdkEventType.LOGIN_SUCCESS, SdkEventType.LOGIN_FAIL);
        using var cap = Log.Capture();

        SDKInterface.login("", "");
        // No answer may arrive inside the call itself; it waits in the queue until the frame
        // below.
        Assert.Empty(Heard);
        Frame();

        var (name, payload) = Assert.Single(Heard);
        Assert.Equal(SdkEventType.LOGIN_SUCCESS, name);
        var answer = JsonNode.Parse(payload)!.AsObject();
        var userId = answer["userId"]!.GetValue<int>();
        var token = answer["token"]!.GetValue<string>();
        Assert.NotEqual(0, userId);
        Assert.Equal(userId, SDKBaseInfo.UserInfo.userId);
        Assert.Equal("Guest" + userId, answer["userName"]!.GetValue<string>());
        Assert.NotEmpty(answer["authorCode"]!.GetValue<string>());
        Assert.True(token.Length >= 32);
        Assert.Equal(token, SDKBaseInfo.UserInfo.sourceRet!["token"]!.GetValue<string>());

        // A second guest login and a login by the token, after a restart, give the same account.
        StartPlatform();
        // Both requests are made before a single Frame, so their two answers arrive together and
        // bring Heard to three.
        SDKInterface.login("guest", "");
        SDKInterface.loginByToken(token, "guest", "");
        Frame();
        Assert.Equal(3, Heard.Count);
        Assert.All(Heard, h => Assert.Equal(SdkEventType.LOGIN_SUCCESS, h.Event));
        Assert.All(Heard, h => Assert.Equal(userId, JsonNode.Parse(h.Payload)!["userId"]!.GetValue<int>()));

        // The capture has been open since before the first login, so it covers the restart and the
        // token login, where the token itself is passed in.
        Assert.DoesNotContain(cap.Entries, e => e.Message.Contains(token));
        Assert.DoesNotContain(InboxLines(), line => line.Contains(token));
        // The first login leaves 99990001 and 99990002. The next two are requested before one
        // frame, so their records come as two of the first number and then two of the second, not
        // as alternating pairs.
        Assert.Equal([99990001, 99990002, 99990001, 99990001, 99990002, 99990002],
            InboxLines().Select(l => JsonNode.Parse(l)!["event"]!.GetValue<int>()));
    }

    [Fact]
    public void On_the_frame_loop_the_answer_arrives_on_the_next_frame()
    {
        // This host has an engine of its own, so the game services and the platform are both
        // pointed at it before the login. The fixture's Frame would drain the other engine's
        // queue; host.Step has to deliver the answer here.
        using var host = new HeadlessHost();
        GameServices.Engine = host.Engine;
        DesktopPlatform.Install(host.Engine);
        Listen(SdkEventType.LOGIN_SUCCESS);

        SDKInterface.login("guest", "");
        Assert.Empty(Heard);
        host.Step();

        Assert.Equal(SdkEventType.LOGIN_SUCCESS, Assert.Single(Heard).Event);
        Assert.NotEqual(0, SDKBaseInfo.UserInfo.userId);
    }

    [Theory]
    [InlineData("not-the-token")]
    [InlineData("")]
    public void Login_by_a_token_that_is_not_this_installs_fails_as_expired(string token)
    {
        Listen(SdkEventType.LOGIN_SUCCESS, SdkEventType.LOGIN_FAIL);
        SDKInterface.login("guest", "");
        Frame();
        // Clears the successful guest login, so that Assert.Single sees just the answer to the
        // token.
        Heard.Clear();

        SDKInterface.loginByToken(token, "guest", "");
        Frame();

        var (name, payload) = Assert.Single(Heard);
        Assert.Equal(SdkEventType.LOGIN_FAIL, name);
        Assert.Equal(DesktopPlatformSdk.TokenExpired, JsonNode.Parse(payload)!["info"]!.GetValue<string>());
    }

    [Fact]
    public void Login_by_token_before_any_account_fails_and_other_login_types_are_refused()
    {
        // With no account stored, even a well-formed request has no token to match. The answers
        // keep the order of the calls, which is how each reason is paired with its request, and
        // the user id stays 0 after both.
        Listen(SdkEventType.LOGIN_SUCCESS, SdkEventType.LOGIN_FAIL);

        SDKInterface.loginByToken("anything", "", "");
        SDKInterface.login("facebook", "");
        Frame();

        Assert.Equal(
            [DesktopPlatformSdk.TokenExpired, DesktopPlatformSdk.LoginTypeUnsupported],
            Heard.Select(h => JsonNode.Parse(h.Payload)!["info"]!.GetValue<string>()));
        Assert.All(Heard, h => Assert.Equal(SdkEventType.LOGIN_FAIL, h.Event));
        Assert.Equal(0, SDKBaseInfo.UserInfo.userId);
    }

    [Fact]
    public void The_advertising_and_device_ids_are_stable_for_the_install()
    {
        Listen(SdkEventType.Get_GOOLEID_SUCCESS);

        SDKInterface.GetGoogleID();
        // The first answer is still queued at this restart. The queue belongs to the engine and
        // not to the platform, so one Frame afterwards delivers both answers.
        StartPlatform();
        SDKInterface.GetGoogleID();
        Frame();

        Assert.Equal(2, Heard.Count);
        Assert.Equal(Heard[0].Payload, Heard[1].Payload);
        var answer = JsonNode.Parse(Heard[0].Payload)!;
        Assert.True(Guid.TryParse(answer["googleId"]!.GetValue<string>(), out _));
        Assert.Matches("^[0-9a-f]{16}$", answer["deviceId"]!.GetValue<string>());
        // The id sent in the answer and the one PlatformHelper returns directly must agree, or the
        // game would know one install by two ids.
        Assert.Equal(answer["deviceId"]!.GetValue<string>(), PlatformHelper.GetAndroidId());
        Assert.Equal("", PlatformHelper.GetIMEI());
    }

    [Fact]
    public void Answers_are_url_encoded_json_in_base64_as_the_phone_sdk_sends_them()
    {
        // The user name holds a space and a plus sign, which URL encoders write in different ways.
        // Comparing the whole text therefore catches a change of encoder, and also a change in
        // property order.
        var encoded = DesktopPlatformSdk.Encode(new JsonObject { ["responseCmd"] = "login_success", ["userName"] = "Guest 7+" });

        Assert.Equal("JTdCJTIycmVzcG9uc2VDbWQlMjIlM0ElMjJsb2dpbl9zdWNjZXNzJTIyJTJDJTIydXNlck5hbWUlMjIlM0ElMjJHdWVzdCs3JTJCJTIyJTdE", encoded);
    }

    [Fact]
    public void Ad_calls_are_answered_through_the_bridge_like_every_other_response()
    {
        Listen(SdkEventType.VENDRA_REWARD_LOAD_FAIL, SdkEventType.VENDRA_INTERSTITIAL_PLAYBACK_ERROR);

        // The ad SDK is still starting: a load and a play are refused, each with its own answer.
        SDKInterface.loadRewardvideo("r");
        SDKInterface.playInterstitialVideo();
        Frame();

        // The order matches the calls: first the refused load, then the refused play.
        Assert.Equal([SdkEventType.VENDRA_REWARD_LOAD_FAIL, SdkEventType.VENDRA_INTERSTITIAL_PLAYBACK_ERROR], Heard.Select(h => h.Event));
        Assert.All(Heard, h => Assert.NotEmpty(JsonNode.Parse(h.Payload)!["errorStr"]!.GetValue<string>()));
    }

    [Fact]
    public void An_unknown_or_malformed_command_is_logged_and_unanswered()
    {
        using var cap = Log.Capture();

        Platform.Sdk.callSDKFunction("{\"cmd\":\"pay\"}");
        Platform.Sdk.callSDKFunction("{not json");
        Platform.Sdk.callSDKFunction("[1]");

        // An empty queue proves that no answer is pending, without running a frame. The text [1]
        // is valid JSON but no object, so it gets the same warning as text that does not parse.
        Assert.Equal(0, Engine.MainThread.Count);
        Assert.True(cap.Contains("unknown command pay", LogLevel.Warning));
        Assert.True(cap.Contains("unknown command (not a JSON object)", LogLevel.Warning));
    }
}
