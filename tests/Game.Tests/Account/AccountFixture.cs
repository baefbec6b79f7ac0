using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Steelbay.Common;
using Steelbay.Engine.Platform;
using Steelbay.Game;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Client;
using Steelbay.Services.Backend.Server;
using Steelbay.Game.Backend;

namespace Steelbay.Game.Tests;

/// <summary>
/// A transport that answers from a real backend in this process, synchronously, so a reply is posted
/// to the main thread before the send returns. Tests can hold an operation's replies and release
/// them in any order, or answer an operation themselves.
/// </summary>
sealed class ScriptedTransport(IBackendTransport? inner) : IBackendTransport
{
    sealed class Held(string operation, Func<BackendResponse> answer)
    {
        public readonly string Operation = operation;
        public readonly Func<BackendResponse> Answer = answer;
        public readonly TaskCompletionSource<BackendResponse> Reply = new();
    }

    readonly List<Held> held = new();
    readonly Dictionary<string, Func<JsonElement, BackendResponse>> answers = new(StringComparer.Ordinal);
    readonly Dictionary<string, Func<JsonElement, ScriptResult>> scriptAnswers = new(StringComparer.Ordinal);

    public List<(string Operation, JsonElement Body)> Sent { get; } = new();
    public HashSet<string> Hold { get; } = new(StringComparer.Ordinal);
    public int HeldCount => held.Count;

    public void Answer(string operation, Func<JsonElement, BackendResponse> answer) => answers[operation] = answer;

    /// <summary>Answers one script by name; other scripts still reach the backend.</summary>
    public void AnswerScript(string name, Func<JsonElement, ScriptResult> answer) => scriptAnswers[name] = answer;

    public void Fail(string operation, int code, string message) =>
        Answer(operation, _ => new BackendResponse(null, new BackendError(code, message)));

    public static BackendResponse Reply(object value) => new(JsonSerializer.SerializeToUtf8Bytes(value, value.GetType(), BackendJson.Options), null);

    public IEnumerable<JsonElement> Bodies(string operation) => Sent.Where(s => s.Operation == operation).Select(s => s.Body);

    public Task<BackendResponse> SendAsync(string operation, string? ticket, byte[] body, CancellationToken cancel)
    {
        var json = JsonDocument.Parse(body).RootElement.Clone();
        Sent.Add((operation, json));
        BackendResponse Answer()
        {
            if (answers.TryGetValue(operation, out var answer)) return answer(json);
            if (operation == "ExecuteScript" && scriptAnswers.TryGetValue(json.GetProperty("FunctionName").GetString()!, out var script))
                return Reply(script(json.GetProperty("FunctionParameter")));
            if (inner == null) return new BackendResponse(null, new BackendError(BackendErrorCode.NotFound, "no answer for " + operation));
            return inner.SendAsync(operation, ticket, body, cancel).GetAwaiter().GetResult();
        }
        if (!Hold.Contains(operation)) return Task.FromResult(Answer());
        var h = new Held(operation, Answer);
        held.Add(h);
        return h.Reply.Task;
    }

    /// <summary>Answers the held request at that index now (from the backend's state as it is now).</summary>
    public void Release(int index)
    {
        var h = held[index];
        held.RemoveAt(index);
        h.Reply.SetResult(h.Answer());
    }
}

/// <summary>Social-network SDK stand-in: logs in with a token signed for the backend's development verifier.</summary>
sealed class FakeSocialNetwork(string token) : IPlayerAccountSocialNetwork
{
    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn { get; private set; }
    public string? AccessToken => IsLoggedIn ? token : null;
    public bool Cancels { get; set; }

    public void Init(Action onInitComplete)
    {
        IsInitialized = true;
        onInitComplete();
    }

    public void ActivateApp() { }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action onDone)
    {
        IsLoggedIn = !Cancels;
        onDone();
    }

    public void LogOut() => IsLoggedIn = false;

    public readonly List<(string Link, string Preview)> Invites = new();
    public void AppInvite(string appLink, string previewImageUrl) => Invites.Add((appLink, previewImageUrl));
}

/// <summary>Platform games stand-in: signed in, every code a fresh signed token.</summary>
sealed class FakePlatformGames(Func<string> newCode, string playerName) : IPlayerAccountPlatformGames
{
    public int CodesGiven;
    public bool SignedIn = true;

    public bool IsAuthenticated() => SignedIn;
    public string? GetLocalPlayerName() => SignedIn ? playerName : null;

    public void GetGooglePlayAccessToken(Action<string> callback, Action<string> error)
    {
        CodesGiven++;
        callback(newCode());
    }
}

/// <summary>
/// One headless game with a real backend service behind a scripted transport. Scripts are registered
/// by the test; the title data is a map the test fills (the backend encodes the whole map once, at the
/// first read of all of it, so a change after that reaches only reads by key).
/// </summary>
sealed class AccountGame : IDisposable
{
    /// <summary>A game whose device login went through with the standard scripts; the game profile made first when asked.</summary>
    public static AccountGame LoggedIn(bool withGameProfile = false)
    {
        var g = new AccountGame();
        g.StandardScripts();
        if (withGameProfile) _ = GameProfile.Instance;
        Assert.Null(g.DeviceLogin().Error);
        return g;
    }

    public const string TokenSecret = "account-tests-secret";
    public const string DefaultRequired = "1.0.0";

    public readonly TestGame Game;
    public readonly BackendService Service;
    public readonly ScriptedTransport Transport;
    public readonly BackendClient Client;
    public readonly Dictionary<string, string> TitleData = new(StringComparer.Ordinal);
    public readonly DevelopmentTokenVerifier SocialSigner = new(DevelopmentTokenSources.SocialNetwork, TokenSecret);
    public readonly DevelopmentTokenVerifier GamesSigner = new(DevelopmentTokenSources.PlatformGames, TokenSecret);
    public readonly List<string> DesignEventsSent = new();

