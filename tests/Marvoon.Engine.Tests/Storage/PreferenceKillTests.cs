using System.Diagnostics;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Storage;
using Child = Marvoon.Engine.Tests.PrefsChild.Program;

namespace Marvoon.Engine.Tests.Storage;

public class PreferenceKillTests
{
    private const int Rounds = 24;

    [Fact]
    public void A_process_killed_while_saving_leaves_a_whole_state_no_older_than_its_last_save()
    {
        using var temp = new TempFolder();
        var path = temp.File(FilePreferenceStore.FileName);
        var random = new Random(20261223);
        var lastReported = 0;

        for (var round = 0; round < Rounds; round++)
        {
            var reported = RunAndKill(path, TimeSpan.FromMilliseconds(random.Next(1, 60)));
            using var log = Log.Capture();

            var store = new FilePreferenceStore(path);

            var counter = store.GetInt("counter");
            Assert.Empty(log.Entries); // the main file itself was whole: no fall-back to the backup
            Assert.True(counter >= reported, $"round {round}: file holds {counter}, child had reported {reported}");
            Assert.True(counter >= lastReported, $"round {round}: went back from {lastReported} to {counter}");
            for (var i = 0; i < Child.Keys; i++) Assert.Equal(counter, store.GetInt("k" + i));
            Assert.Equal(Child.Blob(counter), store.GetString("blob"));
            lastReported = counter;
        }
        Assert.True(lastReported > Rounds, "the child saved too rarely to prove anything");
    }

    /// <summary>Starts the child, lets it save for a while after its first report, kills it (SIGKILL on Unix) and returns the last save it reported.</summary>
    private static int RunAndKill(string path, TimeSpan after)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Marvoon.Engine.Tests.PrefsChild.dll"));
        start.ArgumentList.Add(path);
        using var child = Process.Start(start)!;
        var last = 0;
        var first = new ManualResetEventSlim();
        var reader = Task.Run(() =>
        {
            while (child.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith("saved ")) Volatile.Write(ref last, int.Parse(line.AsSpan(6)));
                first.Set();
            }
            first.Set();
        });
        Assert.True(first.Wait(TimeSpan.FromSeconds(30)), "the child never saved");
        Thread.Sleep(after);
        child.Kill();
        child.WaitForExit();
        reader.Wait();
        Assert.NotEqual(0, child.ExitCode);
        return Volatile.Read(ref last);
    }

    private static string DotnetHost()
    {
        var current = Environment.ProcessPath;
        if (current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet") return current;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }
}
