using System.Text.Json;
using Steelbay.Common;
using Steelbay.Services.FileHost;
using static Steelbay.Server.SettingsSection;

namespace Steelbay.Server;

/// <summary>
/// Serves the file host's content folder (app configuration documents, pictures, avatars) over HTTP
/// on loopback, from the "fileHost" section of the settings.
/// </summary>
public sealed class FileHostModule(string contentFolder, int port) : IServerModule
{
    FileHostServer? server;

    public string Name => "fileHost";
    public string ContentFolder { get; } = contentFolder;
    public Uri? BaseAddress => server?.BaseAddress;

    /// <summary>The module when the settings have a "fileHost" section; throws InvalidDataException on a bad one.</summary>
    public static FileHostModule? FromSettings(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("fileHost", out var s)) return null;
        if (s.ValueKind != JsonValueKind.Object) throw new InvalidDataException("fileHost: the section must be an object");
        string content = Text(s, "content") ?? "Content/FileHost";
        double port = Number(s, "port") ?? 0;
        if (port < 0 || port > 65535) throw new InvalidDataException("fileHost: port must lie between 0 and 65535");
        // The content ships beside the program.
        return new FileHostModule(Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, content)), (int)port);
    }

    public async Task StartAsync(CancellationToken cancel)
    {
        // Bound to loopback only: the file host is for the game processes on this machine.
        server = new FileHostServer(new FileHostResponder(ContentFolder), port);
        await server.StartAsync(cancel);
        Log.Info("FileHostModule: serving " + ContentFolder + " on " + server.BaseAddress);
    }

    public async ValueTask DisposeAsync()
    {
        if (server != null) await server.DisposeAsync();
        server = null;
    }
}
