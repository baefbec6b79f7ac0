using System.Runtime.InteropServices;
using System.Text.Json;

namespace Steelbay.Server;

/// <summary>
/// Hosts the online services on loopback ports for several game processes at once. Settings come
/// from server.json beside the program (or the file given as the first argument). Ctrl-C or SIGTERM
/// stops every service in the reverse order of their start.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        string settingsPath = args.Length > 0 ? args[0] : Path.Combine(AppContext.BaseDirectory, "server.json");
        JsonDocument settings;
        try
        {
            settings = JsonDocument.Parse(File.ReadAllText(settingsPath), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Console.Error.WriteLine("Steelbay.Server: cannot read settings " + settingsPath + ": " + e.Message);
            return 2;
        }

        var modules = new List<IServerModule>();
        BackendModule? backendModule = null;
        RealtimeModule? realtimeModule = null;
        ChatModule? chatModule = null;
        try
        {
            // Each hosted service adds itself here, reading its own section of the settings. The
            // backend comes first: realtime and chat check its session tickets once it runs.
            if (BackendModule.FromSettings(settings.RootElement, Path.GetDirectoryName(Path.GetFullPath(settingsPath))) is { } backend) modules.Add(backendModule = backend);
            Func<Steelbay.Services.Backend.Server.BackendService?>? backendService = backendModule != null ? () => backendModule.Service : null;
            if (RealtimeModule.FromSettings(settings.RootElement, backendService) is { } realtime) modules.Add(realtimeModule = realtime);
            if (ChatModule.FromSettings(settings.RootElement, () => backendModule?.Service) is { } chat) modules.Add(chatModule = chat);
            if (FileHostModule.FromSettings(settings.RootElement) is { } fileHost) modules.Add(fileHost);
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or InvalidOperationException or JsonException or ArgumentException or KeyNotFoundException)
        {
            Console.Error.WriteLine("Steelbay.Server: bad settings in " + settingsPath + ": " + e.Message);
            settings.Dispose();
            return 2;
        }

        using var stop = new CancellationTokenSource();
        // Ctrl-C and SIGTERM (a service manager's stop) both stop every module in order.
        void Stop(PosixSignalContext signal)
        {
            signal.Cancel = true;
            stop.Cancel();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

        try
        {
            foreach (var m in modules)
            {
                await m.StartAsync(stop.Token);
                Console.WriteLine("Steelbay.Server: " + m.Name + " started");
            }
            // A client given only the backend's address learns the others from it.
            if (backendModule?.Service is { } service) service.ServiceEndpoints = ServiceEndpoints.Of(realtimeModule, chatModule);
            if (modules.Count == 0) Console.WriteLine("Steelbay.Server: no service is configured");
            else Console.WriteLine("Steelbay.Server: ready");
            try { await Task.Delay(Timeout.Infinite, stop.Token); }
            catch (OperationCanceledException) { }
        }
        finally
        {
            for (int i = modules.Count - 1; i >= 0; i--)
            {
                await modules[i].DisposeAsync();
                Console.WriteLine("Steelbay.Server: " + modules[i].Name + " stopped");
            }
            settings.Dispose();
        }
        return 0;
    }
}
