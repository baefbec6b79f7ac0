using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Microsoft.Data.Sqlite;
using Steelbay.Engine.Core;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Client;
using Steelbay.Services.Backend.Server;
using Steelbay.Services.Backend.Storage;
using Steelbay.Game.Backend;

namespace Steelbay.Bench;

/// <summary>
/// 50 clients at once over HTTP on loopback: device logins and full combined-info reads, beside bare
/// SQLite work on the same rows by 50 workers: for the reads, a read of the same rows; for the logins,
/// the login's own reads and its write as one transaction, one writer at a time. Each kind runs at full
/// speed (what the backend can take) and paced at 100 requests a second per client (what a request costs
/// under that load); one benchmark call is one round. Each row prints its operations per second and
/// p50/p99 ("// backend: ..."); the end of the run prints what each row adds over its reference.
/// </summary>
[Config(typeof(ServerRuntimeConfig))]
public class BackendBenchmarks
{
    public const int Clients = 50;
    const int FullSpeedOpsPerClient = 100, PacedOpsPerClient = 50;
    // A player's client reads its account at login and after a match; 100 a second each is far above that.
    public const double PaceMs = 10;

    const string BareRead = "bare SQLite read, 50 workers", BareReadPaced = "bare SQLite read, 50 workers x 100/s";
    const string BareLogin = "bare SQLite login, 50 workers", BareLoginPaced = "bare SQLite login, 50 workers x 100/s";

