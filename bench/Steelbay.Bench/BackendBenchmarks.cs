using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Microsoft.Data.Sqlite;
using Steelbay.Engine.Core;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Client;
using Steelbay.Services.Backend.Server;
using Steelbay.Services.Backend.Storage;

namespace Steelbay.Bench;

/// <summary>
/// 50 clients at once over HTTP on loopback: device logins and full combined-info reads, beside a
/// bare SQLite read of the same rows by 50 workers. One benchmark call is one round of every client
/// doing <see cref="OpsPerClient"/> requests; the per-request latencies of the measured rounds (not
/// the warm-up ones) are collected and their operations per second and p50/p99 printed at the end
/// ("// backend: ..."), with the memory allocated per request and the collections inside the rounds.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: WarmupRounds, iterationCount: 10)]
// The collector the server process runs with (src/Server): its pauses land in every row's tail.
[GcServer(true)]
public class BackendBenchmarks
{
    // The warm-up rounds run first-time code and fill the pools; every row leaves them out alike.
    const int WarmupRounds = 2;
    readonly Dictionary<string, int> roundsRun = new();

    public const int Clients = 50, OpsPerClient = 20;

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
    readonly Dictionary<string, List<double>> latencies = new();
    readonly Dictionary<string, double> busySeconds = new();
    readonly Dictionary<string, double> gcPauses = new();
    readonly Dictionary<string, int> gcCounts = new();
    readonly Dictionary<string, long> allocated = new();

