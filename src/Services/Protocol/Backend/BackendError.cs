namespace Steelbay.Services.Backend;

/// <summary>Why a backend request failed: a numeric code, a text and per-field details.</summary>
public sealed record BackendError(int Code, string Message, IReadOnlyDictionary<string, IReadOnlyList<string>>? Details = null)
{
    public override string ToString() => Code + ": " + Message;
}

/// <summary>
/// The codes the game tests for, and the service's own. The low ones are fixed by what the client
/// relies on; the 15xx range is ours and only ever shown as text.
/// </summary>
public static class BackendErrorCode
{
    public const int InvalidParameters = 1000;
    public const int AccountNotFound = 1001;
    public const int AccountBanned = 1002;
    public const int InvalidReceipt = 1021;
    public const int ReceiptAlreadyUsed = 1022;
    public const int ReceiptCancelled = 1023;
    public const int UnsupportedPlatform = 1038;
    public const int InvalidVirtualCurrency = 1051;
    public const int InsufficientFunds = 1059;
    public const int NotAuthenticated = 1074;
    public const int NoInAppItemInReceipt = 1096;
    public const int SeveralInAppItemsInReceipt = 1097;
    public const int InvalidBundleId = 1098;
    public const int InvalidSessionTicket = 1100;
    public const int SocialNetworkLoginRequired = 1143;
    public const int NoCatalogItemForReceipt = 1178;
    public const int InvalidCurrencyCode = 1179;

    public const int InvalidCredentials = 1500;
    public const int NameNotAvailable = 1501;
    public const int IdentityLinkedElsewhere = 1502;
    public const int InvalidIdentityToken = 1503;
    public const int NotFound = 1504;
    public const int RequestTooLarge = 1505;
    public const int RequestTimedOut = 1506;
    public const int ConnectionFailed = 1507;
    public const int InternalError = 1508;
    public const int Conflict = 1509;
    /// <summary>The price the client showed is not the price the backend charges.</summary>
    public const int WrongPrice = 1510;
    /// <summary>The item is not sold where the client asked for it (unknown item, store or entry).</summary>
    public const int ItemNotFound = 1511;
    /// <summary>The item instance does not exist, is someone else's, or has no use left.</summary>
    public const int NoRemainingUses = 1512;
    /// <summary>The game's catalog rules keep the item from this player (a rank not reached).</summary>
    public const int ItemNotAllowed = 1513;

    /// <summary>Receipt answers that another try with the same receipt would get again: they settle a pending purchase.</summary>
    public static readonly IReadOnlySet<int> SettlingReceiptCodes = new HashSet<int>
    {
        InvalidParameters, InvalidReceipt, ReceiptAlreadyUsed, ReceiptCancelled, InvalidVirtualCurrency,
        NoInAppItemInReceipt, SeveralInAppItemsInReceipt, InvalidBundleId, NoCatalogItemForReceipt, InvalidCurrencyCode,
    };
}

/// <summary>Thrown inside the service to refuse a request; the edge turns it into an error record.</summary>
public sealed class BackendException(BackendError error) : Exception(error.Message)
{
    public BackendError Error { get; } = error;

    public BackendException(int code, string message, string? field = null)
        : this(new BackendError(code, message, field == null ? null : new Dictionary<string, IReadOnlyList<string>> { [field] = new[] { message } }))
    {
    }
}