    readonly LatencyRows rows = new(warmupRounds: 1);
    string folder = null!;
    BackendService service = null!;
    BackendHttpServer http = null!;
    MainThreadQueue queue = null!;
    Thread pump = null!;
    volatile bool pumping;
    HttpBackendTransport transport = null!;
    BackendClient[] clients = null!;
    BackendClient[] inProcess = null!;
    BackendDatabase bare = null!;
    string[] playerIds = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The pool keeps its own minimum (a thread per core): the clients are asynchronous and hold no
        // thread while they wait, and a pool raised to a thread per client only had the system slice
        // 100 threads over the cores, so that requests waited for their thread to be scheduled again.
        // The title's own content, so combined-info replies carry the title data a game reads.
        service = BenchBackend.Open(out folder);
        http = new BackendHttpServer(service);
        http.StartAsync().GetAwaiter().GetResult();
        // Callbacks run as soon as they are posted, so the figures hold the backend and not a frame's wait.
        queue = new MainThreadQueue();
        pumping = true;
        pump = new Thread(() =>
        {
            while (pumping)
            {
                if (queue.Count > 0) queue.Drain();
                else Thread.SpinWait(50);
            }
        }) { IsBackground = true };
        pump.Start();
        transport = new HttpBackendTransport(http.BaseAddress!);
        clients = new BackendClient[Clients];
        playerIds = new string[Clients];
        for (int i = 0; i < Clients; i++)
        {
            clients[i] = new BackendClient(transport, queue);
            var login = Call<LoginResult>((r, e) => clients[i].LoginWithDeviceId("bench-" + i, true, null, r, e));
            playerIds[i] = login.PlayerId;
            BenchBackend.FillAccount(service, login.SessionTicket, login.PlayerId, i);
        }
        bare = new BackendDatabase(service.DatabasePath);
        inProcess = new BackendClient[Clients];
        for (int i = 0; i < Clients; i++)
        {
            inProcess[i] = new BackendClient(new InProcessBackendTransport(service), queue);
            int n = i;
            Call<LoginResult>((r, e) => inProcess[n].LoginWithDeviceId("bench-" + n, true, null, r, e));
        }
    }

    T Call<T>(Action<Action<T>, Action<BackendError>> call) where T : class
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        call(r => done.SetResult(r), e => done.SetException(new InvalidOperationException(e.ToString())));
        return done.Task.GetAwaiter().GetResult();
    }

    // Timed where the game would see the answer: in its callback on the main thread.
    static Task<double> Timed<T>(long sentAt, Action<Action<T>, Action<BackendError>> call) where T : class
    {
        var done = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        call(_ => done.SetResult(LoadRounds.Since(sentAt)), e => done.SetException(new InvalidOperationException(e.ToString())));
        return done.Task;
    }

    Task<double> HttpLogin(int i, long sentAt) => Timed<LoginResult>(sentAt, (r, e) => clients[i].LoginWithDeviceId("bench-" + i, true, null, r, e));
    Task<double> HttpCombinedInfo(int i, long sentAt) => Timed<CombinedInfo>(sentAt, (r, e) => clients[i].GetPlayerCombinedInfo(null, InfoRequest.All(), r, e));
    Task<double> InProcessCombinedInfo(int i, long sentAt) => Timed<CombinedInfo>(sentAt, (r, e) => inProcess[i].GetPlayerCombinedInfo(null, InfoRequest.All(), r, e));
    Task<double> BareCombinedRead(int i, long sentAt) => Task.FromResult(BareReadOf(playerIds[i], sentAt));
    Task<double> BareLoginWork(int i, long sentAt) => Task.FromResult(BareLoginOf(i, sentAt));

    double[][] FullSpeed(TimedRequest request) => LoadRounds.FullSpeed(Clients, FullSpeedOpsPerClient, request);
    double[][] Paced(TimedRequest request) => LoadRounds.Paced(Clients, PacedOpsPerClient, PaceMs, request);

    [Benchmark(Description = "HTTP device login, 50 clients")]
    public void Logins() => rows.Round("HTTP device login, 50 clients", BareLogin, () => FullSpeed(HttpLogin));

    [Benchmark(Description = "HTTP device login, 50 clients x 100/s")]
    public void PacedLogins() => rows.Round("HTTP device login, 50 clients x 100/s", BareLoginPaced, () => Paced(HttpLogin));

    [Benchmark(Description = BareLogin)]
    public void BareLogins() => rows.Round(BareLogin, null, () => FullSpeed(BareLoginWork));

    [Benchmark(Description = BareLoginPaced)]
    public void PacedBareLogins() => rows.Round(BareLoginPaced, null, () => Paced(BareLoginWork));

    [Benchmark(Description = "HTTP combined info (all parts), 50 clients")]
    public void CombinedInfo() => rows.Round("HTTP combined info, 50 clients", BareRead, () => FullSpeed(HttpCombinedInfo));

    [Benchmark(Description = "HTTP combined info (all parts), 50 clients x 100/s")]
    public void PacedCombinedInfo() => rows.Round("HTTP combined info, 50 clients x 100/s", BareReadPaced, () => Paced(HttpCombinedInfo));

    [Benchmark(Description = "in-process combined info (all parts), 50 clients")]
    public void InProcessCombined() => rows.Round("in-process combined info, 50 clients", BareRead, () => FullSpeed(InProcessCombinedInfo));

    [Benchmark(Baseline = true, Description = BareRead)]
    public void BareReads() => rows.Round(BareRead, null, () => FullSpeed(BareCombinedRead));

    [Benchmark(Description = BareReadPaced)]
    public void PacedBareReads() => rows.Round(BareReadPaced, null, () => Paced(BareCombinedRead));

    // The same requests one at a time: what the layer costs when nothing waits for a core.
    [Benchmark(Description = "HTTP combined info, 1 client")]
    public void CombinedInfoAlone() => rows.Round("HTTP combined info, 1 client", "bare SQLite read, 1 worker", () => LoadRounds.FullSpeed(1, 500, HttpCombinedInfo));

    [Benchmark(Description = "bare SQLite read, 1 worker")]
    public void BareReadAlone() => rows.Round("bare SQLite read, 1 worker", null, () => LoadRounds.FullSpeed(1, 500, BareCombinedRead));

    // The bare work gets what the service gets: open connections kept between uses, each with its
    // statements (BEGIN and its end among them) prepared once and only new values bound.
    sealed record KeptConnection(SqliteConnection Db, SqliteCommand Begin, SqliteCommand End, SqliteCommand[] Statements);

    readonly System.Collections.Concurrent.ConcurrentBag<KeptConnection> bareReaders = new(), bareLoginReaders = new(), bareWriters = new();

    static KeptConnection Keep(SqliteConnection connection, string begin, string end, string[] sql)
    {
        SqliteCommand Prepare(string text)
        {
            var c = connection.CreateCommand();
            c.CommandText = text;
            foreach (var name in new[] { "$p", "$s", "$now", "$h", "$x" })
                if (text.Contains(name)) c.Parameters.Add(new SqliteParameter(name, null));
            return c;
        }
        return new KeptConnection(connection, Prepare(begin), Prepare(end), sql.Select(Prepare).ToArray());
    }

    /// <summary>Runs the kept statements (or those in <paramref name="which"/>) as one transaction; answers the rows read.</summary>
    static int RunAll(KeptConnection kept, Action<SqliteCommand> bind, Range? which = null)
    {
        int rows = 0;
        kept.Begin.ExecuteNonQuery();
        foreach (var c in kept.Statements.AsSpan()[which ?? Range.All])
        {
            bind(c);
            using var r = c.ExecuteReader();
            while (r.Read()) { for (int f = 0; f < r.FieldCount; f++) r.GetValue(f); rows++; }
        }
        kept.End.ExecuteNonQuery();
        return rows;
    }

    double BareReadOf(string playerId, long sentAt)
    {
        var kept = bareReaders.TryTake(out var k) ? k : Keep(bare.OpenForRead(), "BEGIN", "ROLLBACK", BenchBackend.BareReadStatements);
        int rows = RunAll(kept, c => c.Parameters[0].Value = playerId);
        bareReaders.Add(kept);
        if (rows < 10) throw new InvalidOperationException("the bare read found only " + rows + " rows");
        return LoadRounds.Since(sentAt);
    }

    // What a device login reads and writes: the identity, the login time and the session, then the account.
    static readonly string[] BareLoginReads =
    {
        "SELECT player_id FROM identities WHERE kind = 'Device' AND subject = $s",
        "SELECT created, display_name, user_name, email, avatar_url, value_to_date FROM players WHERE id = $p",
        "SELECT kind, subject, full_name FROM identities WHERE player_id = $p",
    };
    static readonly string[] BareLoginWrite =
    {
        "UPDATE players SET last_login = $now WHERE id = $p RETURNING banned_until, ban_reason",
        "DELETE FROM sessions WHERE player_id = $p AND expires <= $now",
        "INSERT INTO sessions (ticket_hash, player_id, expires) VALUES ($h, $p, $x)",
    };
    readonly object bareWriterGate = new();

    double BareLoginOf(int i, long sentAt)
    {
        string device = "bench-" + i, playerId = playerIds[i];
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        byte[] ticketHash = System.Security.Cryptography.SHA256.HashData(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        void Bind(SqliteCommand c)
        {
            foreach (SqliteParameter p in c.Parameters)
                p.Value = p.ParameterName switch { "$s" => device, "$p" => playerId, "$now" => now, "$h" => ticketHash, _ => now + 86_400_000 };
        }
        var reader = bareLoginReaders.TryTake(out var r) ? r : Keep(bare.OpenForRead(), "BEGIN", "ROLLBACK", BareLoginReads);
        int rows = RunAll(reader, Bind, ..1);
        // One writer at a time, as the service's own writes go.
        lock (bareWriterGate)
        {
            var writer = bareWriters.TryTake(out var w) ? w : Keep(bare.OpenForWrite(), "BEGIN IMMEDIATE", "COMMIT", BareLoginWrite);
            RunAll(writer, Bind);
            bareWriters.Add(writer);
        }
        rows += RunAll(reader, Bind, 1..);
        bareLoginReaders.Add(reader);
        if (rows < 3) throw new InvalidOperationException("the bare login found only " + rows + " rows");
        return LoadRounds.Since(sentAt);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        rows.Print("backend");
        pumping = false;
        pump.Join();
        transport.Dispose();
        http.DisposeAsync().AsTask().GetAwaiter().GetResult();
        while (bareReaders.TryTake(out var kept)) kept.Db.Dispose();
        foreach (var bag in new[] { bareLoginReaders, bareWriters })
            while (bag.TryTake(out var kept)) kept.Db.Dispose();
        BenchBackend.Close(service, folder);
    }
}

