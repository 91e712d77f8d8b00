/*
 * Checks that FileCredentialStore keeps secrets unreadable on disk and absent from the log, and
 * that it recovers from damaged files. Set and Delete take effect on disk without a separate save,
 * so the tests open a second store on the same folder to see what was really written. The data and
 * its key lie in two files, and damage to either makes the stored values unreadable.
 */
using System.Text;
using Marvoon.Engine.Logging;
using Marvoon.Engine.Storage;

namespace Marvoon.Engine.Tests.Storage;

public class FileCredentialStoreTests
{
    /// <summary>
    /// Long and distinctive, so a match in a file or a log entry cannot be chance.
    /// </summary>
    private const string Secret = "tok-3f9a1c77e2b54d0e-SECRET";

    [Fact]
    public void Keeps_secrets_encrypted_owner_only_and_out_of_the_log()
    {
        using var temp = new TempFolder();
        using var log = Log.Capture();

        var store = FileCredentialStore.InFolder(temp.Path);
        store.Set("SdkLogin_Token_Key", Secret);
        var reopened = FileCredentialStore.InFolder(temp.Path);

        Assert.Equal(Secret, reopened.Get("SdkLogin_Token_Key"));
        Assert.Null(reopened.Get("other"));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(Secret) || e.Tag.Contains(Secret));
        // Goes through whatever files the store left in the folder, the key included, and looks
        // for the text as UTF-8 and as UTF-16, since a leak could take either form.
        foreach (var file in Directory.GetFiles(temp.Path))
        {
            var bytes = File.ReadAllBytes(file);
            Assert.False(Contains(bytes, Encoding.UTF8.GetBytes(Secret)), file);
            Assert.False(Contains(bytes, Encoding.Unicode.GetBytes(Secret)), file);
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        }

        // Checked through a third store, because a delete that only reached memory would bring the
        // secret back.
        reopened.Delete("SdkLogin_Token_Key");
        Assert.Null(FileCredentialStore.InFolder(temp.Path).Get("SdkLogin_Token_Key"));
    }

    public static TheoryData<string, Action<FileCredentialStore>> Damages => new()
    {
        { "tampered", s => { var b = File.ReadAllBytes(s.FilePath); b[^1] ^= 1; File.WriteAllBytes(s.FilePath, b); } },
        { "truncated", s => File.WriteAllBytes(s.FilePath, File.ReadAllBytes(s.FilePath)[..10]) },
        { "other key", s => File.WriteAllBytes(s.KeyPath, new byte[32]) },
        { "key lost", s => File.Delete(s.KeyPath) },
    };

    /// <summary>
    /// Two cases spoil the data file, by one flipped bit or a cut to 10 bytes; the other two
    /// replace or remove the key and leave the data intact.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public void An_unreadable_store_starts_empty_with_a_warning_and_works_on(string name, Action<FileCredentialStore> damage)
    {
        using var temp = new TempFolder();
        var store = FileCredentialStore.InFolder(temp.Path);
        store.Set("SdkLogin_Token_Key", Secret);
        damage(store);
        // Capture starts after the damage, so the warning can only come from the reopening below.
        using var log = Log.Capture();

        var reopened = FileCredentialStore.InFolder(temp.Path);

        Assert.Null(reopened.Get("SdkLogin_Token_Key"));
        Assert.True(log.Entries.Any(e => e.Level == LogLevel.Warning), name);
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(Secret));
        // After the failed read the store must be able to write again, and in a form the next
        // store can read.
        reopened.Set("SdkLogin_Token_Key", "fresh");
        Assert.Equal("fresh", FileCredentialStore.InFolder(temp.Path).Get("SdkLogin_Token_Key"));
    }

    [Fact]
    public void Loosened_permissions_are_tightened_again()
    {
        // Unix file modes do not exist on Windows, where setting one throws.
        if (OperatingSystem.IsWindows()) return;
        using var temp = new TempFolder();
        var store = FileCredentialStore.InFolder(temp.Path);
        store.Set("k", "v");
        // These are modes 644 and 666: others can read the data, and read and write the key.
        // Opening the store has to bring both back to 600 and still return the value.
        File.SetUnixFileMode(store.FilePath, (UnixFileMode)0b110_100_100);
        File.SetUnixFileMode(store.KeyPath, (UnixFileMode)0b110_110_110);

        Assert.Equal("v", FileCredentialStore.InFolder(temp.Path).Get("k"));

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.FilePath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.KeyPath));
    }

    private static bool Contains(byte[] haystack, byte[] needle) => haystack.AsSpan().IndexOf(needle) >= 0;
}
