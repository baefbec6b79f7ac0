/*
 * Checks the friends list, app invites, event history and the lookup of a player profile. Each
 * test replaces the backend's answer for one request or script, calls the account, and runs frames
 * until the callback has filled a local variable. It then checks both what the caller heard and
 * what was sent. Requests that need a session come after a login, since the account refuses them
 * otherwise.
 */
using Steelbay.Game;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Game.Tests;

public class FriendsTests
{
    [Fact]
    public void AddFriendWithAnEmptyIdDoesNothingAtAll()
    {
        using var g = AccountGame.LoggedIn();
        int calls = 0;
        g.Account.AddFriend("", () => calls++, _ => calls++);
        g.Account.AddFriend(null, () => calls++, _ => calls++);
        // Both ids are refused silently. The frames give a late callback or request time to show
        // up before the zero is checked.
        g.RunFrames(3);
        Assert.Equal(0, calls);
        Assert.Empty(g.Transport.Bodies("AddFriend"));
    }

    [Fact]
    public void FriendsAreListedWithTheGuestNameFallback()
    {
        using var g = AccountGame.LoggedIn();
        g.Transport.Answer("GetFriendsList", _ => ScriptedTransport.Reply(new FriendsListResult
        {
            Friends = { new FriendInfo { PlayerId = "A1", DisplayName = "Ann", SocialNetworkId = "sn-1" }, new FriendInfo { PlayerId = "B2" } },
        }));
        GameEnginePlayerAccountFriendsListResults? list = null;
        g.Account.GetFriendsList(r => list = r, null);
        g.RunUntil(() => list != null);
        // B2 has no display name, so the entry gets "Guest_" plus the player id. Its missing
        // social network id stays null and does not become an empty string.
        Assert.Equal(new[] { ("A1", "Ann", "sn-1"), ("B2", "Guest_B2", (string?)null) },
            list!.entries.Select(e => (e.playerID, e.userDisplayName, e.facebookID)));
        Assert.True(g.Transport.Bodies("GetFriendsList").Single().GetProperty("IncludeSocialNetworkFriends").GetBoolean());
    }

    [Fact]
    public void ASocialNetworkErrorReportsAtOnceAndListsTheFriendsAfterLoggingInAgain()
    {
        using var g = new AccountGame(facebookSupported: true);
        g.StandardScripts();
        // The device login comes first, so that the social login below has a guest account to
        // attach the identity to.
        Assert.Null(g.DeviceLogin().Error);
        PlayerAccountNeighbours.socialNetwork = new FakeSocialNetwork(g.SocialToken("fb-1", "Ada Lovelace"));
        bool social = false;
        g.Account.LoginWithFacebook(_ => social = true, null);
        g.RunUntil(() => social);
        Assert.True(g.Account.userProfile.IsFacebookAccount());

        int asked = 0;
        // The first request fails with an expired social login and later ones succeed. The counter
        // therefore also shows that the list was asked for a second time.
        g.Transport.Answer("GetFriendsList", _ => ++asked == 1
            ? new BackendResponse(null, new BackendError(BackendErrorCode.SocialNetworkLoginRequired, "token expired"))
            : ScriptedTransport.Reply(new FriendsListResult { Friends = { new FriendInfo { PlayerId = "F1", DisplayName = "Friend" } } }));
        var heard = new List<string>();
        g.Account.GetFriendsList(r => heard.Add("list " + r.entries.Count), e => heard.Add("error " + e.errorMessage));
        // One call produces two callbacks, first the error and then the list. Callers of
        // GetFriendsList must cope with a success that follows an error. The extra frames would
        // reveal a third callback or request.
        g.RunUntil(() => heard.Count >= 2);
        g.RunFrames(5);

        Assert.Equal(new[] { "error token expired", "list 1" }, heard);
        Assert.Equal(2, asked);
    }

    [Fact]
    public void TheAppInviteOpensTheSocialNetworksDialogWithTheBuildsLinks()
    {
        using var g = new AccountGame(facebookSupported: true);
        GameEngine.buildConfiguration!.facebookInviteURL = "https://invite.example/steelbay";
        GameEngine.buildConfiguration.facebookInvitePreviewURL = "https://invite.example/preview.png";
        var sdk = new FakeSocialNetwork("unused");
        PlayerAccountNeighbours.socialNetwork = sdk;

        // Needs no login: the two links come from the build configuration and go straight to the
        // social network object, link first and preview picture second.
        g.Account.InviteFacebookFriends();
        Assert.Equal(new[] { ("https://invite.example/steelbay", "https://invite.example/preview.png") }, sdk.Invites);

        // Without a social network there is nobody to ask.
        PlayerAccountNeighbours.socialNetwork = null;
        g.Account.InviteFacebookFriends();
        // Still the one invite from before, so the second call did nothing and did not throw.
        Assert.Single(sdk.Invites);
    }
}

public class FriendsProfileTests
{
    [Fact]
    public void EventHistoryAndAnotherPlayersProfileComeFromTheBackend()
    {
        using var g = new AccountGame();
        g.StandardScripts();
        GameEnginePlayerAccountError? refused = null;
        // Before any login the refusal comes inside the call itself, which is why no frames are
        // run before the check.
        g.Account.GetEventHistory("Tournament", null, e => refused = e);
        Assert.Equal(PlayerAccountErrorCodes.NotAuthenticated, refused?.backendError?.Code);

        Assert.Null(g.DeviceLogin().Error);
        string me = g.Account.userProfile.userPlayerAccountID;
        // The script's reply has the field names the result is read from. The single row carries a
        // different number in each field, so a mix-up between result, score and score change would
        // show.
        g.Script("GetEventHistory", a => new System.Text.Json.Nodes.JsonObject
        {
            ["Games"] = new System.Text.Json.Nodes.JsonArray(new System.Text.Json.Nodes.JsonObject { ["Name"] = "Ann", ["Result"] = 1, ["Score"] = 30, ["ScoreOp"] = 12 }),
        });
        GameEnginePlayerAccountGetHistoryResult? history = null;
        g.Account.GetEventHistory("Tournament", r => history = r, null);
        g.RunUntil(() => history != null);
        Assert.Equal(("Ann", 1, 30, 12), (history!.Games![0].Name, history.Games[0].Result, history.Games[0].Score, history.Games[0].ScoreOp));
        Assert.Equal("Tournament", g.ScriptArguments("GetEventHistory").Single().GetProperty("Event").GetString());

        PlayerAccountProfile? other = null;
        // Asks for the player's own id on purpose. Even then the answer is a separate profile
        // object marked as not local, so reading a profile this way cannot overwrite the one of
        // the logged-in user.
        g.Account.GetPlayerProfile(me, p => other = p, null);
        g.RunUntil(() => other != null);
        Assert.False(other!.isLocalUser);
        Assert.Equal(me, other.userAccountInfo.PlayerId);
        Assert.NotSame(g.Account.userProfile, other);
    }
}
