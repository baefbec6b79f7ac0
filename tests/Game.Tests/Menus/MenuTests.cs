/*
 * Checks that a Menu hears the calls made through INetworkManagerListener, whichever overload of
 * OnChatOnlineStatusChanged it overrides. Two small screens store what reaches them, and the test
 * plays the part of the network manager itself by calling the interface.
 */
namespace Steelbay.Game.Tests.Menus;

public class MenuTests
{
    /// <summary>One screen written against the typed hook, one against the framework's.</summary>
    sealed class TypedScreen : Menu
    {
        public GameEngineChatFriend? Friend;
        public int RandomJoinFailed;
        public override void OnChatOnlineStatusChanged(GameEngineChatFriend friend) => Friend = friend;
        public override void OnNetworkRoomJoinRandomFailed(int errorCode) => RandomJoinFailed = errorCode;
    }

    /// <summary>
    /// Overrides the overload that takes an object, so the test also covers a screen that never
    /// names the friend's type.
    /// </summary>
    sealed class FrameworkScreen : Menu
    {
        public object? Friend;
        public override void OnChatOnlineStatusChanged(object? friend) => Friend = friend;
    }

    [Fact]
    public void A_menu_hears_the_network_managers_calls_with_the_listeners_own_records()
    {
        using var world = new MenuWorld();
        var typed = world.Menu<TypedScreen>("Typed");
        var framework = world.Menu<FrameworkScreen>("Framework");
        var friend = new GameEngineChatFriend { userID = "A1", onlineStatus = 2 };

        // Calling through the interface leaves the choice of hook to Menu; a call on the screen
        // itself could bind straight to its override.
        INetworkManagerListener listener = typed;
        listener.OnChatOnlineStatusChanged(friend);
        // A code beyond the range of a short arrives whole.
        listener.OnNetworkRoomJoinRandomFailed(40000);
        ((INetworkManagerListener)framework).OnChatOnlineStatusChanged(friend);

        Assert.Same(friend, typed.Friend);
        Assert.Equal(40000, typed.RandomJoinFailed);
        Assert.Same(friend, framework.Friend);
        Assert.Same(world.Manager, typed.menuManager);
    }
}
