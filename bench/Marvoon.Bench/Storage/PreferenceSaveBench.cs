using System.Diagnostics;
using Marvoon.Engine.Raylib;
using Marvoon.Engine.Storage;
using Marvoon.Game.core;
using Marvoon.Game.models;

namespace Marvoon.Bench.Storage;

/// <summary>
/// What one item use costs the preference store: the profile text changes and the store is saved, in a
/// store that holds what a played install holds (the cached chest table, the level catalogue, the layered
/// configuration, the profile). Prints p50/p99/max of the saves, the time of opening the store, and the
/// size of the data folder afterwards.
/// <code>dotnet run -c Release --project bench/Marvoon.Bench -- saves [--saves N] [--dir PATH]</code>
/// </summary>
public static class PreferenceSaveBench
{
    public static int Run(string[] args)
    {
        var saves = FrameReport.Option(args, "--saves", 3000);
        var given = FrameReport.Text(args, "--dir");
        var folder = given ?? Path.Combine(Path.GetTempPath(), "marvoon-saves-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var store = FilePreferenceStore.InFolder(folder);
            var resources = FindResources();
            store.SetString("CHEST_CONFIG", File.ReadAllText(Path.Combine(resources, "Configs", "ChestConfig.json")));
            store.SetString("LEVEL_DATA_KEY", File.ReadAllText(Path.Combine(resources, "Configs", "Level.json")));
            store.SetString("LAYER_CONFIG", "{\"rate\":{\"layer\":1},\"piggy\":{\"layer\":2},\"shop\":{\"layer\":0}}");
            store.SetInt("game_guide_1", 1);
            var profile = new UserInfo { coin = 500, itemBack = 3, itemTip = 3, itemRefresh = 3, currentLevel = 12 };
            store.SetString(ZuConst.KEY_GUEST_INFO, JsonEx.ToJson(profile.ToJson()));
            store.Save();

            var times = new FrameTimeRecorder(saves);
            var watch = new Stopwatch();
            for (var n = 0; n < saves; n++)
            {
                watch.Restart();
                profile.itemTip = n % 7;
                store.SetString(ZuConst.KEY_GUEST_INFO, JsonEx.ToJson(profile.ToJson()));
                store.Save();
                times.Record(watch.Elapsed.TotalMilliseconds);
            }
            // A win with the success window at once: the new level with its coins owed, then the window's grant
            // settling them; two saves of two keys in one save scope.
            var wins = new FrameTimeRecorder(saves);
            for (var n = 0; n < saves; n++)
            {
                watch.Restart();
                using (store.Batch())
                {
                    profile.currentLevel++;
                    store.SetString(ZuConst.KEY_GUEST_INFO, JsonEx.ToJson(profile.ToJson()));
                    store.SetString(UserInfoModel.KEY_OWED_REWARDS, "{\"level " + (profile.currentLevel - 1) + "\":{\"4\":10}}");
                    store.Save();
                    profile.coin += 10;
                    store.SetString(ZuConst.KEY_GUEST_INFO, JsonEx.ToJson(profile.ToJson()));
                    store.DeleteKey(UserInfoModel.KEY_OWED_REWARDS);
                    store.Save();
                }
                wins.Record(watch.Elapsed.TotalMilliseconds);
            }
            watch.Restart();
            var reopened = FilePreferenceStore.InFolder(folder);
            var open = watch.Elapsed.TotalMilliseconds;
            if (reopened.GetString(ZuConst.KEY_GUEST_INFO) != store.GetString(ZuConst.KEY_GUEST_INFO))
                throw new InvalidOperationException("the reopened store lost the last save");
            var bytes = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);

            Console.WriteLine($"{saves} saves of one item use, {saves} wins");
            Console.WriteLine("| what | p50 ms | p99 ms | mean ms | max ms |");
            Console.WriteLine("| --- | ---: | ---: | ---: | ---: |");
            FrameReport.Row("save after one item use", times);
            FrameReport.Row("a win and its coins, one save scope", wins);
            Console.WriteLine(FormattableString.Invariant($"open the store: {open:0.00} ms; data folder {bytes / 1024.0:0} KB"));
            return 0;
        }
        finally
        {
            if (given is null) Directory.Delete(folder, recursive: true);
        }
    }

    private static string FindResources()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "resources", "Configs");
            if (Directory.Exists(candidate)) return Path.Combine(dir.FullName, "resources");
        }
        throw new DirectoryNotFoundException("resources/Configs not found above " + AppContext.BaseDirectory);
    }
}
