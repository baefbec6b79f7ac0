using System.Text.Json;
using Steelbay.Common;
using Steelbay.Game.Backend;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Server;
using static Steelbay.Server.SettingsSection;

namespace Steelbay.Server;

/// <summary>
/// Serves the game backend over HTTP on loopback, from the "backend" section of the settings.
/// The database and outbox paths are taken from the settings file's folder, the content from the program's.
/// </summary>
public sealed class BackendModule : IServerModule
{
    readonly BackendOptions options;
    readonly int port;
    BackendHttpServer? http;

    public BackendModule(BackendOptions options, int port)
    {
        this.options = options;
        this.port = port;
    }

    public string Name => "backend";
    public BackendOptions Options => options;
    public BackendService? Service { get; private set; }
    public Uri? BaseAddress => http?.BaseAddress;

    /// <summary>The module when the settings have a "backend" section; throws InvalidDataException on a bad one.</summary>
    public static BackendModule? FromSettings(JsonElement settings, string? baseFolder = null)
    {
        if (settings.ValueKind != JsonValueKind.Object || !settings.TryGetProperty("backend", out var s)) return null;
        if (s.ValueKind != JsonValueKind.Object) throw new InvalidDataException("backend: the section must be an object");
        string folder = baseFolder ?? AppContext.BaseDirectory;
        string Path(string key, string fallback) => System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, Text(s, key) ?? fallback));
        string secret = Text(s, "developmentTokenSecret") ?? throw new InvalidDataException("backend: developmentTokenSecret is required");
        var options = new BackendOptions
        {
            DatabasePath = Path("database", "backend/backend.db"),
            OutboxFolder = Path("outbox", "backend/outbox"),
            // The content ships beside the program, wherever the settings file lies.
            ContentFolder = System.IO.Path.GetFullPath(System.IO.Path.Combine(AppContext.BaseDirectory, Text(s, "content") ?? "Content/Backend")),
            TicketLifetime = TimeSpan.FromHours(Number(s, "ticketLifetimeHours") ?? 24),
            SocialNetworkVerifier = new DevelopmentTokenVerifier(DevelopmentTokenSources.SocialNetwork, secret),
            PlatformGamesVerifier = new DevelopmentTokenVerifier(DevelopmentTokenSources.PlatformGames, secret),
            // The store's public key (base64 SubjectPublicKeyInfo); without it every receipt is refused.
            ReceiptPublicKey = Text(s, "receiptPublicKey") is { Length: > 0 } key ? key : ReceiptKeyFile(s, folder),
            ReceiptPackageName = Text(s, "receiptPackageName"),
            // A realtime service in another process signs its battle records with this; without it only this process's rooms are heard.
            BattleRecordSecret = Text(s, "battleRecordSecret"),
            // The ad service's public key: rewarded-video and offerwall credits must carry its signature.
            AdCreditPublicKey = Text(s, "adCreditPublicKey"),
            ScriptModules = { new GameScripts() },
        };
        if (s.TryGetProperty("fileHostAddresses", out var hosts) && hosts.ValueKind == JsonValueKind.Array)
            foreach (var h in hosts.EnumerateArray())
                if (h.ValueKind == JsonValueKind.String) options.FileHostAddresses.Add(h.GetString()!);
        int port = (int)(Number(s, "port") ?? 0);
        if (port < 0 || port > 65535) throw new InvalidDataException("backend: port must lie between 0 and 65535");
        return new BackendModule(options, port);
    }

    /// <summary>
    /// The "receiptPublicKeyFile" setting: a PEM public key (as `openssl pkey -pubout` writes it), its
    /// path taken from the settings file's folder; null when not set. Only the public half is read, so a
    /// private key named here is refused rather than kept by the server.
    /// </summary>
    static string? ReceiptKeyFile(JsonElement s, string folder)
    {
        if (Text(s, "receiptPublicKeyFile") is not { Length: > 0 } file) return null;
        string path = System.IO.Path.GetFullPath(System.IO.Path.Combine(folder, file));
        try
        {
            string pem = File.ReadAllText(path);
            if (pem.Contains("PRIVATE KEY", StringComparison.Ordinal))
                throw new InvalidDataException("backend: receiptPublicKeyFile " + path + " holds a private key; give the server the public key only");
            using var rsa = System.Security.Cryptography.RSA.Create();
            rsa.ImportFromPem(pem);
            return Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or System.Security.Cryptography.CryptographicException)
        {
            throw new InvalidDataException("backend: receiptPublicKeyFile " + path + " is not a readable public key: " + e.Message);
        }
    }

    public async Task StartAsync(CancellationToken cancel)
    {
        Service = new BackendService(options);
        http = new BackendHttpServer(Service, port);
        await http.StartAsync(cancel);
        // Test harnesses read this line to learn a port the system picked.
        Log.Info("BackendModule: listening on " + http.BaseAddress);
    }

    public async ValueTask DisposeAsync()
    {
        if (http != null) await http.DisposeAsync();
        http = null;
        Service?.Dispose();
    }
}
