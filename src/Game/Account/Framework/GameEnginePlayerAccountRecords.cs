using Steelbay.Services.Backend;

namespace Steelbay.Game;

/// <summary>An account operation's failure as the caller sees it: the shown text and the backend's record, if any.</summary>
public class GameEnginePlayerAccountError
{
    public string errorMessage = "";
    /// <summary>The backend's error record; null for an error made from a text.</summary>
    public BackendError? backendError;

    public override string ToString() => errorMessage;
}

public class GameEnginePlayerAccountErrorPurchase : GameEnginePlayerAccountError
{
    public bool insufficientFunds;
}

public class GameEnginePlayerAccountErrorExecuteCloudScript : GameEnginePlayerAccountError
{
    /// <summary>The script's log lines, each followed by a line break.</summary>
    public string logs = "";
    /// <summary>The backend's code text of a script execution error ("ScriptNotFound", ...); null when the request itself failed.</summary>
    public string? scriptErrorCode;
}

/// <summary>The outcome of one login attempt.</summary>
public sealed class GameEnginePlayerAccountLoginResult
{
    public bool newPlayerAccount;
    public GameEnginePlayerAccountError? error;

    public GameEnginePlayerAccountLoginResult() { }

    /// <summary>A failed result; the error is formatted (and so logged) by the account layer.</summary>
    public GameEnginePlayerAccountLoginResult(BackendError backendError)
    {
        error = PlayerAccount.FormatErrorStatic(backendError);
    }

    /// <summary>The login was refused for the game's version or for maintenance.</summary>
    public bool IsInvalidVersion() => error?.backendError?.Code == PlayerAccountErrorCodes.InvalidVersion;
}

public sealed class GameEnginePlayerAccountLogOutResult { }
public sealed class GameEnginePlayerAccountAddBrightloomIDResult { }
public sealed class GameEnginePlayerAccountSendRecoveryMailResult { }
public sealed class GameEnginePlayerAccountUpdateAccountDataResult { }

/// <summary>Passed with every cloud-script result; carries nothing.</summary>
public sealed class GameEnginePlayerAccountExecuteCloudScriptResult { }

/// <summary>One analytics entry of a cloud-script result; an infinite value means "no value".</summary>
public sealed class GameEnginePlayerAccountExecuteCloudScriptResultAnalytics
{
    public string Event = "";
    public float Value = float.PositiveInfinity;
}

/// <summary>The backend codes the account layer gives a meaning to.</summary>
public static class PlayerAccountErrorCodes
{
    /// <summary>Made locally (offline simulation, superseded login): no backend code.</summary>
    public const int Local = 0;
    public const int AccountNotFound = 1001;
    public const int AccountBanned = 1002;
    public const int NotAuthenticated = 1074;
    public const int InvalidSessionTicket = 1100;
    public const int InvalidVersion = 1124;
    public const int CloudScriptFailed = 1210;
    public const int NoServerAuthCode = 1271;
    /// <summary>The title data or the build lacks a readable version: the login cannot decide, so it refuses.</summary>
    public const int UnreadableVersion = BackendErrorCode.InternalError;
}

/// <summary>Why a relogin is required, in the order the login check tests them.</summary>
public static class ReloginReason
{
    public const string GameVersionChanged = "GameVersionChanged";
    public const string InternetNotReachable = "InternetNotReachable";
    public const string SessionExpired = "SessionExpired";
    public const string LoginTimeExpired = "LoginTimeExpired";
    public const string RealtimeConnectionLost = "RealtimeConnectionLost";

    public static readonly IReadOnlyList<string> All = new[]
    {
        GameVersionChanged, InternetNotReachable, SessionExpired, LoginTimeExpired, RealtimeConnectionLost,
    };
}

/// <summary>
/// How an economy script says no for lack of currency: "InsufficientFunds" present, with the short
/// currency in "InsufficientFundsCurrency" and the price in "InsufficientFundsPrice".
/// </summary>
public static class InsufficientFundsReply
{
    public const string Key = "InsufficientFunds";
    public const string CurrencyKey = "InsufficientFundsCurrency";
    public const string PriceKey = "InsufficientFundsPrice";

    /// <summary>True when the result is the reply; then the currency and price are read from it.</summary>
    public static bool TryRead(IReadOnlyDictionary<string, object?>? result, out string currency, out int price)
    {
        currency = "";
        price = 0;
        if (result == null || !result.ContainsKey(Key)) return false;
        currency = CloudScriptValues.Text(result, CurrencyKey) ?? "";
        string? priceText = CloudScriptValues.Text(result, PriceKey);
        if (priceText != null && double.TryParse(priceText, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double p))
            price = (int)Math.Clamp(p, int.MinValue, int.MaxValue);
        return true;
    }

    /// <summary>Runs the insufficient-funds callback when the result is the reply; false lets the caller go on as a success.</summary>
    public static bool Handle(IReadOnlyDictionary<string, object?>? result, Action<string, int>? insufficientFunds)
    {
        if (!TryRead(result, out string currency, out int price)) return false;
        insufficientFunds?.Invoke(currency, price);
        return true;
    }
}
