using System.Diagnostics;
using System.Text.Json.Nodes;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Net;
using Marvoon.Engine.Scene;
using Marvoon.Game.core;
using Marvoon.Game.models;
using Marvoon.Game.redpaper;

namespace Marvoon.Game.levels;

/// <summary>
/// Fetches level content that the server announces after the game has shipped: the password-protected
/// archive of hand-made maps (installed into <see cref="ZuConst.ServerLevelDataDir"/>, where the level
/// lookup looks first), the red-paper level table, and plain configuration texts for other models. An
/// announced version is stored only once its content is in place, so a failed download is tried again at
/// the next announcement.
/// <para>
/// The archive is never unpacked over the maps in use. It is written and unpacked into a staging folder
/// beside them ("LevelData.new"), checked, and then the folders are swapped by renames; the version is
/// stored after the swap. A kill at any moment leaves the old or the new folder whole: the next wake
/// finishes or undoes a swap that was cut short.
/// </para>
/// <para>
/// Writing and unpacking the archive and checking its maps take up to a second for a full archive, so a
/// downloaded archive is staged and unpacked off the main thread; the swap and the version (a few renames
/// and one store write) then run on the main thread at the next frame. Installs run one at a time: an
/// archive that arrives during one waits for it.
/// </para>
/// One downloader lives for the whole run, on an object kept across scene loads.
/// </summary>
public sealed class DownloadZip : Component
{
    private const string Tag = "DownloadZip";

    /// <summary>Preference key of the version of the installed level archive.</summary>
    public const string LevelDataSnKey = "LevelDataSn";

    /// <summary>Preference key of the version of the downloaded red-paper level table.</summary>
    public const string RedPaperVersionKey = "redbagLevelConfigVersion";

    public const string FolderName = "LevelData";
    public const string StagingSuffix = ".new";
    public const string RetiredSuffix = ".old";

    private static DownloadZip? _instance;

    /// <summary>File name of the downloaded archive inside the level folder.</summary>
    public static string downloadFileName = "Leveldata.zip";

    /// <summary>The folder the maps are installed into (the data folder + "LevelData/").</summary>
    public string targetDirectory = "";

    /// <summary>Address of the download last announced (the level archive's is fetched from here).</summary>
    public string url = "";

    /// <summary>The level-archive version being downloaded.</summary>
    public string dataServerDownLevelSn = "";

    /// <summary>The red-paper table version being downloaded.</summary>
    public string dataServerRedPaperSn = "";

    /// <summary>Attempts allowed per run; network failures are counted by <see cref="tryCount"/>, which is never reset.</summary>
    public int MaxTryCount = 1;

    public int tryCount;

    /// <summary>The archive request in progress.</summary>
    public IHttpRequest? webRequest;

    /// <summary>A downloaded archive is being installed: unpacking off the main thread, or its swap waiting for a frame.</summary>
    public bool IsInstalling { get; private set; }

    // The latest archive that arrived while another was being installed.
    private (byte[] Archive, string Version)? _queued;

    /// <summary>
    /// The running downloader; the first use creates its object, kept across scene loads. Tests may set a
    /// detached one for the text downloads.
    /// </summary>
    public static DownloadZip Instance
    {
        get
        {
            var engine = GameServices.Engine;
            // A live downloader of another engine (a host that was replaced) does not count.
            if (_instance is { } live && (!live._attached || (!live.gameObject.IsDestroyed && ReferenceEquals(live._engine, engine)))) return live;
            var scenes = engine.Scenes;
            var go = scenes.ActiveScene.CreateGameObject("(singleton) " + nameof(DownloadZip));
            scenes.DontDestroyOnLoad(go);
            var created = go.AddComponent<DownloadZip>();
            _instance = created;
            return created;
        }
        set => _instance = value;
    }

    /// <summary>Seconds before a download gives up (tests shorten it).</summary>
    public double ConfigTimeoutSeconds { get; set; } = 30;

    // False for a detached downloader set by a test; the live one is attached when it wakes.
    private bool _attached;

