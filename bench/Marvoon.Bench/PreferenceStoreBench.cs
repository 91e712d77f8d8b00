using BenchmarkDotNet.Attributes;
using Marvoon.Engine.Storage;

namespace Marvoon.Bench;

/// <summary>
/// What a model's write-back costs: one changed value, then a flushed, atomically replaced save
/// of a store the size of a full profile with a cached level catalogue (about 150 KB).
/// </summary>
[MemoryDiagnoser]
public class PreferenceStoreBench
{
    private string _folder = "";
    private FilePreferenceStore _store = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "marvoon-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _store = FilePreferenceStore.InFolder(_folder);
        var catalogue = string.Join(",", Enumerable.Range(1, 1200).Select(i => $"{{\"ID\":{i},\"Map\":\"m{i % 40}\",\"Difficulty\":{3 + i % 9},\"Seed\":{i * 7919}}}"));
        _store.SetString("LEVEL_DATA_KEY", "[" + catalogue + "]");
        for (var i = 0; i < 50; i++) _store.SetString("key" + i, new string('v', 200));
        _store.Save();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public void ChangeAndSave()
    {
        _store.SetInt("coins", _n++);
        _store.Save();
    }

    [Benchmark]
    public int Load() => new FilePreferenceStore(_store.FilePath).GetInt("coins");
}