    [GlobalSetup]
    public void Setup()
    {
        // The pool keeps its own minimum (a thread per core): the clients are asynchronous and hold no
        // thread while they wait, and a pool raised to a thread per client only had the system slice
        // 100 threads over the cores, so that requests waited for their thread to be scheduled again
        // (p99 over HTTP 5.8-6.6 ms with it, 3.4-3.8 ms without; in process 4.6-5.4 against 1.4).
        // The bare read's 50 workers, being synchronous, now run about a core's worth at a time: its
        // p99 moved from 0.24-0.54 to 0.15 ms, so the reference got stricter, not looser.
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
            Call<EmptyResult>((r, e) => clients[i].UpdateUserData(Enumerable.Range(0, 5).ToDictionary(k => "Key" + k, k => (string?)("{\"v\":" + k + "}")), UserDataPermission.Private, r, e));
            service.UpdateStatistics(login.PlayerId, new[] { new StatisticUpdate("XP", i * 10), new StatisticUpdate("TournamentDaily", i), new StatisticUpdate("TournamentWeekly", i) });
            service.UpdateReadOnlyData(login.PlayerId, new Dictionary<string, string?> { ["Hanger"] = "{\"Slots\":4}" });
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

    Task<double> Timed<T>(Action<Action<T>, Action<BackendError>> call) where T : class
    {
        var done = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        long start = Stopwatch.GetTimestamp();
        call(_ => done.SetResult(Stopwatch.GetElapsedTime(start).TotalMilliseconds), e => done.SetException(new InvalidOperationException(e.ToString())));
        return done.Task;
    }

    void Round(string name, Func<int, Task<double>> op, int workerCount = Clients, int opsEach = OpsPerClient)
    {
        long start = Stopwatch.GetTimestamp();
        var pausedBefore = GC.GetTotalPauseDuration();
        int gcsBefore = GC.CollectionCount(0);
        long allocatedBefore = GC.GetTotalAllocatedBytes();
        var workers = Enumerable.Range(0, workerCount).Select(i => Task.Run(async () =>
        {
            var mine = new double[opsEach];
            for (int k = 0; k < opsEach; k++) mine[k] = await op(i).ConfigureAwait(false);
            return mine;
        })).ToArray();
        Task.WaitAll(workers);
        lock (latencies)
        {
            roundsRun[name] = roundsRun.GetValueOrDefault(name) + 1;
            if (roundsRun[name] <= WarmupRounds) return;
            if (!latencies.TryGetValue(name, out var list)) latencies[name] = list = new List<double>();
            foreach (var w in workers) list.AddRange(w.Result);
            busySeconds[name] = busySeconds.GetValueOrDefault(name) + Stopwatch.GetElapsedTime(start).TotalSeconds;
            // Collections stop every thread, so their pauses land in every row's tail alike.
            gcPauses[name] = gcPauses.GetValueOrDefault(name) + (GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds;
            gcCounts[name] = gcCounts.GetValueOrDefault(name) + GC.CollectionCount(0) - gcsBefore;
            allocated[name] = allocated.GetValueOrDefault(name) + GC.GetTotalAllocatedBytes() - allocatedBefore;
        }
    }

    [Benchmark(Description = "HTTP device login, 50 clients")]
    public void Logins() => Round("login", i => Timed<LoginResult>((r, e) => clients[i].LoginWithDeviceId("bench-" + i, true, null, r, e)));

    [Benchmark(Description = "HTTP combined info (all parts), 50 clients")]
    public void CombinedInfo() => Round("combined info", i => Timed<CombinedInfo>((r, e) => clients[i].GetPlayerCombinedInfo(null, InfoRequest.All(), r, e)));

    [Benchmark(Description = "in-process combined info (all parts), 50 clients")]
    public void InProcessCombinedInfo() => Round("in-process combined info", i => Timed<CombinedInfo>((r, e) => inProcess[i].GetPlayerCombinedInfo(null, InfoRequest.All(), r, e)));

    [Benchmark(Baseline = true, Description = "bare SQLite read of the same rows, 50 workers")]
    public void BareRead() => Round("bare sqlite", i => Task.FromResult(BareCombinedRead(playerIds[i])));

    // The same requests one at a time: what the layer costs when nothing waits for a core.
    [Benchmark(Description = "HTTP combined info, 1 client")]
    public void CombinedInfoAlone() => Round("combined info, 1 client", i => Timed<CombinedInfo>((r, e) => clients[i].GetPlayerCombinedInfo(null, InfoRequest.All(), r, e)), 1, 200);

    [Benchmark(Description = "bare SQLite read, 1 worker")]
    public void BareReadAlone() => Round("bare sqlite, 1 worker", i => Task.FromResult(BareCombinedRead(playerIds[i])), 1, 200);

    // The bare read gets what the service gets: open connections kept between reads, each with its
    // statements (BEGIN and ROLLBACK among them) prepared once and only new values bound.
    readonly System.Collections.Concurrent.ConcurrentBag<(SqliteConnection Db, SqliteCommand Begin, SqliteCommand End, SqliteCommand[] Statements)> bareConnections = new();

    static readonly string[] BareStatements =
    {
        "SELECT created, display_name, user_name, email, avatar_url, value_to_date FROM players WHERE id = $p",
        "SELECT kind, subject, full_name FROM identities WHERE player_id = $p",
        "SELECT code, amount FROM currencies WHERE player_id = $p",
        "SELECT s.name, s.value, s.version FROM statistics s LEFT JOIN statistic_versions v ON v.name = s.name WHERE s.player_id = $p AND s.version = COALESCE(v.version, 0)",
        "SELECT key, value, permission, updated FROM user_data WHERE player_id = $p AND read_only = 0",
        "SELECT key, value, permission, updated FROM user_data WHERE player_id = $p AND read_only = 1",
        "SELECT instance_id, item_id FROM inventory WHERE player_id = $p",
    };

    double BareCombinedRead(string playerId)
    {
        long start = Stopwatch.GetTimestamp();
        if (!bareConnections.TryTake(out var kept))
        {
            var connection = bare.OpenForRead();
            var statements = new SqliteCommand[BareStatements.Length];
            for (int s = 0; s < statements.Length; s++)
            {
                statements[s] = connection.CreateCommand();
                statements[s].CommandText = BareStatements[s];
                statements[s].Parameters.Add(new SqliteParameter("$p", SqliteType.Text));
            }
            var begin = connection.CreateCommand();
            begin.CommandText = "BEGIN";
            var end = connection.CreateCommand();
            end.CommandText = "ROLLBACK";
            kept = (connection, begin, end, statements);
        }
        int rows = 0;
        kept.Begin.ExecuteNonQuery();
        foreach (var c in kept.Statements)
        {
            c.Parameters[0].Value = playerId;
            using var r = c.ExecuteReader();
            while (r.Read()) { for (int f = 0; f < r.FieldCount; f++) r.GetValue(f); rows++; }
        }
        kept.End.ExecuteNonQuery();
        bareConnections.Add(kept);
        if (rows < 10) throw new InvalidOperationException("the bare read found only " + rows + " rows");
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var (name, list) in latencies)
        {
            list.Sort();
            double P(double q) => list[Math.Min(list.Count - 1, (int)Math.Ceiling(q * list.Count) - 1)];
            Console.WriteLine($"// backend: {name}: {list.Count} ops, {list.Count / busySeconds[name]:F0} ops/s, p50 {P(0.50):F2} ms, p99 {P(0.99):F2} ms, {allocated[name] / list.Count / 1024.0:F1} KB allocated per op, {gcCounts[name]} collections pausing {gcPauses[name]:F0} ms");
        }
        latencies.Clear();
        busySeconds.Clear();
        gcPauses.Clear();
        gcCounts.Clear();
        allocated.Clear();
        roundsRun.Clear();
        pumping = false;
        pump.Join();
        transport.Dispose();
        http.DisposeAsync().AsTask().GetAwaiter().GetResult();
        while (bareConnections.TryTake(out var kept)) kept.Db.Dispose();
        service.CloseIdleConnections();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

/// <summary>
/// 1,000 purchase scripts from 20 players at once, in process: each spends platinum, grants a
/// lithium pack and answers the player's inventory, in one transaction with its reply. Beside it, the
/// same number of bare SQLite transactions doing the same reads and writes by 20 workers. The
/// per-operation latencies of the measured rounds are printed at the end ("// purchase: ...").
/// Goal: the scripts run at least half the bare rate.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: WarmupRounds, iterationCount: 10)]
[GcServer(true)]
public class PurchaseScriptBenchmarks
{
    const int WarmupRounds = 2;
    public const int Players = 20, ScriptsPerPlayer = 50;

    string folder = null!;
    BackendService service = null!;
    string[] tickets = null!, playerIds = null!;
    BackendDatabase bare = null!;
    readonly byte[] body = System.Text.Encoding.UTF8.GetBytes("""{"FunctionName":"BenchPurchase","FunctionParameter":{"Item":"li_pack_small","Price":50}}""");
    readonly Dictionary<string, List<double>> latencies = new();
    readonly Dictionary<string, double> busySeconds = new();
    readonly Dictionary<string, int> roundsRun = new();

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
            var login = Run("LoginWithDeviceId", null, "{\"DeviceId\":\"buyer-" + i + "\",\"CreateAccount\":true}");
            tickets[i] = login.GetProperty("SessionTicket").GetString()!;
            playerIds[i] = login.GetProperty("PlayerId").GetString()!;
            Run("ExecuteScript", tickets[i], """{"FunctionName":"PlayerLogin"}""");
            Run("ExecuteScript", tickets[i], """{"FunctionName":"BenchFund"}""");
        }
        bare = new BackendDatabase(service.DatabasePath);
    }

    System.Text.Json.JsonElement Run(string operation, string? ticket, string json)
    {
        var r = service.ExecuteAsync(operation, ticket, System.Text.Encoding.UTF8.GetBytes(json)).GetAwaiter().GetResult();
        if (r.Error != null) throw new InvalidOperationException(operation + ": " + r.Error);
        return System.Text.Json.JsonDocument.Parse(r.Data!).RootElement.Clone();
    }

    void Round(string name, Func<int, double> op)
    {
        long start = Stopwatch.GetTimestamp();
        var workers = Enumerable.Range(0, Players).Select(i => Task.Run(() =>
        {
            var mine = new double[ScriptsPerPlayer];
            for (int k = 0; k < ScriptsPerPlayer; k++) mine[k] = op(i);
            return mine;
        })).ToArray();
        Task.WaitAll(workers);
        lock (latencies)
        {
            roundsRun[name] = roundsRun.GetValueOrDefault(name) + 1;
            if (roundsRun[name] <= WarmupRounds) return;
            if (!latencies.TryGetValue(name, out var list)) latencies[name] = list = new List<double>();
            foreach (var w in workers) list.AddRange(w.Result);
            busySeconds[name] = busySeconds.GetValueOrDefault(name) + Stopwatch.GetElapsedTime(start).TotalSeconds;
        }
    }

    [Benchmark(Description = "purchase script, 20 players x 50")]
    public void PurchaseScripts() => Round("purchase script", i =>
    {
        long start = Stopwatch.GetTimestamp();
        var r = service.ExecuteAsync("ExecuteScript", tickets[i], body).GetAwaiter().GetResult();
        if (r.Error != null || r.Data!.Length < 100) throw new InvalidOperationException("the purchase failed: " + r.Error);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    });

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
    public void BareTransactions() => Round("bare sqlite", i =>
    {
        long start = Stopwatch.GetTimestamp();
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
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    });

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var (name, list) in latencies)
        {
            list.Sort();
            double P(double q) => list[Math.Min(list.Count - 1, (int)Math.Ceiling(q * list.Count) - 1)];
            Console.WriteLine($"// purchase: {name}: {list.Count} ops, {list.Count / busySeconds[name]:F0} ops/s, p50 {P(0.50):F2} ms, p99 {P(0.99):F2} ms");
        }
        latencies.Clear();
        busySeconds.Clear();
        roundsRun.Clear();
        while (bareConnections.TryTake(out var kept)) kept.Db.Dispose();
        service.CloseIdleConnections();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, true); } catch (IOException) { }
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
    readonly byte[] body = System.Text.Encoding.UTF8.GetBytes(System.Text.Json.JsonSerializer.Serialize(new { InfoRequest = InfoRequest.All() }, BackendJson.Options));
    SqliteConnection bare = null!;
    SqliteCommand begin = null!, end = null!;
    SqliteCommand[] statements = null!;
    int next;

    static readonly string[] BareStatements =
    {
        "SELECT created, display_name, user_name, email, avatar_url, value_to_date FROM players WHERE id = $p",
        "SELECT kind, subject, full_name FROM identities WHERE player_id = $p",
        "SELECT code, amount FROM currencies WHERE player_id = $p",
        "SELECT s.name, s.value, s.version FROM statistics s LEFT JOIN statistic_versions v ON v.name = s.name WHERE s.player_id = $p AND s.version = COALESCE(v.version, 0)",
        "SELECT key, value, permission, updated FROM user_data WHERE player_id = $p AND read_only = 0",
        "SELECT key, value, permission, updated FROM user_data WHERE player_id = $p AND read_only = 1",
        "SELECT instance_id, item_id FROM inventory WHERE player_id = $p",
    };

    [GlobalSetup]
    public void Setup()
    {
        // The shipped content: its title data is most of a full reply.
        service = BenchBackend.Open(out folder);
        tickets = new string[Players];
        playerIds = new string[Players];
        for (int i = 0; i < Players; i++)
        {
            var login = Run("LoginWithDeviceId", null, "{\"DeviceId\":\"bench-" + i + "\",\"CreateAccount\":true}");
            tickets[i] = login.GetProperty("SessionTicket").GetString()!;
            playerIds[i] = login.GetProperty("PlayerId").GetString()!;
            Run("UpdateUserData", tickets[i], System.Text.Json.JsonSerializer.Serialize(new { Data = Enumerable.Range(0, 5).ToDictionary(k => "Key" + k, k => "{\"v\":" + k + "}") }));
            service.UpdateStatistics(playerIds[i], new[] { new StatisticUpdate("XP", i * 10), new StatisticUpdate("TournamentDaily", i), new StatisticUpdate("TournamentWeekly", i) });
            service.UpdateReadOnlyData(playerIds[i], new Dictionary<string, string?> { ["Hanger"] = "{\"Slots\":4}" });
        }
        bare = new BackendDatabase(service.DatabasePath).OpenForRead();
        statements = BareStatements.Select(sql =>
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

    System.Text.Json.JsonElement Run(string operation, string? ticket, string json)
    {
        var r = service.ExecuteAsync(operation, ticket, System.Text.Encoding.UTF8.GetBytes(json)).GetAwaiter().GetResult();
        if (r.Error != null) throw new InvalidOperationException(operation + ": " + r.Error);
        return System.Text.Json.JsonDocument.Parse(r.Data!).RootElement.Clone();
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
        service.CloseIdleConnections();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, true); } catch (IOException) { }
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
        });
    }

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
