/*
 * Covers three edges of the backend: running scripts by name, migrating the SQLite file, and how
 * the client reports a server that gives no answer. Script calls run over both transports and must
 * behave alike. The migration tests work on database files in temporary folders, without a
 * service. The connection tests build a client on a transport that cannot succeed, borrowing the
 * fixture only for its main thread and its Fails helper.
 */
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Client;
using Steelbay.Services.Backend.Server;
using Steelbay.Services.Backend.Storage;

namespace Steelbay.Services.Tests.Backend;

public class ScriptAndSchemaTests
{
    [Theory]
    [InlineData(Transport.InProcess)]
    [InlineData(Transport.Http)]
    public void ScriptsRunByNameForTheTicketsPlayer(Transport transport)
    {
        using var f = new BackendFixture(transport);
        // Echo answers with the player id from its context and reads only Value from the
        // arguments, so the test can tell the two sources of identity apart.
        f.Service.Scripts.Register("Echo", (ctx, args) =>
        {
            ctx.Log("echo for " + ctx.PlayerId);
            return new JsonObject { ["PlayerId"] = ctx.PlayerId, ["Got"] = args.GetProperty("Value").GetInt32() };
        });
        f.Service.Scripts.Register("Refuse", (_, _) => throw new ScriptException("not today"));
        f.Service.Scripts.Register("Crash", (_, _) => throw new InvalidOperationException("secret internals"));
        // A name can be registered once; a second registration throws instead of replacing the
        // first script.
        Assert.Throws<InvalidOperationException>(() => f.Service.Scripts.Register("Echo", (_, _) => null));

        var client = f.NewClient();
        var login = f.DeviceLogin(client, "dev");
        // The arguments claim another player's id. The echoed id and the log line must still carry
        // the id behind the session ticket.
        var echo = f.Ok<ScriptResult>((r, e) => client.ExecuteScript("Echo", new { Value = 5, PlayerId = "SOMEONE-ELSE" }, r, e));
        Assert.Null(echo.Error);
        Assert.Equal(login.PlayerId, echo.FunctionResult!.Value.GetProperty("PlayerId").GetString());
        Assert.Equal(5, echo.FunctionResult.Value.GetProperty("Got").GetInt32());
        Assert.Equal(new[] { "echo for " + login.PlayerId }, echo.Logs);

        // A failing script is still an answered request: the call succeeds and the failure sits in
        // the result's Error, which is why these go through Ok and not Fails.
        Assert.Equal("ScriptNotFound", f.Ok<ScriptResult>((r, e) => client.ExecuteScript("Missing", null, r, e)).Error!.Error);
        Assert.Equal("not today", f.Ok<ScriptResult>((r, e) => client.ExecuteScript("Refuse", null, r, e)).Error!.Message);
        var crash = f.Ok<ScriptResult>((r, e) => client.ExecuteScript("Crash", null, r, e)).Error!;
        // An unexpected exception's text must not reach the client. Joining both fields checks
        // them together, and a null one simply adds nothing.
        Assert.DoesNotContain("secret internals", crash.Message + crash.StackTrace);
    }

    [Fact]
    public void MigrationsRunOnceAndANewerFileIsRefused()
    {
        string folder = Directory.CreateTempSubdirectory("steelbay-db-").FullName;
        try
        {
            string path = Path.Combine(folder, "b.db");
            var db = new BackendDatabase(path);
            db.Migrate();
            // The second run finds the version already at the top and has nothing to apply.
            db.Migrate();
            Assert.Equal(BackendDatabase.Migrations.Count, db.SchemaVersion());
            // SQLite keeps user_version in the database file itself. 999 lies above the number of
            // known migrations, so the file looks as if a newer program wrote it.
            using (var c = db.Open()) c.Execute("PRAGMA user_version = 999");
            Assert.Throws<InvalidDataException>(() => db.Migrate());
        }
        finally
        {
            // Pooled connections keep the file open after they are disposed, and on Windows an
            // open file would make the folder's deletion fail.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void AnOlderFileIsBroughtUpToDateKeepingItsRows()
    {
        string folder = Directory.CreateTempSubdirectory("steelbay-db-").FullName;
        try
        {
            var db = new BackendDatabase(Path.Combine(folder, "old.db"));
            using (var c = db.Open())
            {
                // Builds a version 1 file by hand: the first migration's statements, then the
                // version stamp. Without the stamp the file would still read as version 0, and
                // Migrate would start from the first migration again.
                foreach (var sql in BackendDatabase.Migrations[0]) c.Execute(sql);
                c.Execute("PRAGMA user_version = 1");
                c.Execute("INSERT INTO players (id, created) VALUES ('P1', 0)");
            }
            db.Migrate();
            Assert.Equal(BackendDatabase.Migrations.Count, db.SchemaVersion());
            using var check = db.Open();
            Assert.Equal(1L, check.Scalar<long>("SELECT COUNT(*) FROM players WHERE id = 'P1'"));
            // The count matters less than the query running at all: it throws if the table does
            // not exist after the upgrade.
            Assert.Equal(0L, check.Scalar<long>("SELECT COUNT(*) FROM social_friends"));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }

    /// <summary>A backend that never answers.</summary>
    sealed class SilentTransport : IBackendTransport
    {
        /// <summary>
        /// The task never completes and the cancellation token is ignored, so the time-out has to
        /// come from the client itself.
        /// </summary>
        public Task<BackendResponse> SendAsync(string operation, string? ticket, byte[] body, CancellationToken cancel) =>
            new TaskCompletionSource<BackendResponse>().Task;
    }

    [Fact]
    public void ARequestThatGetsNoAnswerReportsItsTimeOutOnce()
    {
        using var f = new BackendFixture();
        var client = new BackendClient(new SilentTransport(), f.Host.Runtime.MainThread, TimeSpan.FromMilliseconds(50));
        f.Fails<TitleDataResult>(BackendErrorCode.RequestTimedOut, (r, e) => client.GetTitleData(null, r, e));
    }

    [Fact]
    public void AnUnreachableServerReportsAConnectionError()
    {
        using var f = new BackendFixture();
        // A port that was free a moment ago: nothing listens there.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system choose, and the chosen number can be read only once the listener
        // has started.
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var transport = new HttpBackendTransport(new Uri("http://127.0.0.1:" + port));
        var client = new BackendClient(transport, f.Host.Runtime.MainThread);
        f.Fails<TitleDataResult>(BackendErrorCode.ConnectionFailed, (r, e) => client.GetTitleData(null, r, e));
    }
}
