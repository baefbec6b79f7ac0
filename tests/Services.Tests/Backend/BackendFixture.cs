using Steelbay.Engine.Core;
using Steelbay.Engine.Hosting;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Client;
using Steelbay.Services.Backend.Server;
using Steelbay.Game.Backend;

namespace Steelbay.Services.Tests.Backend;

public enum Transport { InProcess, Http }

/// <summary>A clock the tests move by hand.</summary>
public sealed class TestTime : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2026, 3, 4, 10, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// One backend on a temporary folder with a headless host whose frames deliver the client's
/// callbacks; over HTTP the backend is served on a free loopback port.
/// </summary>
public sealed class BackendFixture : IDisposable
{
    public const string TokenSecret = "test-secret";

    readonly List<IDisposable> transports = new();
    BackendHttpServer? http;

    public BackendFixture(Transport transport = Transport.InProcess, BackendContent? content = null, string? folder = null, Action<BackendOptions>? configure = null)
    {
        Folder = folder ?? Directory.CreateTempSubdirectory("steelbay-backend-").FullName;
        Host = new HeadlessHost(options: new RuntimeOptions { PersistentDataPath = Path.Combine(Folder, "data") });
        Social = new DevelopmentTokenVerifier(DevelopmentTokenSources.SocialNetwork, TokenSecret);
        PlatformGames = new DevelopmentTokenVerifier(DevelopmentTokenSources.PlatformGames, TokenSecret);
        var options = new BackendOptions
        {
            DatabasePath = Path.Combine(Folder, "backend.db"),
            OutboxFolder = Path.Combine(Folder, "outbox"),
            Content = content ?? BackendContent.Load(Path.Combine(AppContext.BaseDirectory, "Content", "Backend")),
            Time = Time,
            SocialNetworkVerifier = Social,
            PlatformGamesVerifier = PlatformGames,
            FileHostAddresses = { "http://127.0.0.1:8090/files/" },
            ScriptModules = { new GameScripts() },
            AdCreditPublicKey = TestAdCredits.PublicKey,
        };
        configure?.Invoke(options);
        Service = new BackendService(options);
        Transport = transport;
        if (transport == Transport.Http)
        {
            http = new BackendHttpServer(Service);
            http.StartAsync().GetAwaiter().GetResult();
        }
    }

    public string Folder { get; }
    public HeadlessHost Host { get; }
    public TestTime Time { get; } = new();
    public BackendService Service { get; }
    public Transport Transport { get; }
    public DevelopmentTokenVerifier Social { get; }
    public DevelopmentTokenVerifier PlatformGames { get; }
    public Uri? HttpAddress => http?.BaseAddress;

    public BackendClient NewClient(TimeSpan? timeout = null)
    {
        IBackendTransport t;
        if (http != null)
        {
            var h = new HttpBackendTransport(http.BaseAddress!);
            transports.Add(h);
            t = h;
        }
        else t = new InProcessBackendTransport(Service);
        return new BackendClient(t, Host.Runtime.MainThread, timeout);
    }

    public string SocialToken(string id, string? name = null) => Social.Sign(id, name, Time.Now.AddHours(1));
    /// <summary>A fresh one-time server auth code, as the platform-games service hands out.</summary>
    public string PlatformToken(string id) => PlatformGames.Sign(id, null, Time.Now.AddHours(1), nonce: Guid.NewGuid().ToString("N"));

    /// <summary>Runs frames until the call has answered; counts the answers so a second one would fail the test.</summary>
    public (T? Result, BackendError? Error) Run<T>(Action<Action<T>, Action<BackendError>> call) where T : class
    {
        T? result = null;
        BackendError? error = null;
        int answers = 0;
        call(r => { result = r; answers++; }, e => { error = e; answers++; });
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (answers == 0 && DateTime.UtcNow < deadline)
        {
            SpinWait.SpinUntil(() => Host.Runtime.MainThread.Count > 0, TimeSpan.FromMilliseconds(200));
            Host.RunFrame();
        }
        Assert.Equal(1, answers);
        // A late second answer would be queued by now for a call already answered.
        Host.RunFrames(2);
        Assert.Equal(1, answers);
        return (result, error);
    }

    public T Ok<T>(Action<Action<T>, Action<BackendError>> call) where T : class
    {
        var (result, error) = Run(call);
        Assert.True(error == null, "expected success, got " + error);
        return result!;
    }

    public BackendError Fails<T>(int code, Action<Action<T>, Action<BackendError>> call) where T : class
    {
        var (_, error) = Run(call);
        Assert.True(error != null, "expected error " + code + ", got success");
        Assert.Equal(code, error!.Code);
        return error;
    }

    public LoginResult DeviceLogin(BackendClient client, string deviceId, InfoRequest? info = null) =>
        Ok<LoginResult>((r, e) => client.LoginWithDeviceId(deviceId, true, info, r, e));

    /// <summary>Runs a script for the client's player and answers its result, failing the test on a transport error.</summary>
    public ScriptResult Script(BackendClient client, string name, object? arguments = null) =>
        Ok<ScriptResult>((r, e) => client.ExecuteScript(name, arguments, r, e));

    /// <summary>A script's function result, failing the test when the script itself failed.</summary>
    public System.Text.Json.JsonElement ScriptOk(BackendClient client, string name, object? arguments = null)
    {
        var result = Script(client, name, arguments);
        Assert.True(result.Error == null, name + " failed: " + result.Error?.Message);
        return result.FunctionResult ?? default;
    }

    /// <summary>A script's refusal message, failing the test when the script succeeded.</summary>
    public string ScriptRefused(BackendClient client, string name, object? arguments = null)
    {
        var result = Script(client, name, arguments);
        Assert.True(result.Error != null, name + " was expected to refuse");
        return result.Error!.Message;
    }

    /// <summary>The ad service's proof of a watched video of the placement, reported as the game does.</summary>
    public System.Text.Json.JsonElement VideoWatched(BackendClient client, string tag) =>
        ScriptOk(client, "RewardedVideoWatched", TestAdCredits.Video(client.PlayerId!, tag, Time.Now));

    public InventoryResult Inventory(BackendClient client) => Ok<InventoryResult>((r, e) => client.GetUserInventory(r, e));

    public void Dispose()
    {
        http?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        foreach (var t in transports) t.Dispose();
        Host.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
