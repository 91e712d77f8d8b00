using System.Diagnostics;
using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using Marvoon.Engine;
using Marvoon.Engine.Storage;
using Marvoon.Game.core;
using Marvoon.Game.levels;

namespace Marvoon.Bench.Levels;

/// <summary>
/// What installing a large level-data archive holds the main thread for: 1200 enciphered maps of 150 tiles
/// (about 2.4 MB zipped, a full replacement of every hand-made map) staged, unpacked, checked, swapped in
/// over the previous install and its version stored, as the downloader does once the archive has arrived.
/// Prints the time of each round (and of each install step), the frames after it that remove the
/// swapped-out install, and the mean.
/// <para>
/// With <c>--background</c> the archive is installed as a download is: staged and unpacked on a worker while
/// 60-fps frames run, swapped in by a later frame. It then prints the longest main-thread frame from the
/// archive's arrival until the swapped-out install is removed, and the frame count and time that took.
/// </para>
/// <code>dotnet run -c Release --project bench/Marvoon.Bench -- install [--rounds N] [--maps N] [--dir PATH] [--background]</code>
/// <c>--dir</c> puts the folders on the disk that matters (the default is the temporary folder).
/// </summary>
public static class LevelInstallBench
{
    public static int Run(string[] args)
    {
        var rounds = FrameReport.Option(args, "--rounds", 5);
        var maps = FrameReport.Option(args, "--maps", 1200);
        var root = Path.Combine(FrameReport.Text(args, "--dir") ?? Path.GetTempPath(), "marvoon-install-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            var archive = Build(ZuConst.PackPassword, maps, tiles: 150);
            Console.WriteLine(FormattableString.Invariant($"{maps} maps of 150 tiles, archive {archive.Length / 1024.0 / 1024.0:0.00} MB"));
            GameServices.Engine = new EngineContext { DataPath = root, Prefs = new FilePreferenceStore(Path.Combine(root, "preferences.dat")) };
            var downloader = DownloadZip.Instance;
            if (args.Contains("--background")) return RunInBackground(downloader, archive, rounds, maps);
            var times = new List<double>();
            for (var round = 1; round <= rounds; round++)
            {
                var watch = Stopwatch.StartNew();
                var steps = new List<string>();
                foreach (var (name, step) in downloader.InstallSteps(archive, "v" + round))
                {
                    var start = watch.Elapsed.TotalMilliseconds;
                    step();
                    steps.Add(FormattableString.Invariant($"{name} {watch.Elapsed.TotalMilliseconds - start:0}"));
                }
                times.Add(watch.Elapsed.TotalMilliseconds);
                // The folder holds the maps and the archive itself.
                if (Directory.GetFiles(downloader.targetDirectory).Length != maps + 1) throw new InvalidOperationException("the archive did not install whole");
                // The frames after it, in which the downloader removes the install it swapped out.
                var retired = Path.TrimEndingDirectorySeparator(downloader.targetDirectory) + DownloadZip.RetiredSuffix;
                var frames = 0;
                var longest = 0.0;
                while (Directory.Exists(retired) && frames < 100_000)
                {
                    var start = watch.Elapsed.TotalMilliseconds;
                    GameServices.Engine.Loop.Frame(1f / 60);
                    longest = Math.Max(longest, watch.Elapsed.TotalMilliseconds - start);
                    frames++;
                }
                Console.WriteLine(FormattableString.Invariant($"round {round}: {times[^1]:0} ms ({string.Join(", ", steps)}); then {frames} frames of at most {longest:0.0} ms remove the previous maps"));
            }
            Console.WriteLine(FormattableString.Invariant($"install: mean {times.Average():0} ms, min {times.Min():0} ms, max {times.Max():0} ms"));
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static int RunInBackground(DownloadZip downloader, byte[] archive, int rounds, int maps)
    {
        var longest = new List<double>();
        for (var round = 1; round <= rounds; round++)
        {
            var retired = Path.TrimEndingDirectorySeparator(downloader.targetDirectory) + DownloadZip.RetiredSuffix;
            var total = Stopwatch.StartNew();
            var frame = Stopwatch.StartNew();
            // The frame in which the download's answer arrives hands the archive to the worker.
            downloader.InstallInBackground(archive, "v" + round);
            var worst = frame.Elapsed.TotalMilliseconds;
            var frames = 1;
            while ((downloader.IsInstalling || Directory.Exists(retired)) && frames < 1_000_000)
            {
                // Frames come at 60 per second, as the game's do; the worker gets the time between them.
                var wait = 1000.0 / 60 - frame.Elapsed.TotalMilliseconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
                frame.Restart();
                GameServices.Engine.Loop.Frame(1f / 60);
                worst = Math.Max(worst, frame.Elapsed.TotalMilliseconds);
                frames++;
            }
            if (Directory.GetFiles(downloader.targetDirectory).Length != maps + 1) throw new InvalidOperationException("the archive did not install whole");
            longest.Add(worst);
            Console.WriteLine(FormattableString.Invariant($"round {round}: longest main-thread frame {worst:0.0} ms; installed and cleaned up in {frames} frames, {total.Elapsed.TotalMilliseconds:0} ms"));
        }
        Console.WriteLine(FormattableString.Invariant($"background install: longest frame mean {longest.Average():0.0} ms, min {longest.Min():0.0} ms, max {longest.Max():0.0} ms"));
        return 0;
    }

    private static byte[] Build(string password, int maps, int tiles)
    {
        var buffer = new MemoryStream();
        using (var zip = new ZipOutputStream(buffer) { IsStreamOwner = false, Password = password })
        {
            for (var n = 1; n <= maps; n++)
            {
                var map = "{\"p\":[0,0,0],\"l\":[{\"p\":[0,0,0],\"t\":[" + string.Join(",", Enumerable.Range(0, tiles).Select(t => $"[{t * 100 + n},0,{1 + (t / 3 + n) % 20}]")) + "]}]}";
                var line = Encoding.UTF8.GetBytes(AES.AESEncrypt(map)! + "\n");
                zip.PutNextEntry(new ZipEntry("h" + n + ".txt") { DateTime = new DateTime(2026, 12, 24) });
                zip.Write(line);
                zip.CloseEntry();
            }
        }
        return buffer.ToArray();
    }
}
