using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Steelbay.Engine.Core;
using Steelbay.Services.Realtime;

namespace Steelbay.Bench.Realtime;

/// <summary>
/// The client process: rooms of 12 clients spread over a few "main threads" (each a queue drained in
/// a loop, as a game's frame would, only without waiting for the next frame), plus bare LiteNetLib
/// clients, one per room, pinging each of two echoes through the same machine: the fair one, whose
/// replies and pings leave at once as ours do, and the earlier one, which leaves both for the next
/// timed update.
/// </summary>
sealed class ClientLoad(int servicePort, int echoPort, int earlierEchoPort, string secret, int roomCount, double seconds, int updateMs, int shardCount, bool echoFirst, bool pollAndFlushFirst, bool echoThread, bool echoInRead, bool hops)
{
    const int PlayersPerRoom = 12;
    const double MessageInterval = 1.0 / 20, PropertyInterval = 1.0 / 10;
    const double WarmUpSeconds = 2;
    // Stopwatch reads the system's monotonic clock: the server process's stamps compare with ours.
    internal static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    // Few threads: each spins while idle so that a message is handled the moment it lands.
    volatile bool sending, recording, stopping;
    // Note each hop of a message's way (a few list appends per message on the client threads).
    readonly bool hops = hops, echoInRead = echoInRead, echoThread = echoThread;
    RawEcho[] echoes = [];
    /// <summary>With hops: a line to the server process, which samples only between "record" and "stop".</summary>
    public Action<string>? TellServer;
    int connected, joined;

    sealed class Shard
    {
        public readonly MainThreadQueue Queue = new();
        // The shard's connections (and a share of the bare echo's) have no network threads of their own.
        public UdpClientPump Pump = null!;
        public readonly List<BenchClient> Clients = new();
        public readonly List<double> EventMs = new(), PropertyMs = new();
        // How long one pass of the shard's loop takes: polling, flushing, and running what arrived.
        public readonly List<double> PollMs = new(), FlushMs = new(), DrainMs = new();
        public Thread? Thread;
        public int Index;
        // When the current pass began and its read of every socket ended: what a receipt waited on.
        public double PassStart, PollEnd;
        // With hops: where a message's time went (milliseconds after the sender's stamp).
        public readonly List<double> ReadBy = new(), SameThread = new(), OtherThread = new();
        public readonly List<double> EchoArrived = new(), EchoReadBy = new(), EchoQueued = new(), EchoInRead = new();
    }

    sealed class BenchClient(ClientLoad load, Shard shard, RealtimeClient client, int room) : IRealtimeListener
    {
        public readonly RealtimeClient Client = client;
        public readonly int Room = room;
        public int Sent;
        public double NextMessage, NextProperty;
        public readonly Dictionary<int, int> NextSeq = new();
        public long Received, Gaps;
        readonly byte[] payload = new byte[16];

        public void OnConnectedToMaster() => Interlocked.Increment(ref load.connected);
        public void OnJoinedRoom() => Interlocked.Increment(ref load.joined);
        public void OnConnectFailed(DisconnectCause cause) { if (!load.stopping) Console.Error.WriteLine("connect failed: " + cause); }
        public void OnConnectionFailed(DisconnectCause cause) { if (!load.stopping) Console.Error.WriteLine("connection lost: " + cause); }
        public void OnJoinRoomFailed(int code, string message) => Console.Error.WriteLine("join failed: " + code + " " + message);

        public void SendDue(double now)
        {
            if (now >= NextMessage)
            {
                NextMessage += MessageInterval;
                HopStamp.Write(payload, Sent++, Now, shard.Index);
                Client.SendEvent(1, payload, EventTargets.Others, Delivery.Reliable);
            }
            if (now >= NextProperty)
            {
                NextProperty += PropertyInterval;
                Client.SetRoomProperties(new Dictionary<string, object?> { ["t" + Client.LocalPlayer!.ActorNumber] = Now });
            }
        }

