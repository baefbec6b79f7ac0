using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Steelbay.Engine.Diagnostics;
using Steelbay.Services.Backend.Storage;

namespace Steelbay.Services.Backend.Server;

/// <summary>What a transport hands back: the reply's JSON, or the error record.</summary>
public readonly record struct BackendResponse(byte[]? Data, BackendError? Error);

/// <summary>
/// The game backend: accounts and their logins, sessions, player data, statistics, social calls and
/// the registry of server scripts. Transports (in-process, HTTP) hand it an operation name, the
/// session ticket and the JSON body; every operation answers with a reply or an error record.
/// Thread-safe: requests run on any thread. Writes run one at a time, each in one transaction.
/// </summary>
public sealed partial class BackendService
{
    delegate object Operation(Caller caller, RequestReader request);

    /// <summary>Who sent a request, known from the ticket; null player for the calls that need none.</summary>
    readonly record struct Caller(string? PlayerId, DateTimeOffset Now)
    {
        public string Id => PlayerId!;
    }

    readonly Dictionary<string, (bool NeedsSession, Operation Run)> operations = new(StringComparer.Ordinal);
    readonly BackendDatabase db;
    readonly BackendOptions options;
    readonly KeyedLocks playerLocks = new();

    public BackendService(BackendOptions options)
    {
        this.options = options;
        Content = options.Content ?? (options.ContentFolder != null ? BackendContent.Load(options.ContentFolder) : BackendContent.Empty);
        db = new BackendDatabase(options.DatabasePath, options.SyncEveryCommit);
        db.Migrate();
        Scripts = new BackendScripts(this);
        RegisterAccountOperations();
        RegisterDataOperations();
        RegisterSocialOperations();
        RegisterScriptOperations();
        RegisterEconomyOperations();
        EnsureStatisticsCurrent(Now);
        // Every script set the game ships, registered in one place.
        Steelbay.Services.Backend.Scripts.BackendScriptSets.RegisterAll(Scripts);
    }

    /// <summary>The backend the game runs inside its own process when no server is configured.</summary>
    /// <param name="receiptPublicKey">The local store's receipt key (base64 SubjectPublicKeyInfo); null refuses receipts.</param>
    public static BackendService OpenEmbedded(string dataFolder, string contentFolder, string developmentTokenSecret, string? receiptPublicKey = null) => new(new BackendOptions
    {
        ReceiptPublicKey = receiptPublicKey,
        DatabasePath = Path.Combine(dataFolder, "backend", "backend.db"),
        OutboxFolder = Path.Combine(dataFolder, "backend", "outbox"),
        ContentFolder = contentFolder,
        SocialNetworkVerifier = new DevelopmentTokenVerifier(DevelopmentTokenSources.SocialNetwork, developmentTokenSecret),
        PlatformGamesVerifier = new DevelopmentTokenVerifier(DevelopmentTokenSources.PlatformGames, developmentTokenSecret),
    });

    public BackendContent Content { get; }
    public BackendScripts Scripts { get; }
    public string DatabasePath => db.Path;
    public IReadOnlyCollection<string> OperationNames => operations.Keys;

    DateTimeOffset Now => options.Time.GetUtcNow();

    /// <summary>Closes the database connections kept between requests; later requests open new ones.</summary>
    public void CloseIdleConnections() => db.CloseIdle();

    void Register(string name, bool needsSession, Operation run) => operations.Add(name, (needsSession, run));

    /// <summary>Runs one request. Never throws: every failure comes back as an error record.</summary>
    public Task<BackendResponse> ExecuteAsync(string operation, string? ticket, ReadOnlyMemory<byte> body, CancellationToken cancel = default)
    {
        // The work is short synchronous SQLite: a pool thread (a web request, a client's send) runs
        // it at once, since another hop only adds a wait for a thread; any other thread (the game's
        // main thread) hands it to the pool.
        if (Thread.CurrentThread.IsThreadPoolThread)
            return cancel.IsCancellationRequested ? Task.FromCanceled<BackendResponse>(cancel) : Task.FromResult(Execute(operation, ticket, body));
        return Task.Run(() => Execute(operation, ticket, body), cancel);
    }

