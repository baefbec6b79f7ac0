/*
 * Shows the player's friends as rows and handles adding, removing and inviting. Opening the menu
 * registers it with the network manager and asks the account for the list; the answer rebuilds the
 * rows, and later presence changes recolour them through OnChatOnlineStatusChanged. A successful
 * add and any finished removal lead to a new list request instead of an edit of the rows in place.
 * Account answers arrive in callbacks, so each one first checks that the menu is still alive.
 */
using Steelbay.Common;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game;

/// <summary>
/// The friends screen: the backend's friends with a presence dot fed by the chat service, a page to
/// add a friend by player id, a remove button on each row and the invitation through the share sheet.
/// It hears the network manager only while open.
/// </summary>
public class MenuFriends : Menu
{
    public const string EmptyPlayerIdText = "Please enter a player ID";

    /// <summary>Makes one row; the menu puts it under <see cref="contentPanelFriendNodes"/>.</summary>
    public Func<PanelFriendNode>? friendNodeTemplate;
    public GameObject? panelFriends;
    public GameObject? panelAddFriend;
    public UiInputField? inputFieldPlayerID;
    public UiText? labelAddFriendResult;
    /// <summary>
    /// Covers list requests and removals; adding a friend uses ShowSpinner and HideSpinner instead.
    /// </summary>
    public GameObject? panelUpdating;
    public Transform? contentPanelFriendNodes;
    /// <summary>The picture shared with the invitation.</summary>
    public PixelImage? inviteTexture;

    /// <summary>The rows shown, in order.</summary>
    public readonly List<PanelFriendNode> rows = new();
    /// <summary>
    /// True while this menu is registered with the network manager, so that opening twice registers
    /// once and stopping twice removes once.
    /// </summary>
    bool listening;

    public override void OnMenuOpen()
    {
        base.OnMenuOpen();
        DestroyRows();
        if (NetworkManager.Instance is { } network && !listening)
        {
            network.AddListener(this);
            listening = true;
        }
        panelUpdating?.SetActive(false);
        ShowFriends(true);
    }

    public override void OnMenuClose()
    {
        StopListening();
        base.OnMenuClose();
    }

    protected override void OnDestroyed()
    {
        StopListening();
        base.OnDestroyed();
    }

    /// <summary>
    /// Runs on both close and destruction; the flag turns the second call into a no-op.
    /// </summary>
    void StopListening()
    {
        if (!listening) return;
        listening = false;
        if (NetworkManager.Instantiated()) NetworkManager.Instance?.RemoveListener(this);
    }

    /// <summary>
    /// With update false this only switches pages and keeps the rows, as when stepping back from
    /// the add page.
    /// </summary>
    public void ShowFriends(bool update)
    {
        panelFriends?.SetActive(true);
        panelAddFriend?.SetActive(false);
        labelAddFriendResult?.GameObject.SetActive(false);
        if (update) UpdateFriendsList();
    }

    public void UpdateFriendsList()
    {
        panelUpdating?.SetActive(true);
        var account = PlayerAccount.Instance;
        if (account == null) return;
        account.GetFriendsList(list =>
        {
            if (!this.IsAlive()) return;
            // Cleared again here because two requests can overlap, for example one from opening
            // and one after a removal; without this the second answer would add its rows below the
            // first's.
            DestroyRows();
            panelUpdating?.SetActive(false);
            foreach (var entry in list.entries) AddRow(entry);
        }, _ =>
        {
            // A failed request leaves an empty list and shows no message.
            if (!this.IsAlive()) return;
            DestroyRows();
            panelUpdating?.SetActive(false);
        });
    }

    void AddRow(GameEnginePlayerAccountFriendsListEntry entry)
    {
        var row = friendNodeTemplate?.Invoke();
        if (row == null) return;
        if (contentPanelFriendNodes != null) row.Transform.SetParent(contentPanelFriendNodes, false);
        row.Set(entry);
        // Colours the dot at once from the status already known, without waiting for the next
        // change.
        row.UpdateOnlineStatus();
        // The id is read from the row when the button is clicked, not when the row is made.
        if (row.buttonRemove != null) row.buttonRemove.Clicked += () => RemoveFriend(row.userId);
        rows.Add(row);
    }

    void RemoveFriend(string userId)
    {
        MenuActions.Click();
        panelUpdating?.SetActive(true);
        // Serves success and failure alike: after either one the list is fetched again, so the
        // rows show what the backend holds.
        void Reload()
        {
            if (!this.IsAlive()) return;
            panelUpdating?.SetActive(false);
            UpdateFriendsList();
        }
        PlayerAccount.Instance?.RemoveFriend(userId, Reload, _ => Reload());
    }

    void DestroyRows()
    {
        foreach (var row in rows)
            if (row.IsAlive()) Destroy(row.GameObject);
        rows.Clear();
    }

    public void ShowAddFriend()
    {
        panelFriends?.SetActive(false);
        panelAddFriend?.SetActive(true);
        labelAddFriendResult?.GameObject.SetActive(false);
    }

    public void OnAddFriendsClicked()
    {
        MenuActions.Click();
        ShowAddFriend();
    }

    public void OnAddFriendClicked()
    {
        MenuActions.Click();
        // Spaces around the id are cut, so " ab12 " becomes "ab12"; a field of spaces only, or no
        // field, takes the empty path below.
        string playerId = inputFieldPlayerID?.Text.Trim() ?? "";
        // The account layer drops an empty id without a word: the spinner would never go.
        if (playerId.Length == 0)
        {
            ShowAddResult(EmptyPlayerIdText);
            return;
        }
        ShowSpinner();
        PlayerAccount.Instance?.AddFriend(playerId, () =>
        {
            if (!this.IsAlive()) return;
            // Follow the new friend's presence from now on.
            NetworkManager.Instance?.AddChatFriend(playerId);
            HideSpinner();
            // Returns to the list page and refetches; the new friend's row comes from that answer.
            ShowFriends(true);
        }, e =>
        {
            if (!this.IsAlive()) return;
            HideSpinner();
            // The add page stays open with the typed id, so the player can correct it and try
            // again.
            ShowAddResult(e.Message);
        });
    }

    void ShowAddResult(string text)
    {
        if (labelAddFriendResult == null) return;
        labelAddFriendResult.Text = text;
        labelAddFriendResult.GameObject.SetActive(true);
    }

    public void OnBackClicked()
    {
        MenuActions.Click();
        // Back has two steps: from the add page to the list without a refetch, and from the list
        // out of the menu.
        if (panelAddFriend != null && panelAddFriend.ActiveSelf) ShowFriends(false);
        else menuManager?.BackMenu();
    }

    public void OnInviteClicked()
    {
        MenuActions.Click();
        var build = GameEngine.buildConfiguration;
        string appName = build?.appName ?? "";
        string text = "Download " + appName + " and play for free: " + (build?.appStoreURL ?? "");
        var sharing = GameEngineSharing.Instance;
        if (sharing == null) return;
        if (inviteTexture != null) sharing.ShareTexture2D(appName, text, inviteTexture);
        else sharing.ShareText(appName, text);
    }

    // Removal runs through each row's own button; the list has no detail view.
    public void OnRemoveFriendClicked() { }
    public void OnShowFriendDetailsClicked() { }

    /// <summary>
    /// Refreshes every living row, whichever friend changed; the argument does not pick a row.
    /// </summary>
    public override void OnChatOnlineStatusChanged(GameEngineChatFriend friend)
    {
        base.OnChatOnlineStatusChanged(friend);
        foreach (var row in rows)
            if (row.IsAlive()) row.UpdateOnlineStatus();
    }
}