        public void OnEvent(byte code, int senderActor, object? content)
        {
            if (content is not byte[] { Length: 16 } b) return;
            double latency = Now - BinaryPrimitives.ReadDoubleLittleEndian(b.AsSpan(4));
            int seq = BinaryPrimitives.ReadInt32LittleEndian(b);
            int expected = NextSeq.GetValueOrDefault(senderActor);
            if (seq != expected) Gaps += Math.Abs(seq - expected);
            NextSeq[senderActor] = seq + 1;
            Received++;
            if (!load.recording) return;
            shard.EventMs.Add(latency * 1000);
            if (!load.hops) return;
            double sent = Now - latency;
            shard.ReadBy.Add((shard.PollEnd - sent) * 1000);
            (HopStamp.Thread(b) == shard.Index ? shard.SameThread : shard.OtherThread).Add(latency * 1000);
        }

        public void OnRoomPropertiesChanged(IReadOnlyDictionary<string, object?> changed)
        {
            if (!load.recording) return;
            foreach (var v in changed.Values)
                if (v is double t) shard.PropertyMs.Add((Now - t) * 1000);
        }
    }

    public int Run()
    {
        var tickets = new DevelopmentTicketValidator(secret);
        var regions = new RealtimeRegions().Add("eu", new UdpEndpoint("127.0.0.1", servicePort));
        var shards = Enumerable.Range(0, shardCount).Select(i => new Shard { Index = i, Pump = new UdpClientPump(updateMs) }).ToArray();
        var all = new List<BenchClient>();
        for (int room = 0; room < roomCount; room++)
            for (int p = 0; p < PlayersPerRoom; p++)
            {
                var shard = shards[all.Count % shardCount];
                string user = "bench-" + room + "-" + p;
                var client = new RealtimeClient(shard.Queue, regions) { UserId = user, NickName = user, AuthTicket = tickets.CreateTicket(user), EnableLobbyStatistics = false };
                client.TransportSettings.UpdateIntervalMs = updateMs;
                client.TransportSettings.Pump = shard.Pump;
                var bc = new BenchClient(this, shard, client, room);
                client.AddListener(bc);
                shard.Clients.Add(bc);
                all.Add(bc);
            }
        // Room for every sample up front: growing a list of millions copies it on the thread being measured.
        int eventRoom = (int)Math.Min(int.MaxValue / 2, all.Count * (PlayersPerRoom - 1) / MessageInterval * seconds / shardCount * 1.05);
        int propertyRoom = (int)Math.Min(int.MaxValue / 2, all.Count * PlayersPerRoom / PropertyInterval * seconds / shardCount * 1.05);
        foreach (var s in shards)
        {
            s.EventMs.Capacity = eventRoom;
            s.PropertyMs.Capacity = propertyRoom;
            if (hops) { s.ReadBy.Capacity = eventRoom; s.SameThread.Capacity = eventRoom / 3; s.OtherThread.Capacity = eventRoom; }
        }
        foreach (var s in shards)
        {
            var shard = s;
            shard.Thread = new Thread(() => Loop(shard)) { IsBackground = true, Name = "bench shard" };
            shard.Thread.Start();
        }

        // A pump serves its managers in the order they joined, and a pass over 400 of them takes
        // milliseconds: where a manager sits decides how long its sends and receipts wait. The
        // echoes' managers are spread evenly among ours, so on average they wait as long as ours do.
        // With echo-first they join before ours and are served first in every pass (a yardstick
        // favoured by the load generator's own queueing, not by anything our layer does). One echo
        // client per room, so the echo's percentiles rest on as many samples as ours are compared on.
        using var raw = new RawEcho(this, echoPort, roomCount, updateMs, shards, flushAtOnce: true);
        using var earlier = new RawEcho(this, earlierEchoPort, roomCount, updateMs, shards, flushAtOnce: false);
        echoes = [raw, earlier];
        if (echoFirst) foreach (var e in echoes) e.AddAll();

        var phase = Stopwatch.StartNew();
        for (int si = 0; si < shards.Length; si++)
        {
            var s = shards[si];
            for (int i = 0; i < s.Clients.Count; i++)
            {
                var c = s.Clients[i];
                s.Queue.Post(() => c.Client.Connect("steelbay-bench", "1", "eu"));
                // The shard connects its clients in this order, so the echoes' managers land between them.
                foreach (var bare in echoFirst ? [] : echoes)
                {
                    var mine = bare.ManagersOf(si);
                    for (int e = 0; e < mine.Count; e++)
                    {
                        if ((int)((e + 0.5) * s.Clients.Count / mine.Count) != i) continue;
                        int index = mine[e];
                        s.Queue.Post(() => bare.Add(index));
                    }
                }
            }
        }
        if (!raw.Connect() || !earlier.Connect()) return Fail("a bare echo did not answer");
        if (!WaitFor(() => connected == all.Count, 60)) return Fail("only " + connected + " of " + all.Count + " clients connected");
        Console.WriteLine($"transport update interval {updateMs} ms on every client, ours and the bare echoes' alike; the echoes' managers {(echoFirst ? "first in every pump pass" : "spread evenly among ours")}, {roomCount} for each echo");
        Console.WriteLine($"the echoes' pings sent {(echoThread ? "all at once by a thread of their own" : "in the client threads' passes, each on its own phase, as ours")}; their replies taken {(echoInRead ? "in the socket read" : "from the main-thread queue, as ours")}");
        Console.WriteLine($"{all.Count} clients connected in {phase.Elapsed.TotalSeconds:0.0} s on {shardCount} client threads");

        foreach (var s in shards)
            foreach (var c in s.Clients.Where(c => all.IndexOf(c) % PlayersPerRoom == 0))
                s.Queue.Post(() => c.Client.CreateRoom("bench-" + c.Room, new RoomOptions { MaxPlayers = PlayersPerRoom }));
        if (!WaitFor(() => joined == roomCount, 30)) return Fail("only " + joined + " rooms were created");
        foreach (var s in shards)
            foreach (var c in s.Clients.Where(c => all.IndexOf(c) % PlayersPerRoom != 0))
                s.Queue.Post(() => c.Client.JoinRoom("bench-" + c.Room));
        if (!WaitFor(() => joined == all.Count, 60)) return Fail("only " + joined + " of " + all.Count + " clients joined");
        Console.WriteLine($"{roomCount} rooms of {PlayersPerRoom} in {phase.Elapsed.TotalSeconds:0.0} s");


        double t0 = Now;
        foreach (var c in all)
        {
            c.NextMessage = t0 + Random.Shared.NextDouble() * MessageInterval;
            c.NextProperty = t0 + Random.Shared.NextDouble() * PropertyInterval;
        }
        sending = true;
        foreach (var e in echoes) e.Start(1.0 / 30, echoThread);
        Thread.Sleep(TimeSpan.FromSeconds(WarmUpSeconds));
        recording = true;
        foreach (var e in echoes) e.Recording = true;
        TellServer?.Invoke("record");
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        recording = false;
        foreach (var e in echoes) e.Recording = false;
        TellServer?.Invoke("stop");
        sending = false;
        foreach (var e in echoes) e.Stop();
        // Let everything in flight arrive before counting what is missing.
        Thread.Sleep(TimeSpan.FromSeconds(3));

        long expected = 0, received = 0, gaps = 0;
        foreach (var room in all.GroupBy(c => c.Room))
        {
            long sentInRoom = room.Sum(c => (long)c.Sent);
            foreach (var c in room) { expected += sentInRoom - c.Sent; received += c.Received; gaps += c.Gaps; }
        }
        var events = shards.SelectMany(s => s.EventMs).ToArray();
        var props = shards.SelectMany(s => s.PropertyMs).ToArray();
        var echo = raw.Samples();
        var earlierEcho = earlier.Samples();
        Console.WriteLine();
        Console.WriteLine($"measured {seconds:0} s after {WarmUpSeconds:0} s warm-up; {all.Count} clients sent {all.Sum(c => (long)c.Sent)} messages");
        // Percentiles compared on equal counts: ours are drawn at random down to the echo's.
        int n = Math.Min(echo.Length, earlierEcho.Length);
        Report("bare echo, earlier (replies at next update)", Draw(earlierEcho, n), null);
        Report("bare echo, fair (replies at once)", Draw(echo, n), null);
        Report("our room message, sender to each receiver", Draw(events, n), Draw(echo, n), Draw(earlierEcho, n));
        Report("our property update, sender to each member", Draw(props, n), Draw(echo, n), Draw(earlierEcho, n));
        Report("our room message, every sample", events, null);
        Report("client thread: reading every socket", shards.SelectMany(s => s.PollMs).ToArray(), null);
        Report("client thread: running what arrived", shards.SelectMany(s => s.DrainMs).ToArray(), null);
        Report("client thread: flushing the sockets due", shards.SelectMany(s => s.FlushMs).ToArray(), null);
        if (hops) ReportHops(shards);
        Console.WriteLine("added: over the fair echo (and over the earlier one); each line of ours and the echoes' on the same count of samples");
        Console.WriteLine($"reliable room messages: expected {expected}, received {received}, lost {expected - received}, out of order or missing {gaps}");
        stopping = true;
        foreach (var c in all) c.Client.Dispose();
        return expected == received && gaps == 0 ? 0 : 2;
    }

    // As a frame would: read the network, run what arrived and what is due, then send.
    void Loop(Shard shard)
    {
        var spin = new SpinWait();
        while (true)
        {
            long t0 = Stopwatch.GetTimestamp();
            shard.PassStart = t0 / (double)Stopwatch.Frequency;
            bool flushedFirst = false;
            // The earlier order, for comparison: what arrived waits while every socket is flushed.
            if (pollAndFlushFirst) flushedFirst = shard.Pump.Update();
            else shard.Pump.Poll();
            long t1 = Stopwatch.GetTimestamp();
            shard.PollEnd = t1 / (double)Stopwatch.Frequency;
            foreach (var sent in shard.EchoArrived) shard.EchoReadBy.Add((shard.PollEnd - sent) * 1000);
            shard.EchoArrived.Clear();
            int before = shard.Queue.Count;
            shard.Queue.Drain();
            long t2 = Stopwatch.GetTimestamp();
            bool worked = before > 0;
            if (sending)
            {
                double now = Now;
                foreach (var c in shard.Clients)
                {
                    if (c.Client.InRoom && (now >= c.NextMessage || now >= c.NextProperty)) { c.SendDue(now); worked = true; }
                }
                foreach (var e in echoes)
                    if (e.SendDue(shard.Index, now)) worked = true;
            }
            long t3 = Stopwatch.GetTimestamp();
            bool flushed = pollAndFlushFirst ? flushedFirst : shard.Pump.Flush();
            if (recording)
            {
                shard.PollMs.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
                if (before > 0) shard.DrainMs.Add(Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
                if (flushed) shard.FlushMs.Add(Stopwatch.GetElapsedTime(t3).TotalMilliseconds);
            }
            if (worked || flushed) spin.Reset();
            else spin.SpinOnce(sleep1Threshold: -1);
        }
    }

    void ReportHops(Shard[] shards)
    {
        double[] Of(Func<Shard, List<double>> f) => shards.SelectMany(f).ToArray();
        Console.WriteLine();
        Console.WriteLine("where the time goes, each hop's time after the sender's stamp (the server's hops follow at the end):");
        Report("echo: read by the end of its poll pass", Of(s => s.EchoReadBy), null);
        Report("ours: read by the end of its poll pass", Of(s => s.ReadBy), null);
        Report("echo: taken in the socket read", Of(s => s.EchoInRead), null);
        Report("echo: run from the main-thread queue", Of(s => s.EchoQueued), null);
        Report("ours: run from the main-thread queue", Of(s => s.EventMs), null);
        Report("ours: receiver on the sender's thread", Of(s => s.SameThread), null);
        Report("ours: receiver on another thread", Of(s => s.OtherThread), null);
    }

    static bool WaitFor(Func<bool> condition, double limit)
    {
        var w = Stopwatch.StartNew();
        while (!condition()) { if (w.Elapsed.TotalSeconds > limit) return false; Thread.Sleep(10); }
        return true;
    }

    int Fail(string why) { stopping = true; Console.Error.WriteLine(why); return 1; }

    static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    static void Report(string what, double[] samples, double[]? baseline, double[]? earlier = null) => Console.WriteLine(Line(what, samples, baseline, earlier));

    // A fixed seed: the same samples give the same draw.
    static double[] Draw(double[] samples, int n)
    {
        if (samples.Length <= n) return samples.ToArray();
        var copy = samples.ToArray();
        var rng = new Random(17);
        for (int i = 0; i < n; i++)
        {
            int j = rng.Next(i, copy.Length);
            (copy[i], copy[j]) = (copy[j], copy[i]);
        }
        return copy[..n];
    }

    internal static string Line(string what, double[] samples, double[]? baseline, double[]? earlier = null)
    {
        Array.Sort(samples);
        double p50 = Percentile(samples, 0.50), p99 = Percentile(samples, 0.99);
        string line = $"{what,-46} n={samples.Length,9}  p50 {p50,7:0.000} ms  p99 {p99,7:0.000} ms";
        if (baseline != null)
        {
            Array.Sort(baseline);
            line += $"  added: p50 {p50 - Percentile(baseline, 0.50),7:0.000} ms  p99 {p99 - Percentile(baseline, 0.99),7:0.000} ms";
        }
        if (earlier != null)
        {
            Array.Sort(earlier);
            line += $"  (over the earlier echo: p50 {p50 - Percentile(earlier, 0.50):0.000}, p99 {p99 - Percentile(earlier, 0.99):0.000})";
        }
        return line;
    }

    /// <summary>
    /// Bare LiteNetLib clients: send a time, the echo sends it back, the round trip is the sample.
    /// Flushing at once, a ping leaves at the end of the pass that made it, as our messages do;
    /// otherwise at its manager's next timed update.
    /// </summary>
    sealed class RawEcho(ClientLoad load, int port, int count, int updateMs, Shard[] shards, bool flushAtOnce) : IDisposable
    {
        readonly UdpClientPump[] pumps = shards.Select(s => s.Pump).ToArray();
        readonly List<(NetManager Manager, NetPeer? Peer, UdpClientPump.Member Member)> clients = new();
        readonly List<double> samples = new();
        volatile bool running;
        public volatile bool Recording;
        Thread? sender;

        readonly int[] pumpOf = new int[count];

        /// <summary>The echo managers one pump gets.</summary>
        public List<int> ManagersOf(int pump) => Enumerable.Range(0, count).Where(i => i % pumps.Length == pump).ToList();

        public void AddAll() { for (int i = 0; i < count; i++) Add(i); }

        /// <summary>Starts one bare client and hands it to its pump; call it on the pump's thread or before the pumps run.</summary>
        public void Add(int i)
        {
            var listener = new EventBasedNetListener();
            // The same socket settings as our client transport, so both sides of the comparison pay alike.
            var m = new NetManager(listener) { UnsyncedEvents = true, AutoRecycle = true, UpdateTime = updateMs, UseNativeSockets = true, IPv6Enabled = false };
            var shard = shards[i % shards.Length];
            listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
            {
                double sent = BinaryPrimitives.ReadDoubleLittleEndian(reader.GetRemainingBytesSpan().Slice(4));
                if (!Recording) return;
                double read = Now;
                // Where the time goes is followed for the fair echo only.
                bool hops = load.hops && flushAtOnce;
                if (hops)
                {
                    shard.EchoInRead.Add((read - sent) * 1000);
                    shard.EchoArrived.Add(sent);
                }
                // By default the echo's reply is taken where ours is: run from the thread's main-thread
                // queue, after the pass has read every socket. With echo-in-read, in the read itself.
                if (load.echoInRead) lock (samples) samples.Add((read - sent) * 1000);
                if (load.echoInRead && !hops) return;
                shard.Queue.Post(() =>
                {
                    double ms = (Now - sent) * 1000;
                    if (!load.echoInRead) lock (samples) samples.Add(ms);
                    if (hops) shard.EchoQueued.Add(ms);
                });
            };
            // Driven by the shards' pumps, beside our clients, so both wait on the same threads.
            m.Start(IPAddress.Any, IPAddress.IPv6Any, 0, manualMode: true);
            var member = pumps[i % pumps.Length].Add(m);
            var peer = m.Connect("127.0.0.1", port, "echo");
            lock (clients)
            {
                pumpOf[clients.Count] = i % pumps.Length;
                clients.Add((m, peer, member));
            }
        }

        public bool Connect() =>
            WaitFor(() => { lock (clients) return clients.Count == count && clients.All(c => c.Peer?.ConnectionState == ConnectionState.Connected); }, 30);

        double interval;
        double[] next = [];
        volatile bool pinging;

        /// <summary>
        /// Starts the pings. By default each client thread sends its echo clients' pings in its pass,
        /// where it makes our sends, each client on a phase of its own (as ours are); with a sender
        /// thread, one thread of its own pings all twelve at once (the earlier way).
        /// </summary>
        public void Start(double interval, bool ownThread)
        {
            this.interval = interval;
            if (!ownThread)
            {
                double t0 = Now;
                lock (clients) next = clients.Select(_ => t0 + Random.Shared.NextDouble() * interval).ToArray();
                pinging = true;
                return;
            }
            running = true;
            sender = new Thread(() =>
            {
                var buffer = new byte[16];
                double next = Now;
                while (running)
                {
                    if (Now < next) { Thread.Yield(); continue; }
                    next += interval;
                    for (int c = 0; c < clients.Count; c++)
                    {
                        HopStamp.Write(buffer, 0, Now, pumpOf[c]);
                        clients[c].Peer!.Send(buffer, DeliveryMethod.ReliableOrdered);
                        if (flushAtOnce) clients[c].Member.SendQueued();
                    }
                }
            }) { IsBackground = true };
            sender.Start();
        }

        /// <summary>On a client thread's pass: the pings of its echo clients that are due.</summary>
        public bool SendDue(int pump, double now)
        {
            if (!pinging) return false;
            bool sent = false;
            Span<byte> ping = stackalloc byte[16];
            for (int c = 0; c < next.Length; c++)
            {
                if (pumpOf[c] != pump || now < next[c]) continue;
                next[c] += interval;
                HopStamp.Write(ping, 0, Now, pump);
                clients[c].Peer!.Send(ping, DeliveryMethod.ReliableOrdered);
                if (flushAtOnce) clients[c].Member.SendQueued();
                sent = true;
            }
            return sent;
        }

        public void Stop() { pinging = false; running = false; sender?.Join(); }
        public double[] Samples() { lock (samples) return samples.ToArray(); }
        public void Dispose()
        {
            for (int i = 0; i < clients.Count; i++) { clients[i].Manager.Stop(); pumps[pumpOf[i]].Remove(clients[i].Manager); }
        }
    }
}