/// <summary>
/// 1,000 purchase scripts from 20 players at once, in process: each spends platinum, grants a
/// lithium pack and answers the player's inventory, in one transaction with its reply. Beside it, the
/// same number of bare SQLite transactions doing the same reads and writes by 20 workers. The
/// per-operation latencies of the measured rounds are printed at the end ("// purchase: ...").
/// Goal: the scripts run at least half the bare rate.
/// </summary>
[Config(typeof(ServerRuntimeConfig))]
public class PurchaseScriptBenchmarks
{
    public const int Players = 20, ScriptsPerPlayer = 50;
    readonly LatencyRows rows = new(warmupRounds: 1);

    string folder = null!;
    BackendService service = null!;
    string[] tickets = null!, playerIds = null!;
    BackendDatabase bare = null!;
    readonly byte[] body = System.Text.Encoding.UTF8.GetBytes("""{"FunctionName":"BenchPurchase","FunctionParameter":{"Item":"li_pack_small","Price":50}}""");

    [GlobalSetup]
    public void Setup()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 2 * Players), io);
        service = BenchBackend.Open(out folder);
        // What a shop script does: check the price, take it, grant, answer the inventory.
        service.Scripts.Register("BenchPurchase", (ctx, args) =>
        {
            string item = args.GetProperty("Item").GetString()!;
            int price = (int)ctx.Content.Catalog[item].VirtualCurrencyPrices["PT"];
            if (args.GetProperty("Price").GetInt32() != price) throw new ScriptException("wrong price");
            ctx.Spend("PT", price);
            ctx.Grant(item, unitPrice: price, unitCurrency: "PT");
            return new System.Text.Json.Nodes.JsonObject { ["UserInventory"] = ctx.InventoryReply() };
        });
        service.Scripts.Register("BenchFund", (ctx, _) => { ctx.AddCurrency("PT", 100_000_000); return null; });
        tickets = new string[Players];
        playerIds = new string[Players];
        for (int i = 0; i < Players; i++)
        {
            var login = BenchBackend.Run(service, "LoginWithDeviceId", null, "{\"DeviceId\":\"buyer-" + i + "\",\"CreateAccount\":true}");
            tickets[i] = login.GetProperty("SessionTicket").GetString()!;
            playerIds[i] = login.GetProperty("PlayerId").GetString()!;
            BenchBackend.Run(service, "ExecuteScript", tickets[i], """{"FunctionName":"PlayerLogin"}""");
            BenchBackend.Run(service, "ExecuteScript", tickets[i], """{"FunctionName":"BenchFund"}""");
        }
        bare = new BackendDatabase(service.DatabasePath);
    }

    double[][] Round(Func<int, long, double> op) => LoadRounds.FullSpeed(Players, ScriptsPerPlayer, (i, sentAt) => Task.FromResult(op(i, sentAt)));

    [Benchmark(Description = "purchase script, 20 players x 50")]
    public void PurchaseScripts() => rows.Round("purchase script, 20 players", "bare SQLite purchase, 20 workers", () => Round((i, sentAt) =>
    {
        var r = service.ExecuteAsync("ExecuteScript", tickets[i], body).GetAwaiter().GetResult();
        if (r.Error != null || r.Data!.Length < 100) throw new InvalidOperationException("the purchase failed: " + r.Error);
        return LoadRounds.Since(sentAt);
    }));

    // The bare transaction gets what the service has: kept connections with prepared statements,
    // one writer at a time inside the process.
    readonly System.Collections.Concurrent.ConcurrentBag<(SqliteConnection Db, SqliteCommand[] Statements)> bareConnections = new();
    readonly SemaphoreSlim bareGate = new(1, 1);

    static readonly string[] BareStatements =
    {
        "BEGIN IMMEDIATE",
        "SELECT amount FROM currencies WHERE player_id = $p AND code = 'PT'",
        "UPDATE currencies SET amount = amount - 50 WHERE player_id = $p AND code = 'PT'",
        "UPDATE currencies SET amount = amount + 5000 WHERE player_id = $p AND code = 'LI'",
        "SELECT instance_id, item_id, item_class, catalog_version, remaining_uses, purchased, expiration, unit_price, unit_currency, custom_data FROM inventory WHERE player_id = $p ORDER BY purchased, rowid",
        "SELECT code, amount, recharged FROM currencies WHERE player_id = $p ORDER BY code",
        "COMMIT",
    };

    [Benchmark(Baseline = true, Description = "bare SQLite transaction, 20 workers x 50")]
    public void BareTransactions() => rows.Round("bare SQLite purchase, 20 workers", null, () => Round((i, sentAt) =>
    {
        if (!bareConnections.TryTake(out var kept))
        {
            var connection = bare.OpenForWrite();
            var statements = new SqliteCommand[BareStatements.Length];
            for (int s = 0; s < statements.Length; s++)
            {
                statements[s] = connection.CreateCommand();
                statements[s].CommandText = BareStatements[s];
                if (BareStatements[s].Contains("$p")) statements[s].Parameters.Add(new SqliteParameter("$p", SqliteType.Text));
            }
            kept = (connection, statements);
        }
        bareGate.Wait();
        try
        {
            foreach (var c in kept.Statements)
            {
                if (c.Parameters.Count > 0) c.Parameters[0].Value = playerIds[i];
                using var r = c.ExecuteReader();
                while (r.Read()) for (int f = 0; f < r.FieldCount; f++) r.GetValue(f);
            }
        }
        finally { bareGate.Release(); }
        bareConnections.Add(kept);
        return LoadRounds.Since(sentAt);
    }));

    [GlobalCleanup]
    public void Cleanup()
    {
        rows.Print("purchase");
        while (bareConnections.TryTake(out var kept)) kept.Db.Dispose();
        BenchBackend.Close(service, folder);
    }
}

