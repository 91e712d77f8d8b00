/*
 * Runs the content commands named on the command line, in the order given, against one repository
 * root. Names are looked up in a table of functions; a nonzero result stops the run and becomes
 * the exit code.
 */
using Marvoon.Content.Ads;
using Marvoon.Content.Art;
using Marvoon.Content.Font;
using Marvoon.Content.Levels;
using Marvoon.Content.RedPaper;
using Marvoon.Content.Sound;

namespace Marvoon.Content;

public static class Program
{
    // One line per command; each gets the repository root and returns an exit code.
    private static readonly Dictionary<string, Func<string, int>> Commands = new()
    {
        ["art"] = ArtCommand.Run,
        ["board-shot"] = BoardShot.Run,
        ["font"] = FontCommand.Run,
        ["sound"] = SoundCommand.Run,
        ["levels"] = LevelsCommand.Run,
        ["redpaper"] = RedPaperTable.Run,
        ["ads"] = AdsCommand.Run,
    };

    public static int Main(string[] args)
    {
        // Checks all names before running any, so "sound foo" prints the usage and returns 2
        // without writing a sound.
        if (args.Length == 0 || args.Any(a => !Commands.ContainsKey(a)))
        {
            Console.Error.WriteLine($"usage: Marvoon.Content <{string.Join('|', Commands.Keys)}>...");
            return 2;
        }
        var root = RepositoryRoot.Locate();
        foreach (var command in args)
        {
            var code = Commands[command](root);
            if (code != 0) return code;
        }
        return 0;
    }
}
