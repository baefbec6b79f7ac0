/*
 * Checks that database connections and their statements stay correct when they are used again. The
 * first test works directly on a BackendDatabase, repeating one query text with different values
 * and renting the writer a second time. The other goes through the service and shows that a write
 * refused partway is undone and does not block later writes.
 */
using Microsoft.Data.Sqlite;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Storage;

namespace Steelbay.Services.Tests.Backend;

public class KeptStatementTests
{
    [Fact]
    public void AKeptStatementBindsEachCallsOwnValues()
    {
        string folder = Directory.CreateTempSubdirectory("steelbay-kept-").FullName;
        try
        {
            var db = new BackendDatabase(Path.Combine(folder, "kept.db"));
            db.Migrate();
            // Migrate has to run before this, since it creates the currencies table the test
            // writes to.
            var c = db.RentWriter();
            c.Execute("INSERT INTO currencies (player_id, code, amount) VALUES ($p, $c, $a)", null, ("$p", "A"), ("$c", "CR"), ("$a", 5));
            c.Execute("INSERT INTO currencies (player_id, code, amount) VALUES ($p, $c, $a)", null, ("$p", "B"), ("$c", "CR"), ("$a", 7));
            // All four reads share this text, so a value left over from an earlier call would give
            // a wrong amount. A null $c switches the code filter off: player B with null must give
            // 7, where a stale player A would give 5.
            const string read = "SELECT amount FROM currencies WHERE player_id = $p AND ($c IS NULL OR code = $c)";
            Assert.Equal(5L, c.Scalar<long>(read, null, ("$p", "A"), ("$c", "CR")));
            Assert.Equal(7L, c.Scalar<long>(read, null, ("$p", "B"), ("$c", null)));
            // The same text with its parameters given in another order binds them by name.
            Assert.Equal(5L, c.Scalar<long>(read, null, ("$c", "CR"), ("$p", "A")));
            // No row matches, and Scalar then gives the default of long, which is 0.
            Assert.Equal(0L, c.Scalar<long>(read, null, ("$p", "A"), ("$c", "GC")));
            // A statement that failed leaves the connection usable for the next one.
            Assert.Throws<SqliteException>(() => c.Execute("INSERT INTO currencies (player_id, code, amount) VALUES ($p, $c, $a)", null, ("$p", "A"), ("$c", "CR"), ("$a", 1)));
            // The refused insert repeated player A's CR row, so there are still two rows, one for
            // each player.
            Assert.Equal(2, c.Query("SELECT player_id FROM currencies ORDER BY player_id", null, x => x.GetString(0)).Count);
            db.ReturnWriter(c);
            // Handed back and rented again, it is the same kept connection.
            Assert.Same(c, db.RentWriter());
            db.ReturnWriter(c);
            db.CloseIdle();
        }
        finally
        {
            // Pooled connections keep the file open, which on some systems stops the folder from
            // being deleted. That is why the pools are cleared first, even when an assertion has
            // failed.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void AWriteThatFailsHalfwayLeavesNothingAndTheNextOnesStillWork()
    {
        using var f = new BackendFixture();
        var client = f.NewClient();
        var login = f.DeviceLogin(client, "kept-device");
        // More keys than a player may keep: refused after the rows were written, inside the transaction.
        var tooMany = new Dictionary<string, string?>();
        for (int i = 0; i < 201; i++) tooMany["K" + i] = "v";
        Assert.Throws<BackendException>(() => f.Service.UpdateReadOnlyData(login.PlayerId, tooMany));
        // The rows written before the refusal must be rolled back with it, leaving no keys at all.
        Assert.Empty(f.Ok<UserDataResult>((r, e) => client.GetUserReadOnlyData(null, r, e)).Data!);
        // Three writes to one key show that no transaction was left open by the failure. Each
        // replaces the last, so round 2 is what remains.
        for (int round = 0; round < 3; round++)
            f.Service.UpdateReadOnlyData(login.PlayerId, new Dictionary<string, string?> { ["Hanger"] = "{\"Slots\":" + round + "}" });
        Assert.Equal("{\"Slots\":2}", f.Ok<UserDataResult>((r, e) => client.GetUserReadOnlyData(null, r, e)).Data!["Hanger"].Value);
    }
}
