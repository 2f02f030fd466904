using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Tavrelo.Platform;

/// <summary>
/// How a save reaches the file: a synced save on the writing thread, or a batch ended in the background on the
/// store's writer thread. The writer commits a batch ended in the background, with the same sync, while the thread
/// that ended it goes on. At most one such commit is out at a time, and the connection is the writer's alone
/// while it is: every other use of the connection (a synced save, closing) first waits for it under the gate.
/// What the commit came to is settled by the thread that waits, so the log and <see cref="SaveFailed"/> are told
/// on the writing thread as for any other save.
/// </summary>
public sealed partial class SqlitePreferenceStore
{
    // The writes handed to the writer, until a waiting thread settles them; the writer's alone meanwhile.
    private Dictionary<string, object?>? m_handed;
    private bool m_handedDone;
    private Exception? m_handedError;
    private string m_handedLastKey = "";

    // The map m_unsaved is swapped for while its writes are handed.
    private Dictionary<string, object?>? m_spare;

    private Thread? m_writer;
    private PosixSignalRegistration? m_terminating;
    private bool m_closing;

    // Released once per commit handed and once at closing, outside the gate: the writer wakes to a free gate.
    private readonly SemaphoreSlim m_wake = new(0);

    /// <summary>Hands what is held to the writer, after the commit before it; under the gate. The caller wakes the writer once out of it.</summary>
    private void Hand(string lastKey)
    {
        WaitForHanded();
        m_handed = m_unsaved;
        m_unsaved = m_spare ?? new Dictionary<string, object?>(StringComparer.Ordinal);
        m_spare = null;
        m_handedLastKey = lastKey;
        m_handedDone = false;
        m_handedError = null;
        if (m_writer == null)
        {
            m_writer = new Thread(WriteHanded) { IsBackground = true, Name = "prefs writer" };
            m_writer.Start();
            // A process that ends with the store open, or is told to end, finishes the commit out first; the
            // signal then ends it as it would have.
            AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
            if (!OperatingSystem.IsWindows())
            {
                m_terminating = PosixSignalRegistration.Create(PosixSignal.SIGTERM, _ => WaitForSaves());
            }
        }
    }

    /// <summary>
    /// Waits, under the gate, for the commit handed to the writer and settles it: refused writes are held again,
    /// below any made since, for the next save.
    /// </summary>
    private void WaitForHanded()
    {
        // Another thread waiting too may settle it first, and even hand the next, while this one waits.
        while (m_handed != null && !m_handedDone)
        {
            Monitor.Wait(m_gate);
        }

        if (m_handed is not { } handed)
        {
            return;
        }

        m_handed = null;
        var count = handed.Count;
        if (m_handedError == null)
        {
            handed.Clear();
            m_spare = handed;
        }
        else
        {
            var since = m_unsaved;
            foreach (var (key, value) in since)
            {
                handed[key] = value;
            }

            since.Clear();
            m_unsaved = handed;
            m_spare = since;
        }

        Settle(m_handedError, count, m_handedLastKey);
    }

    /// <summary>
    /// Ends the writer once nothing is handed to it; under the gate. The caller wakes the writer once out of it.
    /// False when another thread closed the store while this one waited.
    /// </summary>
    private bool StopWriter()
    {
        WaitForHanded();
        if (m_closing)
        {
            return false;
        }

        m_closing = true;
        return true;
    }

    /// <summary>Ends the waits at the process's end; out of the gate, which a signal's handler may be waiting for.</summary>
    private void ForgetProcessEnd()
    {
        if (m_writer != null)
        {
            AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
            m_terminating?.Dispose();
        }
    }

    private void OnProcessExit(object? sender, EventArgs e) => WaitForSaves();

    private void WriteHanded()
    {
        while (true)
        {
            m_wake.Wait();
            Dictionary<string, object?> writes;
            lock (m_gate)
            {
                if (m_closing || m_handed == null)
                {
                    return;
                }

                writes = m_handed;
            }

            Exception? error;
            try
            {
                error = Commit(writes);
            }
            catch (Exception e)
            {
                // Anything else is refused too: a waiting thread must not wait for ever.
                error = e;
            }

            lock (m_gate)
            {
                m_handedError = error;
                m_handedDone = true;
                Monitor.PulseAll(m_gate);
            }
        }
    }

    /// <summary>
    /// Saves every write held in memory, in the order made, after the commit handed to the writer (whose refused
    /// writes it takes too). When the disk refuses, all of them stay held for the next save.
    /// </summary>
    private void SaveUnsaved(string lastKey)
    {
        WaitForHanded();
        var count = m_unsaved.Count;
        var error = Commit(m_unsaved);
        if (error == null)
        {
            m_unsaved.Clear();
        }

        Settle(error, count, lastKey);
    }

    /// <summary>
    /// Commits <paramref name="writes"/>: one statement alone is its own transaction, more are one transaction,
    /// committed with one sync. Answers why the disk refused them, or null.
    /// </summary>
    private SqliteException? Commit(Dictionary<string, object?> writes)
    {
        try
        {
            if (writes.Count == 1)
            {
                var (k, v) = writes.First();
                Store(k, v);
                return null;
            }

            Execute("BEGIN IMMEDIATE;");
            try
            {
                foreach (var (k, v) in writes)
                {
                    Store(k, v);
                }

                Execute("COMMIT;");
            }
            catch
            {
                // Whatever failed, no transaction is left open for the next save to write into unsynced.
                RollBack();
                throw;
            }

            return null;
        }
        catch (SqliteException e)
        {
            return e;
        }
    }

    /// <summary>Counts a commit of <paramref name="count"/> writes, or tells of a refused one, once while the disk goes on refusing.</summary>
    private void Settle(Exception? error, int count, string lastKey)
    {
        var failingBefore = m_failing;
        if (error != null)
        {
            m_failing = true;
            if (!failingBefore)
            {
                Log.Error($"prefs: saving {lastKey} failed, kept in memory until the next save: {error.Message}");
                SaveFailed?.Invoke(error.Message);
            }

            return;
        }

        m_failing = false;
        m_commits++;
        if (failingBefore)
        {
            Log.Warning($"prefs: saving works again; {count} values held in memory were saved");
        }
    }

    // A failed statement may have ended the transaction already (a full disk does); then there is none to end.
    private void RollBack()
    {
        try
        {
            Execute("ROLLBACK;");
        }
        catch (SqliteException)
        {
        }
    }

    private void Store(string key, object? value)
    {
        // A single statement outside an explicit transaction is its own committed transaction.
        if (value is DeferredText text)
        {
            value = text.Made(key);
        }

        if (value == null)
        {
            m_delete.Parameters["$key"].Value = key;
            m_delete.ExecuteNonQuery();
            return;
        }

        m_upsert.Parameters["$key"].Value = key;
        m_upsert.Parameters["$kind"].Value = value is int ? KindInt : KindString;
        m_upsert.Parameters["$value"].Value = value;
        m_upsert.ExecuteNonQuery();
    }
}