/// <summary>
/// The server's handler alone, one request at a time on one thread: a full combined-info read from
/// the ticket check to the reply's bytes in a kept buffer (what the HTTP server does per request,
/// without the web stack), beside the bare SQLite read of the same rows. The CPU time and the memory
/// allocated per request are what 50 clients queue for in <see cref="BackendBenchmarks"/>.
/// </summary>
[MemoryDiagnoser]
public class BackendHandlerBenchmarks
{
    const int Players = 50;
    string folder = null!;
    BackendService service = null!;
    string[] tickets = null!, playerIds = null!;
    readonly System.Buffers.ArrayBufferWriter<byte> reply = new(32 * 1024);
    // What the client sends for InfoRequest.All().
    readonly byte[] body = BackendRequest.Encode(new GetPlayerCombinedInfoRequest(null, InfoRequest.All()));
    SqliteConnection bare = null!;
    SqliteCommand begin = null!, end = null!;
    SqliteCommand[] statements = null!;
    int next;

    [GlobalSetup]
    public void Setup()
    {
        // The shipped content: its title data is most of a full reply.
        service = BenchBackend.Open(out folder);
        tickets = new string[Players];
        playerIds = new string[Players];
        for (int i = 0; i < Players; i++)
        {
            var login = BenchBackend.Run(service, "LoginWithDeviceId", null, "{\"DeviceId\":\"bench-" + i + "\",\"CreateAccount\":true}");
            tickets[i] = login.GetProperty("SessionTicket").GetString()!;
            playerIds[i] = login.GetProperty("PlayerId").GetString()!;
            BenchBackend.FillAccount(service, tickets[i], playerIds[i], i);
        }
        bare = new BackendDatabase(service.DatabasePath).OpenForRead();
        statements = BenchBackend.BareReadStatements.Select(sql =>
        {
            var c = bare.CreateCommand();
            c.CommandText = sql;
            c.Parameters.Add(new SqliteParameter("$p", SqliteType.Text));
            return c;
        }).ToArray();
        begin = bare.CreateCommand();
        begin.CommandText = "BEGIN";
        end = bare.CreateCommand();
        end.CommandText = "ROLLBACK";
    }

