/*
 * Checks the persistence of FilePreferenceStore: a snapshot file, a backup of the previous
 * snapshot and a journal of later changes. Setters change memory only; Save makes the first
 * snapshot and then appends records to the journal, while Compact writes a new snapshot. Opening a
 * store loads the snapshot, or the backup if that is damaged, and replays the whole records of the
 * journal. The tests therefore open a new store on the same path whenever they want to see what is
 * on disk.
 */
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
        // Quotes, backslashes and a non-ASCII letter make the value pass through escaping and
        // encoding both ways.
        store.SetString("KEY_USER_INFO", "{\"level\":7,\"name\":\"Zoë \\\"Z\\\"\"}");
        store.SetInt("Privacy_Key", 1);
        store.SetInt("YesterDay", -1);
        // A key holds one value of one type: the later int replaces the text, so GetString no
        // longer finds it below.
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

        // Deletions also wait for Save before they reach the disk.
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
        // The first Compact writes level 1; the second writes level 2 and leaves the earlier
        // snapshot as the backup. A fallback therefore shows as 1, while 2 would mean the damaged
        // file was still used.
        store.SetInt("level", 1);
        store.Compact();
        store.SetInt("level", 2);
        store.Compact();
        var damaged = damage(File.ReadAllBytes(store.FilePath));
        if (damaged is null) File.Delete(store.FilePath);
        else File.WriteAllBytes(store.FilePath, damaged);
        // Started after the setup, so the log holds only what reopening reports.
        using var log = Log.Capture();

        var reopened = new FilePreferenceStore(store.FilePath);

        Assert.Equal(1, reopened.GetInt("level"));
        Assert.True(log.Contains("using the backup copy", LogLevel.Warning), name);

        // The next save repairs the file and leaves the good backup in place.
        reopened.Save();
        Assert.Equal(1, new FilePreferenceStore(store.FilePath).GetInt("level"));
        // Opens the backup as a main file of its own, which shows that the repair did not replace
        // it with the damaged copy.
        Assert.Equal(1, new FilePreferenceStore(store.BackupPath).GetInt("level"));
    }

    [Fact]
    public void Both_copies_damaged_gives_an_empty_store_and_a_warning()
    {
        using var temp = new TempFolder();
        var store = FilePreferenceStore.InFolder(temp.Path);
        File.WriteAllText(store.FilePath, "garbage");
        // This one begins like a real header, so it has to be turned down for its content and not
        // for a missing first line.
        File.WriteAllText(store.BackupPath, "marvoon-preferences 2 5 00\n{}");
        using var log = Log.Capture();

        var reopened = new FilePreferenceStore(store.FilePath);

        Assert.False(reopened.HasKey("level"));
        Assert.True(log.Contains("starting with empty preferences", LogLevel.Warning));
    }

    [Fact]
    public void A_first_run_starts_empty_without_warnings()
    {
        using var temp = new TempFolder();
        // Capture comes before the store is opened, since the constructor is where a missing file
        // could be taken for a damaged one.
        using var log = Log.Capture();

        var store = FilePreferenceStore.InFolder(temp.Path);
        // Nothing has been set, yet the save still creates the file.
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

        // A failed save does not throw; the error in the log is its only sign.
        store.Save();

        Assert.True(log.Contains("could not save preferences", LogLevel.Error));
        Directory.Delete(store.FilePath + FilePreferenceStore.TempSuffix);
        // No value is set between the two saves, so this works only if the failed one left the
        // change marked as unsaved.
        store.Save();
        Assert.Equal(40, new FilePreferenceStore(store.FilePath).GetInt("coins"));
    }

    [Fact]
    public void A_save_appends_only_what_changed_and_a_reopened_store_replays_it()
    {
        using var temp = new TempFolder();
        var store = FilePreferenceStore.InFolder(temp.Path);
        // The text is 5 characters before the run of x and 1 after it, which gives the length of
        // 100,006 checked below.
        store.SetString("CHEST_CONFIG", "{\"1\":" + new string('x', 100_000) + "}");
        store.SetInt("coins", 1);
        store.Save();
        var snapshot = File.ReadAllBytes(store.FilePath);

        store.SetInt("coins", 2);
        store.SetString("KEY_USER_INFO", "{\"coin\":2}");
        store.Save();
        // A deletion needs a record of its own, or replaying the previous save would bring the key
        // back.
        store.DeleteKey("KEY_USER_INFO");
        store.SetString("switch", "on");
        store.Save();

        Assert.Equal(snapshot, File.ReadAllBytes(store.FilePath)); // the large text is not written again
        Assert.InRange(new FileInfo(store.JournalPath).Length, 1, 2_000);
        var reopened = new FilePreferenceStore(store.FilePath);
        Assert.Equal(2, reopened.GetInt("coins"));
        Assert.False(reopened.HasKey("KEY_USER_INFO"));
        Assert.Equal("on", reopened.GetString("switch"));
        Assert.Equal(100_006, reopened.GetString("CHEST_CONFIG").Length);

        // Both steps belong to one save, and their order matters: the clearing must come before
        // the new value, or that value would be lost on reopening.
        reopened.DeleteAll();
        reopened.SetInt("after", 1);
        reopened.Save();
        var cleared = new FilePreferenceStore(store.FilePath);
        Assert.False(cleared.HasKey("CHEST_CONFIG"));
        Assert.Equal(1, cleared.GetInt("after"));
    }

    [Fact]
    public void A_journal_that_outgrows_the_snapshot_is_folded_into_it()
    {
        using var temp = new TempFolder();
        var store = FilePreferenceStore.InFolder(temp.Path);
        // Creates the snapshot first, so the saves in the loop have something to append to.
        store.Save();
        // One key is overwritten each time, so the snapshot stays near 1,000 bytes while an
        // unfolded journal would pass 400,000.
        for (var i = 0; i < 400; i++)
        {
            store.SetString("blob", i + new string('b', 1_000));
            store.Save();
            // Checked after each save, not just at the end. The journal may be missing right after
            // it was folded.
            Assert.True(!File.Exists(store.JournalPath) || new FileInfo(store.JournalPath).Length <= FilePreferenceStore.MinJournalBytes);
        }
        Assert.Equal("399" + new string('b', 1_000), new FilePreferenceStore(store.FilePath).GetString("blob"));
    }

    // Cuts or spoils the journal of three saves (level 1 in the snapshot, then 2 and 3 appended).
    public static TheoryData<string, Func<byte[], byte[]>, int, bool> JournalDamages => new()
    {
        { "last record cut short by a kill", b => b[..^7], 2, false },
        { "only a header line left", b => [.. b[..FirstRecordEnd(b)], .. "marvoon-journal 40"u8], 2, false },
        { "byte flipped in the first record", b => { var c = (byte[])b.Clone(); c[FirstRecordEnd(b) - 4] ^= 0x01; return c; }, 1, true },
        { "garbage instead of records", _ => "not a journal\n"u8.ToArray(), 1, true },
    };

    /// <summary>
    /// An incomplete last record counts as an interrupted save: level 2 from the first record
    /// stands and nothing is logged. Damage inside a record gives a warning and ends the replay
    /// there, so level 1 remains even though the record for level 3 is whole.
    /// </summary>
    [Theory]
    [MemberData(nameof(JournalDamages))]
    public void A_damaged_journal_keeps_its_whole_records_and_is_cut_before_the_next_save(string name, Func<byte[], byte[]> damage, int level, bool warned)
    {
        using var temp = new TempFolder();
        var store = FilePreferenceStore.InFolder(temp.Path);
        store.SetInt("level", 1);
        store.Save();
        store.SetInt("level", 2);
        store.Save();
        store.SetInt("level", 3);
        store.Save();
        File.WriteAllBytes(store.JournalPath, damage(File.ReadAllBytes(store.JournalPath)));
        using var log = Log.Capture();

        var reopened = new FilePreferenceStore(store.FilePath);

        Assert.Equal(level, reopened.GetInt("level"));
        // Compares both ways, so an unexpected warning fails as well as a missing one.
        Assert.True(warned == log.Contains("preferences journal", LogLevel.Warning), name);
        // The new record must follow the last good one. Behind the damaged bytes the next replay
        // would stop before reaching it, and coins would be lost.
        reopened.SetInt("coins", 9);
        reopened.Save();
        var again = new FilePreferenceStore(store.FilePath);
        Assert.Equal(level, again.GetInt("level"));
        Assert.Equal(9, again.GetInt("coins"));
    }

    /// <summary>
    /// Returns the index just past the first record, which is a header line, a body and a closing
    /// newline. The header's second word is the body length in bytes: with the newline at 25 and a
    /// length of 40 the result is 25 + 1 + 40 + 1 = 67. Callers rely on offset -4 from here falling
    /// inside the body. The journal must contain a newline.
    /// </summary>
    private static int FirstRecordEnd(byte[] journal)
    {
        var newline = Array.IndexOf(journal, (byte)'\n');
        var length = int.Parse(Encoding.ASCII.GetString(journal, 0, newline).Split(' ')[1]);
        return newline + 1 + length + 1;
    }

    [Fact]
    public void A_file_of_the_single_file_store_opens_with_every_value_and_is_rewritten_without_escaped_quotes()
    {
        using var temp = new TempFolder();
        var path = temp.File(FilePreferenceStore.FileName);
        // Works on a copy, because opening the store rewrites the file and the fixture has to stay
        // in its old form.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Storage", "Fixtures", "preferences-v1.dat"), path);
        var before = new FileInfo(path).Length;

        var store = new FilePreferenceStore(path);

        Assert.Equal("{\"key\":\"KEY_GUEST_INFO\",\"coin\":120,\"itemBack\":3,\"name\":\"Zoë \\\"Z\\\" <b>&amp;</b>\"}", store.GetString("KEY_GUEST_INFO"));
        Assert.Equal("{\"1\":[{\"rate\":1,\"insert\":0,\"coin\":20,\"reward\":[[{\"id\":1,\"count\":1,\"weight\":1}]]}]}", store.GetString("CHEST_CONFIG"));
        Assert.Equal("你好，世界 \\ tab\t newline\n end \u2028 emoji \U0001F600", store.GetString("Word"));
        // A key that is present must not fall back to the default given to GetString.
        Assert.True(store.HasKey("empty"));
        Assert.Equal("", store.GetString("empty", "absent"));
        Assert.Equal(1, store.GetInt("Privacy_Key"));
        Assert.Equal(-20445, store.GetInt("YesterDay"));
        Assert.Equal(int.MaxValue, store.GetInt("max"));
        Assert.Equal(int.MinValue, store.GetInt("min"));

        // Read before any call to Save, so the new form must come from opening the store.
        var rewritten = File.ReadAllText(path);
        Assert.DoesNotContain("\\u0022", rewritten);
        Assert.True(rewritten.Length < before, $"{rewritten.Length} bytes, was {before}");
        // An ordinary change on top of the converted file must not disturb the values carried over
        // from it.
        store.SetInt("coins", 5);
        store.Save();
        var reopened = new FilePreferenceStore(path);
        Assert.Equal(store.GetString("KEY_GUEST_INFO"), reopened.GetString("KEY_GUEST_INFO"));
        Assert.Equal(5, reopened.GetInt("coins"));
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
    }

    [Fact]
    public void The_saves_of_a_scope_reach_the_disk_as_one_record_when_the_outermost_scope_ends()
    {
        using var temp = new TempFolder();
        var store = FilePreferenceStore.InFolder(temp.Path);
        store.SetInt("level", 1);
        // Creates the snapshot, so that each later write shows up as a journal record that can be
        // counted.
        store.Save();
        (int, int) Durable()
        {
            // Reads through a new store, since the one under test would also show values that are
            // only in memory.
            var reopened = new FilePreferenceStore(store.FilePath);
            return (reopened.GetInt("level"), reopened.GetInt("coins"));
        }

        using (store.Batch())
        {
            store.SetInt("level", 2);
            store.Save();
            using (store.Batch())
            {
                store.SetInt("coins", 40);
                store.Save();
            }
            Assert.Equal((1, 0), Durable()); // the inner scope's end is not the action's end
        }
        Assert.Equal((2, 40), Durable());
        // Two saves inside nested scopes gave one record.
        Assert.Equal(1, RecordCount(store.JournalPath));

        using (store.Batch()) store.SetInt("coins", 41); // set, never saved: stays in memory as outside a scope
        Assert.Equal(1, RecordCount(store.JournalPath));

        // An exception inside a scope still flushes what was saved before it.
        void GrantFailingHalfWay()
        {
            using (store.Batch())
            {
                store.SetInt("level", 3);
                store.Save();
                // Thrown after Save but before the scope closes, so the write happens while the
                // exception passes through and must not swallow it.
                throw new InvalidOperationException("grant failed half way");
            }
        }
        Assert.Throws<InvalidOperationException>(GrantFailingHalfWay);
        // The 41 set earlier without a save was still pending, and the save inside the failing
        // scope carried it along.
        Assert.Equal((3, 41), Durable());

        store.SetInt("coins", 42);
        store.Save();
        Assert.Equal((3, 42), Durable()); // outside a scope a save that returned is on disk
        // One record each for the nested scopes, the failing scope and the plain save.
        Assert.Equal(3, RecordCount(store.JournalPath));
    }

    [Fact]
    public void A_scope_record_cut_anywhere_leaves_none_of_the_scope_and_whole_it_leaves_all()
    {
        using var temp = new TempFolder();
        var store = FilePreferenceStore.InFolder(temp.Path);
        store.SetInt("level", 7);
        store.SetInt("coins", 100);
        store.Save();
        // Three saves change three keys, so a scope applied in part would show as a mix of old and
        // new values.
        using (store.Batch())
        {
            store.SetInt("level", 8);
            store.Save();
            store.SetInt("coins", 140);
            store.Save();
            store.SetString("chest", "taken");
            store.Save();
        }
        var journal = File.ReadAllBytes(store.JournalPath);
        Assert.Equal(1, RecordCount(store.JournalPath));

        // Tries each possible cut, from an empty journal to the whole one. Only the full length
        // may give the new state; one byte less must still give the old one.
        for (var length = 0; length <= journal.Length; length++)
        {
            // Cuts from the bytes kept in memory, so nothing an earlier round did to the file
            // matters.
            File.WriteAllBytes(store.JournalPath, journal[..length]);
            using var log = Log.Capture();
            var reopened = new FilePreferenceStore(store.FilePath);
            var state = (reopened.GetInt("level"), reopened.GetInt("coins"), reopened.GetString("chest"));
            Assert.Equal(length == journal.Length ? (8, 140, "taken") : (7, 100, ""), state);
            Assert.Empty(log.Entries); // a record cut short is a save a kill interrupted: no warning
        }
    }

    /// <summary>
    /// Counts header lines, one for each record. A missing journal counts as 0, as after a save
    /// that wrote only the snapshot.
    /// </summary>
    private static int RecordCount(string journalPath) =>
        File.Exists(journalPath) ? File.ReadAllLines(journalPath).Count(l => l.StartsWith("marvoon-journal ", StringComparison.Ordinal)) : 0;
}
