using System.Diagnostics;
using System.Security.Cryptography;

namespace Steelbay.Bench.Realtime;

/// <summary>
/// dotnet run -c Release --project bench/Realtime [-- rooms seconds client-update-ms client-threads] [hops] [echo-thread] [echo-in-read] [echo-first] [flush-first]
/// dotnet run -c Release --project bench/Realtime -- views [seconds] [small] [turning]: network views of one 12-mech room (<see cref="ViewLoad"/>).
/// Starts the server as a second process, fills it with rooms of 12 clients that each send 10
/// property updates and 20 small messages a second, and prints the latency our layer adds over the
/// bare LiteNetLib echoes measured in the same run, and any reliable message that went missing.
/// </summary>
public static class Program
{
    internal const string SecretVariable = "STEELBAY_BENCH_TICKET_SECRET";

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "server") return ServerProcess.Run(args.Contains("hops"));
        bool views = args.Length > 0 && args[0] == "views";
        bool echoFirst = args.Contains("echo-first"), flushFirst = args.Contains("flush-first"), hops = args.Contains("hops"), echoThread = args.Contains("echo-thread"), echoInRead = args.Contains("echo-in-read");
        args = args.Where(a => a is not ("echo-first" or "flush-first" or "hops" or "echo-thread" or "echo-in-read")).ToArray();
        if (views) args = args[1..];
        var load = views ? [] : args;
        // After "views" the seconds are optional: "views turning" runs the default time.
        double viewSeconds = views && args.Length > 0 && double.TryParse(args[0], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double vs) ? vs : 20;
        int rooms = load.Length > 0 ? int.Parse(load[0]) : 100;
        double seconds = load.Length > 1 ? double.Parse(load[1], System.Globalization.CultureInfo.InvariantCulture) : 20;
        int updateMs = load.Length > 2 ? int.Parse(load[2]) : 15;
        // Two fifths of the cores: with one fifth (3 threads here) a pass over 400 sockets took ~5 ms,
        // and every figure, the echo's included, was mostly the load generator's own wait.
        int clientThreads = load.Length > 3 ? int.Parse(load[3]) : Math.Clamp(Environment.ProcessorCount * 2 / 5, 2, 8);

        string secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        string? self = typeof(Program).Assembly.Location;
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(self);
        start.ArgumentList.Add("server");
        if (hops && !views) start.ArgumentList.Add("hops");
        start.Environment[SecretVariable] = secret;
        using var server = Process.Start(start)!;
        try
        {
            string? line;
            do line = server.StandardOutput.ReadLine(); while (line != null && !line.StartsWith("ports "));
            if (line == null) { Console.Error.WriteLine("the server process did not start"); return 1; }
            var ports = line.Split(' ');
            if (views) return new ViewLoad(int.Parse(ports[1]), secret, viewSeconds, args.Contains("small"), args.Contains("turning")).Run();
            var clients = new ClientLoad(int.Parse(ports[1]), int.Parse(ports[2]), int.Parse(ports[3]), secret, rooms, seconds, updateMs, clientThreads, echoFirst, flushFirst, echoThread, echoInRead, hops);
            if (hops) clients.TellServer = line => { server.StandardInput.WriteLine(line); server.StandardInput.Flush(); };
            int result = clients.Run();
            // The server's own figures come once its input closes.
            server.StandardInput.Close();
            string? rest;
            while ((rest = server.StandardOutput.ReadLine()) != null) if (!rest.StartsWith("[info]")) Console.WriteLine(rest);
            return result;
        }
        finally
        {
            server.StandardInput.Close();
            if (!server.WaitForExit(5000)) server.Kill();
        }
    }
}