    [Benchmark(Description = "combined info handler, into a kept buffer")]
    public int Handler()
    {
        reply.ResetWrittenCount();
        var r = service.ExecuteInto("GetPlayerCombinedInfo", tickets[next++ % Players], body, reply);
        if (r.Error != null) throw new InvalidOperationException(r.Error.ToString());
        return reply.WrittenCount;
    }

    [Benchmark(Baseline = true, Description = "bare SQLite read of the same rows")]
    public int BareRead()
    {
        int rows = 0;
        string playerId = playerIds[next++ % Players];
        begin.ExecuteNonQuery();
        foreach (var c in statements)
        {
            c.Parameters[0].Value = playerId;
            using var r = c.ExecuteReader();
            while (r.Read()) { for (int f = 0; f < r.FieldCount; f++) r.GetValue(f); rows++; }
        }
        end.ExecuteNonQuery();
        return rows;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        bare.Dispose();
        BenchBackend.Close(service, folder);
    }
}

/// <summary>A backend in a throwaway folder with the repository's own content, as each benchmark opens it.</summary>
static class BenchBackend
{
    public static BackendService Open(out string folder)
    {
        folder = Directory.CreateTempSubdirectory("steelbay-bench-").FullName;
        return new BackendService(new BackendOptions
        {
            DatabasePath = Path.Combine(folder, "backend.db"),
            OutboxFolder = Path.Combine(folder, "outbox"),
            ContentFolder = ShippedContent(),
            ScriptModules = { new GameScripts() },
        });
    }

