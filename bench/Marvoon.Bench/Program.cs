using BenchmarkDotNet.Running;

namespace Marvoon.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // The window benchmark runs its own harness; everything else is BenchmarkDotNet.
        if (args.Length > 0 && args[0] == "window") return Engine.WindowFrameBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "game") return Game.GameFrameBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "startup") return Startup.StartupBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "hall") return Startup.HallStartBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "install") return Levels.LevelInstallBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "saves") return Storage.PreferenceSaveBench.Run(args[1..]);
        if (args.Length > 0 && args[0] == "server") return Server.ServerRoundTripBench.RunAsync(args[1..]).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == "sqlite-kill") return Server.SqliteKillRun.RunAsync(args[1..]).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == "load") return Server.LoadHarness.RunAsync(args[1..]).GetAwaiter().GetResult();
        if (args.Length > 0 && args[0] == "load-worker") return Server.LoadWorker.RunAsync(Server.LoadOptions.Parse(args[1..])).GetAwaiter().GetResult();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
