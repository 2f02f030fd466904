/*
 * Fills a small mounted disk and checks that the log and the preference store carry on and later
 * catch up. Each test mounts its own disk, saves something while there is room, fills the disk and
 * goes on using the store or a read-only copy of it. Values the disk refuses stay readable from
 * memory, and the next write after space is freed takes them along. The first three tests then
 * open the database anew, so that their last checks see what reached the file and not what the
 * first store remembered.
 */
using Tavrelo.Platform;
using Tavrelo.Testing;
using Tavrelo.Tests.TestSupport;

namespace Tavrelo.Tests.Platform;

/// <summary>The log and the preference store on a disk that fills up and then has room again.</summary>
[Collection(ProcessWide.Name)]
public sealed class FullDiskTests
{
    [SmallDiskFact]
    public void A_full_disk_drops_log_lines_and_holds_saves_in_memory_then_both_catch_up_and_nothing_saved_is_lost()
    {
        using var disk = SmallDisk.TryMount(out var reason);
        // Without a disk the test fails here, with the mount's own reason as the message.
        Assert.True(disk != null, reason);
        var dbPath = Path.Combine(disk.Path, SqlitePreferenceStore.DefaultFileName);
        var logPath = Path.Combine(disk.Path, "tavrelo.log");
        // 65,536 characters need new space in the database file, so this save is refused on a full
        // disk, where a tiny value might still fit into a page already there.
        var bulky = new string('r', 64 * 1024);
        var failures = new List<string>();
        Log.AttachFile(logPath);
        try
        {
            using (var store = new SqlitePreferenceStore(dbPath))
            {
                store.SaveFailed += failures.Add;
                store.SetString("Book_1_Record", "chapter 2, line 40");
                store.SetInt("LoginDays", 3);
                Log.Info("full-disk test: before the disk filled");

                disk.Fill();
                // The log file's last page may still take a few lines; these are more than a page.
                for (var i = 0; i < 200; i++)
                {
                    Log.Info($"full-disk test: line {i} while the disk is full");
                }

                store.SetString("Book_1_Chapter_Record", bulky);
                // Two writes in a row meet the full disk, yet SaveFailed is raised once, so a
                // listener is not told again for every further write.
                store.SetInt("LoginDays", 4);
                Assert.True(store.HasUnsavedWrites);
                Assert.Single(failures);
                Assert.Equal(bulky, store.GetString("Book_1_Chapter_Record"));
                Assert.Equal(4, store.GetInt("LoginDays"));
                Assert.True(Log.DroppedLines > 0);

                disk.Free();
                // A write to an unrelated key is enough to retry what is held: the bulky value and
                // LoginDays = 4 go to disk with it, and nothing remains unsaved.
                store.SetString("m_sLastSigned", "12/24/2026 08:00:00");
                Assert.False(store.HasUnsavedWrites);

                // The log tries its file again a second after it was refused.
                Thread.Sleep(1100);
                // This line makes the log try its file again. The count of dropped lines is
                // written ahead of it, which the IndexOf comparison at the end checks.
                Log.Info("full-disk test: after the disk had room again");
            }

            // The first store has been disposed by now, so these values can only come from the
            // file.
            using var reopened = new SqlitePreferenceStore(dbPath);
            Assert.Equal("chapter 2, line 40", reopened.GetString("Book_1_Record"));
            Assert.Equal(bulky, reopened.GetString("Book_1_Chapter_Record"));
            Assert.Equal(4, reopened.GetInt("LoginDays"));
            Assert.Equal("12/24/2026 08:00:00", reopened.GetString("m_sLastSigned"));
        }
        finally
        {
            // The log is static and would otherwise keep its file open on a disk that is about to
            // be disposed.
            Log.DetachFile();
        }

        // Read after the file is detached but while the disk is still mounted, since it is
        // disposed only when the method ends.
        var log = File.ReadAllText(logPath);
        Assert.Contains("full-disk test: before the disk filled", log);
        Assert.Matches(@"\[warn\] \d+ log lines were dropped", log);
        Assert.Contains("full-disk test: after the disk had room again", log);
        Assert.True(log.IndexOf("were dropped", StringComparison.Ordinal) < log.IndexOf("after the disk had room", StringComparison.Ordinal));
    }

