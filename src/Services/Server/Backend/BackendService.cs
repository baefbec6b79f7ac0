using System.Buffers;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Steelbay.Common;
using Steelbay.Services.Backend.Storage;

namespace Steelbay.Services.Backend.Server;

/// <summary>
/// The game backend: accounts and their logins, sessions, player data, statistics, social calls and
/// the registry of server scripts. Transports (in-process, HTTP) hand it an operation name, the
/// session ticket and the JSON body; every operation answers with a reply or an error record.
/// Thread-safe: requests run on any thread. Writes run one at a time, each in one transaction.
/// </summary>
public sealed partial class BackendService : IDisposable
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
        db = new BackendDatabase(options.DatabasePath, options.SyncEveryCommit, options.MaxLogBytes);
        db.Migrate();
        Scripts = new BackendScripts(this);
        RegisterAccountOperations();
        RegisterDataOperations();
        RegisterSocialOperations();
        RegisterScriptOperations();
        RegisterEconomyOperations();
        RegisterBattleOperations();
        EnsureStatisticsCurrent(Now);
        foreach (var module in options.ScriptModules) module.Register(Scripts);
    }

    /// <summary>The backend the game runs inside its own process when no server is configured.</summary>
    /// <param name="receiptPublicKey">The local store's receipt key (base64 SubjectPublicKeyInfo); null refuses receipts.</param>
    /// <param name="adCreditPublicKey">The local ad service's credit key (base64 SubjectPublicKeyInfo); null refuses ad credits.</param>
    public static BackendService OpenEmbedded(string dataFolder, string contentFolder, string developmentTokenSecret, string? receiptPublicKey,
        IEnumerable<IBackendScriptModule> scripts, string? adCreditPublicKey = null)
    {
        var options = EmbeddedOptions(dataFolder, contentFolder, developmentTokenSecret, scripts);
        options.ReceiptPublicKey = receiptPublicKey;
        options.AdCreditPublicKey = adCreditPublicKey;
        return new BackendService(options);
    }

    /// <summary>The embedded backend's settings without its keys, for a caller that gives them its own way.</summary>
    public static BackendOptions EmbeddedOptions(string dataFolder, string contentFolder, string developmentTokenSecret, IEnumerable<IBackendScriptModule> scripts) => new()
    {
        ScriptModules = scripts.ToList(),
        DatabasePath = Path.Combine(dataFolder, "backend", "backend.db"),
        OutboxFolder = Path.Combine(dataFolder, "backend", "outbox"),
        ContentFolder = contentFolder,
        SocialNetworkVerifier = new DevelopmentTokenVerifier(DevelopmentTokenSources.SocialNetwork, developmentTokenSecret),
        PlatformGamesVerifier = new DevelopmentTokenVerifier(DevelopmentTokenSources.PlatformGames, developmentTokenSecret),
    };

    public BackendContent Content { get; }
    public BackendScripts Scripts { get; }
    public string DatabasePath => db.Path;
    public IReadOnlyCollection<string> OperationNames => operations.Keys;

    DateTimeOffset Now => options.Time.GetUtcNow();

    /// <summary>At stop, once no request runs: the database is checkpointed and closed.</summary>
    public void Dispose()
    {
        TakeCheckpointTurn();
        db.Close();
    }

    /// <summary>Runs a checkpoint on the calling thread, as the writes start one every so often.</summary>
    internal void Checkpoint()
    {
        TakeCheckpointTurn();
        try { db.Checkpoint(); }
        finally { Volatile.Write(ref checkpointing, 0); }
    }

    // One checkpoint at a time: two would find each other busy and neither would empty the log.
    void TakeCheckpointTurn()
    {
        while (Interlocked.CompareExchange(ref checkpointing, 1, 0) != 0) Thread.Sleep(1);
    }

    /// <summary>The write-ahead log's size on the disk now.</summary>
    internal long DatabaseLogBytes => db.LogBytes;

    /// <summary>Closes the database connections kept between requests; later requests open new ones.</summary>
    public void CloseIdleConnections() => db.CloseIdle();

    /// <summary>An operation by its request record: its name and session need come from the record, its handler gets the record read.</summary>
    void Register<TRequest>(Func<Caller, TRequest, object> run) where TRequest : IBackendRequest<TRequest> =>
        operations.Add(TRequest.Operation, (TRequest.NeedsSession, (c, r) => run(c, TRequest.Read(r))));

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

    /// <summary>
    /// Runs one request and appends its reply's JSON to <paramref name="reply"/> (bytes for bytes
    /// what <see cref="ExecuteAsync"/> would hand back), so a transport that has its own buffer gets
    /// no array per reply. A success comes back with no data; on an error nothing of the reply is kept
    /// in the buffer.
    /// </summary>
    internal Task<BackendResponse> ExecuteIntoAsync(string operation, string? ticket, ReadOnlyMemory<byte> body, ArrayBufferWriter<byte> reply, CancellationToken cancel = default)
    {
        if (Thread.CurrentThread.IsThreadPoolThread)
            return cancel.IsCancellationRequested ? Task.FromCanceled<BackendResponse>(cancel) : Task.FromResult(Execute(operation, ticket, body, reply));
        return Task.Run(() => Execute(operation, ticket, body, reply), cancel);
    }

    /// <summary>The same on the calling thread, whichever it is: for measuring the handler alone.</summary>
    internal BackendResponse ExecuteInto(string operation, string? ticket, ReadOnlyMemory<byte> body, ArrayBufferWriter<byte> reply) =>
        Execute(operation, ticket, body, reply);

    BackendResponse Execute(string operation, string? ticket, ReadOnlyMemory<byte> body, ArrayBufferWriter<byte>? into = null)
    {
        int start = into?.WrittenCount ?? 0;
        var response = Run(operation, ticket, body, into);
        // A reply that failed halfway through its encoding leaves none of its bytes behind.
        if (into != null && response.Error != null && into.WrittenCount > start) Truncate(into, start);
        return response;
    }

    static void Truncate(ArrayBufferWriter<byte> buffer, int length)
    {
        byte[] kept = buffer.WrittenSpan[..length].ToArray();
        buffer.ResetWrittenCount();
        buffer.Write(kept);
    }

    // The writer the serializer would make for itself: same escaping, no indentation.
    static readonly JsonWriterOptions ReplyWriterOptions = new() { Encoder = BackendJson.Options.Encoder, SkipValidation = true };

    [ThreadStatic] static ArrayBufferWriter<byte>? replyScratch;

    static void Encode(ArrayBufferWriter<byte> into, object result)
    {
        using var writer = new Utf8JsonWriter(into, ReplyWriterOptions);
        // The reply asked for most often has a writer of its own; every other goes through the serializer.
        if (result is CombinedInfo info) CombinedInfoWriter.Write(writer, info);
        else JsonSerializer.Serialize(writer, result, result.GetType(), BackendJson.Options);
    }

    BackendResponse Run(string operation, string? ticket, ReadOnlyMemory<byte> body, ArrayBufferWriter<byte>? into)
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
            if (RequestText.Problem(body.Span) is string problem)
            {
                doc.Dispose();
                return Fail(BackendErrorCode.InvalidParameters, problem);
            }
            using (doc)
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object) return Fail(BackendErrorCode.InvalidParameters, "The request must be a JSON object");
                object result = op.Run(new Caller(playerId, now), new RequestReader(doc.RootElement));
                if (into != null)
                {
                    Encode(into, result);
                    return new BackendResponse(null, null);
                }
                var scratch = replyScratch ??= new ArrayBufferWriter<byte>(16 * 1024);
                try
                {
                    Encode(scratch, result);
                    return new BackendResponse(scratch.WrittenSpan.ToArray(), null);
                }
                finally
                {
                    scratch.ResetWrittenCount();
                    // A rare huge reply does not stay with the thread.
                    if (scratch.Capacity > 256 * 1024) replyScratch = null;
                }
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

    /// <summary>
    /// Work that runs a single statement: that statement is a snapshot by itself, so no transaction
    /// is begun and ended around it.
    /// </summary>
    internal T ReadInOneStatement<T>(Func<SqliteConnection, T> work)
    {
        var connection = db.RentReader();
        try
        {
            T result = work(connection);
            db.ReturnReader(connection);
            return result;
        }
        catch (SqliteException)
        {
            // A connection left in an unknown state is not used again.
            connection.Dispose();
            throw;
        }
        catch
        {
            // Any other failure came after the statement ended: the connection is as it was.
            db.ReturnReader(connection);
            throw;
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
