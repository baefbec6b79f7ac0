namespace Steelbay.Services.Backend.Server;

/// <summary>How one backend service is set up. Every secret here is a setting, never a constant in code.</summary>
public sealed class BackendOptions
{
    /// <summary>The SQLite file; created with its folder when missing.</summary>
    public string DatabasePath { get; set; } = "backend.db";
    /// <summary>The folder with TitleData.json, News.json and Statistics.json; null for none.</summary>
    public string? ContentFolder { get; set; }
    /// <summary>Content given directly; wins over ContentFolder.</summary>
    public BackendContent? Content { get; set; }
    /// <summary>Where outgoing e-mails are written, one file each.</summary>
    public string OutboxFolder { get; set; } = "outbox";
    public TimeSpan TicketLifetime { get; set; } = TimeSpan.FromHours(24);
    public TimeProvider Time { get; set; } = TimeProvider.System;
    /// <summary>Verifies social-network access tokens; null refuses those logins.</summary>
    public IIdentityTokenVerifier? SocialNetworkVerifier { get; set; }
    /// <summary>Verifies platform-games server auth codes; null refuses those logins.</summary>
    public IIdentityTokenVerifier? PlatformGamesVerifier { get; set; }
    public int PasswordIterations { get; set; } = PasswordHasher.MinimumIterations;
    /// <summary>Base addresses of the file host; avatars may point there as well as at any https address.</summary>
    public List<string> FileHostAddresses { get; set; } = new();
    public int MaxRequestBytes { get; set; } = 64 * 1024;
    /// <summary>Flush the database to the disk at every commit: survives a power loss too, at the cost of every write's speed.</summary>
    public bool SyncEveryCommit { get; set; }
    /// <summary>How large the database's write-ahead log may grow before a checkpoint empties it.</summary>
    public long MaxLogBytes { get; set; } = Storage.BackendDatabase.DefaultMaxLogBytes;
    /// <summary>The store's receipt-signing public key, base64 SubjectPublicKeyInfo; null refuses every receipt.</summary>
    public string? ReceiptPublicKey { get; set; }
    /// <summary>
    /// Where the receipt key comes from when it is not known at start (a key still being made): asked
    /// once, at the first receipt, which waits for it; <see cref="ReceiptPublicKey"/> goes first.
    /// </summary>
    public Func<string?>? ReceiptPublicKeySource { get; set; }
    /// <summary>The game's package name that receipts must carry; null accepts any.</summary>
    public string? ReceiptPackageName { get; set; }
    /// <summary>
    /// The secret a realtime service in another process signs its battle records with; null takes
    /// records only from a realtime service in this process.
    /// </summary>
    public string? BattleRecordSecret { get; set; }
    /// <summary>The ad service's credit-signing public key, base64 SubjectPublicKeyInfo; null refuses every ad credit.</summary>
    public string? AdCreditPublicKey { get; set; }
    /// <summary>The same, asked once at the first ad credit, when it is not known at start; <see cref="AdCreditPublicKey"/> goes first.</summary>
    public Func<string?>? AdCreditPublicKeySource { get; set; }
    /// <summary>The server scripts this backend runs, registered in order at start.</summary>
    public List<IBackendScriptModule> ScriptModules { get; set; } = new();
}
