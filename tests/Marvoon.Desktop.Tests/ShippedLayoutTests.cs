using System.Text.RegularExpressions;
using Marvoon.Desktop.Tests.Sdk;
using Marvoon.Engine.Hosting;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Resources;
using Marvoon.Game.core;
using Marvoon.Game.gameplay;
using Marvoon.Game.ui;
using Marvoon.Testing;

namespace Marvoon.Desktop.Tests;

/// <summary>
/// Every shipped layout and scene file builds without a warning or an error (the loader only logs
/// and skips what it cannot use: a wrong font path, sprite name or setting), and every window the
/// game opens by class name exists.
/// </summary>
[Collection(GameSingletons.Name)]
public sealed partial class ShippedLayoutTests : IDisposable
{
    private static readonly string Root = FolderResourceSource.LocateDefaultRoot();

    private readonly HeadlessHost _host;

    public ShippedLayoutTests()
    {
        GameProcessState.Reset();
        // The gallery's window classes live in the desktop program: load it so the loader sees them.
        GC.KeepAlive(typeof(Marvoon.Desktop.Gallery.GalleryScene).Assembly);
        _host = new HeadlessHost(resources: new FolderResourceSource(Root));
        GameServices.Engine = _host.Engine;
    }

    public void Dispose()
    {
        GameProcessState.Reset();
        _host.Dispose();
    }

    public static TheoryData<string> Layouts => Files("Prefabs");

    public static TheoryData<string> Scenes => Files("Scenes");

    private static TheoryData<string> Files(string folder)
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Root, folder), "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(Root, file).Replace('\\', '/');
            data.Add(relative[..^".json".Length]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_shipped_layout_builds_without_a_warning(string path)
    {
        using var log = Log.Capture();
        var canvas = _host.Scene.CreateGameObject("UICanvas").AddComponent<Marvoon.Engine.UI.Canvas>();

        var built = _host.Engine.Layouts.Instantiate(path, canvas.transform);
        _host.Step();

        Assert.NotNull(built);
        AssertQuiet(log);
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void A_shipped_scene_builds_without_a_warning(string path)
    {
        using var log = Log.Capture();

        _host.Engine.Layouts.BuildScene(path, _host.Scene);

        AssertQuiet(log);
    }

    /// <summary>
    /// Windows the game opens by name that are still being written: opening one fails the way any
    /// window the system cannot create fails (logged, nothing shown). Take a name out once its class
    /// is in; a class that exists is checked for its layout whether it is listed or not.
    /// </summary>
    private static readonly HashSet<string> NotWrittenYet = new(StringComparer.Ordinal);

    [Fact]
    public void Every_window_the_game_opens_by_class_name_exists_and_has_its_layout()
    {
        var source = Path.GetFullPath(Path.Combine(Root, "..", "src", "Marvoon.Game"));
        var names = Directory.EnumerateFiles(source, "*.cs", SearchOption.AllDirectories)
            .SelectMany(f => OpenByName().Matches(File.ReadAllText(f)).Select(m => m.Groups[1].Value))
            .Distinct()
            .Order(StringComparer.Ordinal)
            .ToArray();
        Assert.NotEmpty(names);

        var problems = new List<string>();
        foreach (var name in names)
        {
            var type = GameWindows.Find(name);
            if (type is null)
            {
                if (!NotWrittenYet.Contains(name)) problems.Add(name + ": no window class of that name");
                continue;
            }
            var layout = ViewFactory.ResourceFileOf(type);
            if (layout is null || !_host.Engine.Layouts.Exists(layout)) problems.Add($"{name}: layout \"{layout}\" not found");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static void AssertQuiet(CaptureScope log)
    {
        var loud = log.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => $"{e.Level} [{e.Tag}] {e.Message}").ToArray();
        Assert.True(loud.Length == 0, string.Join("\n", loud));
    }

    [GeneratedRegex("""GameWindows\.Open\(\s*"([^"]+)"\s*[,)]""")]
    private static partial Regex OpenByName();
}
