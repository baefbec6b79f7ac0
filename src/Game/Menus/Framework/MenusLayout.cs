using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// Builds the account, profile, friends, leaderboard, news, options and progress screens, the
/// out-of-currency popup and the reward popup into the menu canvas
/// and links them to one another. The hub reaches them through the record it gets back.
/// </summary>
public static class MenusLayout
{
    /// <summary>The screens built here, for the hub to open (and to show the user panel).</summary>
    public sealed record Menus(
        MenuAccount menuAccount,
        MenuChangeName menuChangeName,
        MenuPlayerProfilePopup menuPlayerProfilePopup,
        MenuPlayerProfile menuPlayerProfile,
        MenuFriends menuFriends,
        MenuLeaderboard menuLeaderboard,
        MenuNews menuNews,
        MenuOptions menuOptions,
        MenuOutOfCoinsPopup menuOutOfCoinsPopup,
        MenuReward menuReward,
        MenuProgress menuProgress)
    {
        /// <summary>The screens that return to the hub with it; the VIP menu the profile popup offers.</summary>
        public void SetHub(Menu? menuHanger, Menu? menuGetVIP = null)
        {
            menuLeaderboard.menuHanger = menuHanger;
            menuNews.menuHanger = menuHanger;
            menuOptions.menuHanger = menuHanger;
            menuPlayerProfilePopup.menuGetVIP = menuGetVIP;
            menuReward.menuHanger = menuHanger;
            menuProgress.menuHanger = menuHanger;
            menuProgress.menuGetVIP = menuGetVIP;
        }

        /// <summary>A new user panel for the hub, opening the profile popup.</summary>
        public UiNode NewUserPanel() => PanelUserLayout.Build(menuPlayerProfilePopup);
    }

    public static Menus Build(UiNode canvas, MenuManager manager)
    {
        var options = MenuOptionsLayout.Build(canvas);
        var news = MenuNewsLayout.Build(canvas);
        var friends = MenuFriendsLayout.Build(canvas);
        var leaderboard = MenuLeaderboardLayout.Build(canvas);
        var profile = MenuPlayerProfileLayout.Build(canvas);
        var progress = MenuProgressLayout.Build(canvas);
        // Popups last: each is drawn over the screen it is pushed on.
        var account = MenuAccountLayout.Build(canvas);
        var changeName = MenuChangeNameLayout.Build(canvas);
        var popup = MenuPlayerProfilePopupLayout.Build(canvas, account, changeName);
        var outOfCoins = MenuOutOfCoinsPopupLayout.Build(canvas);
        var reward = MenuRewardLayout.Build(canvas);
        ShopTileTemplates.Register(canvas.GameObject.Runtime);
        manager.menuOptions = options;
        manager.menuOutOfCoinsPopup = outOfCoins;
        manager.menuReward = reward;
        progress.menuReward = reward;
        return new Menus(account, changeName, popup, profile, friends, leaderboard, news, options, outOfCoins, reward, progress);
    }
}
