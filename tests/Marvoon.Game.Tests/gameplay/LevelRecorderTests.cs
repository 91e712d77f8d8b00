/*
 * Plays a level in a full game scene with a LevelRecorder installed, saves the recording to a
 * file, parses it back and replays it in a second scene. State condenses each outcome into one
 * string, and the two strings must match. Part of that state is static (tray, profile, art order),
 * so the first result is taken before its scene is disposed and the second one starts.
 */
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.models;
using Marvoon.Engine.UI;

namespace Marvoon.Game.Tests.gameplay;

/// <summary>A level played with taps, an item that shuffles and uneven frame times replays to the same board and tray.</summary>
public sealed class LevelRecorderTests
{
    // Frame times as a real window gives them: never quite the same twice.
    private static readonly float[] Uneven = [1f / 61, 1f / 47, 1f / 90, 1f / 30, 1f / 58];

    /// <summary>
    /// Board tiles are sorted because the order of scene objects does not matter; the tray keeps
    /// its order because there it does.
    /// </summary>
    private static string State(GameSceneFixture game)
    {
        var board = game.BoardTiles().Select(s => $"{s.slot!.arrayX},{s.slot.arrayY},{s.slot.arrayZ}:{s.slot.style}:{s.spRender!.sprite?.name}").Order();
        var tray = LevelManager.slotPool.Select(s => s.style.ToString());
        var profile = UserInfoModel.Instance.data;
        return string.Join(" ", board) + " | tray " + string.Join(",", tray) + $" | items {profile.itemBack} {profile.itemTip} {profile.itemRefresh} | art {string.Join(",", Const.shapeGroup)}";
    }

    [Fact]
    public void A_recorded_level_replays_to_the_same_board_and_tray()
    {
        LevelRecording recording;
        string played;
        string? file;
        LevelRecording fromFile;
        LevelRecorder? recorder = null;
        using (var game = new GameSceneFixture(7, beforeStart: f =>
               {
                   for (var g = 1; g <= 4; g++) f.Host.Engine.Prefs.SetInt(GameSceneView.GuideKeyPrefix + g, 1);
                   recorder = LevelRecorder.Install(f.Host.Engine);
               }))
        {
            // Runs through Uneven across taps and waits alike, so the frame times keep varying.
            var n = 0;
            for (var pick = 0; pick < 6; pick++)
            {
                var tile = game.BoardTiles().FirstOrDefault(s => s.slot!.lockCount == 0);
                if (tile is null) break;
                game.TapTile(tile, Uneven[n++ % Uneven.Length]);
                for (var i = 0; i < 20; i++) game.Host.Step(1, Uneven[n++ % Uneven.Length]);
                // The refresh after the third pick shuffles the faces, so a replay of the touches
                // alone is not enough: the random state must match too.
                if (pick == 2)
                {
                    game.Host.TapObject(game.View.refreshBtn!.gameObject);
                    for (var i = 0; i < 60; i++) game.Host.Step(1, Uneven[n++ % Uneven.Length]);
                }
            }
            recording = recorder!.Current!;
            played = State(game);
            file = recorder.Save();
            Assert.NotNull(file);
            fromFile = LevelRecording.Parse(File.ReadAllText(file));
        }
        Assert.True(recording.touches.Count >= 12, $"the taps were not recorded: {recording.touches.Count} touches, {recording.frameTimes.Count} frames, {played}");

        float next = HeadlessHostStep;
        LevelRecorder? replayer = null;
        using var again = new GameSceneFixture(7, beforeStart: f =>
        {
            for (var g = 1; g <= 4; g++) f.Host.Engine.Prefs.SetInt(GameSceneView.GuideKeyPrefix + g, 1);
            // Another art order and seed before the level: the recording must put its own in place.
            Const.shapeGroup = [4, 3, 2, 1];
            f.Host.Engine.Random = new Random(99);
            replayer = LevelRecorder.Install(f.Host.Engine, fromFile);
            // The recorder hands over the length of the coming frame, which the loop below passes
            // to the next Step.
            replayer.NextFrameTime = dt => next = dt;
        });
        // The guard ends a replay that never finishes, so the assertion below fails instead of the
        // test hanging.
        for (var guard = 0; !replayer!.ReplayDone && guard < 10_000; guard++) again.Host.Step(1, next);

        Assert.True(replayer.ReplayDone);
        Assert.Equal(played, State(again));
    }

    private const float HeadlessHostStep = Engine.Hosting.HeadlessHost.DefaultFrameTime;
}
