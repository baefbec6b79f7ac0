using System.Diagnostics;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;

namespace Steelbay.Bench;

/// <summary>A request as a load round sends it: the client's index and when it counts as sent; answers its latency in ms.</summary>
delegate Task<double> TimedRequest(int client, long sentAt);

/// <summary>
/// How many clients send requests in one round. At full speed each client sends its next request as
/// soon as the last is answered, so the figures are what the system can take (and its queue); paced,
/// each client sends one every interval whether or not the last was answered, as players do, so the
/// figures are what a request costs under that load.
/// </summary>
static class LoadRounds
{
    public static double[][] FullSpeed(int clients, int opsEach, TimedRequest request)
    {
        var workers = Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
        {
            var mine = new double[opsEach];
            for (int k = 0; k < opsEach; k++) mine[k] = await request(i, Stopwatch.GetTimestamp()).ConfigureAwait(false);
            return mine;
        })).ToArray();
        Task.WaitAll(workers);
        return workers.Select(w => w.Result).ToArray();
    }

    /// <summary>
    /// Each client's requests are planned every <paramref name="intervalMs"/>, the clients spread over
    /// the interval, and started from this thread at their planned times (on the pool, as a client's own
    /// thread would). A request counts from its planned time: one that had to wait for the client's
    /// previous answer is late by that wait too, so a slow answer is not hidden by the requests it held back.
    /// </summary>
    public static double[][] Paced(int clients, int opsEach, double intervalMs, TimedRequest request)
    {
        var results = new double[clients][];
        for (int i = 0; i < clients; i++) results[i] = new double[opsEach];
        var sent = new int[clients];
        var busy = new int[clients];
        int remaining = clients * opsEach;
        Exception? failure = null;
        long interval = (long)(intervalMs * Stopwatch.Frequency / 1000), first = Stopwatch.GetTimestamp() + interval;
        long Planned(int i, int k) => first + k * interval + i * interval / clients;

        // Started from a method of its own: a closure made inside the loop would be allocated on every pass.
        void Start(int client, int k, long planned) => ThreadPool.UnsafeQueueUserWorkItem(_ => request(client, planned).ContinueWith(t =>
        {
            if (t.IsFaulted) Interlocked.CompareExchange(ref failure, t.Exception, null);
            else results[client][k] = t.Result;
            Volatile.Write(ref busy[client], 0);
            Interlocked.Decrement(ref remaining);
        }, TaskContinuationOptions.ExecuteSynchronously), null);

        while (Volatile.Read(ref remaining) > 0 && Volatile.Read(ref failure) == null)
        {
            long now = Stopwatch.GetTimestamp();
            for (int i = 0; i < clients; i++)
            {
                if (sent[i] == opsEach || Volatile.Read(ref busy[i]) != 0 || now < Planned(i, sent[i])) continue;
                busy[i] = 1;
                Start(i, sent[i], Planned(i, sent[i]));
                sent[i]++;
            }
            Thread.SpinWait(20);
        }
        if (failure != null) throw new InvalidOperationException("a paced request failed", failure);
        return results;
    }

    public static double Since(long sentAt) => Stopwatch.GetElapsedTime(sentAt).TotalMilliseconds;
}

/// <summary>
/// The latencies of a benchmark's rounds, row by row: the warm-up rounds are left out, and each
/// row's first round is preceded by a few seconds of the same rounds, so that what is measured runs
/// as a server that has been up for a while runs (the compiler's later, faster code in place).
/// </summary>
sealed class LatencyRows(int warmupRounds, double warmUpSeconds = 8)
{
    sealed class Row
    {
        public readonly List<double> Ms = new();
        public string? Reference;
        public int Rounds, Collections;
        public double Seconds, PausedMs;
        public long Allocated;
    }

    readonly Dictionary<string, Row> rows = new();