    private Marvoon.Engine.EngineContext? _engine;

    /// <summary>Time each frame may spend removing a swapped-out install.</summary>
    private const double RemoveBudgetMs = 2;

    // The install swapped out by the last install, removed a few files each frame by Update: a full one
    // holds 1200 maps, and removing them at once would hold the frame for up to a second. Whatever is
    // left at a kill or quit goes at the next start (RecoverInstall) or the next install (its retire step).
    private string? _retiredToRemove;

    protected override void Awake()
    {
        _attached = true;
        _engine = GameServices.Engine;
        _instance = this;
        ZuConst.ServerLevelDataDir = LevelFolder(GameServices.Engine.DataPath);
        targetDirectory = ZuConst.ServerLevelDataDir;
        downloadFileName = "Leveldata.zip";
        Log.Info(Tag, "serverLevelDataDir" + targetDirectory);
        RecoverInstall(targetDirectory);
    }

    protected override void Update()
    {
        if (_retiredToRemove is not { } folder) return;
        if (!Directory.Exists(folder))
        {
            // Removed already: a failed install puts the folder in order at once.
            _retiredToRemove = null;
            return;
        }
        var watch = Stopwatch.StartNew();
        try
        {
            const int batchSize = 64;
            var batch = Directory.EnumerateFiles(folder).Take(batchSize).ToArray();
            foreach (var file in batch)
            {
                File.Delete(file);
                if (watch.Elapsed.TotalMilliseconds >= RemoveBudgetMs) return;
            }
            if (batch.Length == batchSize) return;
            Directory.Delete(folder, true);
            _retiredToRemove = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _retiredToRemove = null;
            Log.Warning(Tag, "previous level data could not be removed now, it goes at the next start: " + e.Message);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>The level folder under a data folder, with its trailing separator.</summary>
    public static string LevelFolder(string dataPath) => Path.Combine(dataPath, FolderName) + Path.DirectorySeparatorChar;

    /// <summary>
    /// Starts the download an announcement ({"version", "url"}) asks for when its version differs from the one
    /// stored under <paramref name="versionType"/> ("LevelDataSn": the level archive; "redbagLevelConfigVersion":
    /// the red-paper table).
    /// </summary>
    public void CheckServerLevelData(JsonNode? data, string versionType)
    {
        try
        {
            var stored = GameServices.Engine.Prefs.GetString(versionType);
            if (JsonEx.Get(data, "version") is null || JsonEx.Get(data, "url") is null) return;
            var version = JsonEx.GetString(data, "version");
            if (version.Length == 0 || version == stored) return;
            url = JsonEx.GetString(data, "url");
            if (url.Length == 0)
            {
                Log.Error(Tag, "server url is null");
                return;
            }
            switch (versionType)
            {
                case LevelDataSnKey:
                    dataServerDownLevelSn = version;
                    DownloadLevelData();
                    break;
                case RedPaperVersionKey:
                    dataServerRedPaperSn = version;
                    DownloadRedPaperTable(url, version);
                    break;
                default:
                    Log.Warning(Tag, "no download is known for the version key " + versionType);
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Error(Tag, "LoadServerLevelDataError: " + e);
            throw;
        }
    }

    /// <summary>
    /// Downloads the level archive from <see cref="url"/> and installs it. Without a response it counts a failure
    /// and tries again while <see cref="tryCount"/> is below <see cref="MaxTryCount"/>; the count lasts for the run.
    /// </summary>
    public void DownloadLevelData()
    {
        if (targetDirectory.Length == 0) targetDirectory = ZuConst.ServerLevelDataDir.Length > 0 ? ZuConst.ServerLevelDataDir : LevelFolder(GameServices.Engine.DataPath);
        Directory.CreateDirectory(targetDirectory);
        Log.Info(Tag, "Download Level Data -----------------> start download url : " + url);
        Attempt(url, dataServerDownLevelSn);
    }

    private void Attempt(string address, string version)
    {
        if (tryCount >= MaxTryCount)
        {
            Fail("tryCount Out of range");
            return;
        }
        webRequest = GameServices.Engine.Net.Http.Get(address, ConfigTimeoutSeconds, result =>
        {
            webRequest = null;
            if (!result.HasResponse)
            {
                tryCount++;
                Attempt(address, version);
                return;
            }
            if (!result.IsSuccess)
            {
                Fail("Util_Zip.ExtractZip error:" + (result.Error ?? "HTTP " + result.Status));
                return;
            }
            InstallInBackground(result.Body, version);
        });
    }

    /// <summary>
    /// Installs a downloaded archive without holding the frame: the steps that touch only the staging folder
    /// run on a worker thread, the rest on the main thread once they are done. A failure in either part puts
    /// the folder back in order and is logged as the synchronous install's would be.
    /// </summary>
    internal void InstallInBackground(byte[] archive, string version)
    {
        if (IsInstalling)
        {
            _queued = (archive, version);
            Log.Info(Tag, "an archive arrived during an install: it is installed next");
            return;
        }
        IsInstalling = true;
        var steps = InstallSteps(archive, version).ToArray();
        var main = GameServices.Engine.MainThread;
        Task.Run(() =>
        {
            Exception? failure = null;
            try
            {
                foreach (var (name, run) in steps)
                {
                    if (RunsOffMainThread(name)) run();
                }
            }
            catch (Exception e)
            {
                failure = e;
            }
            main.Post(() => FinishInstall(steps, failure));
        });
    }

    /// <summary>The install steps that touch nothing but the staging folder, so they may run on a worker thread.</summary>
    internal static bool RunsOffMainThread(string step) => step is "stage" or "unpack";

    private void FinishInstall((string Name, Action Run)[] steps, Exception? failure)
    {
        try
        {
            if (failure is null)
            {
                foreach (var (name, run) in steps)
                {
                    if (!RunsOffMainThread(name)) run();
                }
            }
        }
        catch (Exception e)
        {
            failure = e;
        }
        if (failure is not null)
        {
            RecoverInstall(targetDirectory);
            Fail("Util_Zip.ExtractZip error:" + failure.Message);
        }
        IsInstalling = false;
        if (_queued is { } next)
        {
            _queued = null;
            InstallInBackground(next.Archive, next.Version);
        }
    }

    /// <summary>
    /// Installs a downloaded archive: every step of <see cref="InstallSteps"/>. On a failure the folder is put
    /// back in order at once, as the next wake would: the staging folder goes, and maps moved aside come back.
    /// </summary>
    internal void Install(byte[] archive, string version)
    {
        try
        {
            foreach (var (_, step) in InstallSteps(archive, version)) step();
        }
        catch
        {
            RecoverInstall(targetDirectory);
            throw;
        }
    }

    /// <summary>
    /// The install, step by step, in the order it runs (named, so a test can stop after any step as a kill
    /// would): stage the archive, unpack and check it, swap the folders, store the version.
    /// </summary>
    internal IEnumerable<(string Name, Action Run)> InstallSteps(byte[] archive, string version)
    {
        var target = Trimmed(targetDirectory);
        var staging = StagingFolder(targetDirectory);
        var retired = target + RetiredSuffix;
        yield return ("stage", () =>
        {
            TryDelete(staging);
            Directory.CreateDirectory(staging);
            using var file = new FileStream(Path.Combine(staging, downloadFileName), FileMode.CreateNew, FileAccess.Write);
            file.Write(archive);
            file.Flush(true);
        });
        yield return ("unpack", () =>
        {
            Zip.ExtractZip(Path.Combine(staging, downloadFileName), staging);
            DropUnreadableMaps(staging);
        });
        yield return ("retire", () =>
        {
            _retiredToRemove = null;
            TryDelete(retired);
            if (Directory.Exists(target)) Directory.Move(target, retired);
        });
        yield return ("promote", () => Directory.Move(staging, target));
        yield return ("clean", () =>
        {
            // A downloader without frames (a detached one) removes it at once.
            if (_attached) _retiredToRemove = Directory.Exists(retired) ? retired : null;
            else TryDelete(retired);
        });
        yield return ("version", () =>
        {
            Log.Info(Tag, "Download Level Data -----------------> download success path : " + targetDirectory);
            var prefs = GameServices.Engine.Prefs;
            prefs.SetString(LevelDataSnKey, version);
            prefs.Save();
        });
    }

    /// <summary>
    /// Puts the level folder back in order after a run that ended in the middle of an install: a swap cut
    /// between its two renames gets the old folder back (the stored version is still the old one), and a
    /// leftover staging or retired folder is removed.
    /// </summary>
    public static void RecoverInstall(string levelFolder)
    {
        var target = Trimmed(levelFolder);
        var retired = target + RetiredSuffix;
        try
        {
            if (!Directory.Exists(target) && Directory.Exists(retired))
            {
                Directory.Move(retired, target);
                Log.Warning(Tag, "an install of level data was cut short: the previous maps are back");
            }
            TryDelete(retired);
            TryDelete(StagingFolder(levelFolder));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(Tag, "level data folder could not be put in order: " + e.Message);
        }
    }

    /// <summary>Removes maps whose last line does not decipher into a JSON object; their levels fall back to the packed or shared maps.</summary>
    private static void DropUnreadableMaps(string folder)
    {
        foreach (var path in Directory.EnumerateFiles(folder, "h*.txt"))
        {
            if (ResourceManager.ReadDownloadedMap(path) is not null) continue;
            Log.Warning(Tag, "skipped archive entry \"" + Path.GetFileName(path) + "\": the map does not decipher");
            File.Delete(path);
        }
    }

    private void DownloadRedPaperTable(string address, string version)
    {
        GameServices.Engine.Net.Http.Get(address, ConfigTimeoutSeconds, result =>
        {
            if (!result.IsSuccess)
            {
                Fail("loadADRewardJson error:" + (result.Error ?? "HTTP " + result.Status));
                return;
            }
            try
            {
                if (JsonEx.Parse(result.Text) is not JsonObject table) throw new System.Text.Json.JsonException("the red-paper level table is not a JSON object");
                // The red-paper model takes (and stores) the table and re-evaluates it for the player's level
                // first; only then is its version stored.
                var redPaper = RedPaperConfigModel.Instance;
                redPaper.LevelConfig = table;
                redPaper.SetLevelTimes(UserInfoModel.Instance.data.currentLevel);
                Log.Info(Tag, "nuPackSucc: 下载成功");
                var prefs = GameServices.Engine.Prefs;
                prefs.SetString(RedPaperVersionKey, version);
                prefs.Save();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Fail("loadADRewardJson error:" + e.Message);
            }
        });
    }

    /// <summary>
    /// HTTP GET of <paramref name="url"/>; on success the body, decoded as UTF-8, goes to
    /// <paramref name="completeDel"/> on the main thread when it is not empty. A failure, or an
    /// error inside the callback, is logged and the callback is not called (again).
    /// </summary>
    public IHttpRequest DownConfigData(string url, Action<string> completeDel)
    {
        return GameServices.Engine.Net.Http.Get(url, ConfigTimeoutSeconds, result =>
        {
            if (!result.IsSuccess)
            {
                LogError(url, result.Error ?? "HTTP " + result.Status);
                return;
            }
            try
            {
                var text = result.Text;
                if (!string.IsNullOrEmpty(text)) completeDel(text);
            }
            catch (Exception e)
            {
                LogError(url, e.Message);
            }
        });
    }

    private static void Fail(string error) => Log.Error(Tag, "nuPackFail: " + error);

    private static void LogError(string url, string error) =>
        Log.Error(Tag, "Download config Json error: url = " + url + "," + error);

    private static string Trimmed(string folder) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));

    private static string StagingFolder(string levelFolder) => Trimmed(levelFolder) + StagingSuffix;

    private static void TryDelete(string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }
}
