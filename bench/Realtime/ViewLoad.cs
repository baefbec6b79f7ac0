/*
 * Measures what a room full of streaming, shooting mechs costs a realtime client in traffic,
 * main-thread time and CPU. Run brings the clients up in stages, and Until pumps frames on the
 * calling thread until each stage holds, because connecting, joining and spawning complete over
 * several frames. It then drives all mechs from one paced loop, in which each frame changes the
 * owned mechs, queues their calls and lets the host run. BenchMech carries the streamed state and
 * counts the calls that reach it. Totals taken after a warm-up are subtracted from the final ones.
 */
using System.Diagnostics;
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Hosting;
using Steelbay.Services.Realtime;

namespace Steelbay.Bench.Realtime;

/// <summary>What a mech streams besides its transform: health, the walking force, the animation speed and the aim.</summary>
sealed class BenchMech : Component, INetworkObserver
{
    public float Health = 100, AnimationSpeed = 1;
    public Vector3 Force = new(0, -20, 0);
    public Quaternion Aim = Quaternion.Identity;
    /// <summary>
    /// Raised by both call handlers, so the received figure is comparable whichever call a run
    /// sends.
    /// </summary>
    public long ShotsReceived;

    // The force and the aim in the compact forms, as the game's mech would send them; health and
    // the animation speed as they are.
    public void OnSerializeView(NetworkStream stream, NetworkCallInfo info)
    {
        // Values carry no names here, so the order of these four calls is the layout of the state;
        // a new value must take the same place for writer and reader.
        stream.Serialize(ref Health);
        stream.SerializeMillimetres(ref Force);
        stream.Serialize(ref AnimationSpeed);
        stream.SerializeRotation(ref Aim);
    }

    /// <summary>
    /// Invoked by its name as a string from Run, so a rename or a change of parameters must be made
    /// there too.
    /// </summary>
    [NetworkCall]
    void CmdShoot(Vector3 position, Quaternion rotation, Vector3 velocity, int weaponIndex, int shooter, int target, int mode) => ShotsReceived++;

    [NetworkCall]
    void CmdShootEnd(int shooter, int mask) => ShotsReceived++;
}

/// <summary>
/// One process, one frame loop at 60 frames a second, 12 clients in one room on loopback UDP (the
/// server in its own process). Each client owns one mech (a view with transform sync and the mech
/// state) and fires 30 unreliable shots a second at all others; every client holds a copy of every
/// mech, as in a match. Reports bytes per second per client and the main-thread time of the client
/// library per client and frame.
/// </summary>
sealed class ViewLoad(int servicePort, string secret, double seconds, bool smallCalls, bool turning)
{
    /// <summary>
    /// Mechs is at once the number of clients, the room's size and the divisor of the per-client
    /// figures, since each client owns one mech.
    /// </summary>
    const int Mechs = 12, FrameRate = 60, ShotsPerSecond = 30;
    const double WarmUpSeconds = 3;