    /// <param name="reference">The row this one is compared with in the run's report; null for none.</param>
    public void Round(string name, string? reference, Func<double[][]> round)
    {
        if (!rows.TryGetValue(name, out var row)) rows[name] = row = new Row { Reference = reference };
        if (row.Rounds == 0)
            for (var warming = Stopwatch.StartNew(); warming.Elapsed.TotalSeconds < warmUpSeconds;) round();
        long start = Stopwatch.GetTimestamp();
        var pausedBefore = GC.GetTotalPauseDuration();
        int collectionsBefore = GC.CollectionCount(0);
        long allocatedBefore = GC.GetTotalAllocatedBytes();
        var latencies = round();
        if (++row.Rounds <= warmupRounds) return;
        row.Seconds += Stopwatch.GetElapsedTime(start).TotalSeconds;
        // Collections stop every thread, so their pauses land in every row's tail alike.
        row.PausedMs += (GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds;
        row.Collections += GC.CollectionCount(0) - collectionsBefore;
        row.Allocated += GC.GetTotalAllocatedBytes() - allocatedBefore;
        foreach (var client in latencies) row.Ms.AddRange(client);
    }

    /// <summary>Prints each row ("// prefix: ...") and adds it to the run's report; then forgets them.</summary>
    public void Print(string prefix)
    {
        foreach (var (name, row) in rows)
        {
            if (row.Ms.Count == 0) continue;
            row.Ms.Sort();
            var figures = new LatencyReport.Figures(name, row.Reference, row.Ms.Count, row.Ms.Count / row.Seconds, Percentile(row.Ms, 0.50), Percentile(row.Ms, 0.99));
            Console.WriteLine($"// {prefix}: {name}: {figures.Ops} ops, {figures.OpsPerSecond:F0} ops/s, p50 {figures.P50:F2} ms, p99 {figures.P99:F2} ms, " +
                $"{row.Allocated / row.Ms.Count / 1024.0:F1} KB allocated per op, {row.Collections} collections pausing {row.PausedMs:F0} ms");
            LatencyReport.Add(figures);
        }
        rows.Clear();
    }

    static double Percentile(List<double> sorted, double q) => sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(q * sorted.Count) - 1)];
}

/// <summary>
/// BenchmarkDotNet runs each row in a process of its own, so a row's comparison with its reference
/// is made at the end of the run from a file every row process adds its figures to.
/// </summary>
static class LatencyReport
{
    public sealed record Figures(string Name, string? Reference, int Ops, double OpsPerSecond, double P50, double P99);

    public const string PathVariable = "STEELBAY_BENCH_LATENCY_REPORT";

    // The run's own file: named by the program that starts the rows, inherited by every row process.
    public static readonly string FilePath = Environment.GetEnvironmentVariable(PathVariable)
        ?? Path.Combine(Path.GetTempPath(), "steelbay-latency-" + Environment.ProcessId + ".json");

    public static void Add(Figures figures)
    {
        using var file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        using var writer = new StreamWriter(file);
        writer.WriteLine(System.Text.Json.JsonSerializer.Serialize(figures));
    }

    /// <summary>Prints what each row adds at p99 over its reference, then deletes the file.</summary>
    public static void PrintAndForget()
    {
        if (!File.Exists(FilePath)) return;
        var all = File.ReadAllLines(FilePath).Select(l => System.Text.Json.JsonSerializer.Deserialize<Figures>(l)!).ToList();
        File.Delete(FilePath);
        var byName = all.GroupBy(f => f.Name).ToDictionary(g => g.Key, g => g.Last());
        Console.WriteLine();
        Console.WriteLine("// * Latency over the reference *");
        foreach (var f in all.Where(f => f.Reference != null))
        {
            if (!byName.TryGetValue(f.Reference!, out var reference)) continue;
            Console.WriteLine($"{f.Name}: {f.OpsPerSecond:F0} ops/s, p99 {f.P99:F2} ms; {reference.Name}: {reference.OpsPerSecond:F0} ops/s, p99 {reference.P99:F2} ms; " +
                $"added p50 {f.P50 - reference.P50:F2} ms, p99 {f.P99 - reference.P99:F2} ms");
        }
    }
}

/// <summary>
/// The job of the backend rows: the runtime settings the server process runs with (src/Server's
/// project: the server collector at its full young-generation size, a pool of a thread per core
/// without hill climbing), one launch, a round per iteration.
/// </summary>
sealed class ServerRuntimeConfig : ManualConfig
{
    public ServerRuntimeConfig()
    {
        AddJob(Job.Default
            .WithStrategy(RunStrategy.Monitoring)
            .WithLaunchCount(1)
            .WithWarmupCount(1)
            .WithIterationCount(10)
            .WithGcServer(true)
            // A server never collects on purpose between requests: forced collections would leave
            // each round to allocate into memory handed back to the system, which it never does.
            .WithGcForce(false)
            .WithEnvironmentVariables(
                new EnvironmentVariable("DOTNET_GCDynamicAdaptationMode", "0"),
                new EnvironmentVariable("DOTNET_HillClimbing_Disable", "1"),
                new EnvironmentVariable(LatencyReport.PathVariable, LatencyReport.FilePath)));
    }
}