    [SmallDiskFact]
    public void A_batch_the_full_disk_refuses_is_held_whole_and_saved_with_the_next_write()
    {
        using var disk = SmallDisk.TryMount(out var reason);
        Assert.True(disk != null, reason);
        var dbPath = Path.Combine(disk.Path, SqlitePreferenceStore.DefaultFileName);
        var bulky = new string('r', 64 * 1024);
        var failures = new List<string>();
        using (var store = new SqlitePreferenceStore(dbPath))
        {
            store.SaveFailed += failures.Add;
            store.SetString("reader_read_1_0", "0-1");
            disk.Fill();
            // Both writes form one commit. The bulky value makes it fail, and the small one is
            // held along with it, so the file keeps "0-1" while reads already answer "0-2".
            store.BeginBatch();
            store.SetString("reader_read_1_0", "0-2");
            store.SetString("Book_1_Chapter_Record", bulky);
            store.EndBatch();
            Assert.True(store.HasUnsavedWrites);
            Assert.Single(failures);
            Assert.Equal("0-2", store.GetString("reader_read_1_0"));

            disk.Free();
            // An ordinary write outside any batch also carries the held batch to disk.
            store.SetInt("LoginDays", 4);
            Assert.False(store.HasUnsavedWrites);
        }

        using var reopened = new SqlitePreferenceStore(dbPath);
        Assert.Equal("0-2", reopened.GetString("reader_read_1_0"));
        Assert.Equal(bulky, reopened.GetString("Book_1_Chapter_Record"));
        Assert.Equal(4, reopened.GetInt("LoginDays"));
    }

    [SmallDiskFact]
    public void A_batch_the_full_disk_refuses_in_the_background_is_not_counted_saved_and_goes_with_the_next_commit()
    {
        using var disk = SmallDisk.TryMount(out var reason);
        Assert.True(disk != null, reason);
        var dbPath = Path.Combine(disk.Path, SqlitePreferenceStore.DefaultFileName);
        var bulky = new string('r', 64 * 1024);
        var failures = new List<string>();
        using (var store = new SqlitePreferenceStore(dbPath))
        {
            store.SaveFailed += failures.Add;
            store.SetString("reader_read_1_0", "0-1");
            disk.Fill();
            store.BeginBatch();
            store.SetString("reader_read_1_0", "0-2");
            store.SetString("Book_1_Chapter_Record", bulky);
            // Hands the batch over without waiting for the outcome, so the refusal may become
            // known only later, while the next batch is being written or ended.
            store.EndBatchInBackground();
            // Written after the refused batch was handed, before it was settled: it stays the newer value.
            store.BeginBatch();
            store.SetString("reader_read_1_0", "0-3");
            store.EndBatch();

            Assert.True(store.HasUnsavedWrites);
            // Only the "0-1" saved before the disk was filled counts as a commit; neither refused
            // batch adds to it.
            Assert.Equal(1, store.Commits);
            Assert.Single(failures);
            // The held values are merged key by key: "0-3" from the later batch replaces "0-2",
            // and the bulky text of the earlier batch survives.
            Assert.Equal(("0-3", bulky), (store.GetString("reader_read_1_0"), store.GetString("Book_1_Chapter_Record")));

            disk.Free();
            store.BeginBatch();
            store.SetInt("LoginDays", 4);
            store.EndBatchInBackground();
            // The background save must be finished before the state is checked, or the asserts
            // would race with it.
            store.WaitForSaves();
            Assert.False(store.HasUnsavedWrites);
            // The held values and LoginDays go down together in a single commit, which takes the
            // count from 1 to 2.
            Assert.Equal(2, store.Commits);
        }

        using var reopened = new SqlitePreferenceStore(dbPath);
        Assert.Equal("0-3", reopened.GetString("reader_read_1_0"));
        Assert.Equal(bulky, reopened.GetString("Book_1_Chapter_Record"));
        Assert.Equal(4, reopened.GetInt("LoginDays"));
    }

    [SmallDiskFact]
    public void A_store_that_cannot_open_on_a_full_disk_is_still_read_into_memory_and_the_file_is_left_as_it_was()
    {
        using var disk = SmallDisk.TryMount(out var reason);
        Assert.True(disk != null, reason);
        var dbPath = Path.Combine(disk.Path, SqlitePreferenceStore.DefaultFileName);
        using (var store = new SqlitePreferenceStore(dbPath))
        {
            store.SetInt("_UserId", 12345678);
            store.SetString("Book_1_Record", "chapter 2, line 40");
        }

        // Taken after the store is closed, so the bytes are at rest and any later difference would
        // come from making or reading the copy.
        var before = File.ReadAllBytes(dbPath);
        disk.Fill();
        var copy = SqlitePreferenceStore.ReadOnlyCopy(dbPath);

        Assert.Equal(12345678, copy.GetInt("_UserId"));
        Assert.Equal("chapter 2, line 40", copy.GetString("Book_1_Record"));
        Assert.Equal(before, File.ReadAllBytes(dbPath));
        // The copy must leave no journal or other side file next to the database; only it and the
        // file that fills the disk may be there.
        Assert.Equal(["filler", "prefs.db"], Directory.GetFiles(disk.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }
}
