/*
 * Runs the real server program as a child process and checks how it ends: a hard kill must keep
 * every answered write, and SIGTERM must stop the modules in order with exit code 0. ServerProcess
 * starts the program with a settings file and blocks until a given line appears on its output,
 * from which it takes the address to connect to. The kill test talks to that address through the
 * ordinary client, then starts a second process on the same settings. Client callbacks arrive on
 * the headless host's main thread, so Ok runs frames while it waits.
 */
using System.Diagnostics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Hosting;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Client;

namespace Steelbay.Services.Tests.Backend;

public class ServerProcessTests
{
    /// <summary>The real server program on a free port, in a process of its own.</summary>
    sealed class ServerProcess : IDisposable
    {
        readonly Process process;

        /// <summary>
        /// Filled from the output-reading thread and read by the test, so both sides lock the list.
        /// </summary>
        readonly List<string> output = new();

        /// <summary>
        /// Returns only once a line containing the ready text has been seen, or throws after 60
        /// seconds. The text must therefore be one the configured modules really print.
        /// </summary>
        public ServerProcess(string settingsPath, string ready = "BackendModule: listening on ")
        {
            // The dotnet command line sets DOTNET_HOST_PATH to its own executable; without it,
            // dotnet is looked up on the path.
            string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
            var start = new ProcessStartInfo(dotnet)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Steelbay.Server.dll"));
            start.ArgumentList.Add(settingsPath);
            var address = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
            process = new Process { StartInfo = start };
            process.OutputDataReceived += (_, e) =>
            {
                // Null marks the end of the stream, not an empty line.
                if (e.Data == null) return;
                lock (output) output.Add(e.Data);
                if (!e.Data.Contains(ready)) return;
                string rest = e.Data[(e.Data.IndexOf(ready) + ready.Length)..].Trim();
                // With the listening marker the rest of the line is the address. When no absolute
                // address follows, as after a bare "realtime started", the task still completes,
                // with an address the shutdown test never uses. TrySetResult lets a second
                // matching line pass without an exception.
                address.TrySetResult(Uri.TryCreate(rest, UriKind.Absolute, out var uri) ? uri : new Uri("http://unused/"));
            };
            // Error output is redirected, so it has to be read even though it is dropped: a full
            // pipe would block the server.
            process.ErrorDataReceived += (_, _) => { };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (!address.Task.Wait(TimeSpan.FromSeconds(60)))
            {
                // The constructor fails, so no Dispose will run: stop the process here or it outlives the test.
                Kill();
                process.Dispose();
                throw new TimeoutException("the server did not start");
            }
            Address = address.Task.Result;
        }

        public Uri Address { get; }

        /// <summary>
        /// Hands out a copy, since lines may still be arriving while the caller enumerates.
        /// </summary>
        public IReadOnlyList<string> Output { get { lock (output) return output.ToList(); } }

        /// <summary>Asks the process to stop, as a service manager does, and answers its exit code.</summary>
        public int Terminate()
        {
            // 15 is SIGTERM, and kill returns 0 when the signal could be sent.
            Assert.Equal(0, kill(process.Id, 15));
            Assert.True(process.WaitForExit(30_000), "the server did not stop on SIGTERM");
            // The timed wait can return before the last output lines have been handled. This
            // overload also waits for the end of the redirected streams, so Output is complete
            // afterwards.
            process.WaitForExit();
            return process.ExitCode;
        }

        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        static extern int kill(int pid, int signal);

        /// <summary>Ends the process at once, as a crash would: no shutdown code runs.</summary>
        public void Kill()
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        public void Dispose()
        {
            // The kill test has already ended its process by this point; a test that failed early
            // has not.
            if (!process.HasExited) Kill();
            process.Dispose();
        }
    }

