using System.Text;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Storage;

namespace Marvoon.Engine.Tests.Storage;

public class FilePreferenceStoreTests
{
    [Fact]
    public void Keeps_changes_in_memory_until_save_then_reads_them_back()
    {
        using var temp = new TempFolder();
        var store = FilePreferenceStore.InFolder(temp.Path);
        store.SetString("KEY_USER_INFO", "{\"level\":7,\"name\":\"Zoë \\\"Z\\\"\"}");
        store.SetInt("Privacy_Key", 1);
        store.SetInt("YesterDay", -1);
        store.SetString("switch", "text");
        store.SetInt("switch", 5);

        Assert.False(new FilePreferenceStore(store.FilePath).HasKey("Privacy_Key"));
        store.Save();

        var reopened = new FilePreferenceStore(store.FilePath);
        Assert.Equal("{\"level\":7,\"name\":\"Zoë \\\"Z\\\"\"}", reopened.GetString("KEY_USER_INFO"));
        Assert.Equal(1, reopened.GetInt("Privacy_Key"));
        Assert.Equal(-1, reopened.GetInt("YesterDay"));
        Assert.Equal(5, reopened.GetInt("switch"));
        Assert.Equal("", reopened.GetString("switch"));
        Assert.Equal(3, reopened.GetInt("absent", 3));

        reopened.DeleteKey("Privacy_Key");
        reopened.Save();
        Assert.False(new FilePreferenceStore(store.FilePath).HasKey("Privacy_Key"));
        reopened.DeleteAll();
        reopened.Save();
        Assert.False(new FilePreferenceStore(store.FilePath).HasKey("KEY_USER_INFO"));
    }

    // A null result stands for a file that is gone.
    public static TheoryData<string, Func<byte[], byte[]?>> Damages => new()
    {
        { "deleted", _ => null },
        { "truncated", b => b[..(b.Length / 2)] },
        { "empty", _ => [] },
        { "bit flipped", b => { var c = (byte[])b.Clone(); c[^3] ^= 0x20; return c; } },
        { "not ours", _ => Encoding.UTF8.GetBytes("{\"texts\":{}}") },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_falls_back_to_the_previous_good_copy(string name, Func<byte[], byte[]?> damage)
    {
        using var temp = new TempFolder();
        var store = FilePreferenceStore.InFolder(temp.Path);
        store.SetInt("level", 1);
        store.Save();
        store.SetInt("level", 2);
        store.Save();
        var damaged = damage(File.ReadAllBytes(store.FilePath));
        if (damaged is null) File.Delete(store.FilePath);
        else File.WriteAllBytes(store.FilePath, damaged);
        using var log = Log.Capture();

        var reopened = new FilePreferenceStore(store.FilePath);

        Assert.Equal(1, reopened.GetInt("level"));
        Assert.True(log.Contains("using the backup copy", LogLevel.Warning), name);

        // The next save repairs the file and leaves the good backup in place.
        reopened.Save();
        Assert.Equal(1, new FilePreferenceStore(store.FilePath).GetInt("level"));
        Assert.Equal(1, new FilePreferenceStore(store.BackupPath).GetInt("level"));
    }

    [Fact]
    public void Both_copies_damaged_gives_an_empty_store_and_a_warning()
    {
        using var temp = new TempFolder();
        var store = FilePreferenceStore.InFolder(temp.Path);
        File.WriteAllText(store.FilePath, "garbage");
        File.WriteAllText(store.BackupPath, "marvoon-preferences 1 5 00\n{}");
        using var log = Log.Capture();

        var reopened = new FilePreferenceStore(store.FilePath);

        Assert.False(reopened.HasKey("level"));
        Assert.True(log.Contains("starting with empty preferences", LogLevel.Warning));
    }

    [Fact]
    public void A_first_run_starts_empty_without_warnings()
    {
        using var temp = new TempFolder();
        using var log = Log.Capture();

        var store = FilePreferenceStore.InFolder(temp.Path);
        store.Save();

        Assert.Empty(log.Entries);
        Assert.True(File.Exists(store.FilePath));
    }

    [Fact]
    public void A_failed_save_is_logged_and_retried_by_the_next_save()
    {
        using var temp = new TempFolder();
        var store = FilePreferenceStore.InFolder(temp.Path);
        store.SetInt("coins", 40);
        Directory.CreateDirectory(store.FilePath + FilePreferenceStore.TempSuffix); // the temp file cannot be created
        using var log = Log.Capture();

        store.Save();

        Assert.True(log.Contains("could not save preferences", LogLevel.Error));
        Directory.Delete(store.FilePath + FilePreferenceStore.TempSuffix);
        store.Save();
        Assert.Equal(40, new FilePreferenceStore(store.FilePath).GetInt("coins"));
    }
}
