/*
 * Entry point that either runs one named harness and returns its exit status, or hands the command
 * line to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

namespace Marvoon.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // The named harnesses run on their own; everything else is BenchmarkDotNet.
        var rest = args.Length > 0 ? args[1..] : args;
        // Null means no harness matched. "load --players 100" runs LoadHarness with the two
        // arguments after the name, while an unknown first word falls through to the default arm.
        int? harness = args.Length == 0 ? null : args[0] switch
        {
            "window" => Engine.WindowFrameBench.Run(rest),
            "game" => Game.GameFrameBench.Run(rest),
            "startup" => Startup.StartupBench.Run(rest),
            "hall" => Startup.HallStartBench.Run(rest),
            "install" => Levels.LevelInstallBench.Run(rest),
            "saves" => Storage.PreferenceSaveBench.Run(rest),
            "server" => Server.ServerRoundTripBench.RunAsync(rest).GetAwaiter().GetResult(),
            "sqlite-kill" => Server.SqliteKillRun.RunAsync(rest).GetAwaiter().GetResult(),
            "load" => Server.LoadHarness.RunAsync(rest).GetAwaiter().GetResult(),
            "load-worker" => Server.LoadWorker.RunAsync(Server.LoadOptions.Parse(rest)).GetAwaiter().GetResult(),
            _ => null,
        };
        if (harness is { } status) return status;
        // Gets the full args rather than rest, because here the first word is BenchmarkDotNet's
        // own option, such as --filter.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
