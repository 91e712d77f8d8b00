/*
 * Checks the static helpers of GlobalFunc, and one of Util: day counting, shuffling, text
 * filtering and small scene edits. Helpers that need a clock, random numbers or a scene take them
 * from GameServices.Engine, so those tests install their own EngineContext before calling.
 */
using Marvoon.Engine;
using Marvoon.Engine.Rendering;
using Marvoon.Engine.Scene;
using Marvoon.Engine.UI;
using Marvoon.Game.core;

namespace Marvoon.Game.Tests.core;

public sealed class GlobalFuncTests
{
    /// <summary>
    /// Half an hour before midnight UTC: +8 hours gives 07:30 the next day and -8 gives 15:30 the
    /// same day. An offset of 0:30 would just reach midnight, but its minutes are dropped, so the
    /// day stays.
    /// </summary>
    private static readonly DateTimeOffset LateEvening = new(2026, 12, 23, 23, 30, 0, TimeSpan.Zero);

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(8, 0, 1)]
    [InlineData(-8, 0, 0)]
    [InlineData(0, 30, 0)]
    [InlineData(-23, -30, 0)]
    public void Local_day_counts_whole_hours_of_the_offset(int hours, int minutes, int daysAfterUtc)
    {
        var utcDay = GlobalFunc.LocalDays(LateEvening, TimeSpan.Zero);
        Assert.Equal(utcDay + daysAfterUtc, GlobalFunc.LocalDays(LateEvening, new TimeSpan(hours, minutes, 0)));
    }

    [Fact]
    public void Clock_readings_come_from_the_engine_wall_clock()
    {
        GameServices.Engine = new EngineContext { WallClock = new FixedClock(LateEvening, TimeSpan.FromHours(8)) };
        Assert.Equal((LateEvening - DateTimeOffset.UnixEpoch).TotalSeconds, GlobalFunc.CurrentTimeSec());
        // The clock's zone is +8 hours, which puts the local day one ahead of the whole UTC days
        // counted since the epoch.
        Assert.Equal((int)((LateEvening - DateTimeOffset.UnixEpoch).TotalDays) + 1, GlobalFunc.CurrentLocalDays());
    }

    [Fact]
    public void RandomList_makes_a_cyclic_permutation()
    {
        GameServices.Engine = new EngineContext { Random = new Random(3) };
        // Two elements have a single cyclic permutation, the swap, so this result does not depend
        // on the seed.
        Assert.Equal([2, 1], GlobalFunc.RandomList(new List<int> { 1, 2 }));
        Assert.Equal([7], GlobalFunc.RandomList(new List<int> { 7 }));
        for (var round = 0; round < 50; round++)
        {
            var list = GlobalFunc.RandomList(Enumerable.Range(0, 6).ToList());
            Assert.All(Enumerable.Range(0, 6), i => Assert.NotEqual(i, list[i]));
            // One cycle through every element.
            var seen = 0;
            // Follows each value as the next index and sets one bit per index visited. All six
            // bits set means that one cycle covers the list, not several shorter ones.
            for (int at = 0, steps = 0; steps < 6; steps++, at = list[at]) seen |= 1 << at;
            Assert.Equal(0b111111, seen);
            Assert.Equal(0, Enumerable.Range(0, 6).Aggregate(0, (at, _) => list[at]));
        }
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("a-b_c 9!é", "ab_c9")]
    public void GetNumberAlpha_keeps_ascii_letters_digits_and_underscores(string? text, string expected) =>
        Assert.Equal(expected, GlobalFunc.GetNumberAlpha(text));

    [Fact]
    public void Scene_helpers_touch_only_what_they_name()
    {
        GameServices.Engine = new EngineContext();
        var go = GameServices.Engine.Scenes.ActiveScene.CreateGameObject("label");
        var image = go.AddComponent<Image>();
        image.color = new Color(0.2f, 0.4f, 0.6f, 1f);
        GlobalFunc.SetOpacity(go, 0.5f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), image.color);

        go.transform.localPosition = new System.Numerics.Vector3(1, 2, 3);
        GlobalFunc.SetLocalPositionX(go.transform, 9);
        Assert.Equal(new System.Numerics.Vector3(9, 2, 3), go.transform.localPosition);

        GlobalFunc.CheckAndSetActive(go, false);
        Assert.False(go.activeSelf);
        // The object already has an Image, so the existing component is returned and no second one
        // is added.
        Assert.Same(image, Util.AddComponent<Image>(go));
    }

    private sealed class FixedClock(DateTimeOffset now, TimeSpan offset) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;

        /// <summary>
        /// A custom zone without daylight saving rules keeps the offset equal for every date.
        /// </summary>
        public override TimeZoneInfo LocalTimeZone { get; } = TimeZoneInfo.CreateCustomTimeZone("test", offset, "test", "test");
    }
}
