namespace Marvoon.Desktop.Tests;

public sealed class ProgramTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("marvoon-program-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void WithoutADisplayItSaysSoAndExitsInsteadOfCrashing()
    {
        var r = ProgramRunner.Run(["--data-dir", _data, "--frames", "1"],
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("no display", r.Error);
        // The reason is in the run's log too.
        Assert.Contains("no display", File.ReadAllText(Path.Combine(_data, "logs", "marvoon.log")));
    }

    [Fact]
    public void AWrongOptionPrintsTheUsage()
    {
        var r = ProgramRunner.Run(["--no-such-thing"]);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("unknown option '--no-such-thing'", r.Error);
        Assert.Contains("--data-dir PATH", r.Error);
    }
}
