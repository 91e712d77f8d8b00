/*
 * Checks which attribution events are tracked for a won level, a registration and a login, by
 * reading what the fake native side recorded.
 */
using Marvoon.Game.analytics;

namespace Marvoon.Game.Tests.analytics;

public sealed class AFClientLogTests : AnalyticsTestBase
{
    /// <summary>
    /// The band is the highest of 15, 20, 35, 50, 75 and 100 that the level has reached: level 34
    /// still belongs to 20. Below 15 only af_level is sent, and above 100 the band stays the same.
    /// </summary>
    [Theory]
    [InlineData(1, null)]
    [InlineData(14, null)]
    [InlineData(15, "af_level_15")]
    [InlineData(19, "af_level_15")]
    [InlineData(20, "af_level_20")]
    [InlineData(34, "af_level_20")]
    [InlineData(35, "af_level_35")]
    [InlineData(49, "af_level_35")]
    [InlineData(50, "af_level_50")]
    [InlineData(74, "af_level_50")]
    [InlineData(75, "af_level_75")]
    [InlineData(99, "af_level_75")]
    [InlineData(100, "af_level_100")]
    [InlineData(1200, "af_level_100")]
    public void Each_won_level_tracks_af_level_and_its_band(int level, string? band)
    {
        AFClientLog.AF_LEVEL_ACHIEVED(level);

        var expected = new List<string> { "af_level" };
        if (band is not null) expected.Add(band);
        Assert.Equal(expected, Native.Tracked.Select(t => t.Name));
        Assert.All(Native.Tracked, t => Assert.Equal(new Dictionary<string, string> { ["af_curlevel"] = level.ToString() }, t.Values));
    }

    [Fact]
    public void Registration_also_sets_the_customer_user_id_and_login_does_not()
    {
        AFClientLog.AF_REGISTRATION(81234567);
        AFClientLog.AF_LOGIN(81234567);

        Assert.Equal(["af_registration", "af_login"], Native.Tracked.Select(t => t.Name));
        Assert.All(Native.Tracked, t => Assert.Equal("81234567", t.Values["uid"]));
        // The whole call list is compared, so a second call caused by the login would fail here.
        Assert.Equal(["AF.SetCustomerUserId(81234567)"], Native.Calls);
    }
}
