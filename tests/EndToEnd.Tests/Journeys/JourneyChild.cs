using System.Globalization;
using System.Text.Json.Nodes;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Storage;
using Marvoon.Game.models;
using Marvoon.Game.redpaper;
using Marvoon.Testing.Storage;

namespace EndToEnd.Tests.Journeys;

/// <summary>
/// The test assembly run as a program ("dotnet EndToEnd.Tests.dll play-until-killed INSTALL TALLY new|again"): the
/// game on an install folder, as the desktop program runs it — its preferences and credentials in the folder, the
/// game server embedded in the same process with its database there — playing level after level from the hall
/// until it is killed. On standard output it tells what is durable:
/// <list type="bullet">
/// <item>"journey saving N JOURNAL STATE" just before the store's N-th flush (JOURNAL: the journal's length then),</item>
/// <item>"journey saved N STATE" once that flush returned,</item>
/// <item>"journey hall STATE TALLY" in the hall before each level (the first once the server's record is the client's): the saved profile and the journey's tally of
/// grants and spends so far (which then match, and the client shows the server's red-paper balance and count: the child checks both),</item>
/// <item>"journey cashout" when the player is about to ask for a cash-out.</item>
/// </list>
/// STATE is the saved profile (<see cref="DurableState"/>) as JSON; TALLY and the argument are "id:count,…".
/// </summary>
public static class JourneyChild
{
    public const string Mode = "play-until-killed";
    public const string Prefix = "journey ";

    /// <summary>The first words of the reports: before a flush, once it returned, in the hall, before the cash-out.</summary>
    public const string Saving = "saving", Saved = "saved", Hall = "hall", CashOut = "cashout";

    /// <summary>Levels a child plays at most; a child still alive then was never killed.</summary>
    public const int LastLevel = 200;

    public static int Main(string[] args)
    {
        if (args is not [Mode, var install, var tally, var run and ("new" or "again")])
        {
            Console.Error.WriteLine($"usage: dotnet EndToEnd.Tests.dll {Mode} INSTALL TALLY new|again");
            return 2;
        }
        // Standard output carries the reports; the game's warnings and errors go to standard error.
        Log.SetSinks(new ConsoleLogSink { MinLevel = LogLevel.Warning });
        var journey = new Journey(OnlineJourneyTests.RedPapersReachTheTargetAndTheRateWindowFollowsTheFirst, install)
        {
            OpenedPrefs = opened => new ReportingStore((FilePreferenceStore)opened),
            // Told before the player asks for the cash-out, so a kill can be aimed after it.
            Seen = what => { if (what == nameof(RedPaperHwWithdrawWindow)) Say(CashOut); },
        };
        foreach (var (id, count) in DurableState.ParseTally(tally)) journey.Grant(id, count);
        journey.StartServer();
        journey.NewRun();
        journey.StartToHall(expectConsent: run == "new");
        // The client keeps level, coins and items: after the bind the server's record is the client's, not one the
        // killed run sent ahead of what it had saved.
        (int, int, int, int, int) Play(DurableState s) => (s.Level, s.Coins, s.Back, s.Tip, s.Refresh);
        DurableState? ServerRecord() => journey.ServerProfile().Record is { } text ? DurableState.Of(UserInfo.FromJson(JsonNode.Parse(text)!.AsObject())) : null;
        var client = DurableState.Of(UserInfoModel.Instance.data);
        if (!journey.Within(() => ServerRecord() is { } record && Play(record) == Play(client), 20))
            throw new InvalidOperationException($"after the bind the server keeps {ServerRecord()}, the client has {client}");
        while (UserInfoModel.Instance.data.currentLevel <= LastLevel)
        {
            Checks.ProfileMatchesTheTally(journey);
            // The server keeps the money: once bound, the client comes to show the balance and count of its ledger.
            if (!journey.Within(() => Checks.LedgerMismatch(journey) is null, 20))
                throw new InvalidOperationException($"level {UserInfoModel.Instance.data.currentLevel}: {Checks.LedgerMismatch(journey)}");
            Say(Hall + " " + DurableState.In(journey.Host.Engine.Prefs).ToLine() + " " + DurableState.TallyToLine(journey.Tally));
            journey.PlayLevelFromHall(OnlineJourneyTests.PlanFor(UserInfoModel.Instance.data.currentLevel));
        }
        return 0;
    }

    private static void Say(string line)
    {
        Console.Out.WriteLine(Prefix + line);
        Console.Out.Flush();
    }

    /// <summary>The install's store, announcing each flush (a whole save scope is one) before it starts and again once it returned.</summary>
    private sealed class ReportingStore(FilePreferenceStore file) : FlushWatchingStore(file)
    {
        private int _saves;

        protected override void Flush()
        {
            var n = ++_saves;
            var state = DurableState.In(file).ToLine();
            var journal = File.Exists(file.JournalPath) ? new FileInfo(file.JournalPath).Length : 0;
            Say(Saving + " " + n.ToString(CultureInfo.InvariantCulture) + " " + journal.ToString(CultureInfo.InvariantCulture) + " " + state);
            file.Save();
            Say(Saved + " " + n.ToString(CultureInfo.InvariantCulture) + " " + state);
        }
    }
}
