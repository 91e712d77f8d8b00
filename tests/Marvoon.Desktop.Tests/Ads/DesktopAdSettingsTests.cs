/*
 * Checks how ad settings are read from key and value pairs: the fill share, the load delay and the
 * failure switches. The first test builds settings in memory, while the others load the settings
 * file from the test's output folder, so that file has to be present there.
 */
using Marvoon.Desktop.Ads;
using Marvoon.Engine.Settings;

namespace Marvoon.Desktop.Tests.Ads;

public sealed class DesktopAdSettingsTests
{
    [Theory]
    [InlineData("always", 1.0)]
    [InlineData("Never", 0.0)]
    [InlineData("0.25", 0.25)]
    [InlineData("3", 1.0)]
    [InlineData("-1", 0.0)]
    [InlineData("sometimes", 1.0)]
    [InlineData("NaN", 1.0)]
    public void The_fill_setting_reads_as_a_share_of_loads(string fill, double share)
    {
        var settings = DesktopAdSettings.From(new AppSettings(new Dictionary<string, string> { [DesktopAdSettings.FillKey] = fill }));

        Assert.Equal(share, settings.FillRate);
    }

    [Fact]
    public void The_shipped_settings_fill_every_load_after_a_second_and_fail_nothing()
    {
        var shipped = DesktopAdSettings.From(AppSettings.Load(Path.Combine(AppContext.BaseDirectory, AppSettings.FileName),
            new Dictionary<string, string>(), []));

        Assert.Equal(DesktopAdSettings.Default, shipped);
    }

    [Fact]
    public void Failures_and_the_delay_come_from_their_keys()
    {
        var settings = DesktopAdSettings.From(AppSettings.Load(Path.Combine(AppContext.BaseDirectory, AppSettings.FileName), new Dictionary<string, string>(),
            ["Ads.LoadDelay=2.5", "Ads.InitFail=true", "Ads.LoadFail=1", "Ads.PlaybackError=TRUE"]));

        // The fill share of 1 is not among the overrides; it comes from the loaded file. The
        // switches accept "1" and any casing of "true".
        Assert.Equal(new DesktopAdSettings(1, 2.5f, true, true, true), settings);
    }
}
