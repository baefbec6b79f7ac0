using Microsoft.Data.Sqlite;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Server;
using Steelbay.Services.Backend.Storage;

namespace Steelbay.Services.Tests.Backend;

/// <summary>Writes that queue behind one writer share a commit, yet each keeps or loses only its own changes.</summary>
public class SharedCommitTests
{
    const int Queued = 8;

    static void Insert(SqliteConnection db, string name) =>
        db.Execute("INSERT INTO player_events (player_id, name, body, created) VALUES ('p', $n, '{}', 0)", null, ("$n", name));

    static List<string> Names(BackendService service) =>
        service.Read((db, _) => db.Query("SELECT name FROM player_events ORDER BY name", null, x => x.GetString(0)));

    /// <summary>Holds the writer's turn until <paramref name="Queued"/> more writes wait, then lets them all run.</summary>
    static (Exception? Error, int Result)[] RunQueued(BackendService service, Func<int, SqliteConnection, int> work)
    {
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // Past the player locks: two keys may share a lock stripe, and a writer waiting there never queues.
        var holder = Task.Run(() => service.WriteUnlocked((db, _) =>
        {
            Insert(db, "holder");
            entered.Set();
            release.Wait();
            return 0;
        }));
        entered.Wait();
        var results = new (Exception? Error, int Result)[Queued];
        var writers = Enumerable.Range(0, Queued).Select(i => new Thread(() =>
        {
            try { results[i] = (null, service.WriteUnlocked((db, _) => work(i, db))); }
            catch (Exception e) { results[i] = (e, 0); }
        })).ToList();
        writers.ForEach(t => t.Start());
        Assert.True(SpinWait.SpinUntil(() => service.QueuedWrites == Queued, TimeSpan.FromSeconds(20)));
        release.Set();
        holder.GetAwaiter().GetResult();
        writers.ForEach(t => t.Join());
        return results;
    }

    [Fact]
    public void RefusedWriteInASharedCommitLosesOnlyItsOwnChanges()
    {
        using var f = new BackendFixture();
        var results = RunQueued(f.Service, (i, db) =>
        {
            Insert(db, "w" + i);
            if (i % 3 == 1) throw new BackendException(BackendErrorCode.InvalidParameters, "refused " + i);
            return i * 10;
        });

        for (int i = 0; i < Queued; i++)
        {
            if (i % 3 == 1) Assert.Equal("refused " + i, Assert.IsType<BackendException>(results[i].Error).Error.Message);
            else Assert.Equal((null, i * 10), results[i]);
        }
        var expected = Enumerable.Range(0, Queued).Where(i => i % 3 != 1).Select(i => "w" + i).Append("holder").Order(StringComparer.Ordinal);
        Assert.Equal(expected, Names(f.Service));
    }

    [Fact]
    public void WriteThatEndsTheSharedTransactionFailsEveryWriteOfItsCommit()
    {
        using var f = new BackendFixture();
        var results = RunQueued(f.Service, (i, db) =>
        {
            Insert(db, "w" + i);
            // As SQLite does on a full disk: the whole transaction is gone, every savepoint with it.
            if (i == 3) db.Execute("ROLLBACK");
            return i;
        });

        Assert.All(results, r => Assert.NotNull(r.Error));
        Assert.Equal(new[] { "holder" }, Names(f.Service));
        // The writer is sound again for the next write.
        Assert.Equal(1, f.Service.Write("after", (db, _) => { Insert(db, "after"); return 1; }));
        Assert.Equal(new[] { "after", "holder" }, Names(f.Service));
    }
}
