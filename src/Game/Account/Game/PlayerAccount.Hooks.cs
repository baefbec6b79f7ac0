using Steelbay.Services.Backend;

namespace Steelbay.Game;

// How the game hooks into the account layer: title and user data reach the hangar, script results
// deliver the reward parameters and a rating request, account changes set the analytics
// dimensions, and pausing or resuming moves the one local notification.
public partial class PlayerAccount
{
    public const int NotificationMinimumSeconds = 10;

    /// <summary>The reward parameters of the last result that carried them.</summary>
    public PlayerAccountGameResultCalculation? gameResultCalculation;
    /// <summary>The rating request of the last result that carried one; cleared when shown.</summary>
    public PlayerAccountReview? review;

    public override void OnAccountInfoUpdated()
    {
        base.OnAccountInfoUpdated();
        if (!IsUserLoggedIn()) return;
        // The root creates analytics at start; the account never creates it as a side effect.
        var analytics = PlayerAccountAnalytics.Current;
        if (analytics == null) return;
        analytics.SetCustomDimension(1, IsGuest() ? "Guest" : "Registered");
        analytics.SetCustomDimension(2, GameProfile.Instance?.rankDefinition?.GetRankInfo(userProfile.xp).league?.name ?? "");
        analytics.SetCustomDimension(3, GameProfile.Instance?.IsVIP() == true ? "VIP" : "Normal");
    }

    public override void OnTitleDataReceived()
    {
        base.OnTitleDataReceived();
        PlayerAccountNeighbours.hangar?.OnTitleDataReceived();
    }

    public override void OnUserDataReceived(Dictionary<string, UserDataRecord>? userData, Dictionary<string, UserDataRecord>? userReadOnlyData)
    {
        base.OnUserDataReceived(userData, userReadOnlyData);
        PlayerAccountNeighbours.hangar?.OnUserDataReceived(userData, userReadOnlyData);
    }

    public override void ExecuteCloudScriptParseResultArguments(Dictionary<string, object?> dictionary)
    {
        base.ExecuteCloudScriptParseResultArguments(dictionary);
        if (dictionary.ContainsKey("GameResultCalculation"))
            gameResultCalculation = CloudScriptValues.Read<PlayerAccountGameResultCalculation>(dictionary, "GameResultCalculation") ?? gameResultCalculation;
        if (dictionary.ContainsKey("Review"))
            review = CloudScriptValues.Read<PlayerAccountReview>(dictionary, "Review") ?? review;
    }

    protected override void OnAppPause(bool paused)
    {
        base.OnAppPause(paused);
        RescheduleLocalPushNotifications();
    }

    /// <summary>Shows the pending rating request once; false when there is none or it is not enabled.</summary>
    public bool AskForReview()
    {
        if (review == null || !review.Enabled) return false;
        GameEngine.Instance?.AskToRateAppTimed(review.Launches, review.HoursFirst, review.HoursBetween, review.Title, review.Message);
        review = null;
        return true;
    }

    /// <summary>
    /// Keeps one local notification: the earliest of the next weapon upgrade, the next mech upgrade
    /// and the next supply, when it is more than ten seconds away; otherwise none.
    /// </summary>
    public override void RescheduleLocalPushNotifications()
    {
        int best = int.MaxValue;
        string title = "", text = "";
        var hangar = PlayerAccountNeighbours.hangar;
        if (hangar != null)
        {
            foreach (var weapon in hangar.weapons ?? Enumerable.Empty<IPlayerAccountUpgradeable>())
                Consider(weapon, "Weapon upgrade complete", "Weapon ");
            foreach (var mech in hangar.mechs ?? Enumerable.Empty<IPlayerAccountUpgradeable>())
                Consider(mech, "Mech upgrade complete", "Mech ");
        }
        int supply = PlayerAccountNeighbours.nextSupplyAvailability?.Invoke() ?? int.MaxValue;
        if (supply > NotificationMinimumSeconds && supply < best)
        {
            best = supply;
            title = "New Supply available";
            text = "A new supply drop is available!";
        }

        var push = GameEnginePushNotification.Instance;
        if (push == null) return;
        if (best <= NotificationMinimumSeconds || best == int.MaxValue) push.CancelLocalPushNotifications();
        else push.ScheduleLocalNotification(best, title, text);

        void Consider(IPlayerAccountUpgradeable? item, string itemTitle, string prefix)
        {
            if (item == null || !item.UpgradeInDelivery()) return;
            int seconds = item.UpgradeInDeliveryTimeRemaining();
            if (seconds <= NotificationMinimumSeconds || seconds >= best) return;
            best = seconds;
            title = itemTitle;
            text = prefix + item.itemName + " has been upgraded to level " + (item.purchasedUpgradeLevel + 1);
        }
    }
}
