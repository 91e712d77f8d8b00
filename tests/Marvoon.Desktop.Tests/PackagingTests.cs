using System.Diagnostics;
using System.Runtime.InteropServices;
using Marvoon.Engine.Raylib;

namespace Marvoon.Desktop.Tests;

/// <summary>
/// Publishes the program for this machine into a temporary folder, as a player gets it, and runs it from
/// another working directory: it must find its resources and settings beside itself and draw the game.
/// </summary>
public sealed class PackagingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("marvoon-publish-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_published_program_runs_from_anywhere_with_its_resources_and_settings()
    {
        var output = Path.Combine(_folder, "marvoon");
        // Ahead-of-time compilation only speeds the start and takes most of a publish's time, so the test leaves it out.
        var publish = Run("dotnet", ["publish", ProjectFolder(), "-c", "Release", "-r", RuntimeInformation.RuntimeIdentifier,
            "-p:PublishReadyToRun=false", "-o", output], _folder, null, 600);
        Assert.True(publish.ExitCode == 0, publish.Output);
        var executable = Path.Combine(output, OperatingSystem.IsWindows() ? "marvoon.exe" : "marvoon");
        Assert.True(File.Exists(executable));
        Assert.True(File.Exists(Path.Combine(output, "settings.json")));
        Assert.True(File.Exists(Path.Combine(output, "resources", "Configs", "Protocols.json")));

        var version = Run(executable, ["--version"], _folder, null, 60);
        Assert.Equal(0, version.ExitCode);
        Assert.Matches(@"^marvoon \d+\.\d+\.\d+", version.Output);

        using var display = VirtualDisplay.EnsureDisplay(inProcess: false);
        var elsewhere = Directory.CreateDirectory(Path.Combine(_folder, "elsewhere")).FullName;
        var shot = Path.Combine(_folder, "shot.png");
        var data = Path.Combine(_folder, "data");
        var run = Run(executable, ["--data-dir", data, "--frames", "30", "--screenshot", shot], elsewhere, display.Display, 120);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Output}");

        // Nothing was missing, and the level was drawn (not the black of an empty window).
        var log = File.ReadAllText(Path.Combine(data, "logs", "marvoon.log"));
        Assert.DoesNotContain("ERROR", log);
        using var png = PngPixels.Load(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        var (r, g, b) = png.Mean(0, 0, png.Width, png.Height);
        Assert.True(r + g + b > 60, $"the picture is nearly black ({r:0}, {g:0}, {b:0})");
    }

    private static string ProjectFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "src", "Marvoon.Desktop");
            if (File.Exists(Path.Combine(path, "Marvoon.Desktop.csproj"))) return path;
        }
        throw new DirectoryNotFoundException("src/Marvoon.Desktop not found above " + AppContext.BaseDirectory);
    }

    private static (int ExitCode, string Output) Run(string file, string[] args, string workingDirectory, string? display, int timeoutSeconds)
    {
        var start = new ProcessStartInfo(file) { WorkingDirectory = workingDirectory };
        foreach (var a in args) start.ArgumentList.Add(a);
        if (display is not null) start.Environment["DISPLAY"] = display;
        var r = ProgramRunner.Run(start, timeoutSeconds);
        return (r.ExitCode, r.Output + r.Error);
    }
}
