/*
 * Checks the life of the log file: starting moves an oversized log aside to ".1", lines are
 * written until the returned object is disposed, and later ones stay out.
 */
using Marvoon.Engine.Application;
using Marvoon.Engine.Logging;

namespace Marvoon.Engine.Tests.Application;

public class LogSetupTests
{
    [Fact]
    public void Writes_lines_to_the_data_folder_log_until_disposed_and_rotates_a_large_log()
    {
        using var temp = new TempFolder();
        var path = LogSetup.LogPath(temp.Path);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // One byte past the limit makes Start rotate. The folder is created first because this
        // write would fail without it.
        File.WriteAllBytes(path, new byte[LogSetup.RotateBytes + 1]);

        using (LogSetup.Start(temp.Path))
        {
            Log.Warning("Test", "file log line " + temp.Path);
        }
        Log.Warning("Test", "after stop " + temp.Path);

        Assert.Equal(Path.Combine(temp.Path, "logs", "marvoon.log"), path);
        Assert.True(File.Exists(path + ".1"));
        var text = File.ReadAllText(path);
        Assert.Contains("[Test] file log line " + temp.Path, text);
        Assert.DoesNotContain("after stop", text);
    }
}
