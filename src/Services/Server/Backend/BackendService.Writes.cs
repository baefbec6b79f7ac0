using System.Runtime.ExceptionServices;
using Microsoft.Data.Sqlite;
using Steelbay.Services.Backend.Storage;

namespace Steelbay.Services.Backend.Server;

// Writes: one writer at a time inside this process (so SQLite never makes writers wait and retry),
// and the writes that queue up behind one another share a commit. Each write keeps its own savepoint,
// so a throw still rolls back only what that write did, and no caller hears of its write before the
// commit that holds it is done.
public sealed partial class BackendService
{
    /// <summary>One transaction, after every earlier write of this player; a throw rolls all of it back.</summary>
    internal T Write<T>(string lockKey, Func<SqliteConnection, SqliteTransaction?, T> work) =>
        playerLocks.Run(lockKey, () => WriteUnlocked(work));

    abstract class PendingWrite
    {
        public Exception? Failure;
        public bool Done;
        public abstract void Run(SqliteConnection connection);
        public abstract void Forget();
    }

    sealed class PendingWrite<T>(Func<SqliteConnection, SqliteTransaction?, T> work) : PendingWrite
    {
        public T? Result;
        public override void Run(SqliteConnection connection) => Result = work(connection, null);
        public override void Forget() => Result = default;
    }

    // Enough to cover every caller waiting at once; a longer batch would only hold its first ones back.
    const int MaxWritesPerCommit = 64;
    // How many batches one caller runs before it hands the turn on: its own answer waits for them.
    const int MaxBatchesPerTurn = 4;

    readonly object writeQueueGate = new();
    readonly List<PendingWrite> queuedWrites = new();
    bool writing;

    /// <summary>Writes waiting for the writer of the moment to finish.</summary>
    internal int QueuedWrites
    {
        get { lock (writeQueueGate) return queuedWrites.Count; }
    }

    /// <summary>The shared-commit part of <see cref="Write"/>, without the player's lock (tests queue writes with it).</summary>
    internal T WriteUnlocked<T>(Func<SqliteConnection, SqliteTransaction?, T> work)
    {
        var mine = new PendingWrite<T>(work);
        lock (writeQueueGate) queuedWrites.Add(mine);
        bool leading = false;
        int batches = 0;
        try
        {
            while (true)
            {
                List<PendingWrite> batch;
                lock (writeQueueGate)
                {
                    if (!leading)
                    {
                        // The writer of the moment takes this write with its next batch, or leaves the turn to us.
                        while (writing && !mine.Done) Monitor.Wait(writeQueueGate);
                        if (mine.Done) break;
                        writing = leading = true;
                    }
                    // Writes that queued meanwhile go at once rather than after another thread wakes up.
                    else if (mine.Done && (queuedWrites.Count == 0 || batches >= MaxBatchesPerTurn)) break;
                    int count = Math.Min(queuedWrites.Count, MaxWritesPerCommit);
                    batch = queuedWrites.GetRange(0, count);
                    queuedWrites.RemoveRange(0, count);
                }
                try { RunBatch(batch); }
                finally
                {
                    lock (writeQueueGate)
                    {
                        foreach (var w in batch) w.Done = true;
                        Monitor.PulseAll(writeQueueGate);
                    }
                    batches++;
                }
            }
        }
        finally
        {
            if (leading)
                lock (writeQueueGate)
                {
                    writing = false;
                    Monitor.PulseAll(writeQueueGate);
                }
        }
        if (mine.Failure != null) ExceptionDispatchInfo.Capture(mine.Failure).Throw();
        return mine.Result!;
    }

    void RunBatch(List<PendingWrite> batch)
    {
        SqliteConnection connection;
        try { connection = db.RentWriter(); }
        catch (Exception e)
        {
            foreach (var w in batch) w.Failure = e;
            return;
        }
        bool clean = false;
        try
        {
            connection.Execute("BEGIN IMMEDIATE");
            // Alone in its commit a write needs no savepoint: its throw rolls back the transaction.
            bool shared = batch.Count > 1;
            foreach (var w in batch)
            {
                if (shared) connection.Execute("SAVEPOINT write");
                try
                {
                    w.Run(connection);
                    if (shared) connection.Execute("RELEASE write");
                }
                catch (Exception e)
                {
                    w.Failure = e;
                    w.Forget();
                    // An error SQLite answers by ending the whole transaction takes the savepoint with it.
                    if (!shared || !TryRollbackTo(connection)) throw new BatchAbandoned(e);
                }
            }
            connection.Execute("COMMIT");
            clean = true;
        }
        catch (Exception e)
        {
            // Nothing of this batch is kept: every write in it that had not failed on its own fails with this.
            var cause = e is BatchAbandoned abandoned ? abandoned.InnerException! : e;
            foreach (var w in batch)
                if (w.Failure == null) { w.Failure = cause; w.Forget(); }
            clean = TryRollback(connection);
        }
        finally
        {
            // A connection left in an unknown state is not used again.
            if (clean) db.ReturnWriter(connection);
            else connection.Dispose();
        }
        if (clean && Interlocked.Add(ref commitsSinceCheckpoint, batch.Count) >= CommitsPerCheckpoint) StartCheckpoint();
    }

    sealed class BatchAbandoned(Exception cause) : Exception(cause.Message, cause);

    static bool TryRollbackTo(SqliteConnection connection)
    {
        try
        {
            connection.Execute("ROLLBACK TO write");
            connection.Execute("RELEASE write");
            return true;
        }
        catch (SqliteException) { return false; }
    }
}
