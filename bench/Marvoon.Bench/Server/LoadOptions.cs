using System.Globalization;

namespace Marvoon.Bench.Server;

/// <summary>The load harness's options (all bounded: players, seconds and workers are required limits).</summary>
public sealed class LoadOptions
{
    public string Server { get; set; } = "http://127.0.0.1:5000";

    public int Players { get; set; } = 1000;

    public int Seconds { get; set; } = 60;

    public double LevelEverySeconds { get; set; } = 5;

    public int Addresses { get; set; } = 16;

    public int ConnectParallel { get; set; } = 200;

    public int Workers { get; set; } = 1;

    /// <summary>The server processes measured (comma-separated on the command line: several nodes on one machine).</summary>
    public int[] ServerPids { get; set; } = [];

    /// <summary>The servers the workers log in at, one per worker in turn (comma-separated on the command line).</summary>
    public string[] Servers => Server.Split(',', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>A second node the players log in at again when their connection is lost.</summary>
    public string? Failover { get; set; }

    /// <summary>A PostgreSQL connection string: at the end, check that every acknowledged win is stored.</summary>
    public string? VerifyDb { get; set; }

    public int Offset { get; set; }

    public string Run { get; set; } = DateTime.UtcNow.ToString("HHmmss", CultureInfo.InvariantCulture);

    public static LoadOptions Parse(string[] args)
    {
        var o = new LoadOptions();
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var v = args[i + 1];
            switch (args[i])
            {
                case "--server": o.Server = v; break;
                case "--players": o.Players = Int(v); break;
                case "--seconds": o.Seconds = Int(v); break;
                case "--level-every": o.LevelEverySeconds = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--addresses": o.Addresses = Int(v); break;
                case "--connect-parallel": o.ConnectParallel = Int(v); break;
                case "--workers": o.Workers = Int(v); break;
                case "--server-pid": o.ServerPids = v.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(Int).ToArray(); break;
                case "--offset": o.Offset = Int(v); break;
                case "--run": o.Run = v; break;
                case "--failover": o.Failover = v; break;
                case "--verify-db": o.VerifyDb = v; break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
        }
        if (o.Players is < 1 or > 200_000 || o.Seconds is < 1 or > 3600 || o.Workers is < 1 or > 64) throw new ArgumentException("players 1..200000, seconds 1..3600, workers 1..64");
        return o;
    }

    public string[] WorkerArgs(int worker, int offset, int players) =>
    [
        "load-worker", "--server", Servers[worker % Servers.Length], "--players", players.ToString(CultureInfo.InvariantCulture),
        "--seconds", Seconds.ToString(CultureInfo.InvariantCulture), "--level-every", LevelEverySeconds.ToString(CultureInfo.InvariantCulture),
        "--addresses", Addresses.ToString(CultureInfo.InvariantCulture), "--connect-parallel", ConnectParallel.ToString(CultureInfo.InvariantCulture),
        "--offset", offset.ToString(CultureInfo.InvariantCulture), "--run", Run,
        .. (Failover is null ? Array.Empty<string>() : ["--failover", Failover]),
        .. (VerifyDb is null ? Array.Empty<string>() : ["--verify-db", VerifyDb]),
    ];

    private static int Int(string v) => int.Parse(v, NumberStyles.Integer, CultureInfo.InvariantCulture);
}
