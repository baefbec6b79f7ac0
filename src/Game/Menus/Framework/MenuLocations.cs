using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>
/// The location tag of each screen between battles: published when it has opened, it names the place
/// to the ads' pacing and events, the news feed and the player events. Popups and dialogs carry none,
/// so the screen under them stays the place; the battle's menus carry none, so no ad interrupts a fight.
/// </summary>
public static class MenuLocations
{
    public static readonly IReadOnlyDictionary<Type, string> Tags = new Dictionary<Type, string>
    {
        [typeof(MenuMain)] = "MenuMain",
        [typeof(MenuHanger)] = "Hangar",
        [typeof(MenuResult)] = "MenuResult",
        [typeof(MenuProgress)] = "MenuProgress",
        [typeof(MenuSupply)] = "MenuSupply",
        [typeof(MenuTrade)] = "MenuTrade",
        [typeof(MenuOffer)] = "MenuOffer",
        [typeof(MenuGetVIP)] = "MenuGetVIP",
        [typeof(MenuPreview)] = "MenuPreview",
        [typeof(MenuNews)] = "MenuNews",
        [typeof(MenuOptions)] = "MenuOptions",
        [typeof(MenuFriends)] = "MenuFriends",
        [typeof(MenuLeaderboard)] = "MenuLeaderboard",
        [typeof(MenuAccount)] = "MenuAccount",
        [typeof(MenuPlayerProfile)] = "MenuPlayerProfile",
        [typeof(GameEngineMoreGamesMenu)] = "MenuMoreGames",
    };

    /// <summary>Gives every menu under the root that has none the tag of its kind.</summary>
    public static void Apply(GameObject root)
    {
        foreach (var menu in root.GetComponentsInChildren<GameEngineMenu>(includeInactive: true))
            if (string.IsNullOrEmpty(menu.location) && Tags.TryGetValue(menu.GetType(), out var tag)) menu.location = tag;
    }
}
