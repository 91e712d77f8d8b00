using System.Diagnostics;
using System.Globalization;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Storage;
using Marvoon.Game.models;
using Marvoon.Testing.Processes;
using Xunit.Abstractions;

namespace EndToEnd.Tests.Journeys;

/// <summary>
/// The game killed (SIGKILL) in the middle of a save, again and again over an evening, and started again on the
/// same install: nothing a save had flushed is lost, nothing half-saved shows, and the evening goes on.
/// </summary>
public sealed class KilledMidSaveJourneyTests(ITestOutputHelper output) : IDisposable
{
    private const int Kills = 11;

    private readonly string _install = Directory.CreateTempSubdirectory("marvoon-killed-journey-").FullName;

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_install, recursive: true); } catch (IOException) { }
    }

    /// <summary>The saves the kills aim at, in turn: any save, or one that changes the part of the profile named.</summary>
    private static readonly (string What, Func<DurableState, DurableState, bool> Changes)[] Targets =
    [
        ("any save", (_, _) => true),
        ("the red-paper balance", (a, b) => a.RedCents != b.RedCents),
        ("the level", (a, b) => a.Level != b.Level),
        ("the coins", (a, b) => a.Coins != b.Coins),
        ("an item", (a, b) => (a.Back, a.Tip, a.Refresh) != (b.Back, b.Tip, b.Refresh)),
    ];

    /// <summary>
    /// The first kill's aim: the first save after the player asked for the cash-out, which comes after the server
    /// booked it and before the client stored the new balance (the evening's player cashes out once: later requests
    /// repeat the pending one).
    /// </summary>
    private const string CashOut = "the first save after the cash-out";

    private string PrefsFile => Path.Combine(_install, "game", FilePreferenceStore.FileName);

    [Fact]
    public void TheGameKilledInTheMiddleOfSavesAndStartedAgainKeepsEverythingItFlushed()
    {
        var started = Stopwatch.StartNew();
        var random = new Random(20261224);
        var tally = new Dictionary<int, int>();
        var durable = DurableState.Of(new UserInfo());
        var (inside, written, unwritten, late) = (0, 0, 0, 0);

        for (var kill = 0; kill < Kills; kill++)
        {
            // The child is killed the moment it announces a chosen save, and a few microseconds more, so that the
            // kill falls at different points of the save: one at least the target-th after its first hall (start-up's
            // own saves not counted), and that changes the part of the profile this kill is after (the cash-out's: the first).
            var first = kill == 0;
            var (what, changes) = first ? (CashOut, (_, _) => true) : Targets[(kill - 1) % Targets.Length];
            var target = random.Next(1, 60);
            var delayTicks = random.Next(0, 300) * Stopwatch.Frequency / 1_000_000;
            var inHall = false;
            var cashingOut = false;
            var saves = 0;
            DurableState? previous = null;
            var lines = KilledChild.RunUntilKilled("EndToEnd.Tests.dll",
                [JourneyChild.Mode, _install, DurableState.TallyToLine(tally), kill == 0 ? "new" : "again"],
                line =>
                {
                    if (!line.StartsWith(JourneyChild.Prefix, StringComparison.Ordinal)) return false;
                    var words = line[JourneyChild.Prefix.Length..].Split(' ');
                    if (words[0] == JourneyChild.Hall) inHall = true;
                    if (words[0] == JourneyChild.CashOut) cashingOut = true;
                    if (words[0] != JourneyChild.Saving) return false;
                    var state = DurableState.Parse(words[3]);
                    var changed = previous is not null && changes(previous, state);
                    previous = state;
                    if (!inHall) return false;
                    saves++;
                    if (first ? !cashingOut : (!changed || saves < target)) return false;
                    var until = Stopwatch.GetTimestamp() + delayTicks;
                    while (Stopwatch.GetTimestamp() < until) Thread.SpinWait(10);
                    return true;
                },
                TimeSpan.FromSeconds(120));
            var run = Reports.Of(lines);

            // What the next start reads: the store must open without a word about damage.
            DurableState found;
            long journal;
            using (var log = Log.Capture())
            {
                found = DurableState.In(new FilePreferenceStore(PrefsFile));
                journal = File.Exists(PrefsFile + FilePreferenceStore.JournalSuffix) ? new FileInfo(PrefsFile + FilePreferenceStore.JournalSuffix).Length : 0;
                Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning);
            }
            var context = $"kill {kill} (aimed at {what}) at save {run.Fatal.N}, level {run.LastSaved.Level}";
            // No older than the last flush the child reported, and not a mix: either that state or the one in flight.
            Assert.True(found == run.LastSaved || found == run.InFlight?.State,
                $"{context}: the store holds {found}; last flushed {run.LastSaved}, in flight {run.InFlight?.State}");
            Assert.True(found.Level >= durable.Level, $"{context}: the level went back from {durable.Level} to {found.Level}");

            var where = "after a save returned";
            if (run.InFlight is { } flight)
            {
                inside++;
                var reached = journal != flight.JournalBytes;
                if (reached) written++;
                else unwritten++;
                where = $"inside save {flight.N}, the journal {(reached ? "written" : "not yet written")}, the store holding " +
                        (flight.State == run.LastSaved ? "the profile (which the save does not change)" : found == flight.State ? "the new profile" : "the previous profile");
            }
            else late++;
            output.WriteLine($"{context}: {where}");

            // The tally held at every hall (the child checked it); what the killed level changed before the kill is
            // what the store holds beyond its last hall.
            tally = new Dictionary<int, int>(run.LastHall.Tally);
            foreach (var (id, change) in found.Minus(run.LastHall.State)) tally[id] = tally.GetValueOrDefault(id) + change;
            durable = found;
        }
        output.WriteLine($"{Kills} kills: {inside} inside a save ({written} after its write reached the file, {unwritten} before), {late} after it returned; " +
                         $"level {durable.Level} reached; {started.Elapsed.TotalSeconds:0.0} s of kills");
        // The kill comes from another process while the child goes on, so on a loaded machine one may come late;
        // most fall inside (all ten on an idle machine), and a run where few did proves too little.
        Assert.True(inside * 3 >= Kills, $"only {inside} of {Kills} kills fell inside a save");

        // The next start, in this process: the profile as it was flushed, the checks of every journey, two more levels, a normal quit.
        using var j = new Journey(OnlineJourneyTests.RedPapersReachTheTargetAndTheRateWindowFollowsTheFirst, _install);
        foreach (var (id, count) in tally) j.Grant(id, count);
        j.StartServer();
        j.NewRun();
        j.StartToHall();
        // Level, coins and items are the ones flushed; the red-paper figures follow the server's ledger once bound.
        var restarted = DurableState.Of(UserInfoModel.Instance.data);
        Assert.Equal(durable with { RedCents = restarted.RedCents, RedCount = restarted.RedCount }, restarted);
        Checks.ClientShowsTheLedger(j);
        Checks.ProfileMatchesTheTally(j);
        for (var more = 0; more < 2; more++) j.PlayLevelFromHall(OnlineJourneyTests.PlanFor(UserInfoModel.Instance.data.currentLevel));
        Checks.ProfileMatchesTheTally(j);
        Checks.ServerAgrees(j, wonLevel: UserInfoModel.Instance.data.currentLevel - 1);
        Checks.BiOfTheInstall(j, runs: Kills + 1);
        j.Quit();
        var kept = DurableState.Of(UserInfoModel.Instance.data);
        Assert.Equal(kept, DurableState.In(new FilePreferenceStore(PrefsFile)));
        output.WriteLine($"whole journey {started.Elapsed.TotalSeconds:0.0} s, level {kept.Level}");
    }

    /// <summary>What a killed child reported: its saves, its halls, the save it was killed in.</summary>
    private sealed record Reports(DurableState LastSaved, Reports.Saving? InFlight, Reports.Saving Fatal, Reports.Hall LastHall)
    {
        public sealed record Saving(int N, long JournalBytes, DurableState State);

        public sealed record Hall(DurableState State, Dictionary<int, int> Tally);

        /// <summary>The reports of a child's run; the fatal save is the last one announced (the kill came while or after it ran).</summary>
        public static Reports Of(IReadOnlyList<string> lines)
        {
            DurableState? lastSaved = null;
            Saving? announced = null;
            Hall? hall = null;
            var halls = 0;
            var saves = new List<Saving>();
            DurableState? before = null;
            foreach (var line in lines.Where(l => l.StartsWith(JourneyChild.Prefix, StringComparison.Ordinal)))
            {
                var words = line[JourneyChild.Prefix.Length..].Split(' ');
                switch (words[0])
                {
                    case JourneyChild.Saving:
                        announced = new Saving(int.Parse(words[1], CultureInfo.InvariantCulture), long.Parse(words[2], CultureInfo.InvariantCulture), DurableState.Parse(words[3]));
                        if (halls > 0) saves.Add(announced);
                        // A win is flushed with its coins (held, or owed until the success window adds them), never alone.
                        if (halls > 0 && before is not null && announced.State.Level > before.Level)
                            Assert.True(announced.State.Coins > before.Coins, $"save {announced.N} flushes level {announced.State.Level} without the coins of level {before.Level}");
                        before = announced.State;
                        break;
                    case JourneyChild.Saved:
                        Assert.Equal(announced!.N, int.Parse(words[1], CultureInfo.InvariantCulture));
                        lastSaved = DurableState.Parse(words[2]);
                        announced = null;
                        break;
                    case JourneyChild.Hall:
                        halls++;
                        hall = new Hall(DurableState.Parse(words[1]), DurableState.ParseTally(words.Length > 2 ? words[2] : ""));
                        break;
                }
            }
            Assert.True(saves.Count > 0 && lastSaved is not null && hall is not null, $"the child reported {saves.Count} saves after {halls} halls");
            return new Reports(lastSaved!, announced, saves[^1], hall!);
        }
    }
}
