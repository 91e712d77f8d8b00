/*
 * Pins down the program's command line: which options are read, which defaults follow, and which
 * arguments are refused. Most tests call the parser alone and look at the resulting values or the
 * FormatException; one goes through Program.Main to check the exit code.
 */
namespace Marvoon.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void ReadsEveryOptionInBothSpellings()
    {
        // The setting "B.c=x=y" is kept whole, so an option is split from its value only at the
        // first equals sign, and further ones belong to the value.
        var c = CommandLine.Parse(["--data-dir", "/tmp/d", "--demo", "--set", "A=1", "--set=B.c=x=y", "--screenshot", "s.png",
            "--frames=5", "--width", "600", "--height", "1000", "--level", "12"]);
        Assert.Equal("/tmp/d", c.DataDir);
        Assert.True(c.Demo);
        Assert.Equal(["A=1", "B.c=x=y"], c.Settings);
        Assert.Equal("s.png", c.ScreenshotPath);
        Assert.Equal(5, c.FrameLimit);
        Assert.Equal((600, 1000), (c.Width, c.Height));
        Assert.Equal(12, c.Level);
        Assert.False(c.Help);
    }

    [Fact]
    public void NoOptionsRunsTheWindowUntilItCloses()
    {
        var c = CommandLine.Parse([]);
        Assert.Null(c.FrameLimit);
        Assert.Null(c.DataDir);
        Assert.False(c.Demo);
    }

    [Fact]
    public void AScreenshotAloneIsTakenAfterASecondOfFrames()
    {
        // Without a limit of its own a screenshot run would have no end, so one is filled in; an
        // explicit --frames gives the limit directly.
        Assert.Equal(60, CommandLine.Parse(["--screenshot", "x.png"]).FrameLimit);
    }

    /// <summary>
    /// The cases cover unknown options, missing values, numbers out of range or unreadable, a
    /// setting without a name or value, a value given to a plain switch, and paths that cannot be
    /// written. Height 319 is one below the smallest accepted, 320.
    /// </summary>
    [Theory]
    [InlineData("--nope")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--width", "wide")]
    [InlineData("--set", "novalue")]
    [InlineData("--set", "=x")]
    [InlineData("--demo=yes")]
    [InlineData("level")]
    [InlineData("--level", "0")]
    [InlineData("--level", "two")]
    [InlineData("--width", "100")]
    [InlineData("--height", "319")]
    [InlineData("--screenshot", "/no-such-folder-anywhere/shot.png")]
    [InlineData("--screenshot", "shot\0.png")]
    public void WrongArgumentsAreRefusedWithAMessage(params string[] args)
    {
        var ex = Assert.Throws<FormatException>(() => CommandLine.Parse(args));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message));
    }

    [Theory]
    [InlineData("--width", "100", "--height", "100")]
    [InlineData("--screenshot", "/no-such-folder-anywhere/shot.png")]
    [InlineData("--set", "NoSuchSetting=1")]
    public void Options_the_program_cannot_honour_end_it_with_exit_code_2_before_a_window_opens(params string[] args)
    {
        Assert.Equal(2, Program.Main(args));
    }

    [Fact]
    public void The_smallest_window_is_accepted()
    {
        // These are the lowest values allowed, so together with the refused 319 they fix the
        // height limit as inclusive.
        var c = CommandLine.Parse(["--width", "180", "--height", "320"]);
        Assert.Equal((180, 320), (c.Width, c.Height));
    }

    [Fact]
    public void HelpListsEveryOption()
    {
        Assert.True(CommandLine.Parse(["-h"]).Help);
        var usage = CommandLine.Usage();
        foreach (var name in new[] { "--data-dir", "--demo", "--set", "--screenshot", "--frames", "--width", "--height", "--level", "--help" })
            Assert.Contains(name, usage);
    }
}
