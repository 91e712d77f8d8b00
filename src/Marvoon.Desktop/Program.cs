using System.Runtime.InteropServices;
using Marvoon.Desktop.Sdk;
using Marvoon.Desktop.Server;
using Marvoon.Engine;
using Marvoon.Engine.Application;
using Marvoon.Engine.Audio;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Raylib;
using Marvoon.Engine.Settings;
using Marvoon.Engine.Timing;
using Marvoon.Game.gameplay;
using Marvoon.Game.ui;

namespace Marvoon.Desktop;

/// <summary>The desktop program: reads the command line, builds the engine's services and runs the window.</summary>
public static class Program
{
    public const string Tag = "Desktop";

    public static int Main(string[] args)
    {
        CommandLine options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (FormatException ex)
        {
            Console.Error.WriteLine($"marvoon: {ex.Message}");
            Console.Error.Write(CommandLine.Usage());
            return 2;
        }
        if (options.Help)
        {
            Console.Write(CommandLine.Usage());
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine("marvoon " + Game.core.ZuConst.Version);
            return 0;
        }
        return Run(options);
    }

    private static int Run(CommandLine options)
    {
        string dataPath;
        try
        {
            dataPath = DataFolder.Resolve(options.DataDir);
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"marvoon: no data folder: {ex.Message}");
            return 1;
        }
        Log.SetSinks(new ConsoleLogSink { MinLevel = options.Verbose ? LogLevel.Debug : LogLevel.Warning });
        using var fileLog = LogSetup.Start(dataPath);

