using Marvoon.Engine.Application;
using Marvoon.Engine.Audio;
using Marvoon.Engine.Hosting;
using Marvoon.Engine.Net;
using Marvoon.Engine.Pooling;
using Marvoon.Engine.Physics;
using Marvoon.Engine.Rendering;
using Marvoon.Engine.Input;
using Marvoon.Engine.Resources;
using Marvoon.Engine.Storage;
using Marvoon.Engine.Timing;
using Marvoon.Engine.Tweening;
using Marvoon.Engine.UI;
using Marvoon.Engine.Layout;

namespace Marvoon.Engine;

/// <summary>
/// Everything a host provides to the game: clocks, scenes, input, audio, storage, resources,
/// network plumbing and application services. A host builds one; tests build their own, so
/// no engine service is ever a static.
/// </summary>
public sealed class EngineContext
{
    public MainThreadQueue MainThread { get; init; } = new();

    public IPreferenceStore Prefs { get; set; } = new MemoryPreferenceStore();

    public ICredentialStore Credentials { get; set; } = new MemoryCredentialStore();

    public IResourceSource Resources { get; set; } = new FolderResourceSource(FolderResourceSource.LocateDefaultRoot());

    /// <summary>The general random source (unseeded in play; tests seed it).</summary>
    public Random Random { get; set; } = new();

    /// <summary>Date, time of day and the local time zone (the system's; tests set a fixed one).</summary>
    public TimeProvider WallClock { get; set; } = TimeProvider.System;

    /// <summary>The user's data folder (preferences, logs, downloaded level data).</summary>
    public string DataPath { get; set; } = Path.Combine(Path.GetTempPath(), "marvoon-" + Guid.NewGuid().ToString("N"));

    /// <summary>Where frames are drawn; headless by default.</summary>
    public IRenderBackend RenderBackend { get; set; } = new NullRenderBackend();

    /// <summary>Every texture the host may draw, by id.</summary>
    public TextureRegistry Textures { get; } = new();

    /// <summary>The loaded glyph-atlas fonts.</summary>
    public FontRegistry Fonts { get; } = new();

    /// <summary>Where sounds play; silent unless the host opened a sound device.</summary>
    public IAudioBackend AudioBackend { get; set; } = new SilentAudioBackend();

    private IAppServices? _app;
    private INetworkServices? _net;

    /// <summary>
    /// Frame rate, touch mode, browser, quit, reachability. The default opens no browser (it logs
    /// the addresses) and reports the network reachable; the desktop host sets the real services.
    /// </summary>
    public IAppServices App
    {
        get => _app ??= new AppServices(DataPath, new LoggingUrlLauncher())
        {
            ForcedReachability = NetworkReachability.ReachableViaLocalAreaNetwork,
        };
        set => _app = value;
    }

    /// <summary>WebSocket and HTTP clients delivering on <see cref="MainThread"/>; tests may set fakes.</summary>
    public INetworkServices Net
    {
        get => _net ??= new SystemNetworkServices(MainThread);
        set => _net = value;
    }

    private AssetCache? _assets;

    /// <summary>Sprites, sounds, fonts and texts by resource path, cached; "release unused assets" lives here.</summary>
    public AssetCache Assets => _assets ??= new AssetCache(this);

    private Scene.SceneManager? _scenes;
    private TimerService? _timers;
    private TweenManager? _tweens;
    private EngineLoop? _loop;

    /// <summary>The frame clock: game (scaled), unscaled and real time, frame count. Manual unless the host sets a real-time one.</summary>
    public Clock Clock { get; init; } = new();

    /// <summary>Scenes: registration, asynchronous loads, objects kept across loads, global lookups.</summary>
    public Scene.SceneManager Scenes => _scenes ??= CreateScenes();

    // Scene files under "Scenes/" load by name like registered scenes.
    private Scene.SceneManager CreateScenes()
    {
        var scenes = new Scene.SceneManager(this);
        scenes.AddSceneSource(Layouts.SceneSource);
        return scenes;
    }

    /// <summary>Delayed and repeating actions in game or real time.</summary>
    public TimerService Timers => _timers ??= new TimerService(Clock);

    /// <summary>Running tweens and sequences.</summary>
    public TweenManager Tweens => _tweens ??= new TweenManager(this);

    /// <summary>The touch of the current frame, fed by the host.</summary>
    public TouchInput Input { get; } = new();

    public KeyInput Keys { get; } = new();

    private PoolService? _pools;

    /// <summary>Named object pools whose objects survive scene loads.</summary>
    public PoolService Pools => _pools ??= new PoolService(this);

    /// <summary>The frame loop the host drives.</summary>
    public EngineLoop Loop => _loop ??= new EngineLoop(this);

    private RenderWorld? _world;
    private PhysicsWorld? _physics;
    private EventSystem? _eventSystem;
    private SceneRenderer? _renderer;
    private AudioSystem? _audio;
    private LayoutLoader? _layouts;

    /// <summary>The enabled cameras, sprite renderers and canvases, and the render layer order.</summary>
    public RenderWorld World => _world ??= new RenderWorld();

    /// <summary>The enabled colliders; ray casts.</summary>
    public PhysicsWorld Physics => _physics ??= new PhysicsWorld();

    /// <summary>The UI step (pointer events) and the UI ray cast.</summary>
    public EventSystem EventSystem => _eventSystem ??= new EventSystem(this);

    /// <summary>Builds each frame's draw list and hands it to <see cref="RenderBackend"/>.</summary>
    public SceneRenderer Renderer => _renderer ??= new SceneRenderer(this);

    /// <summary>The playing audio sources.</summary>
    public AudioSystem Audio => _audio ??= new AudioSystem(this);

    /// <summary>Window layouts and scene files: instantiation of "Prefabs/…" trees.</summary>
    public LayoutLoader Layouts => _layouts ??= new LayoutLoader(this);
}
