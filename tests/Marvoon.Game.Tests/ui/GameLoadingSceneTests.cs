/*
 * Checks the loading screen that covers a scene change, runs it and uncovers again. A headless
 * host supplies the engine and the clock, so the delays are measured by stepping it and not by
 * waiting. The first tests call Show and Close directly, while the later ones go through ShowHall
 * and count scene loads or sent messages. The screen and the game's services are static, so they
 * are reset around each test.
 */
using Marvoon.Engine.Hosting;
using Marvoon.Engine.Net;
using Marvoon.Game.models;
using Marvoon.Game.net;
using Marvoon.Game.core;
using Marvoon.Game.Tests.gameplay;
using Marvoon.Game.ui;

namespace Marvoon.Game.Tests.ui;

/// <summary>The loading screen's timing: the change runs 0.4 s after covering, and the screen is gone 1 s after closing at the latest.</summary>
public sealed class GameLoadingSceneTests : IDisposable
{
    private readonly HeadlessHost _host;

    public GameLoadingSceneTests()
    {
        // The reset comes before the new engine is assigned, so that nothing static from an
        // earlier test stays tied to another host.
        GameSceneFixture.ResetStatics();
        _host = new HeadlessHost();
        GameServices.Engine = _host.Engine;
    }

    public void Dispose()
    {
        GameSceneFixture.ResetStatics();
        _host.Dispose();
    }

    [Fact]
    public void ItIsCreatedOnceInactiveAndSurvivesSceneLoads()
    {
        var screen = GameLoadingScene.Create()!;
        Assert.Same(screen, GameLoadingScene.Create());
        Assert.Equal(GameLoadingScene.ObjectName, screen.gameObject.name);
        Assert.False(screen.gameObject.activeSelf);
        Assert.NotNull(screen.canvasGroup);

        // Loading another scene destroys the objects of the old one, which the screen must
        // outlive.
        _host.Engine.Scenes.LoadSceneAsync(ViewFactory.EmptySceneName);
        _host.Step(2);
        Assert.Same(screen, GameLoadingScene.Instance);
        Assert.False(screen.IsDestroyed);
    }

    /// <summary>
    /// The types differ in background: login shows a still one, the default an animated one. Both
    /// run the change at the same time, but the animated one can finish closing sooner.
    /// </summary>
    [Theory]
    [InlineData(LoadingType.login)]
    [InlineData(LoadingType.defaultType)]
    public void TheChangeRunsAfterPointFourSecondsAndTheScreenHidesWithinOneSecondOfClosing(LoadingType type)
    {
        var screen = GameLoadingScene.Create()!;
        var changes = 0;
        var finished = 0;
        EventManager.Instance.RegisterListener(ZuConst.Event.NOTICE_LOADING_FINISH, _ => finished++, this);
        screen.Show(() => changes++, new SwitchSceneData { type = type });

        Assert.True(screen.gameObject.activeSelf);
        var login = type == LoadingType.login;
        Assert.Equal(login, screen.loginBg!.activeSelf);
        Assert.Equal(!login, screen.bg!.gameObject.activeSelf);
        Assert.Equal(GameLoadingScene.StatusCovering, screen.status);

        // Brackets the 0.4 seconds: at 0.38 nothing has run, at 0.43 the change has run once.
        _host.StepSeconds(0.38f);
        Assert.Equal(0, changes);
        _host.StepSeconds(0.05f);
        Assert.Equal(1, changes);

        screen.Close();
        Assert.Equal(GameLoadingScene.StatusClosing, screen.status);
        _host.StepSeconds(0.9f);
        // The uncovering clip runs only on the animated background; the login's still one waits for the timer.
        Assert.Equal(login, screen.gameObject.activeSelf);
        Assert.Equal(login ? 0 : 1, finished);
        Assert.Equal(login ? GameLoadingScene.StatusClosing : GameLoadingScene.StatusClosed, screen.status);
        // Now 1.05 seconds after closing, so the timer has hidden the login screen too.
        _host.StepSeconds(0.15f);
        Assert.False(screen.gameObject.activeSelf);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void ASecondRequestWhileCoveringDoesNotChangeTheSceneTwice()
    {
        GameLoadingScene.Create();
        var loads = 0;
        _host.Engine.Scenes.sceneLoaded += s => { if (s.name == "hall_scene") loads++; };
        // The second request comes one step after the first, well inside the 0.4 seconds of
        // covering. The extra 1.5 seconds after the first load give a second change time to show
        // itself.
        GameLoadingScene.ShowHall();
        _host.Step();
        GameLoadingScene.ShowHall();
        Assert.True(_host.StepUntil(() => loads > 0, 120));
        _host.StepSeconds(1.5f);
        Assert.Equal(1, loads);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void GoingToTheHallPushesTheProfileOnlyOverAnOpenSocket(bool connected, int pushes)
    {
        var net = new ScriptedNetworkServices(_host.Engine.MainThread) { AutoOpen = true };
        _host.Engine.Net = net;
        // The user counts as bound in both cases, so the open socket alone decides whether the
        // profile is pushed.
        UserInfoModel.Instance.IsUserBound = () => true;
        if (connected)
        {
            TCP.Connect("ws://game.test/ws");
            Assert.True(_host.StepUntil(TCP.IsConnected, 10));
        }
        GameLoadingScene.Create();
        GameLoadingScene.ShowHall();
        Assert.True(_host.StepUntil(() => _host.Engine.Scenes.FindObjectOfType<Marvoon.Game.windows.HallHomeView>() is { IsInit: true }, 120));
        // Searches the raw text sent over all sockets; without a connection the count is 0.
        var sent = net.Sockets.SelectMany(socket => socket.Sent).Count(text => text.Contains("\"action\":\"sync\""));
        Assert.Equal(pushes, sent);
        Assert.False(ZuConst.IsGaming);
    }
}