        LevelRecording? replay = null;
        if (options.ReplayPath is { } replayPath)
        {
            try
            {
                replay = LevelRecording.Parse(File.ReadAllText(replayPath));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
            {
                Console.Error.WriteLine($"marvoon: cannot replay {replayPath}: {ex.Message}");
                return 2;
            }
        }

        // Automation runs fixed steps on a manual clock, so the same frames give the same picture; a replay
        // steps each frame by its recorded time.
        var automated = options.FrameLimit is not null || replay is not null;
        // The draws the levels do not seed (tile art, chest rewards) come from one seeded generator: the seed in
        // the log repeats a run's draws with --seed; automated runs always use the same one.
        var seed = options.Seed ?? (automated ? 1 : Random.Shared.Next(1, int.MaxValue));
        // Opening the window (the GL driver's start) is the longest step before the first frame, and it keeps
        // this thread in native code: the settings, the engine, the saved data and what the first screen is built
        // from are made ready on another thread meanwhile, and the embedded server starts once the first frame is
        // shown. A refused setting or server address closes the window again and is said before a missing display.
        var plainStart = !options.Gallery && !options.Demo && replay is null && options.Level is null;
        var pictures = new DecodedPictures();
        var preparing = Task.Run(() => Prepare(options, dataPath, automated, seed, plainStart, pictures));
        RaylibWindow? window = null;
        DisplayUnavailableException? noDisplay = null;
        try
        {
            window = RaylibWindow.Open(new WindowOptions
            {
                Width = options.Width ?? WindowOptions.DefaultWidth,
                Height = options.Height ?? WindowOptions.DefaultHeight,
                ExplicitSize = options.Width is not null || options.Height is not null,
                PlacementPath = automated ? null : Path.Combine(dataPath, "window.json"),
            });
        }
        catch (DisplayUnavailableException ex)
        {
            noDisplay = ex;
        }
        Prepared prepared;
        try
        {
            prepared = preparing.GetAwaiter().GetResult();
        }
        catch (SettingsException ex)
        {
            window?.Dispose();
            pictures.Dispose();
            Console.Error.WriteLine($"marvoon: {ex.Message}");
            return 2;
        }
        if (window is null)
        {
            prepared.Server.Dispose();
            (prepared.Sound as IDisposable)?.Dispose();
            pictures.Dispose();
            Log.Error(Tag, noDisplay!.Message);
            Console.Error.WriteLine($"marvoon: {noDisplay.Message}");
            return 1;
        }
        var (engine, server, sound) = prepared;
        using var serverScope = server;
        var host = RaylibHost.Start(engine, window, sound);
        host.Backend.Decoded = pictures;
        host.FirstFramePresented += server.StartEmbedded;
        // A session that ends (or a plain kill) asks the program to stop: leave the frame loop as the close
        // button does, so the quit hooks run and the preferences are saved.
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, signal =>
        {
            signal.Cancel = true;
            engine.MainThread.Post(engine.App.Quit);
        });
        var status = 0;
        using (host)
        {
            if (automated) host.FixedStep = 1f / 60f;
            if (options.Gallery) Gallery.GalleryScene.Build(engine, options.Window);
            else if (options.Demo) DemoScene.Build(engine);
            else if (replay is not null) StartLevel(engine, replay.level);
            else if (options.Level is { } level) StartLevel(engine, level);
            else LoginScene.Open(engine);
            if (!options.Gallery && !options.Demo)
            {
                var recorder = LevelRecorder.Install(engine, replay);
                if (replay is not null) recorder.NextFrameTime = dt => host.FixedStep = dt;
            }
            if (!host.Run(options.FrameLimit, options.ScreenshotPath)) status = 1;
            engine.Scenes.NotifyApplicationQuit();
            engine.Prefs.Save();
        }
        return status;
    }

    /// <summary>
    /// The settings (a refused setting or server address throws <see cref="SettingsException"/>), the engine with the saved data, the server choice (its embedded server not started yet), the desktop
    /// platform, the window keys and the interface font; on a plain start also the first scene's layouts with
    /// their pictures decoded; and the sound device. Runs while the window opens: it touches no window and
    /// nothing else uses the engine meanwhile.
    /// </summary>
    private static Prepared Prepare(CommandLine options, string dataPath, bool automated, int seed, bool plainStart, DecodedPictures pictures)
    {
        AppSettings.Current = AppSettings.Load(Path.Combine(AppContext.BaseDirectory, AppSettings.FileName),
            Environment.GetEnvironmentVariables(), options.Settings);
        var engine = new EngineContext { Clock = automated ? new Clock() : Clock.StartRealtime(), Random = new Random(seed) };
        Log.Info(Tag, "random seed " + seed);
        engine.UseDataFolder(dataPath);
        GameServerChoice server;
        try
        {
            server = GameServerChoice.Start(options.Server, options.Offline, AppSettings.Current, engine, deferEmbedded: true);
        }
        catch (FormatException ex)
        {
            throw new SettingsException(ex.Message, ex);
        }
        AppSettings.Current = server.Settings;
        DesktopPlatform.Install(engine, accounts: server.Accounts);
        CheckFont(engine);
        if (plainStart)
        {
            if (options.AcceptPrivacy) AcceptPrivacy(engine);
            LoginScene.Preload(engine);
        }
        WindowKeys.Install(engine);
        // The sound device opens beside the decoding: it waits on the sound system more than it works.
        var sound = Task.Run(RaylibAudioBackend.Open);
        pictures.DecodeAll(engine.Textures.Registered());
        return new Prepared(engine, server, sound.GetAwaiter().GetResult());
    }

    private sealed record Prepared(EngineContext Engine, GameServerChoice Server, IAudioBackend Sound);

    // The development entry plays on a throwaway copy of the saved data and never logs in, so neither the
    // saved profile nor the server's copy of it learns the level that was tried.
    private static void StartLevel(EngineContext engine, int level)
    {
        engine.Prefs = new ThrowawayPreferenceStore(engine.Prefs);
        Log.Info(Tag, "level " + level + " is played on a throwaway copy of the saved data: nothing this run changes is kept");
        // A won level goes on to the hall of the copy; the loading screen that covers the change is made then.
        LevelEntry.Start(engine, level);
    }

    private static void AcceptPrivacy(EngineContext engine)
    {
        Marvoon.Game.core.GameServices.Engine = engine;
        PrivacyPanel.RecordConsent();
        Log.Info(Tag, "privacy consent recorded from the command line");
    }

    /// <summary>Says clearly when the interface font is missing; texts then fall back to the host's built-in font.</summary>
    public static bool CheckFont(EngineContext engine)
    {
        if (engine.Assets.DefaultFont.HasAtlas) return true;
        Log.Error(Tag, "the interface font is missing (resources/Fonts/ui_bold_*.json and their atlases): " +
                       "texts are drawn with the built-in fallback font, which lacks most non-Latin letters");
        return false;
    }
}