    /// <summary>Closes what <see cref="Open"/> opened and deletes its folder.</summary>
    public static void Close(BackendService service, string folder)
    {
        service.CloseIdleConnections();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    /// <summary>Runs one request on this thread; answers its reply's data, or throws on an error.</summary>
    public static System.Text.Json.JsonElement Run(BackendService service, string operation, string? ticket, string json)
    {
        var r = service.ExecuteAsync(operation, ticket, System.Text.Encoding.UTF8.GetBytes(json)).GetAwaiter().GetResult();
        if (r.Error != null) throw new InvalidOperationException(operation + ": " + r.Error);
        return System.Text.Json.JsonDocument.Parse(r.Data!).RootElement.Clone();
    }

    /// <summary>Fills an account as a played one: five user-data keys, three statistics (set from <paramref name="i"/>) and a hangar record.</summary>
    public static void FillAccount(BackendService service, string ticket, string playerId, int i)
    {
        Run(service, "UpdateUserData", ticket, System.Text.Json.JsonSerializer.Serialize(new { Data = Enumerable.Range(0, 5).ToDictionary(k => "Key" + k, k => "{\"v\":" + k + "}") }));
        service.UpdateStatistics(playerId, new[] { new StatisticUpdate("XP", i * 10), new StatisticUpdate("TournamentDaily", i), new StatisticUpdate("TournamentWeekly", i) });
        service.UpdateReadOnlyData(playerId, new Dictionary<string, string?> { ["Hanger"] = "{\"Slots\":4}" });
    }

    /// <summary>The rows of a full combined-info read, one statement per part, as the bare reads take them.</summary>
    public static readonly string[] BareReadStatements =
    {
        "SELECT created, display_name, user_name, email, avatar_url, value_to_date FROM players WHERE id = $p",
        "SELECT kind, subject, full_name FROM identities WHERE player_id = $p",
        "SELECT code, amount FROM currencies WHERE player_id = $p",
        "SELECT s.name, s.value, s.version FROM statistics s LEFT JOIN statistic_versions v ON v.name = s.name WHERE s.player_id = $p AND s.version = COALESCE(v.version, 0)",
        "SELECT key, value, permission, updated FROM user_data WHERE player_id = $p AND read_only = 0",
        "SELECT key, value, permission, updated FROM user_data WHERE player_id = $p AND read_only = 1",
        "SELECT instance_id, item_id FROM inventory WHERE player_id = $p",
    };

    /// <summary>The repository's backend content: the bench does not carry a copy of it.</summary>
    static string ShippedContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "src", "Content", "Backend");
            if (File.Exists(Path.Combine(candidate, BackendContent.CatalogFile))) return candidate;
        }
        throw new DirectoryNotFoundException("src/Content/Backend not found above " + AppContext.BaseDirectory);
    }
}
