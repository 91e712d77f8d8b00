/*
 * Checks the bridge object that receives native messages: it must stay a single instance across a
 * scene load, and must react only to its own object name and response method. Both tests create it
 * through SDKInterface.init and watch for a dispatched LOGIN_CANCEL.
 */
using Marvoon.Engine.Hosting;
using Marvoon.Game.core;
using Marvoon.Game.platform;

namespace Marvoon.Game.Tests.platform;

public sealed class SdkBridgeObjectTests : PlatformTestBase
{
    [Fact]
    public void The_bridge_is_one_named_object_that_survives_scene_loads_and_keeps_answering()
    {
        using var host = new HeadlessHost();
        // Must precede SDKInterface.init, so that the bridge is created in the host's scenes and
        // not in the engine made by the base class.
        GameServices.Engine = host.Engine;
        host.Scenes.Register("hall", scene => scene.CreateGameObject("hall_root"));
        Listen(SdkEventType.LOGIN_CANCEL);

        SDKInterface.init();
        var bridge = androidSDKInterface.Instance;
        host.Scenes.LoadSceneAsync("hall");
        // The load is asynchronous, so frames have to run before the hall scene becomes current.
        host.Step(3);

        Assert.Equal("hall", host.Scene.name);
        Assert.Same(bridge, androidSDKInterface.Instance);
        Assert.Same(bridge, host.Find(androidSDKInterface.ObjectName)?.GetComponent<androidSDKInterface>());
        Assert.Single(host.Scenes.PersistentScene.GetRootGameObjects(), go => go.name == androidSDKInterface.ObjectName);

        FakeNativePlatform.Respond("{\"responseCmd\":\"login_cancel\"}");
        Assert.Equal(SdkEventType.LOGIN_CANCEL, Assert.Single(Heard).Event);
    }

    [Fact]
    public void A_message_for_another_method_or_object_is_dropped()
    {
        SDKInterface.init();
        Listen(SdkEventType.LOGIN_CANCEL);
        // The payload is a valid response, so only the wrong method or object name can explain the
        // drop.
        var encoded = FakeNativePlatform.Encode("{\"responseCmd\":\"login_cancel\"}");

        Assert.False(NativeMessages.Send(GameServices.Engine.Scenes, androidSDKInterface.ObjectName, "OnOther", encoded));
        Assert.False(NativeMessages.Send(GameServices.Engine.Scenes, "iOSSDKInterface", androidSDKInterface.ResponseMethod, encoded));
        Assert.Empty(Heard);
    }
}
