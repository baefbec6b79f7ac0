using Microsoft.Data.Sqlite;
using Steelbay.Services.Backend.Server;
using Steelbay.Services.Backend.Storage;

namespace Steelbay.Services.Tests.Backend;

/// <summary>The database's write-ahead log stays within its bound under writes and is emptied at stop.</summary>
public class WriteAheadLogTests
{
    const long Bound = 256 * 1024;

    [Fact]
    public void The_log_is_kept_within_its_bound_and_emptied_at_stop()
    {
        using var f = new BackendFixture(configure: o => o.MaxLogBytes = Bound);
        // A write a commit, each with an index entry: several pages of log per commit. The backend
        // checkpoints by itself every 200 commits; the 90 after the last one outgrow the bound again.
        for (int i = 0; i < 690; i++)
            f.Service.WriteUnlocked((db, _) => db.Execute("INSERT INTO player_events (player_id, name, body, created) VALUES ('p', $n, $b, 0)", null,
                ("$n", "e" + i), ("$b", new string('x', 3000))));
        Assert.True(f.Service.DatabaseLogBytes > Bound, "the writes should have outgrown the bound");

        f.Service.Checkpoint();
        Assert.InRange(f.Service.DatabaseLogBytes, 0, Bound);

        f.Service.Dispose();
        Assert.Equal(0, f.Service.DatabaseLogBytes);
        // Nothing was lost on the way.
        using var check = new SqliteConnection("Data Source=" + f.Service.DatabasePath);
        check.Open();
        Assert.Equal(690L, check.Scalar<long>("SELECT COUNT(*) FROM player_events"));
    }
}
