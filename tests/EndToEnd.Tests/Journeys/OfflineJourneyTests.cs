using Marvoon.Game.analytics;
using Marvoon.Game.models;
using Marvoon.Game.net;
using Marvoon.Game.redpaper;

namespace EndToEnd.Tests.Journeys;

/// <summary>A new install that finds no server: levels on local data, then the server appears and the player's progress joins it.</summary>
public sealed class OfflineJourneyTests : IDisposable
{
    private readonly Journey _journey = new();

    public void Dispose() => _journey.Dispose();

    [Fact]
    public void TenLevelsWithoutAServerThenTheServerAppearsTheNextTcpLoadBindsAndTheLocalProgressIsKept()
    {
        var j = _journey;
        j.NewRun();
        j.StartToHall(expectConsent: true);
        for (var level = 1; level <= 10; level++) j.PlayLevelFromHall(OnlineJourneyTests.PlanFor(level));
        Assert.True(j.Done is { DoubleChest: true, LoseAndRevive: true, FreeItemFromShop: true });
        Assert.False(j.Bound());
        Checks.ProfileMatchesTheTally(j);
        var offline = Checks.Snapshot();
        // Without a server a red paper has no one to say its amount: the player closes it and goes on.
        Assert.Equal((0, 0f), (j.RedPapersOpened, RedPaperConfigModel.Instance.AmountTotal));

        // The server comes up where the game looks for it; the player plays on, and the commands that cannot go
        // out log in again (the first re-login finds the offline token refused and drops it, the next one, ten
        // seconds on, logs in as the install's guest and binds).
        j.StartServer();
        var online = 0;
        while (!j.Bound() && online < 3)
        {
            j.PlayLevelFromHall(new Journey.Plan());
            online++;
            j.Within(j.Bound, 20);
        }
        Assert.True(j.Bound(), "no bind within three levels of the server's coming");
        j.Until(() => RedPaperConfigModel.Instance.WithdrawRecordList is not null, "the red-paper data");

        // The server knew nothing of this player: the local record is the one both keep.
        var now = Checks.Snapshot();
        Assert.Equal((offline.Level + online, offline.RedCount), (now.Level, now.RedCount));
        Checks.ProfileMatchesTheTally(j);
        j.PlayLevelFromHall(new Journey.Plan());
        Checks.ServerAgrees(j, wonLevel: 11 + online);

        // The next start binds at once, as the same player, with the same progress.
        var kept = Checks.Snapshot();
        var player = SDKBaseInfo.UserInfo.userId;
        j.NewRun();
        j.StartToHall();
        Assert.Equal(player, SDKBaseInfo.UserInfo.userId);
        Assert.Equal(kept, Checks.Snapshot());
        Checks.ServerAgrees(j, wonLevel: 11 + online);

        var bi = Checks.BiOfTheInstall(j, runs: 2);
        Assert.Equal(11 + online, bi.Count(b => b.Event == Journey.Id(BIEventId.LEVEL_WIN)));
        Assert.Equal(2, bi.Count(b => b.Event == Journey.Id(BIEventId.GAME_BIND_USER)));
    }
}
