using System.Globalization;
using Marvoon.Desktop.Ads;
using Marvoon.Desktop.Sdk;
using Marvoon.Engine;
using Marvoon.Engine.Settings;
using Marvoon.Game.ads;
using Marvoon.Game.platform;
using Marvoon.Game.ui;
using Marvoon.Engine.Raylib;
using Marvoon.Engine.Timing;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.levels;

namespace Marvoon.Bench.Game;

/// <summary>
/// Frame times of the real game scene in the window (under Xvfb when no display is set), on the level with the
/// most tiles: the board, tray, interface and chest bar, with a pick every half second so that flights, sets
/// and gap closing animate during the measured frames. Frames are not paced; each is measured from the start
/// of its work to the end of its buffer swap, as in the engine's window benchmark.
/// With <c>--window CLASS</c> that level window (say GamePauseWindow) stays open over the board for the measured
/// frames, its opening animation done in the warm-up. With <c>--ad reward</c> or <c>--ad interstitial</c> the game asks
/// the ad controller for that ad, and the desktop ad network's full-screen overlay stays over the board (picks go on
/// under it). With <c>--hall</c> the level is left for the hall (as its home button does) and the hall is measured.
/// <code>dotnet run -c Release --project bench/Marvoon.Bench -- game [--frames N] [--rounds N] [--level N] [--pick-every N] [--window CLASS] [--ad reward|interstitial] [--hall]</code>
/// </summary>
public static class GameFrameBench
{
    public static int Run(string[] args)
    {
        var frames = FrameReport.Option(args, "--frames", 1000);
        var rounds = FrameReport.Option(args, "--rounds", 3);
        var pickEvery = FrameReport.Option(args, "--pick-every", 30);
        const int warmup = 300;

        using var display = VirtualDisplay.EnsureDisplay();
        var engine = new EngineContext { Clock = new Clock() };
        engine.App.TargetFrameRate = 0;
        using var host = RaylibHost.Start(engine, new WindowOptions { Resizable = false }, audio: false);
        host.FixedStep = 1f / 60f;
        GameServices.Engine = engine;
        var ad = FrameReport.Text(args, "--ad");
        if (ad is not null && ad is not ("reward" or "interstitial")) throw new ArgumentException("--ad takes reward or interstitial");
        var hall = args.Contains("--hall");
        DesktopAdNetwork? network = null;
        if (ad is not null)
        {
            // The desktop program's native side, so that the ad controller's calls reach the desktop ad network.
            var platform = new DesktopPlatform(engine, AppSettings.Current);
            NativePlatform.Current = platform;
            network = platform.Sdk.Ads;
        }
        var level = FrameReport.Option(args, "--level", 0);
        if (level == 0) level = LargestLevel();
        engine.Prefs.SetInt(GameSceneView.GuideKeyPrefix + "1", 1);
        GameController? controller = null;
        LevelEntry.Start(engine, level, c => controller = c);
        for (var i = 0; i < 3; i++) host.RunFrame();
        var board = controller?.chessBoard ?? throw new InvalidOperationException("the game scene did not open");
        var tiles = board.allShapesDic.Count;
        var window = FrameReport.Text(args, "--window");
        if (window is not null && GameWindows.Open(window) is null) throw new ArgumentException("no window class " + window);
        if (network is not null)
        {
            VendraController.Instance.VendraRegister();
            VendraController.Instance.LoadAd();
            SDKInterface.reInitVendra();
            // The network answers a load after its load delay (1 s by default) on the real clock.
            var waitUntil = engine.Clock.RealtimeAsDouble + 10;
            while ((ad == "reward" ? VendraController.Instance.RewardLoadState : VendraController.Instance.InterstitialLoadState) != VendraLoadState.Load_success
                   && engine.Clock.RealtimeAsDouble < waitUntil) host.RunFrame();
            var played = ad == "reward" ? VendraController.Instance.PlayReward("bench") : VendraController.Instance.PlayInterstitial();
            if (played != VendraErrorType.None) throw new InvalidOperationException("the ad did not play: " + played);
            host.RunFrame();
            if (network.FullScreen is null) throw new InvalidOperationException("the ad overlay is not on screen");
        }
        if (hall)
        {
            GameLoadingScene.GoToHall();
            pickEvery = int.MaxValue;
        }

        for (var i = 0; i < warmup; i++)
        {
            if (i % pickEvery == 0) Pick(board);
            host.RunFrame();
        }
        var recorder = new FrameTimeRecorder(frames * rounds);
        var empty = new FrameTimeRecorder(frames * rounds);
        var roundP99 = new List<double>();
        long allocated = 0;
        var gcBefore = GC.CollectionCount(0);
        var picks = 0;
        for (var r = 0; r < rounds; r++)
        {
            var round = new FrameTimeRecorder(frames);
            for (var i = 0; i < frames; i++)
            {
                if (i % pickEvery == 0 && Pick(board)) picks++;
                var before = GC.GetAllocatedBytesForCurrentThread();
                host.RunFrame();
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                recorder.Record(host.LastFrameMilliseconds);
                round.Record(host.LastFrameMilliseconds);
            }
            roundP99.Add(round.P99);
            // The floor every frame pays on this machine at this moment.
            for (var i = 0; i < frames; i++) empty.Record(Marvoon.Bench.Engine.BareQuadLoop.EmptyFrame());
        }
        var collections = GC.CollectionCount(0) - gcBefore;

        var vp = host.Window.Viewport;
        Console.WriteLine();
        Console.WriteLine($"Game scene frame times: level {level} ({tiles} tiles, {LevelManager._arrayMaxZ} layers), {vp.Size.X} x {vp.Size.Y} viewport, " +
                          $"DISPLAY={display.Display}{(display.Started ? " (Xvfb started for this run)" : "")}, {rounds} rounds of {frames} frames after {warmup} warm-up frames, {picks} picks");
        Console.WriteLine();
        Console.WriteLine("| scene | p50 ms | p99 ms | mean ms | max ms |");
        Console.WriteLine("| --- | ---: | ---: | ---: | ---: |");
        var scene = hall ? "hall" : "game scene, largest level" + (window is null ? "" : ", " + window + " open") + (ad is null ? "" : ", " + ad + " ad overlay");
        if (network is not null && network.FullScreen is null) scene += " (the overlay closed before the end)";
        FrameReport.Row(scene, recorder);
        FrameReport.Row("empty frame (clear and swap only)", empty);
        Console.WriteLine();
        Console.WriteLine("p99 per round: " + string.Join(", ", roundP99.Select(p => p.ToString("0.000", CultureInfo.InvariantCulture))) + " ms");
        Console.WriteLine(FormattableString.Invariant($"allocations in measured frames (picks are made between frames): {allocated / (double)(frames * rounds):0.##} bytes per frame, {collections} gen-0 collections"));
        Console.WriteLine(FormattableString.Invariant($"machine load (1 min): {LoadAverage()}"));
        return 0;
    }

    // A pick as a player would make it: a free tile that completes a pair, else any free tile while the tray has
    // room, else back; so tiles keep flying for the whole run.
    private static bool Pick(ChessBoard board)
    {
        if (LevelManager.gameState != LevelManager.GameState.none) return false;
        var target = LevelManager.GetCanRemoveSlot();
        Shape? shape = null;
        if (target is not null) board.allShapesDic.TryGetValue(target, out shape);
        if (shape is null && LevelManager.slotPool.Count < 5)
        {
            foreach (var s in board.allShapesDic.Values)
            {
                if (!s.isInPool && s.slot is { style: > 0, lockCount: 0 })
                {
                    shape = s;
                    break;
                }
            }
        }
        if (shape is null) return LevelManager.ReturnSlotFromPool();
        board.OnClickShape(shape);
        return true;
    }

    private static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    private static int LargestLevel()
    {
        var (best, most) = (1, 0);
        for (var n = 1; n <= LevelConfigModel.masterLevel; n++)
        {
            var level = n;
            if (LevelManager.Init(new GameLevelSource(() => level)) != LevelInitResult.Ready) continue;
            if (LevelManager.maxCount > most) (best, most) = (n, LevelManager.maxCount);
        }
        return best;
    }
}
