using System.Diagnostics;

namespace Steelbay.Services.Realtime;

/// <summary>Measures the round trip to every region's server, to pick the best region.</summary>
static class RegionPinger
{
    const int Samples = 3;
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(2);

    /// <summary>Regions this close to the quickest are as good as it.</summary>
    public const int TieMilliseconds = 5;

    /// <summary>
    /// The quickest region that answered, except that regions within <see cref="TieMilliseconds"/>
    /// of it tie and the first of them in the table wins: players near each other (on one machine,
    /// in one city) would otherwise be split across regions by jitter and never meet. Null when none answered.
    /// </summary>
    public static string? Best(RealtimeRegions regions, IReadOnlyDictionary<string, int> pings)
    {
        var answered = regions.All.Select(r => (r.Code, Ms: pings.GetValueOrDefault(r.Code, -1))).Where(r => r.Ms >= 0).ToList();
        if (answered.Count == 0) return null;
        int quickest = answered.Min(r => r.Ms);
        return answered.First(r => r.Ms <= quickest + TieMilliseconds).Code;
    }

    /// <summary>Milliseconds per region code; -1 for a region that did not answer.</summary>
    public static async Task<Dictionary<string, int>> PingAll(RealtimeRegions regions, RealtimeTransportSettings settings)
    {
        var tasks = regions.All.Select(r => (r.Code, Task: PingOne(r.Endpoint, settings))).ToList();
        var result = new Dictionary<string, int>();
        foreach (var (code, task) in tasks) result[code] = await task.ConfigureAwait(false);
        return result;
    }

    static async Task<int> PingOne(IRealtimeEndpoint endpoint, RealtimeTransportSettings settings)
    {
        var probe = new Probe();
        IClientTransport? transport = null;
        try
        {
            transport = endpoint.CreateClient(settings);
            transport.Connect(probe);
            if (await Task.WhenAny(probe.Up.Task, Task.Delay(Timeout)).ConfigureAwait(false) != probe.Up.Task || !probe.Up.Task.Result) return -1;
            double best = double.MaxValue;
            for (int i = 0; i < Samples; i++)
            {
                probe.Reset();
                var w = new WireWriter(16);
                w.WriteByte((byte)Op.Ping);
                w.WriteDouble(0);
                long start = Stopwatch.GetTimestamp();
                transport.Send(w.Written, Delivery.Reliable);
                if (await Task.WhenAny(probe.Pong.Task, Task.Delay(Timeout)).ConfigureAwait(false) != probe.Pong.Task) break;
                best = Math.Min(best, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            return best == double.MaxValue ? -1 : (int)Math.Round(best);
        }
        catch (Exception) { return -1; }
        finally
        {
            if (transport != null) _ = Task.Run(transport.Dispose);
        }
    }

    sealed class Probe : IClientTransportHandler
    {
        public readonly TaskCompletionSource<bool> Up = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public TaskCompletionSource Pong = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public void Reset() => Pong = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        public void OnConnected() => Up.TrySetResult(true);
        public void OnMessage(ReadOnlySpan<byte> message, Delivery delivery)
        {
            if (message.Length > 0 && message[0] == (byte)Ev.Pong) Pong.TrySetResult();
        }
        public void OnDisconnected(DisconnectCause cause) => Up.TrySetResult(false);
    }
}
