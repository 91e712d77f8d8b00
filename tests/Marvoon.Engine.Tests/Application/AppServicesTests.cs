/*
 * Checks how the application services treat web addresses and run-time settings. An address is
 * first parsed, then either refused with a warning or passed to a launcher; the system launcher
 * turns an accepted address into process start information for the platform. The tests count what
 * a recording launcher was given and inspect the start information without running it, so no
 * browser opens.
 */
using System.Diagnostics;
using Marvoon.Engine.Application;
using Marvoon.Engine.Logging;

namespace Marvoon.Engine.Tests.Application;

public class AppServicesTests
{
    /// <summary>
    /// An address needs an explicit http or https scheme, so "example.com/page" fails. The line
    /// break is refused too, and so is a leading dash, which an opener program could read as an
    /// option.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/terms?lang=en", true)]
    [InlineData("http://example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.com/page", false)]
    [InlineData("https://example.com/a\nb", false)]
    [InlineData("", false)]
    [InlineData("-oProxyCommand=calc", false)]
    public void Opens_only_web_addresses(string url, bool opens)
    {
        var launcher = new RecordingUrlLauncher();
        var app = new AppServices("/data", launcher);
        using var log = Log.Capture();

        Assert.Equal(opens, app.OpenUrl(url));

        // The result, the launcher and the log must agree: a refused address gives false, no
        // launch and a warning.
        Assert.Equal(opens ? 1 : 0, launcher.Opened.Count);
        Assert.Equal(!opens, log.Contains("refused to open", LogLevel.Warning));
    }

    [Theory]
    [InlineData(false, false, "xdg-open")]
    [InlineData(false, true, "open")]
    public void Hands_the_address_to_the_opener_as_one_argument(bool windows, bool macOS, string program)
    {
        // Parsing accepts this text because the URI escapes its spaces; "a b" becomes "a%20b".
        Assert.True(AppServices.TryParseWebAddress("https://example.com/a b;rm -rf ~&x=$(id)", out var address));

        var start = SystemUrlLauncher.CreateStartInfo(address, windows, macOS);

        Assert.Equal(program, start.FileName);
        Assert.False(start.UseShellExecute);
        // One list entry and no shell mean that characters such as ; & and $( reach the opener as
        // plain text.
        Assert.Equal([address.AbsoluteUri], start.ArgumentList);
        Assert.DoesNotContain(' ', address.AbsoluteUri);
    }

    [Fact]
    public void Windows_uses_the_url_association_without_a_command_interpreter()
    {
        Assert.True(AppServices.TryParseWebAddress("https://example.com/x", out var address));

        ProcessStartInfo start = SystemUrlLauncher.CreateStartInfo(address, windows: true, macOS: false);

        // With shell execution the address itself is the file name, so there is no argument to
        // quote.
        Assert.Equal("https://example.com/x", start.FileName);
        Assert.True(start.UseShellExecute);
        Assert.Empty(start.ArgumentList);
    }

    [Fact]
    public void Settings_quit_and_forced_reachability()
    {
        var app = new AppServices("/data", new RecordingUrlLauncher()) { ForcedReachability = NetworkReachability.NotReachable };
        app.TargetFrameRate = 30;
        app.MultiTouchEnabled = false;

        Assert.Equal(NetworkReachability.NotReachable, app.Reachability);
        // A new forced value must show at the next read, not just the one set at construction.
        app.ForcedReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, app.Reachability);
        Assert.False(app.QuitRequested);
        app.Quit();
        Assert.True(app.QuitRequested);
        Assert.Equal(("/data", 30, false), (app.PersistentDataPath, app.TargetFrameRate, app.MultiTouchEnabled));
    }
}