    /// <summary>
    /// Returns 0 after a full report and 1 when a set-up stage times out.
    /// </summary>
    public int Run()
    {
        // The GUID gives each run a folder of its own, which the finally block deletes.
        var data = Path.Combine(Path.GetTempPath(), "steelbay-viewload-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(options: new RuntimeOptions { PersistentDataPath = data });
        // Registered before any Instantiate, which asks for the template by this name.
        host.Runtime.Templates.Register("BenchMech", go =>
        {
            go.AddComponent<NetworkView>();
            go.AddComponent<NetworkTransformSync>();
            go.AddComponent<BenchMech>();
        });
        var tickets = new DevelopmentTicketValidator(secret);
        var regions = new RealtimeRegions().Add("eu", new UdpEndpoint("127.0.0.1", servicePort));
        var clients = new List<RealtimeClient>();
        try
        {
            for (int i = 0; i < Mechs; i++)
            {
                string user = "mech-" + i;
                var c = new RealtimeClient(host.Runtime.MainThread, regions) { UserId = user, NickName = user, AuthTicket = tickets.CreateTicket(user), EnableLobbyStatistics = false };
                clients.Add(c);
                c.Connect("steelbay-bench-views", "1", "eu");
            }
            if (!Until(host, () => clients.All(c => c.State == RealtimeClientState.ConnectedToMaster))) return Fail("not every client connected");
            // One client creates the room and the rest wait until it is inside, so their joins
            // find an existing room.
            clients[0].CreateRoom("views", new RoomOptions { MaxPlayers = Mechs });
            if (!Until(host, () => clients[0].InRoom)) return Fail("no room");
            foreach (var c in clients.Skip(1)) c.JoinRoom("views");
            // InRoom is tested first, so Room is read only for a client that has one.
            if (!Until(host, () => clients.All(c => c.InRoom && c.Room!.PlayerCount == Mechs))) return Fail("not every client joined");

            var own = new List<(RealtimeClient Client, GameObject Mech)>();
            for (int i = 0; i < Mechs; i++)
                own.Add((clients[i], clients[i].Instantiate("BenchMech", new Vector3(i * 5, 0, 0), Quaternion.Identity, 0, [new byte[180]])!));
            // Twelve views on each of twelve clients, 144 in all, must exist before timing starts;
            // otherwise early frames would carry less load.
            if (!Until(host, () => clients.All(c => c.Views.Count == Mechs))) return Fail("not every mech reached every client");

            var watch = Stopwatch.StartNew();
            double frameMs = 1000.0 / FrameRate;
            long frames = 0, measured = 0;
            double frameSum = 0, frameMax = 0;
            var frameTimes = new List<double>();
            long sent0 = 0, received0 = 0, shots0 = 0;
            TimeSpan cpu0 = default;
            double shotBudget = 0;
            bool recording = false;
            var process = Process.GetCurrentProcess();
            while (watch.Elapsed.TotalSeconds < WarmUpSeconds + seconds)
            {
                // Entered once. Traffic, shot and CPU counters run from the start, so their values
                // here are the baselines; Refresh drops the figures the Process object has cached.
                if (!recording && watch.Elapsed.TotalSeconds >= WarmUpSeconds)
                {
                    recording = true;
                    sent0 = clients.Sum(c => c.Traffic.BytesSent);
                    received0 = clients.Sum(c => c.Traffic.BytesReceived);
                    shots0 = Shots(clients);
                    process.Refresh();
                    cpu0 = process.TotalProcessorTime;
                }
                // Time comes from the frame count, not the clock, so the motion is the same from
                // run to run even when frames come late.
                double t = frames / (double)FrameRate;
                // The game's part, kept small: move each owned mech and feed its transform sync.
                shotBudget += ShotsPerSecond / (double)FrameRate;
                // The budget grows by 30 / 60 = 0.5 a frame, so every second frame fires. At most
                // one shot leaves per frame, so a rate above FrameRate would pile up budget.
                bool shoot = shotBudget >= 1;
                if (shoot) shotBudget -= 1;
                foreach (var (c, mech) in own)
                {
                    var velocity = new Vector3(MathF.Cos((float)t), 0, MathF.Sin((float)t)) * 4;
                    mech.Transform.Position += velocity / FrameRate;
                    var view = mech.GetComponent<NetworkView>()!;
                    if (turning)
                    {
                        // Every value a full float: the mech turns, bobs and aims, shots leave along the aim.
                        var p = mech.Transform.Position;
                        // Only the height is replaced, swinging between 1.32 and 1.42; X and Z
                        // keep the movement just added.
                        mech.Transform.Position = new Vector3(p.X, 1.37f + 0.05f * MathF.Sin((float)t * 3), p.Z);
                        // The view id offsets the angle, so the mechs face different ways in the
                        // same frame.
                        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)t * 0.7f + view.ViewId);
                        mech.Transform.Rotation = yaw;
                        var state = mech.GetComponent<BenchMech>()!;
                        state.Aim = Quaternion.Normalize(yaw * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.1f * MathF.Sin((float)t)));
                        state.Force = new Vector3(velocity.X * 3.1f, -19.81f, velocity.Z * 2.9f);
                        state.AnimationSpeed = 1 + 0.1f * MathF.Cos((float)t);
                    }
                    mech.GetComponent<NetworkTransformSync>()!.SetSynchronizedValues(velocity, 40);
                    // Tested first, so with both switches on the small call is sent while the
                    // mechs still turn.
                    if (shoot && smallCalls) view.CallUnreliable("CmdShootEnd", NetworkTargets.All, view.ViewId, 3);
                    else if (shoot && turning)
                    {
                        var aim = mech.GetComponent<BenchMech>()!.Aim;
                        // The offset is rotated by the aim, so the shot's origin turns with the
                        // mech.
                        var muzzle = mech.Transform.Position + Vector3.Transform(new Vector3(0.4f, 1.1f, 0.9f), aim);
                        view.CallUnreliable("CmdShoot", NetworkTargets.All, muzzle, aim, Vector3.Transform(new Vector3(0, 0, 80), aim) + velocity, 1, view.ViewId, -1, 1);
                    }
                    else if (shoot)
                        view.CallUnreliable("CmdShoot", NetworkTargets.All, mech.Transform.Position, Quaternion.Identity, new Vector3(0, 0, 80), 1, view.ViewId, -1, 1);
                }
                // Only RunFrame is timed: the moves and calls above and the sleep below stay out
                // of the figure.
                long start = Stopwatch.GetTimestamp();
                host.RunFrame();
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (recording)
                {
                    measured++;
                    frameSum += ms;
                    frameMax = Math.Max(frameMax, ms);
                    frameTimes.Add(ms);
                }
                frames++;
                // The deadline counts from the loop's start, so sleep errors do not add up: frame
                // 3 is due at 50 ms however late frame 2 was. After a slow frame the loop skips
                // sleeping until it has caught up.
                double next = frames * frameMs;
                double wait = next - watch.Elapsed.TotalMilliseconds;
                if (wait > 1) Thread.Sleep((int)wait);
            }
            process.Refresh();
            var cpu = process.TotalProcessorTime - cpu0;
            long sent = clients.Sum(c => c.Traffic.BytesSent) - sent0;
            long received = clients.Sum(c => c.Traffic.BytesReceived) - received0;
            long shots = Shots(clients) - shots0;
            frameTimes.Sort();
            double budgetMs = 1000.0 / FrameRate;
            // One RunFrame serves all clients, hence the division by Mechs: a mean frame of 1.2 ms
            // gives 0.1 ms per client, 0.6% of 16.67 ms.
            double perClient = frameSum / measured / Mechs;
            // Needs the sorted list; 1200 frames give index 1188.
            double p99 = frameTimes[(int)(frameTimes.Count * 0.99)] / Mechs;
            double cpuPerClient = cpu.TotalMilliseconds / measured / Mechs;
            Console.WriteLine($"{Mechs} clients, {Mechs} mechs each seen by all, state at {clients[0].SendRate} Hz, {ShotsPerSecond} unreliable calls/s per mech ({(smallCalls ? "CmdShootEnd: 2 ints" : "CmdShoot: 2 vectors, a quaternion, 4 ints")}{(turning ? "; turning mechs, every float a full one" : "")}), {seconds:0} s measured ({measured} frames)");
            Console.WriteLine($"bytes per client: sent {sent / seconds / Mechs / 1024:0.00} KB/s, received {received / seconds / Mechs / 1024:0.00} KB/s, total {(sent + received) / seconds / Mechs / 1024:0.00} KB/s (goal < 20 KB/s; message bytes above UDP)");
            // The expected figure is 30 x 11 = 330 a second, as Shots leaves out each client's own
            // mech.
            Console.WriteLine($"shots received by copies: {shots / seconds / Mechs:0.0}/s per client (sent to it: {ShotsPerSecond * (Mechs - 1)}/s)");
            Console.WriteLine($"main thread per client and frame: mean {perClient * 1000:0.0} us = {perClient / budgetMs * 100:0.000}% of a 60 Hz frame, p99 {p99 * 1000:0.0} us, worst whole frame {frameMax:0.00} ms for all {Mechs} (goal < 1%)");
            Console.WriteLine($"whole process CPU (main thread and each client's network threads) per client and frame: {cpuPerClient * 1000:0.0} us = {cpuPerClient / budgetMs * 100:0.00}% of a frame");
            return 0;
        }
        finally
        {
            // Reached on failed stages too. The clients go before the host, which its using
            // declaration disposes only when the method exits.
            foreach (var c in clients) c.Dispose();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Sums the copies of other clients' mechs, and relies on every view having a BenchMech.
    /// </summary>
    static long Shots(List<RealtimeClient> clients) =>
        clients.Sum(c => c.Views.Sum(v => v.IsMine ? 0 : v.GetComponent<BenchMech>()!.ShotsReceived));

    /// <summary>Frames with a short wait between them until the condition holds; false after 20 s.</summary>
    static bool Until(HeadlessHost host, Func<bool> condition)
    {
        // The limit is wall time, and the condition is checked only after a frame has run, so at
        // least one frame always passes.
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 20)
        {
            host.RunFrame();
            if (condition()) return true;
            Thread.Sleep(2);
        }
        return false;
    }

    static int Fail(string why)
    {
        Console.Error.WriteLine(why);
        return 1;
    }
}
