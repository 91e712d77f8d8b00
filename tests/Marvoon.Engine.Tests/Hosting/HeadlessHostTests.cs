/*
 * Checks the headless host that other engine tests are built on. Hosts must not share services or
 * data folders, and stepping must run a predictable number of frames, since tests count on exact
 * frame numbers. The order of phases within a frame and the text form of the object tree are fixed
 * here too, so a change to either shows up as a failed comparison.
 */
using Marvoon.Engine.Hosting;
using Marvoon.Engine.Scene;
using Marvoon.Engine.Tests.Scene;
using Marvoon.Engine.Tweening;

namespace Marvoon.Engine.Tests.Hosting;

public class HeadlessHostTests
{
    [Fact]
    public void Each_host_has_its_own_seeded_services_and_a_temporary_data_folder()
    {
        // Declared outside the using blocks so that the folder's removal can be checked after both
        // hosts are disposed.
        string path;
        using (var a = new HeadlessHost(seed: 7))
        using (var b = new HeadlessHost(seed: 7))
        {
            // Equal first numbers from equal seeds need a generator per host; a shared one would
            // have moved on between the two calls.
            Assert.Equal(a.Engine.Random.Next(), b.Engine.Random.Next());
            Assert.NotSame(a.Engine.Clock, b.Engine.Clock);
            Assert.NotEqual(a.Engine.DataPath, b.Engine.DataPath);
            path = a.Engine.DataPath;
            Assert.True(Directory.Exists(path));
        }
        Assert.False(Directory.Exists(path));
    }

    [Fact]
    public void Step_until_stops_when_the_condition_holds_or_gives_up()
    {
        using var host = new HeadlessHost();
        var fired = false;
        host.Engine.Timers.After(0.5f, () => fired = true);
        // 0.5 / 0.125 is exactly 4 frames. Both are exact binary fractions, so no rounding blurs
        // the count.
        Assert.True(host.StepUntil(() => fired, maxFrames: 100, dt: 0.125f));
        Assert.Equal(4, host.Engine.Clock.frameCount);
        Assert.False(host.StepUntil(() => false, maxFrames: 3));
        Assert.Equal(3, host.StepSeconds(0.375f, 0.125f));
    }

    /// <summary>
    /// Frames are rounded up to cover the time, so 0.31 s at 0.1 s takes 4. Whole multiples such as
    /// 0.3 / 0.1 must still give 3, although neither number is exact as a float.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f / 60f, 30)]
    [InlineData(1f, 1f / 60f, 60)]
    [InlineData(0.3f, 0.1f, 3)]
    [InlineData(0.7f, 0.1f, 7)]
    [InlineData(0.31f, 0.1f, 4)]
    public void Step_seconds_runs_the_frames_that_cover_the_time(float seconds, float dt, int frames)
    {
        using var host = new HeadlessHost();
        Assert.Equal(frames, host.StepSeconds(seconds, dt));
        Assert.Equal(frames, host.Engine.Clock.frameCount);
    }

    [Fact]
    public void The_frame_runs_its_phases_in_the_documented_order()
    {
        using var host = new HeadlessHost();
        var order = new List<string>();
        host.Scenes.Register("next", _ => order.Add("scene load"));
        var go = host.Scene.CreateGameObject("a");
        var rec = go.AddComponent<HookRecorder>();
        rec.Journal = order;
        // Whatever the first frame records is cleared, so the list compared below holds a single
        // later frame.
        host.Step();
        order.Clear();

        host.Engine.MainThread.Post(() => order.Add("main thread"));
        // A delay of 0 still waits for the next step's timer phase.
        host.Engine.Timers.After(0, () => order.Add("timer"));
        var value = 0f;
        host.Engine.Tweens.To(() => value, v => value = v, 1f, 1f).OnUpdate(() => order.Add("tween"));
        // This only asks for the load. It happens late in the next step, after LateUpdate, and the
        // old scene's objects are disabled and destroyed before the new scene is built.
        host.Scenes.LoadSceneAsync("next");
        host.Engine.Loop.Render = () => order.Add("render");
        host.Step();

        Assert.Equal(["main thread", "timer", "a.Update", "tween", "a.LateUpdate", "a.OnDisable", "a.OnDestroy", "scene load", "render"], order);
    }

    [Fact]
    public void The_tree_dump_shows_the_loaded_scenes()
    {
        using var host = new HeadlessHost();
        var canvas = host.Scene.CreateGameObject("Canvas");
        new GameObject("loading", canvas.transform).SetActive(false);
        var music = host.Scene.CreateGameObject("background_music");
        host.Scenes.DontDestroyOnLoad(music);
        // Inactive objects are printed with a mark, and kept objects stand under a heading of
        // their own.
        Assert.Equal("[]\n  Canvas\n    loading (inactive)\n[DontDestroyOnLoad]\n  background_music\n", host.DumpTree());
        // Find passes over the inactive child that the dump shows, yet reaches objects kept across
        // scenes.
        Assert.Null(host.Find("Canvas/loading"));
        Assert.Same(music, host.Find("background_music"));
    }
}
