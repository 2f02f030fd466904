/*
 * Checks the SQLite preference store against real database files: what it answers from memory,
 * what has reached the file, and when. Tests write through one store, then look again through the
 * same store, through a separate connection that sees committed rows, or through a store reopened
 * on the same path. Those about background commits let a second connection take SQLite's write
 * lock with BEGIN IMMEDIATE, so the store's commit stays pending until that connection runs
 * COMMIT. Assertions placed between the two see the pending state, and those after it the settled
 * one. The remaining tests cover a read-only wrapper, a killed writer process, unsound rows and
 * damaged files.
 */
using Tavrelo.Platform;
using Tavrelo.Tests.TestSupport;

namespace Tavrelo.Tests.Platform;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case has its own
    /// directory and the tests can share names such as prefs.db without meeting each other's data.
    /// </summary>
    private readonly string m_dir = Directory.CreateTempSubdirectory("tavrelo-prefs-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when the stores and connections in its using
    /// statements are already closed and no longer hold files in the directory.
    /// </summary>
    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [Fact]
    public void Values_keep_their_kind_and_survive_reopening()
    {
        var path = Path.Combine(m_dir, "prefs.db");
        using (var store = new SqlitePreferenceStore(path))
        {
            store.SetInt("count", 7);
            store.SetString("name", "Ada \u4e2d\u6587 \"quoted\"");
            store.SetString("empty", "");
            store.SetInt("gone", 1);
            store.DeleteKey("gone");
            // Overwrites the 7 saved above, so the reopened store must give the last value, and a
            // negative one, rather than the first.
            store.SetInt("count", -3);
        }

        using var reopened = new SqlitePreferenceStore(path);
        Assert.Equal(-3, reopened.GetInt("count"));
        Assert.Equal("Ada \u4e2d\u6587 \"quoted\"", reopened.GetString("name"));
        // An empty string is a value: its key stays present, unlike that of "gone", which was
        // deleted.
        Assert.True(reopened.HasKey("empty"));
        Assert.False(reopened.HasKey("gone"));
        // The keys were first written as count, name, empty, so this order shows that Keys is
        // sorted and not in order of writing.
        Assert.Equal(["count", "empty", "name"], reopened.Keys);
        // A key read as the other kind answers the default, as a missing key does.
        Assert.Equal(5, reopened.GetInt("name", 5));
        Assert.Equal("none", reopened.GetString("count", "none"));
    }

    [Fact]
    public void A_batch_is_seen_at_once_and_saved_whole_in_one_commit_when_its_outermost_end_comes()
    {
        var path = Path.Combine(m_dir, "prefs.db");
        using (var store = new SqlitePreferenceStore(path))
        {
            // Prefs.Batch() below takes no store, so the one under test has to be set as the
            // shared store first; otherwise the batch would open elsewhere and the writes here
            // would commit one by one.
            Prefs.Store = store;
            store.SetInt("before", 1);
            // Outside a batch a single write is a commit of its own, which gives the base count of
            // 1 for the checks below.
            Assert.Equal(1, store.Commits);
            using (Prefs.Batch())
            {
                store.SetString("mark", "0-3");
                // A nested batch. Its EndBatch brings the depth from 2 back to 1, which must not
                // commit: the count is still 1 afterwards, and the later write of "0-4" joins the
                // same commit.
                store.BeginBatch();
                store.SetString("record", "line 3");
                store.DeleteKey("before");
                store.EndBatch();
                store.SetString("mark", "0-4");

                Assert.Equal("0-4", store.GetString("mark"));
                Assert.False(store.HasKey("before"));
                // Writes held by an open batch do not count as unsaved, although the file has none
                // of them yet.
                Assert.False(store.HasUnsavedWrites);
                Assert.Equal(1, store.Commits);
                // A second store reads the file as committed, so it still finds "before" and no
                // "mark", the reverse of what the writing store answers.
                using var meanwhile = new SqlitePreferenceStore(path);
                Assert.False(meanwhile.HasKey("mark"));
                Assert.Equal(1, meanwhile.GetInt("before"));
            }

            // Leaving the using block ended the outermost batch: four sets and deletions inside it
            // cost one commit, from 1 to 2.
            Assert.Equal(2, store.Commits);
            // With no batch open, an extra EndBatch throws and does not let the depth fall below
            // zero.
            Assert.Throws<InvalidOperationException>(store.EndBatch);
            // The shared store outlives this block, so it is replaced before the SQLite store is
            // disposed; code that used it afterwards would otherwise reach a closed store.
            Prefs.Store = new MemoryPreferenceStore();
        }

        using var reopened = new SqlitePreferenceStore(path);
        Assert.Equal("0-4", reopened.GetString("mark"));
        Assert.Equal("line 3", reopened.GetString("record"));
        Assert.False(reopened.HasKey("before"));
    }

    [Fact]
    public void A_write_from_another_thread_during_a_batch_is_saved_at_once_with_what_the_batch_wrote()
    {
        var path = Path.Combine(m_dir, "prefs.db");
        using var store = new SqlitePreferenceStore(path);
        // The batch is opened on the test's own thread, and the other thread's write falls inside
        // it in time but not by thread.
        store.BeginBatch();
        store.SetString("mark", "0-1");
        var other = new Thread(() => store.SetInt("other", 2));
        other.Start();
        // Once the thread has ended, SetInt has returned, so its value must already be in the file
        // when the second store opens it.
        other.Join();
        using (var meanwhile = new SqlitePreferenceStore(path))
        {
            Assert.Equal(2, meanwhile.GetInt("other"));
            Assert.Equal("0-1", meanwhile.GetString("mark"));
        }

        // The other thread's save took the batch's "mark" with it, so ending the batch finds
        // nothing left to write and the count stays at 1.
        store.EndBatch();
        Assert.Equal(1, store.Commits);
    }

    [Fact]
    public void A_batch_ended_in_the_background_reads_back_at_once_and_the_next_save_waits_for_its_commit()
    {
        var path = Path.Combine(m_dir, "prefs.db");
        using (var store = new SqlitePreferenceStore(path))
        {
            store.SetInt("before", 1);
            // Another connection holds the file's write lock, so the batch's commit cannot be made yet.
            using var holder = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
            // Pooling is off so that disposing the connection really closes the file, instead of
            // keeping a handle in the pool while the directory is deleted.
            holder.Open();
            // Takes the write lock without changing a row. Other connections can still read, which
            // the disk checks below depend on.
            Run(holder, "BEGIN IMMEDIATE;");

            store.BeginBatch();
            store.SetString("mark", "0-4");
            store.SetString("record", "line 4");
            store.DeleteKey("before");
            store.EndBatchInBackground();

            // The store answers from what the batch wrote, deletion included, while its commit is
            // still blocked.
            Assert.Equal(("0-4", "line 4", false), (store.GetString("mark"), store.GetString("record"), store.HasKey("before")));
            Assert.Equal(["mark", "record"], store.Keys);
            // The file still has the old state: "before" is 1, and the missing "mark" comes back
            // as an empty string from DiskString.
            Assert.Equal((1, ""), (DiskInt(path, "before"), DiskString(path, "mark")));
            var later = new Thread(() => store.SetInt("after", 2));
            later.Start();
            // Join returns false when the thread is still running after 300 ms, so the save must
            // be waiting behind the pending commit. Had it overtaken, the file could hold "after"
            // without the earlier batch.
            Assert.False(later.Join(300), "a later save went ahead of the commit before it");

            Run(holder, "COMMIT;");
            later.Join();
            Assert.Equal(("0-4", "line 4", 2), (DiskString(path, "mark"), DiskString(path, "record"), DiskInt(path, "after")));
            Assert.Equal(-1, DiskInt(path, "before"));
            // One commit each for "before", the batch and "after".
            Assert.Equal(3, store.Commits);
            Assert.False(store.HasUnsavedWrites);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_deferred_text_is_made_once_off_the_writing_thread_in_the_background_and_saved_as_any_string(bool inBackground)
    {
        var path = Path.Combine(m_dir, "prefs.db");
        var writing = Environment.CurrentManagedThreadId;
        var madeOn = new List<int>();
        using (var store = new SqlitePreferenceStore(path))
        {
            store.BeginBatch();
            // The text is handed over as a function, which notes the thread it runs on. That list
            // later tells both how often the text was made and where.
            store.SetText("record", new DeferredText(() =>
            {
                // In the background case the function runs on another thread than the one that
                // owns the list.
                lock (madeOn)
                {
                    madeOn.Add(Environment.CurrentManagedThreadId);
                }

                return "AES=line 4";
            }));
            store.SetString("mark", "0-4");
            if (inBackground)
            {
                store.EndBatchInBackground();
            }
            else
            {
                store.EndBatch();
            }

            // Lets a background commit finish before the file is read; after a plain EndBatch the
            // commit has already been made.
            store.WaitForSaves();
            Assert.Equal(("AES=line 4", "AES=line 4"), (store.GetString("record"), DiskString(path, "record")));
            Assert.Equal(["mark", "record"], store.Keys);
        }

        // Assert.Single fails unless the text was made exactly once, and returns the thread it was
        // made on. That must differ from the writing thread in the background case and be the same
        // thread otherwise.
        Assert.Equal(inBackground, Assert.Single(madeOn) != writing);
        using var reopened = new SqlitePreferenceStore(path);
        Assert.Equal("AES=line 4", reopened.GetString("record"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_deferred_text_that_cannot_be_made_leaves_its_key_as_saved_and_later_saves_durable(bool inBackground)
    {
        var path = Path.Combine(m_dir, "prefs.db");
        var logs = new List<string>();
        // Collects log texts so that the failure, which does not reach the caller as an exception,
        // can be checked below.
        void OnLog(LogLevel level, string text) => logs.Add(text);
        Log.WriteToStandardError = false;
        Log.Written += OnLog;
        try
        {
            using (var store = new SqlitePreferenceStore(path))
            {
                store.SetString("record", "AES=line 3");
                store.BeginBatch();
                store.SetText("record", new DeferredText(() => throw new InvalidOperationException("no cipher")));
                store.SetString("mark", "0-4");
                if (inBackground)
                {
                    store.EndBatchInBackground();
                }
                else
                {
                    store.EndBatch();
                }

                store.WaitForSaves();
                // The next saves neither fail for ever on the value that could not be made nor vanish unsynced.
                store.SetString("after", "line 5");
                // The failed text is dropped: the key reads as last saved, and nothing remains
                // marked as unsaved.
                Assert.Equal(("AES=line 3", false), (store.GetString("record"), store.HasUnsavedWrites));
                // Only the failing key is left out. "mark" from the same batch is committed, and
                // so is the save that follows.
                Assert.Equal(("0-4", "line 5"), (DiskString(path, "mark"), DiskString(path, "after")));
            }

            // A single log entry has to carry both the key and the exception's message, so that
            // the lost value can be traced.
            Assert.Contains(logs, l => l.Contains("record", StringComparison.Ordinal) && l.Contains("no cipher", StringComparison.Ordinal));
            using var reopened = new SqlitePreferenceStore(path);
            Assert.Equal(("AES=line 3", "0-4", "line 5"), (reopened.GetString("record"), reopened.GetString("mark"), reopened.GetString("after")));
        }
        finally
        {
            // The event is shared by the whole process, so a handler left on it would go on
            // collecting the logs of later tests.
            Log.Written -= OnLog;
        }
    }

    [Fact]
    public void Closing_the_store_waits_for_a_commit_still_out_and_loses_nothing()
    {
        var path = Path.Combine(m_dir, "prefs.db");
        // Not in a using statement, because closing is the act under test and happens on a thread
        // of its own.
        var store = new SqlitePreferenceStore(path);
        using (var holder = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            holder.Open();
            Run(holder, "BEGIN IMMEDIATE;");
            store.BeginBatch();
            store.SetString("record", "line 9");
            store.EndBatchInBackground();
            // A batch left open after it: closing saves it too, after the commit before it.
            store.BeginBatch();
            store.SetInt("late", 1);
            var closing = new Thread(store.Dispose);
            closing.Start();
            // Dispose has to block here: the first batch is handed over but locked out, and the
            // second is still open.
            Assert.False(closing.Join(300), "the store closed with a commit still out");
            Run(holder, "COMMIT;");
            closing.Join();
        }

        using var reopened = new SqlitePreferenceStore(path);
        Assert.Equal(("line 9", 1), (reopened.GetString("record"), reopened.GetInt("late")));
    }

    [Fact]
    public void A_process_told_to_end_finishes_the_commit_it_had_handed_to_the_writer()
    {
        var path = Path.Combine(m_dir, "ended.db");
        using var child = ChildProcess.Start("handed-then-term", path);
        // The order of this handshake matters. The child reports "ready", the lock is taken, and
        // "go" then lets it write; a lock taken after "go" could come too late to hold back the
        // commit.
        Assert.Equal("ready", child.StandardOutput.ReadLine());
        using var holder = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
        holder.Open();
        Run(holder, "BEGIN IMMEDIATE;");
        child.StandardInput.WriteLine("go");
        child.StandardInput.Flush();
        Assert.Equal("handed", child.StandardOutput.ReadLine());

        // Sends a real SIGTERM through the system's kill program, so the test needs a Unix-like
        // system. Process.Kill would end the child at once and give it no chance to finish.
        using (var term = System.Diagnostics.Process.Start("kill", ["-TERM", child.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            term.WaitForExit();
        }

        // Still running after 300 ms means the signal was received but the end is being put off
        // until the commit is made.
        Assert.False(child.WaitForExit(300), "the process ended with a commit still out");
        Run(holder, "COMMIT;");
        // A limit, so that a child that hangs fails the test and does not block the run.
        Assert.True(child.WaitForExit(30_000), "the process did not end");
        Assert.Equal("handed", DiskString(path, "record"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Threads_waiting_together_for_one_commit_settle_it_once_and_keep_what_it_refused(bool refused)
    {
        // A signal's handler and the reader waiting for the same line's commit, say.
        var path = Path.Combine(m_dir, "prefs.db");
        using (var store = new SqlitePreferenceStore(path))
        {
            store.SetInt("before", 1);
            using var holder = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
            holder.Open();
            Run(holder, "BEGIN IMMEDIATE;");
            // The triggers are created inside the holder's open transaction, so they take effect
            // at its COMMIT, the same moment at which the store's blocked commit gets its turn.
            if (refused)
            {
                // Once the holder lets go, the file refuses every write, as a full disk would.
                Run(holder, "CREATE TRIGGER refuse_insert BEFORE INSERT ON prefs BEGIN SELECT RAISE(ABORT, 'refused'); END;");
                Run(holder, "CREATE TRIGGER refuse_update BEFORE UPDATE ON prefs BEGIN SELECT RAISE(ABORT, 'refused'); END;");
            }

            store.BeginBatch();
            store.SetString("mark", "0-5");
            store.SetString("record", "line 5");
            store.EndBatchInBackground();
            var errors = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
            // Three threads wait for one commit. It must be settled once among them, not once for
            // each thread.
            var waiters = StartThreads(3, _ => store.WaitForSaves(), errors);
            Assert.All(waiters, t => Assert.False(t.Join(300), "a wait ended with the commit still out"));
            Run(holder, "COMMIT;");
            waiters.ForEach(t => t.Join());

            // A refused commit does not come out of WaitForSaves as an exception; it shows in
            // HasUnsavedWrites instead.
            Assert.Empty(errors);
            // Refused, the count stays at the 1 made for "before" and the batch is kept as
            // unsaved. Accepted, the count is 2 and nothing is left over.
            Assert.Equal((refused, refused ? 1 : 2), (store.HasUnsavedWrites, store.Commits));
            if (refused)
            {
                Run(holder, "DROP TRIGGER refuse_insert; DROP TRIGGER refuse_update;");
            }

            // With the triggers gone, this save also carries what was refused, so one more commit
            // clears it all: 2 in the refused case, 3 in the other.
            store.SetInt("after", 2);
            Assert.Equal((false, refused ? 2 : 3), (store.HasUnsavedWrites, store.Commits));
        }

        using var reopened = new SqlitePreferenceStore(path);
        Assert.Equal(("0-5", "line 5", 2), (reopened.GetString("mark"), reopened.GetString("record"), reopened.GetInt("after")));
    }

    [Fact]
    public void A_store_closed_on_two_threads_at_once_with_a_commit_out_closes_once()
    {
        var path = Path.Combine(m_dir, "prefs.db");
        // The log event is shared by the process, so a key unique to this run lets OnLog pass over
        // messages that belong to other stores.
        var key = "record " + Guid.NewGuid().ToString("N");
        var closingLogs = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var errors = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        void OnLog(LogLevel level, string text)
        {
            if (text.Contains(key, StringComparison.Ordinal) && text.Contains("before closing", StringComparison.Ordinal))
            {
                closingLogs.Enqueue(text);
            }
        }

        // Opened before the holder runs its SQL, since the trigger can only be created once the
        // prefs table exists.
        var store = new SqlitePreferenceStore(path);
        using var holder = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False");
        holder.Open();
        Run(holder, "BEGIN IMMEDIATE;");
        // The commit out is refused once the holder lets go, so what it held stays to be told of at closing.
        Run(holder, "CREATE TRIGGER refuse_insert BEFORE INSERT ON prefs BEGIN SELECT RAISE(ABORT, 'refused'); END;");
        store.BeginBatch();
        store.SetString(key, "line 7");
        store.SetInt("mark", 7);
        store.EndBatchInBackground();
        Log.Written += OnLog;
        try
        {
            // Both threads dispose the same store. Each must wait for the pending commit, and
            // neither may fail because the other got there first.
            var closers = StartThreads(2, _ => store.Dispose(), errors);
            Assert.All(closers, t => Assert.False(t.Join(300), "the store closed with a commit still out"));
            Run(holder, "COMMIT;");
            closers.ForEach(t => t.Join());
        }
        finally
        {
            Log.Written -= OnLog;
        }

        Assert.Empty(errors);
        // The refused values are reported at closing. One report shows that one thread did the
        // closing and the other found it done.
        Assert.Single(closingLogs);
    }

    [Fact]
    public void Threads_saving_waiting_and_ending_batches_in_the_background_at_once_lose_nothing()
    {
        var path = Path.Combine(m_dir, "prefs.db");
        var errors = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        // The last value written for each key. The thread's number is part of the key, so a key
        // has one writer and its expected value is not subject to a race.
        var last = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        using (var store = new SqlitePreferenceStore(path))
        {
            var reading = true;
            var others = StartThreads(3, n =>
            {
                // Seeded with the thread's number, so each thread repeats its sequence of choices
                // from run to run; how the threads interleave still varies.
                var random = new Random(n);
                for (var i = 1; Volatile.Read(ref reading); i++)
                {
                    switch (random.Next(4))
                    {
                        case 0:
                            store.WaitForSaves();
                            break;
                        case 1:
                            _ = store.Commits;
                            break;
                        case 2:
                            // The inner assignment is evaluated first: i is noted as expected and
                            // then passed on to the store.
                            store.SetInt($"set {n}", last[$"set {n}"] = i);
                            break;
                        default:
                            store.BeginBatch();
                            store.SetInt($"batch {n}", last[$"batch {n}"] = i);
                            store.EndBatchInBackground();
                            break;
                    }
                }
            }, errors);
            // The reader's thread, line by line, as the reading window saves.
            for (var line = 1; line <= 1000; line++)
            {
                // Waits for the previous line's commit before opening the next batch, while the
                // other threads save and end batches of their own in between.
                store.WaitForSaves();
                store.BeginBatch();
                store.SetInt("line", line);
                store.SetString("mark", $"0-{line}");
                store.EndBatchInBackground();
            }

            // The loops read the flag with Volatile.Read, so they see the change, finish the round
            // they are in and stop. Joining them before the store is disposed keeps them from
            // writing to a closed store.
            Volatile.Write(ref reading, false);
            others.ForEach(t => t.Join());
        }

        Assert.Empty(errors);
        using var reopened = new SqlitePreferenceStore(path);
        Assert.Equal((1000, "0-1000"), (reopened.GetInt("line"), reopened.GetString("mark")));
        Assert.All(last, pair => Assert.Equal(pair.Value, reopened.GetInt(pair.Key)));
    }

    /// <summary>Starts <paramref name="count"/> threads running <paramref name="body"/> with their number; what they throw goes to <paramref name="errors"/>.</summary>
    private static List<Thread> StartThreads(int count, Action<int> body, System.Collections.Concurrent.ConcurrentQueue<Exception> errors)
    {
        // ToList runs the query once, so the threads started below are the same ones the caller
        // gets back to join. Their numbers run from 0 to count - 1.
        var threads = Enumerable.Range(0, count).Select(n => new Thread(() =>
        {
            // An exception that escapes a thread ends the whole process, so it is queued for the
            // test to assert on.
            try
            {
                body(n);
            }
            catch (Exception e)
            {
                errors.Enqueue(e);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        return threads;
    }

    /// <summary>
    /// Executes all the statements in the text, so two commands separated by a semicolon can go in
    /// one call.
    /// </summary>
    private static void Run(Microsoft.Data.Sqlite.SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// A missing key and a stored empty string both give "", so a test that must tell them apart
    /// needs HasKey.
    /// </summary>
    private static string DiskString(string path, string key) => DiskValue(path, key)?.ToString() ?? "";

    /// <summary>
    /// SQLite integers arrive as long. A missing key, or a value that is not an integer, gives -1.
    /// </summary>
    private static int DiskInt(string path, string key) => DiskValue(path, key) is long n ? (int)n : -1;

    // What another connection on the file reads: what has been committed, nothing held in memory.
    private static object? DiskValue(string path, string key)
    {
        using var disk = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        disk.Open();
        using var read = disk.CreateCommand();
        read.CommandText = "SELECT value FROM prefs WHERE key = $key;";
        read.Parameters.AddWithValue("$key", key);
        // Gives null when no row has the key, which the two helpers above turn into their
        // defaults.
        return read.ExecuteScalar();
    }

    [Fact]
    public void A_read_only_store_shows_its_own_writes_and_deletions_and_leaves_the_file_as_it_was()
    {
        var path = Path.Combine(m_dir, "prefs.db");
        using (var store = new SqlitePreferenceStore(path))
        {
            store.SetInt("count", 7);
            store.SetString("name", "Ada");
            store.SetString("kept", "as saved");
        }

        // Taken once the first store is closed, so that its last writes are part of the bytes
        // compared at the end.
        var saved = File.ReadAllBytes(path);
        using (var store = new ReadOnlyPreferenceStore(new SqlitePreferenceStore(path)))
        {
            store.SetInt("count", 8);
            store.DeleteKey("name");
            store.SetString("new", "x");
            // Deleted and then written again: the later write has to win over the deletion
            // remembered for the key.
            store.DeleteKey("new");
            store.SetString("new", "y");

            Assert.Equal((8, false, "y", "as saved"), (store.GetInt("count"), store.HasKey("name"), store.GetString("new"), store.GetString("kept")));
            // The file still holds "Ada" under this key, so the remembered deletion must hide it
            // and let the default through.
            Assert.Equal("gone", store.GetString("name", "gone"));
            // The file's keys joined with the store's own, less the deleted "name", and again in
            // sorted order.
            Assert.Equal(["count", "kept", "new"], store.Keys);
        }

        Assert.Equal(saved, File.ReadAllBytes(path));
        using var reopened = new SqlitePreferenceStore(path);
        Assert.Equal((7, "Ada", false), (reopened.GetInt("count"), reopened.GetString("name"), reopened.HasKey("new")));
    }

    [Fact]
    public void Every_reported_write_survives_a_killed_writer()
    {
        // A fixed seed gives the same four stopping points on each run, though the moment the kill
        // lands still varies.
        var random = new Random(20261223);
        for (var run = 0; run < 4; run++)
        {
            var path = Path.Combine(m_dir, $"killed{run}.db");
            using var child = ChildProcess.Start("prefs-writes", path, "100000");
            Assert.Equal("ready", child.StandardOutput.ReadLine());
            var stopAfter = random.Next(20, 400);
            var lastCommitted = -1;
            while (lastCommitted < stopAfter)
            {
                var line = child.StandardOutput.ReadLine();
                // ReadLine gives null when the child's output has ended, which here means it
                // stopped before reaching the chosen write.
                Assert.NotNull(line);
                lastCommitted = int.Parse(line["committed ".Length..]);
            }

            // Ends the child without letting it close its store, so whatever is found below had
            // been saved before each report was printed.
            child.Kill();
            child.WaitForExit();

            using var store = new SqlitePreferenceStore(path);
            for (var i = 0; i <= lastCommitted; i++)
            {
                // The default of -1 tells a lost row from int0, whose value is 0.
                Assert.Equal(i, store.GetInt($"int{i}", -1));
            }

            // The child went on writing after the last line read; the string is whole and no older than that line.
            var last = store.GetString("last");
            Assert.StartsWith("value ", last);
            var n = int.Parse(last["value ".Length..]);
            Assert.True(n >= lastCommitted, $"last string {n} is older than the reported write {lastCommitted}");
            // The string names write n, so the integer of that same write must be there too; a
            // string saved ahead of its integer could fail this.
            Assert.Equal(n, store.GetInt($"int{n}", -1));
        }
    }

    [Fact]
    public void A_row_of_the_wrong_type_or_NULL_reads_as_absent_and_the_sound_rows_still_read()
    {
        var path = Path.Combine(m_dir, "rows.db");
        using (var store = new SqlitePreferenceStore(path))
        {
            store.SetInt("_UserId", 12345678);
            store.SetString("_UserUniqueId", "17000000001234");
        }

        using (var raw = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            raw.Open();
            using var insert = raw.CreateCommand();
            // Goes around the store to plant rows it would not write itself. Kind 0 marks the
            // integers and kind 1 the strings. 4294967296 is 2 to the 32nd, one of the values an
            // int cannot hold; cut to 32 bits it would pass for 0.
            insert.CommandText = """
                INSERT INTO prefs (key, kind, value) VALUES
                  ('null int', 0, NULL), ('huge int', 0, 4294967296), ('text int', 0, 'abc'),
                  ('number text int', 0, '42'), ('blob string', 1, x'00ff'), ('int string', 1, 7),
                  ('odd kind', 9, 'x'), ('real int', 0, 1.5);
                """;
            insert.ExecuteNonQuery();
        }

        using var reopened = new SqlitePreferenceStore(path);
        Assert.Equal(12345678, reopened.GetInt("_UserId"));
        Assert.Equal("17000000001234", reopened.GetString("_UserUniqueId"));
        // Digits stored as text under the integer kind still count as sound, unlike 'abc'.
        Assert.Equal(42, reopened.GetInt("number text int"));
        foreach (var key in new[] { "null int", "huge int", "text int", "blob string", "int string", "odd kind", "real int" })
        {
            // The key is passed as the message, so a failure names the row that was wrongly
            // accepted.
            Assert.False(reopened.HasKey(key), key);
        }

        // A key read as absent is written again as a sound row.
        reopened.SetInt("huge int", 5);
        Assert.Equal(5, reopened.GetInt("huge int"));
    }

    /// <summary>
    /// Each name selects a case in the switch below, except "a page overwritten", which is handled
    /// by its default branch; a new name without a case would get that damage too.
    /// </summary>
    public static TheoryData<string> Damages => ["random bytes", "cut in half", "header overwritten", "a page overwritten"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_reported_as_damaged_and_can_be_moved_aside_for_a_new_store(string damage)
    {
        var path = Path.Combine(m_dir, "damaged.db");
        using (var store = new SqlitePreferenceStore(path))
        {
            for (var i = 0; i < 400; i++)
            {
                // 400 values of 300 letters make at least 120,000 bytes, enough for the file to
                // reach well past the block overwritten below. The letter follows the index, so
                // row 27 is filled with 'b'.
                store.SetString($"Book_{i}_Record", new string((char)('a' + (i % 26)), 300));
            }
        }

        var bytes = File.ReadAllBytes(path);
        var random = new Random(20);
        switch (damage)
        {
            case "random bytes":
                random.NextBytes(bytes);
                break;
            case "cut in half":
                bytes = bytes[..(bytes.Length / 2)];
                break;
            case "header overwritten":
                // A SQLite file starts with a header of 100 bytes, so the rest of the content
                // stays intact here.
                random.NextBytes(bytes.AsSpan(0, 100));
                break;
            default:
                // Overwrites bytes 4096 to 8191 and leaves the header sound, so the damage must be
                // found by looking further than the start of the file.
                random.NextBytes(bytes.AsSpan(4096, 4096));
                break;
        }

        File.WriteAllBytes(path, bytes);
        // Opening has to fail: the constructor throws, so no caller gets a store that would break
        // on some later read.
        var error = Assert.Throws<PreferenceStoreDamagedException>(() => new SqlitePreferenceStore(path));
        Assert.Contains(path, error.Message);

        // The time is passed in, which makes the suffix of the new name predictable.
        var aside = SqlitePreferenceStore.MoveAside(path, new DateTime(2026, 12, 24, 8, 30, 0));
        Assert.Equal(path + ".damaged-20261224-083000", aside);
        // The damaged file is moved byte for byte, with no attempt to repair it, so its content
        // can still be examined.
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        using var fresh = new SqlitePreferenceStore(path);
        Assert.Empty(fresh.Keys);
    }
}