    public AccountGame(string gameVersion = "1.0.0", string titleId = "", string[]? launchArguments = null, bool debugBuild = false,
        string? dataDirectory = null, bool facebookSupported = false, bool pushSupported = false, IReadOnlyDictionary<string, CatalogItem>? catalog = null,
        IReadOnlyDictionary<string, StatisticDefinition>? statistics = null, EconomyRules? rules = null, IReadOnlyDictionary<string, CurrencyDefinition>? currencies = null, TimeProvider? time = null)
    {
        Game = new TestGame(launchArguments: launchArguments, dataDirectory: dataDirectory);
        Game.UseBuildSettings("Test", new GameEngineBuildConfiguration
        {
            configurationName = "Test", gameVersion = gameVersion, titleID = titleId, IsFacebookSDKSupported = facebookSupported,
            IsPushNotificationSupported = pushSupported, appDisplayName = "Steelbay", android_apiConsoleProjectID = "sender-1",
        });
        EconomyRun.ShippedProfile(Game.Runtime, debugBuild);
        SetVersion(DefaultRequired, false);
        TitleData["Network"] = "{\"ReLoginTimeout\": 600}";
        Service = new BackendService(new BackendOptions
        {
            DatabasePath = Path.Combine(Game.DataDirectory, "backend", "backend.db"),
            OutboxFolder = Path.Combine(Game.DataDirectory, "backend", "outbox"),
            Content = new BackendContent
            {
                TitleData = TitleData, Catalog = catalog ?? new Dictionary<string, CatalogItem>(),
                Statistics = statistics ?? new Dictionary<string, StatisticDefinition>(),
                Rules = rules ?? new EconomyRules(),
                Currencies = currencies ?? new Dictionary<string, CurrencyDefinition>(),
            },
            Time = time ?? TimeProvider.System,
            SocialNetworkVerifier = SocialSigner,
            PlatformGamesVerifier = GamesSigner,
            ScriptModules = { new GameScripts() },
        });
        Transport = new ScriptedTransport(new InProcessBackendTransport(Service));
        Client = new BackendClient(Transport, Game.Runtime.MainThread);
        GameEnginePlayerAccountBackend.UseBackendClient(Client);
        Game.Runtime.Platform.Reachability.Override = InternetReachability.ViaLocalAreaNetwork;
        PlayerAccountNeighbours.designEvent = (path, value) => DesignEventsSent.Add(value is float v ? path + "=" + v : path);
    }

    public PlayerAccount Account => PlayerAccount.Instance!;
    public GameEnginePlayerAccountBackend Adapter => GameEnginePlayerAccountBackend.Instance!;

    public void SetVersion(string required, bool maintenance) =>
        TitleData["Version"] = "{\"Required\": {\"Android\": {\"Version\": \"" + required + "\", \"Message\": \"update\"}}, "
            + "\"Maintenance\": {\"Android\": {\"Maintenance\": " + (maintenance ? "true" : "false") + ", \"Message\": \"later\"}}}";

    /// <summary>
    /// Answers the script <paramref name="name"/> in place of the backend: the body's node is the result,
    /// a <see cref="ScriptException"/> it throws the script's execution error.
    /// </summary>
    public void Script(string name, Func<JsonElement, JsonNode?> body) => Transport.AnswerScript(name, arguments =>
    {
        try
        {
            var node = body(arguments);
            return new ScriptResult { FunctionName = name, FunctionResult = node == null ? null : JsonSerializer.SerializeToElement(node) };
        }
        catch (ScriptException e)
        {
            return new ScriptResult { FunctionName = name, Error = new ScriptExecutionError { Error = "ScriptError", Message = e.Message } };
        }
    });

    /// <summary>The login scripts answer with empty results (the backend's own scripts stay for the rest).</summary>
    public void StandardScripts()
    {
        Script("PlayerLogin", _ => new JsonObject());
        Script("PlayerMaintenance", _ => new JsonObject());
    }

    /// <summary>The arguments the client sent with each call of the script, in order.</summary>
    public IEnumerable<JsonElement> ScriptArguments(string name) =>
        Transport.Bodies("ExecuteScript")
            .Where(b => b.GetProperty("FunctionName").GetString() == name)
            .Select(b => b.GetProperty("FunctionParameter"))
            .ToList();

    /// <summary>Steps frames until the condition holds; fails the test after a generous number of frames.</summary>
    public void RunUntil(Func<bool> done, int maxFrames = 300)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return;
            // Replies come from the pool; a headless frame is far quicker than one, so a frame
            // waits a moment for work to be posted rather than running ahead of it.
            SpinWait.SpinUntil(() => Game.Runtime.MainThread.Count > 0, 20);
            Game.Host.RunFrame();
        }
        Assert.True(done(), "the condition did not hold within " + maxFrames + " frames");
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Game.Host.RunFrame();
    }

    /// <summary>A device login to its end; answers the outcome.</summary>
    public (GameEnginePlayerAccountLoginResult? Result, GameEnginePlayerAccountError? Error) DeviceLogin()
    {
        GameEnginePlayerAccountLoginResult? result = null;
        GameEnginePlayerAccountError? error = null;
        Account.Login(r => result = r, e => error = e);
        RunUntil(() => result != null || error != null);
        return (result, error);
    }

    public string SocialToken(string subject, string fullName) => SocialSigner.Sign(subject, fullName, DateTimeOffset.UtcNow.AddHours(1));

    public IEnumerable<string> Lines(LogLevel level) => Game.Lines(level);

    public void Dispose()
    {
        Service.CloseIdleConnections();
        Game.Dispose();
    }
}
