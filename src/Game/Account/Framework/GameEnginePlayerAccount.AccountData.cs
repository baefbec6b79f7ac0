using Steelbay.Common;
using Steelbay.Services.Backend;

namespace Steelbay.Game;

// The account refresh and the data the login pipeline hands to the layer: title data, user data,
// inventory and balances. The item registry, offers, news, avatars and the offline snapshot attach
// to the hooks here as they are built; until then the hooks only store and raise.
public abstract partial class GameEnginePlayerAccount<T>
{
    /// <summary>Refreshes the local profile from the backend (and the local avatar, not awaited).</summary>
    public virtual void UpdateAccountData(Action<GameEnginePlayerAccountUpdateAccountDataResult>? result, Action<GameEnginePlayerAccountError>? error)
    {
        Backend.UpdateAccountInfo(userProfile,
            _ => result?.Invoke(new GameEnginePlayerAccountUpdateAccountDataResult()),
            e => error?.Invoke(FormatError(e)));
        UpdateLocalUserAvatar();
    }

    /// <summary>A fresh, empty title data record.</summary>
    public virtual void InitializeTitleData() => titleData = new PlayerAccountTitleData();

    /// <summary>Replaces the whole title data record with the one read from the title-data map.</summary>
    public void TitleDataReceived(IReadOnlyDictionary<string, string>? map)
    {
        string json = GameEnginePlayerAccountTitleData.JSONDictionaryToJSONString(map);
        titleData = CloudScriptValues.Read<PlayerAccountTitleData>(json, "TitleData") ?? new PlayerAccountTitleData();
    }

    /// <summary>
    /// Reads the user data and the read-only user data into the local profile; an absent map leaves its
    /// record. A script's reply carries only the keys it wrote, so the keys a map lacks keep what they held.
    /// </summary>
    public virtual void OnUserDataReceived(Dictionary<string, UserDataRecord>? userData, Dictionary<string, UserDataRecord>? userReadOnlyData)
    {
        if (userData != null)
            userProfile.userData = CloudScriptValues.Read<PlayerAccountUserData>(
                Merged(userProfile.userDataRecords, userData), "UserData") ?? new PlayerAccountUserData();
        if (userReadOnlyData != null)
            userProfile.userReadOnlyData = CloudScriptValues.Read<PlayerAccountUserReadOnlyData>(
                Merged(userProfile.userReadOnlyDataRecords, userReadOnlyData), "UserReadOnlyData") ?? new PlayerAccountUserReadOnlyData();
        if (userData != null) userProfile.userData.OnUserDataReceived(userData);
        if (userReadOnlyData != null) userProfile.userReadOnlyData.OnUserReadOnlyDataReceived(userReadOnlyData);
        UpdateOffers(userReadOnlyData);
    }

    static string Merged(Dictionary<string, UserDataRecord> known, Dictionary<string, UserDataRecord> received)
    {
        foreach (var (key, record) in received) known[key] = record;
        return GameEnginePlayerAccountTitleData.JSONDictionaryToJSONString(known);
    }

    /// <summary>Publishes the account's social-network id in the public user data "FacebookID".</summary>
    public virtual void SetUserFacebookID(string facebookId) => Backend.SetUserFacebookID(facebookId);

    /// <summary>The one local notification of the game is planned again after each login.</summary>
    public virtual void RescheduleLocalPushNotifications() { }

    /// <summary>The push token follows the account; push registration plugs in here.</summary>
    public virtual void RelinkPushNotifications() => GameEnginePushNotification.Instance?.RelinkPlayerAccount();

    internal static void LogStep(string step) => Log.Info("GameEnginePlayerAccount: " + step);
}