    BackendResponse Execute(string operation, string? ticket, ReadOnlyMemory<byte> body)
    {
        try
        {
            if (!operations.TryGetValue(operation, out var op))
                return Fail(BackendErrorCode.InvalidParameters, "Unknown operation " + Shorten(operation));
            if (body.Length > options.MaxRequestBytes)
                return Fail(BackendErrorCode.RequestTooLarge, "The request is larger than " + options.MaxRequestBytes + " bytes");
            var now = Now;
            string? playerId = null;
            if (op.NeedsSession) playerId = Authenticate(ticket, now);
            JsonDocument doc;
            try { doc = JsonDocument.Parse(body.Length == 0 ? "{}"u8.ToArray() : body); }
            catch (JsonException) { return Fail(BackendErrorCode.InvalidParameters, "The request is not JSON"); }
            using (doc)
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object) return Fail(BackendErrorCode.InvalidParameters, "The request must be a JSON object");
                object result = op.Run(new Caller(playerId, now), new RequestReader(doc.RootElement));
                return new BackendResponse(JsonSerializer.SerializeToUtf8Bytes(result, result.GetType(), BackendJson.Options), null);
            }
        }
        catch (BackendException e) { return new BackendResponse(null, e.Error); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The request body is never logged: it may hold a password.
            Log.Error("BackendService: " + operation + " failed: " + e.GetType().Name + ": " + e.Message);
            return Fail(BackendErrorCode.InternalError, "The backend could not complete the request");
        }
    }

    static BackendResponse Fail(int code, string message) => new(null, new BackendError(code, message));
    static string Shorten(string text) => text.Length > 64 ? text[..64] + "..." : text;

    // --- storage helpers -------------------------------------------------------------------

    // Transactions are begun and ended by kept statements on kept connections: a transaction object
    // would prepare its BEGIN and its end afresh every time. The work gets no transaction object.

    /// <summary>Reads in one snapshot, without waiting for writers.</summary>
    internal T Read<T>(Func<SqliteConnection, SqliteTransaction?, T> work)
    {
        var connection = db.RentReader();
        bool clean = false;
        try
        {
            connection.Execute("BEGIN");
            T result;
            try { result = work(connection, null); }
            catch
            {
                clean = TryRollback(connection);
                throw;
            }
            connection.Execute("ROLLBACK");
            clean = true;
            return result;
        }
        finally
        {
            // A connection left in an unknown state is not used again.
            if (clean) db.ReturnReader(connection);
            else connection.Dispose();
        }
    }

    static bool TryRollback(SqliteConnection connection)
    {
        try
        {
            connection.Execute("ROLLBACK");
            return true;
        }
        catch (SqliteException) { return false; }
    }

    // About what SQLite's own automatic checkpoint allows the log to grow to with small commits.
    const int CommitsPerCheckpoint = 200;
    int commitsSinceCheckpoint, checkpointing;

    void StartCheckpoint()
    {
        if (Interlocked.CompareExchange(ref checkpointing, 1, 0) != 0) return;
        Interlocked.Exchange(ref commitsSinceCheckpoint, 0);
        _ = Task.Run(() =>
        {
            try { db.Checkpoint(); }
            catch (SqliteException e) { Log.Warning("BackendService: checkpoint failed: " + e.Message); }
            finally { Volatile.Write(ref checkpointing, 0); }
        });
    }

    static long Unix(DateTimeOffset t) => t.ToUnixTimeMilliseconds();
    static DateTimeOffset FromUnix(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);

    static string NewId() => Convert.ToHexString(RandomNumberGenerator.GetBytes(8));

    static BackendException Invalid(string field, string message) => new(BackendErrorCode.InvalidParameters, message, field);
}

/// <summary>The source names the development verifiers expect in their tokens.</summary>
public static class DevelopmentTokenSources
{
    public const string SocialNetwork = "steelbay-social";
    public const string PlatformGames = "steelbay-platform-games";
}
