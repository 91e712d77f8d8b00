using Marvoon.Engine;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Resources;
using Marvoon.Engine.Storage;
using Marvoon.Game.ads;
using Marvoon.Game.core;
using Marvoon.Game.models;

namespace Marvoon.Content.Ads;

/// <summary>
/// Plays a made-up but typical player through the first levels against the game's real ad gates and
/// the shipped ad configuration: each level exit asks the interstitial gate of its button and records
/// the play as the window would, each revive and chest offer asks the rewarded gate and watches
/// a share of the offers. Days pass with the daily reset. Seeded, so every run gives the same table.
/// </summary>
public sealed class AdPacingSimulation
{
    /// <summary>Level attempts a day: a short evening session.</summary>
    public const int AttemptsPerDay = 16;

    /// <summary>Share of revive offers and of double-reward offers the player takes.</summary>
    public const double ReviveWatchShare = 0.5;
    public const double DoubleWatchShare = 0.4;

    /// <summary>Share of revived levels then won.</summary>
    public const double ReviveWinShare = 0.7;

    private readonly Random _random = new(14);
    private readonly ManualClock _clock = new(new DateTimeOffset(2027, 1, 4, 19, 0, 0, TimeSpan.Zero));

    /// <param name="Interstitials">The buttons that showed one, in order.</param>
    /// <param name="GateLevels">The player's current level when each showed (a won level is already passed).</param>
    public sealed record LevelRow(int Level, int Day, int Attempts, List<string> Interstitials, List<int> GateLevels, int Rewarded);

    /// <summary>Share of attempts of a level the player loses: none among the first, rising to about four in ten.</summary>
    public static double FailShare(int level) => level <= 4 ? 0 : Math.Min(0.42, 0.12 + level / 500.0);

    /// <summary>Seconds one attempt of a level takes.</summary>
    public static double AttemptSeconds(int level) => Math.Min(180, 50 + level * 0.6);

    public IReadOnlyList<LevelRow> Run(string root, int levels)
    {
        var previous = GameServices.HasEngine ? GameServices.Engine : null;
        var minLevel = Log.MinLevel;
        Log.MinLevel = LogLevel.Error;
        try
        {
            var engine = new EngineContext
            {
                Resources = new FolderResourceSource(Path.Combine(root, "resources")),
                Prefs = new MemoryPreferenceStore(),
                WallClock = _clock,
                Random = new Random(15),
            };
            GameServices.Engine = engine;
            return Play(levels);
        }
        finally
        {
            Log.MinLevel = minLevel;
            if (previous is not null) GameServices.Engine = previous;
        }
    }

    private List<LevelRow> Play(int levels)
    {
        // The models are process-wide: each run starts them again from this run's empty store.
        var profile = UserInfoModel.Instance;
        profile.Init();
        var ads = AdsConfigModel.Instance;
        ads.Init();
        var pacing = InsertAdConfigModel.Instance;
        pacing.Init();
        var controller = VendraController.Instance;
        controller.lastRewardPlayTime = 0;
        var chests = ChestConfigModel.Instance;
        chests.InitConfig();
        var rows = new List<LevelRow>();
        var day = 1;
        var attemptsToday = 0;

        for (var level = 1; level <= levels; level++)
        {
            var row = new LevelRow(level, day, 0, [], [], 0);
            profile.data.currentLevel = level;
            var won = false;
            while (!won)
            {
                if (attemptsToday == AttemptsPerDay)
                {
                    // The next evening: the hall announces the new day and the counters start again.
                    day++;
                    attemptsToday = 0;
                    _clock.Now = new DateTimeOffset(_clock.Now.UtcDateTime.Date, TimeSpan.Zero).AddDays(1).AddHours(19);
                    ads.ResetHasPlayAdsTimes(null);
                    pacing.OnTodayTimeChange(null);
                }
                attemptsToday++;
                row = row with { Attempts = row.Attempts + 1, Day = day };
                Pass(AttemptSeconds(level));
                if (_random.NextDouble() >= FailShare(level))
                {
                    won = true;
                    break;
                }
                // Lost: the revive window offers a video.
                if (controller.CheckCanShowAD(ZuConst.ADPos.GameReviveReward, AdType.Incentive) && _random.NextDouble() < ReviveWatchShare)
                {
                    row = row with { Rewarded = row.Rewarded + 1 };
                    WatchReward(ads, controller);
                    if (_random.NextDouble() < ReviveWinShare)
                    {
                        Pass(AttemptSeconds(level) / 3);
                        won = true;
                        break;
                    }
                }
                else
                {
                    Exit(controller, pacing, ZuConst.ADPos.NoThanksInsert, row);
                }
                // The fail window's retry button.
                Exit(controller, pacing, ZuConst.ADPos.FailedRetryInsert, row);
            }

            if (chests.GetChestCount(level) > 0 && controller.CheckCanShowAD(ZuConst.ADPos.RewardDoubleReward, AdType.Incentive)
                && _random.NextDouble() < DoubleWatchShare)
            {
                row = row with { Rewarded = row.Rewarded + 1 };
                WatchReward(ads, controller);
            }
            // The level advances before the success window's buttons are pressed.
            profile.data.currentLevel = level + 1;
            var lastOfSession = attemptsToday == AttemptsPerDay;
            Exit(controller, pacing, lastOfSession ? ZuConst.ADPos.VictoryBackHomeInsert : ZuConst.ADPos.VictoryPlayInsert, row);
            rows.Add(row);
        }
        return rows;
    }

    private void Exit(VendraController controller, InsertAdConfigModel pacing, string position, LevelRow row)
    {
        Pass(4);
        if (!controller.CheckCanShowADForInsert(position)) return;
        pacing.AfterPlayProcessData(position);
        row.Interstitials.Add(position);
        row.GateLevels.Add(UserInfoModel.Instance.data.currentLevel);
        Pass(15);
    }

    private void WatchReward(AdsConfigModel ads, VendraController controller)
    {
        Pass(35);
        // Every completed video counts under the revive position, as the reward windows count it.
        ads.AddIncentiveUseTime(ZuConst.ADPos.GameReviveReward);
        controller.lastRewardPlayTime = GlobalFunc.CurrentTimeSec();
    }

    private void Pass(double seconds) => _clock.Now = _clock.Now.AddSeconds(seconds);

    private sealed class ManualClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }
}
