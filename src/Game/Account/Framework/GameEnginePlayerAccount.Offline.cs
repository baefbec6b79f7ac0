using Steelbay.Common;

namespace Steelbay.Game;

// The offline snapshot: the display name, id and balances kept in the storage file, and what was
// spent offline until the backend has been told.
public abstract partial class GameEnginePlayerAccount<T>
{
    public const string OfflineDisplayNameKey = "OfflineAccount_UserDispayName";
    public const string OfflineUserIDKey = "OfflineAccount_UserID";
    public const string OfflineCurrencyPrefix = "OfflineAccount_Currency_";
    public const string OfflineCurrencyUsagePrefix = "OfflineAccount_CurrencyUsage_";
    public const string OfflineDefaultDisplayName = "OFFLINE";
    public const int OfflineDefaultCurrency = 100;

    static GameEnginePropertyList? OfflineStore => GameEngineStorage.Instance?.plist;

    /// <summary>While logged in, writes the name, the id and every balance of the local profile, then saves.</summary>
    public void UpdateOfflineStorage()
    {
        if (!IsUserLoggedIn()) return;
        var storage = GameEngineStorage.Instance;
        if (storage == null) return;
        storage.plist.setString(OfflineDisplayNameKey, userProfile.userDisplayName ?? "");
        storage.plist.setString(OfflineUserIDKey, userProfile.userPlayerAccountID ?? "");
        foreach (var (code, balance) in userProfile.userVirtualCurrency)
            storage.plist.setInt(OfflineCurrencyPrefix + code, balance);
        storage.Save();
    }

    /// <summary>
    /// Reports each currency's offline spending ("AccountOffline"); a report's amount leaves the
    /// stored usage only once the backend took it, so a failed report is sent again after the next
    /// login. With nothing to report the snapshot is refreshed at once.
    /// </summary>
    public virtual void SyncOfflineStorage()
    {
        var store = OfflineStore;
        bool reported = false;
        if (IsUserLoggedIn() && store != null)
        {
            foreach (string code in userProfile.userVirtualCurrency.Keys.ToList())
            {
                int usage = OfflineInt(store, OfflineCurrencyUsagePrefix + code, 0);
                if (usage <= 0) continue;
                reported = true;
                ExecuteCloudScript("AccountOffline", new Dictionary<string, object?> { ["Amount"] = usage, ["Currency"] = code },
                    (_, _) =>
                    {
                        var now = OfflineStore;
                        if (now != null)
                        {
                            // Spending made while the report travelled stays for the next one.
                            now.setInt(OfflineCurrencyUsagePrefix + code, Math.Max(0, OfflineInt(now, OfflineCurrencyUsagePrefix + code, 0) - usage));
                            GameEngineStorage.Instance?.Save();
                        }
                        UpdateOfflineStorage();
                    },
                    e => Log.Warning("GameEnginePlayerAccount: the offline spending of " + code + " was not reported (" + e.errorMessage + "); it is kept for the next login"));
            }
        }
        if (!reported) UpdateOfflineStorage();
    }

    public string GetOfflineUserDisplayName() => OfflineStore?.getString(OfflineDisplayNameKey, OfflineDefaultDisplayName) ?? OfflineDefaultDisplayName;

    public int GetOfflineCurrency(string currency) =>
        OfflineStore is { } store ? OfflineInt(store, OfflineCurrencyPrefix + currency, OfflineDefaultCurrency) : OfflineDefaultCurrency;

    /// <summary>A stored number; a value that is none (an edited or damaged file) reads as absent and is logged.</summary>
    static int OfflineInt(GameEnginePropertyList store, string key, int absent)
    {
        try { return store.getInt(key, absent); }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            Log.Warning("GameEnginePlayerAccount: the stored " + key + " is not a number; read as absent");
            return absent;
        }
    }

    /// <summary>Spends offline: false (nothing changed) when the offline balance is short.</summary>
    public bool OfflineCoinUsage(string currency, int amount)
    {
        var storage = GameEngineStorage.Instance;
        if (storage == null || amount < 0) return false;
        int balance = GetOfflineCurrency(currency);
        if (balance < amount) return false;
        storage.plist.setInt(OfflineCurrencyPrefix + currency, balance - amount);
        storage.plist.setInt(OfflineCurrencyUsagePrefix + currency, OfflineInt(storage.plist, OfflineCurrencyUsagePrefix + currency, 0) + amount);
        OnVirtualCurrencyChanged();
        storage.Save();
        return true;
    }
}
