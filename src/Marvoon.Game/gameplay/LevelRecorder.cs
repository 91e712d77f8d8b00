using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Marvoon.Engine;
using Marvoon.Engine.Input;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Scene;
using Marvoon.Game.core;
using Marvoon.Game.models;

namespace Marvoon.Game.gameplay;

/// <summary>
/// Records every level played for bug reports, and plays a recording back. At the start of a level (when the
/// board is built) it notes the level, the tile-art order, the items held and a fresh seed for the game's own
/// random draws (chest rewards, refresh), which it puts in place; then, frame by frame, the time that passed and
/// the touch. A level that ends (or a run that stops) is written to "replays/" in the data folder.
/// <para>
/// Played back, the same level starts with the recorded art order, items and seed, and each frame gets the
/// recorded time and touch, so the level runs exactly as recorded: the engine is deterministic for given frame
/// times and input. The host takes each frame's time from <see cref="NextFrameTime"/>.
/// </para>
/// </summary>
public sealed class LevelRecorder : Component
{
    private const string Tag = nameof(LevelRecorder);
    public const string FolderName = "replays";

    private LevelRecording? _current;
    private LevelRecording? _replay;
    private int _frame = -1;
    private bool _ended;
    private ChessBoard? _board;

    /// <summary>Played back: the recording being played.</summary>
    public LevelRecording? Replay => _replay;

    /// <summary>The recording of the level in play (or the last one), null before the first.</summary>
    public LevelRecording? Current => _current;

    /// <summary>Played back: the host sets the next frame's time with it; null once the recording is done.</summary>
    public Action<float>? NextFrameTime { get; set; }

    /// <summary>Played back: true once every recorded frame ran.</summary>
    public bool ReplayDone { get; private set; }

    /// <summary>Adds the recorder to a persistent object; with <paramref name="replay"/> it plays that recording instead.</summary>
    public static LevelRecorder Install(EngineContext engine, LevelRecording? replay = null)
    {
        var go = new GameObject(nameof(LevelRecorder));
        engine.Scenes.ActiveScene.Add(go);
        engine.Scenes.DontDestroyOnLoad(go);
        var recorder = go.AddComponent<LevelRecorder>();
        recorder._replay = replay;
        // Registered before any board exists, so it runs before the board builds its tiles.
        EventManager.Instance.RegisterListener(GameEvent.NOTICE_CREATE_SHAPES, _ => recorder.BeginLevel(), recorder);
        EventManager.Instance.RegisterListener(GameEvent.NOTICE_LEVEL_SUCCESS, _ => recorder.EndLevel(), recorder);
        EventManager.Instance.RegisterListener(GameEvent.NOTICE_LEVEL_FAIL, _ => recorder.EndLevel(), recorder);
        return recorder;
    }

    private void BeginLevel()
    {
        if (_replay is { } replay)
        {
            if (_frame >= 0) return; // a recording holds one level
            Const.shapeGroup = [.. replay.shapeGroup];
            var profile = UserInfoModel.Instance.data;
            (profile.itemBack, profile.itemTip, profile.itemRefresh, profile.coin) = (replay.itemBack, replay.itemTip, replay.itemRefresh, replay.coin);
            Engine.Random = new Random(replay.seed);
            _current = replay;
            _frame = 0;
            Feed(1);
            return;
        }
        // The refresh item builds the tiles again on the same board: that is the same level going on.
        var board = Engine.Scenes.FindObjectOfType<ChessBoard>();
        if (board is not null && board == _board && !_ended) return;
        _board = board;
        if (_current is not null && !_ended) Save();
        var data = UserInfoModel.Instance.data;
        var seed = Engine.Random.Next(1, int.MaxValue);
        Engine.Random = new Random(seed);
        _current = new LevelRecording
        {
            level = LevelManager.curLevel,
            seed = seed,
            shapeGroup = [.. Const.shapeGroup],
            itemBack = data.itemBack,
            itemTip = data.itemTip,
            itemRefresh = data.itemRefresh,
            coin = data.coin,
        };
        _frame = 0;
        _ended = false;
        Log.Info(Tag, $"recording level {_current.level} (random seed {seed})");
    }

    private void EndLevel()
    {
        if (_replay is not null || _current is null || _ended) return;
        _ended = true;
        Save();
    }

    protected override void Update()
    {
        if (_current is null || _frame < 0) return;
        _frame++;
        if (_replay is not null)
        {
            if (_frame >= _replay.frameTimes.Count)
            {
                if (ReplayDone) return;
                ReplayDone = true;
                NextFrameTime = null;
                Log.Info(Tag, $"replay of level {_replay.level} finished after {_frame} frames: tray [{string.Join(",", LevelManager.slotPool.Select(p => p.style))}], {LevelManager.gameState}");
                Engine.App.Quit();
                return;
            }
            Feed(_frame + 1);
            return;
        }
        if (_ended) return;
        _current.frameTimes.Add(Engine.Clock.unscaledDeltaTime);
        var input = Engine.Input;
        if (input.touchCount == 0) return;
        var touch = input.GetTouch(0);
        if (touch.phase == TouchPhase.Stationary) return;
        var screen = Engine.RenderBackend.ScreenSize;
        _current.touches.Add(new LevelRecording.RecordedTouch(_frame, touch.phase, touch.position.X / screen.X, touch.position.Y / screen.Y));
    }

    /// <summary>Played back: gives frame <paramref name="frame"/> its recorded time and queues its touch before it runs.</summary>
    private void Feed(int frame)
    {
        var replay = _replay!;
        if (frame >= replay.frameTimes.Count + 1) return;
        if (frame <= replay.frameTimes.Count) NextFrameTime?.Invoke(replay.frameTimes[frame - 1]);
        var screen = Engine.RenderBackend.ScreenSize;
        foreach (var t in replay.touches)
        {
            if (t.frame != frame) continue;
            var at = new Vector2(t.x * screen.X, t.y * screen.Y);
            switch (t.phase)
            {
                case TouchPhase.Began: Engine.Input.PointerDown(at); break;
                case TouchPhase.Moved: Engine.Input.PointerMove(at); break;
                case TouchPhase.Ended: Engine.Input.PointerUp(at); break;
                case TouchPhase.Canceled: Engine.Input.PointerCancel(); break;
            }
        }
    }

    protected override void OnApplicationQuit()
    {
        if (_replay is null && _current is not null && !_ended) Save();
    }

    protected override void OnDestroy() => EventManager.Instance.RemoveListener(this);

    /// <summary>Writes the current recording to "replays/" in the data folder; returns the file, or null when it could not be written.</summary>
    public string? Save()
    {
        if (_current is null) return null;
        try
        {
            var folder = Path.Combine(Engine.DataPath, FolderName);
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:yyyyMMdd-HHmmss-fff}-level{_current.level}.json"));
            File.WriteAllText(path, _current.ToJson());
            Log.Info(Tag, "level recorded in " + path);
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning(Tag, "the level's recording could not be written: " + ex.Message);
            return null;
        }
    }
}
