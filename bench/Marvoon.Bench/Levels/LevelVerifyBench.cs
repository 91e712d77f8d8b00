using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Marvoon.Content;
using Marvoon.Content.Levels;
using Marvoon.Engine.Logging;
using Marvoon.Game.levels;

namespace Marvoon.Bench.Levels;

/// <summary>
/// Solver throughput: the packed catalogue's 1200 records dealt on the game's level model, solved and
/// replayed on every core, as the levels command verifies them. Levels per second = 1200 / mean.
/// Run: dotnet run --project bench/Marvoon.Bench -c Release -- --filter '*LevelVerify*'
/// </summary>
[SimpleJob(warmupCount: 1, iterationCount: 8)]
public class LevelVerifyBench
{
    private (int Id, int Map, int Difficulty, int Seed)[] _records = [];
    private Dictionary<int, string> _handMade = [];
    private LevelGenerator _generator = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.MinLevel = LogLevel.Warning;
        var root = RepositoryRoot.Locate();
        string Read(string path) => File.ReadAllText(Path.Combine(root, path));
        using var doc = JsonDocument.Parse(Read("resources/Configs/Level.json"));
        _records = doc.RootElement.EnumerateArray()
            .Select(r => (r.GetProperty("ID").GetInt32(), r.GetProperty("Map").GetInt32(), r.GetProperty("Difficulty").GetInt32(), r.GetProperty("Seed")[0].GetInt32()))
            .ToArray();
        var maps = Enumerable.Range(1, _records.Max(r => r.Map)).Select(n => AES.AESDecrypt(Read($"resources/LevelJiaMi/{n}.txt"))!).ToArray();
        _handMade = Enumerable.Range(1, 4).ToDictionary(n => n, n => AES.AESDecrypt(Read($"resources/LevelJiaMi/h{n}.txt"))!);
        _generator = new LevelGenerator(new LevelManagerDealer(), maps);
    }

    [Benchmark(Description = "verify all 1200 levels (deal, solve, replay) on all cores")]
    public int VerifyAll()
    {
        var failures = _generator.Verify(_records, _handMade);
        if (failures.Count > 0) throw new InvalidOperationException("not won: " + string.Join(",", failures));
        return _records.Length;
    }
}