    [Fact]
    public void AKilledServerLosesNoCommittedWrite()
    {
        string folder = Directory.CreateTempSubdirectory("steelbay-server-").FullName;
        using var host = new HeadlessHost(options: new RuntimeOptions { PersistentDataPath = Path.Combine(folder, "data") });
        try
        {
            string settings = Path.Combine(folder, "server.json");
            // Port 0 lets the system pick a free port, so the address has to come from the output.
            // Both processes get this same file and thus the same database.
            File.WriteAllText(settings, """{ "backend": { "port": 0, "database": "db/backend.db", "developmentTokenSecret": "process-test" } }""");
            string playerId;
            using (var server = new ServerProcess(settings))
            using (var transport = new HttpBackendTransport(server.Address))
            {
                var client = new BackendClient(transport, host.Runtime.MainThread);
                playerId = Ok<LoginResult>(host, (r, e) => client.RegisterUser("survivor", "secret12", "s@example.com", null, null, r, e)).PlayerId;
                // Ok waits for each answer before the next write goes out, so all 20 keys, K0 to
                // K19, are acknowledged when the process is killed.
                for (int i = 0; i < 20; i++)
                    Ok<EmptyResult>(host, (r, e) => client.UpdateUserData(new Dictionary<string, string?> { ["K" + i] = i.ToString() }, UserDataPermission.Private, r, e));
                server.Kill();
            }
            // The new process has a new address, so the transport and client are built anew.
            using (var server = new ServerProcess(settings))
            using (var transport = new HttpBackendTransport(server.Address))
            {
                var client = new BackendClient(transport, host.Runtime.MainThread);
                Assert.Equal(playerId, Ok<LoginResult>(host, (r, e) => client.LoginWithUserName("survivor", "secret12", null, r, e)).PlayerId);
                var data = Ok<UserDataResult>(host, (r, e) => client.GetUserData(null, null, r, e)).Data;
                Assert.Equal(20, data.Count);
                Assert.Equal("19", data["K19"].Value);
            }
        }
        finally
        {
            // Clean-up is best effort: a file still held open must not hide the test's own result.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("""{ "backend": { "port": 0, "database": "db/backend.db", "developmentTokenSecret": "process-test" }, "realtime": { "regions": { "eu": 0 }, "developmentTicketSecret": "t" } }""", "BackendModule: listening on ", new[] { "backend", "realtime" })]
    [InlineData("""{ "realtime": { "regions": { "eu": 0 }, "developmentTicketSecret": "t" } }""", "Steelbay.Server: realtime started", new[] { "realtime" })]
    public void SIGTERM_stops_every_module_in_order_and_exits_cleanly(string settingsText, string ready, string[] modules)
    {
        // The signal goes through libc, so on other systems the test returns early and counts as
        // passed.
        if (!OperatingSystem.IsLinux()) return;
        string folder = Directory.CreateTempSubdirectory("steelbay-server-").FullName;
        try
        {
            string settings = Path.Combine(folder, "server.json");
            File.WriteAllText(settings, settingsText);
            using var server = new ServerProcess(settings, ready);
            Assert.Equal(0, server.Terminate());
            var stopped = server.Output.Where(l => l.EndsWith(" stopped", StringComparison.Ordinal)).ToList();
            // Stopped in the reverse order of their start.
            Assert.Equal(modules.Reverse().Select(m => "Steelbay.Server: " + m + " stopped"), stopped);
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Makes a callback-style client call synchronous. Either callback sets done, and the callbacks
    /// run inside RunFrame on this thread, so blocking without running frames would never see an
    /// answer.
    /// </summary>
    static T Ok<T>(HeadlessHost host, Action<Action<T>, Action<BackendError>> call) where T : class
    {
        T? result = null;
        BackendError? error = null;
        bool done = false;
        call(r => { result = r; done = true; }, e => { error = e; done = true; });
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!done && DateTime.UtcNow < deadline)
        {
            // Sleeps until work is queued for the main thread, for at most 200 ms, then runs a
            // frame either way so the 30-second deadline is checked regularly.
            SpinWait.SpinUntil(() => host.Runtime.MainThread.Count > 0, TimeSpan.FromMilliseconds(200));
            host.RunFrame();
        }
        Assert.True(done, "no answer");
        Assert.True(error == null, "expected success, got " + error);
        return result!;
    }
}
