/*
 * Runs the built program with various options and checks what its caller sees: the exit code, the
 * console streams and the log file. The runs go through ProgramRunner with a temporary data
 * folder, except for the wrong option, which needs none. Exit code 1 stands for a missing display
 * and 2 for refused input, so the tests tell the two failures apart by number as well as by text.
 * The font check is the exception: it calls Program.CheckFont in this process on a headless
 * engine.
 */
using Marvoon.Engine.Hosting;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Rendering;
using Marvoon.Engine.Resources;

namespace Marvoon.Desktop.Tests;

public sealed class ProgramTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("marvoon-program-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":4321", "cannot connect to the X server at DISPLAY=:4321")] // no server there
    public void WithoutADisplayItSaysSoAndExitsInsteadOfCrashing(string? display, string reason)
    {
        // WAYLAND_DISPLAY is removed as well, so a desktop session on the test machine cannot
        // supply a display. A null display removes DISPLAY, while :4321 keeps it set but leads
        // nowhere, hence the two reasons.
        var r = ProgramRunner.Run(["--data-dir", _data, "--frames", "1"],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("no display", r.Error);
        Assert.Contains(reason, r.Error);
        // The reason is in the run's log too.
        Assert.Contains("no display", File.ReadAllText(Path.Combine(_data, "logs", "marvoon.log")));
    }

    [Theory]
    [InlineData("--set", "NoSuchSetting=1", "unknown setting 'NoSuchSetting'")]
    [InlineData("--server", "ftp://example.com", "--server needs an http:// or https:// address")]
    public void ARefusedSettingIsSaidAndEndsTheRunBeforeAMissingDisplayIs(string option, string value, string reason)
    {
        // The settings are read while the window opens; their refusal still comes first, display or not.
        var r = ProgramRunner.Run(["--data-dir", _data, "--frames", "1", option, value],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        // Both faults are present in this run, a bad setting and no display; code 2 and the absent
        // display message show which one was reported.
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(reason, r.Error);
        Assert.DoesNotContain("no display", r.Error);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheConsoleShowsWarningsAndErrorsUnlessVerboseWhileTheLogFileKeepsEveryLine(bool verbose)
    {
        using var display = Engine.Raylib.VirtualDisplay.EnsureDisplay(inProcess: false);
        string[] args = verbose ? ["--data-dir", _data, "--frames", "2", "--verbose"] : ["--data-dir", _data, "--frames", "2"];
        var r = ProgramRunner.Run(args, new Dictionary<string, string?> { ["DISPLAY"] = display.Display });
        Assert.True(r.ExitCode == 0, r.Error);
        var log = File.ReadAllText(Path.Combine(_data, "logs", "marvoon.log"));
        Assert.Contains(" INFO  [Window] window 540x960", log);
        Assert.Contains(" INFO  [Host] first frame presented", log);
        // The console must hold the line exactly when verbose is true, so one assertion covers
        // both cases; the log file was checked above regardless of the flag.
        Assert.Equal(verbose, r.Output.Contains(" INFO  [Window] window 540x960"));
        Assert.Equal(verbose, r.Output.Contains(" INFO  [Host] first frame presented"));
    }

    [Fact]
    public void AWrongOptionPrintsTheUsage()
    {
        var r = ProgramRunner.Run(["--no-such-thing"]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("unknown option '--no-such-thing'", r.Error);
        Assert.Contains("--data-dir PATH", r.Error);
    }

    [Fact]
    public void AMissingFontIsReportedAndTextsFallBack()
    {
        using var cap = Log.Capture();
        // The temporary folder is empty, so no font can be found in it; the second host keeps its
        // default resources and must pass the same check.
        using var host = new HeadlessHost(resources: new FolderResourceSource(_data));
        Assert.False(Program.CheckFont(host.Engine));
        Assert.True(cap.Contains("the interface font is missing", LogLevel.Error));
        Assert.Same(Font.Fallback, host.Engine.Assets.DefaultFont);

        using var shipped = new HeadlessHost();
        Assert.True(Program.CheckFont(shipped.Engine));
    }
}
