using System.Numerics;
using Marvoon.Engine.Resources;
using Marvoon.Engine.Scene;
using Marvoon.Engine.Storage;

namespace Marvoon.Engine.Hosting;

/// <summary>
/// The engine without a window, for tests: a manual clock, in-memory preferences and credentials,
/// a seeded random source and a fresh temporary data folder (deleted on dispose). Tests step frames
/// with a chosen frame time and inject touches in screen pixels (origin bottom left).
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultFrameTime = 1f / 60f;

    public HeadlessHost(int seed = 12345, IResourceSource? resources = null)
    {
        var dataPath = _ownDataPath = Path.Combine(Path.GetTempPath(), "marvoon-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataPath);
        Engine = new EngineContext
        {
            Prefs = new MemoryPreferenceStore(),
            Credentials = new MemoryCredentialStore(),
            Random = new Random(seed),
            DataPath = dataPath,
        };
        if (resources != null) Engine.Resources = resources;
    }

    private readonly string _ownDataPath;

    public EngineContext Engine { get; }

    public SceneManager Scenes => Engine.Scenes;

    /// <summary>The active scene (at start an empty one, ready for objects).</summary>
    public Scene.Scene Scene => Engine.Scenes.ActiveScene;

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void Step(int frames = 1, float dt = DefaultFrameTime)
    {
        for (var i = 0; i < frames; i++) Engine.Loop.Frame(dt);
    }

    /// <summary>Runs frames of <paramref name="dt"/> until at least <paramref name="seconds"/> of real time passed.</summary>
    public int StepSeconds(float seconds, float dt = DefaultFrameTime)
    {
        // Rounding of float steps must not add a frame: 0.5 s at 1/60 is 30 frames, not 31.
        var frames = (int)Math.Ceiling((double)seconds / dt - 1e-4);
        Step(frames, dt);
        return frames;
    }

    /// <summary>Steps until <paramref name="until"/> holds (checked before each frame); false when it never did.</summary>
    public bool StepUntil(Func<bool> until, int maxFrames = 600, float dt = DefaultFrameTime)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (until()) return true;
            Engine.Loop.Frame(dt);
        }
        return until();
    }

    public void TouchDown(Vector2 screen) => Engine.Input.PointerDown(screen);

    public void TouchMove(Vector2 screen) => Engine.Input.PointerMove(screen);

    public void TouchUp(Vector2 screen) => Engine.Input.PointerUp(screen);

    /// <summary>Presses the key and runs the frame that sees it.</summary>
    public void PressKey(Input.GameKey key, float dt = DefaultFrameTime)
    {
        Engine.Keys.Press(key);
        Step(1, dt);
    }

    /// <summary>A press and release at one point: steps one frame with the touch down and one with it ending.</summary>
    public void Tap(Vector2 screen, float dt = DefaultFrameTime)
    {
        TouchDown(screen);
        Step(1, dt);
        TouchUp(screen);
        Step(1, dt);
    }

    /// <summary>An active object by path or name in the loaded scenes.</summary>
    public GameObject? Find(string nameOrPath) => Engine.Scenes.Find(nameOrPath);

    /// <summary>The object tree of the loaded scenes as indented text (names, inactive ones marked).</summary>
    public string DumpTree()
    {
        var sb = new System.Text.StringBuilder();
        Dump(Engine.Scenes.ActiveScene, sb);
        Dump(Engine.Scenes.PersistentScene, sb);
        return sb.ToString();
    }

    private static void Dump(Scene.Scene scene, System.Text.StringBuilder sb)
    {
        sb.Append('[').Append(scene.name).Append("]\n");
        var roots = scene.GetRootGameObjects();
        for (var i = 0; i < roots.Count; i++) Dump(roots[i], 1, sb);
    }

    private static void Dump(GameObject go, int depth, System.Text.StringBuilder sb)
    {
        sb.Append(' ', depth * 2).Append(go.name);
        if (!go.activeSelf) sb.Append(" (inactive)");
        sb.Append('\n');
        for (var i = 0; i < go.transform.childCount; i++) Dump(go.transform.GetChild(i).gameObject, depth + 1, sb);
    }

    public void Dispose()
    {
        try
        {
            // Only the folder the host made: a test that points the engine at its own folder (an install kept
            // over several runs) owns that one.
            if (Directory.Exists(_ownDataPath)) Directory.Delete(_ownDataPath, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
