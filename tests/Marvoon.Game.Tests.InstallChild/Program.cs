using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using Marvoon.Engine;
using Marvoon.Engine.Storage;
using Marvoon.Game.core;
using Marvoon.Game.levels;

namespace Marvoon.Game.Tests.InstallChild;

/// <summary>
/// Installs level archives into the data folder given as the only argument, one after another, and prints
/// "installed N" after each install returned. Install N carries the maps of <see cref="Levels"/>(N), and
/// level 1's map has N tiles, so a folder tells which install it came from. The parent kills it at a random
/// moment and checks that the folder holds one whole install, no older than the stored version.
/// </summary>
public static class Program
{
    public const string PreferenceFile = "preferences.dat";

    public static int Main(string[] args)
    {
        var dataDir = args[0];
        var engine = new EngineContext { DataPath = dataDir, Prefs = new FilePreferenceStore(Path.Combine(dataDir, PreferenceFile)) };
        GameServices.Engine = engine;
        var downloader = DownloadZip.Instance;
        var n = VersionNumber(engine.Prefs.GetString(DownloadZip.LevelDataSnKey));
        while (true)
        {
            n++;
            downloader.Install(Archive(n), "v" + n);
            Console.Out.WriteLine("installed " + n);
            Console.Out.Flush();
        }
    }

    public static int VersionNumber(string version) => version.StartsWith('v') ? int.Parse(version.AsSpan(1)) : 0;

    /// <summary>The level ids of install <paramref name="n"/>: level 1 always, then one set or another.</summary>
    public static int[] Levels(int n) => n % 2 == 0 ? [1, 2, 3] : [1, 4, 5, 6];

    /// <summary>The tiles of a level's map in install <paramref name="n"/>.</summary>
    public static int Tiles(int n, int level) => level == 1 ? n : 3 * level;

    private static byte[] Archive(int n)
    {
        var buffer = new MemoryStream();
        using (var zip = new ZipOutputStream(buffer) { IsStreamOwner = false })
        {
            zip.Password = ZuConst.PackPassword;
            foreach (var level in Levels(n))
            {
                zip.PutNextEntry(new ZipEntry("h" + level + ".txt"));
                zip.Write(Encoding.UTF8.GetBytes(AES.AESEncrypt(Map(Tiles(n, level)))! + "\n"));
                zip.CloseEntry();
            }
        }
        return buffer.ToArray();
    }

    private static string Map(int tiles) =>
        "{\"p\":[0,0,0],\"l\":[{\"p\":[0,0,0],\"t\":[" + string.Join(",", Enumerable.Range(0, tiles).Select(i => $"[{i * 100},0,1]")) + "]}]}";
}
