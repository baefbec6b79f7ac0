/*
 * Opening the menu drops the old rows, makes one row per reward entry and lets UpdateVIP choose
 * between the VIP panel and the GET VIP button. The rows report clicks back through OnCollect and
 * OnVIPClicked. A collect goes to PlayerAccount, and its success callback rebuilds the row and
 * opens the reward popup. While the player is VIP a repeating check refreshes the expiry text and
 * notices when it runs out; closing the menu cancels it.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// The progress rewards: one row per rank from rank 2 on, each with a reward for every player and
/// one for VIP players. A reached reward is collected through the backend, which records it; the
/// reward popup then lists what it gave. Leads the tutorial's two progress steps.
/// </summary>
public class MenuProgress : Menu
{
    /// <summary>
    /// The index of an entry is its rank, so entries 0 and 1 get no row: a list of five entries
    /// gives rows for ranks 2, 3 and 4.
    /// </summary>
    public const int FirstRank = 2;
    public const string RewardTitle = "BATTLE REWARD";
    public const string AnalyticsItemType = "Progress";
    public const string AnalyticsNormal = "ProgressRewardNormal", AnalyticsVIP = "ProgressRewardVIP";
    /// <summary>
    /// Cancelling goes by name while starting goes by method, and nameof keeps the two together
    /// through a rename.
    /// </summary>
    public const string UpdateExpireInvocation = nameof(UpdateExpire);

    public Menu? menuHanger;
    public MenuReward? menuReward;
    public Menu? menuGetVIP;
    /// <summary>Makes one row; the menu puts it under <see cref="content"/>.</summary>
    public Func<PanelProgressNode>? templateProgressNode;
    public Transform? content;
    public GameObject? panelGetVIP, panelIsVIP;
    public UiText? labelVIPExpires;
    /// <summary>Makes the tutorial marker framing a control.</summary>
    public Func<Transform, TeachNode>? teachNodeTemplate;
    public TeachNode? teachNodeBack;

    public readonly List<PanelProgressNode> nodes = new();

    static PlayerAccount? Account => PlayerAccount.Instantiated() ? PlayerAccount.Instance : null;
    /// <summary>
    /// Without a profile the player counts as not VIP.
    /// </summary>
    static bool IsVIP => GameProfile.Instance?.IsVIP() ?? false;

    public override void OnMenuOpen()
    {
        base.OnMenuOpen();
        teachNodeBack?.Hide();
        var teach = TeachManager.Instance;
        teach?.FinishStep(TeachManager.Step.GoToProgress);
        // Rows of an earlier opening go first, or reopening would list each rank twice.
        RemoveNodes();
        var entries = Account?.titleData?.ProgressRewards?.Entries;
        if (entries != null)
            for (int index = FirstRank; index < entries.Count; index++)
            {
                var node = templateProgressNode?.Invoke();
                // With no template no later row could be made either, so the loop ends here.
                if (node == null) break;
                if (content != null) node.Transform.SetParent(content, false);
                node.menuProgress = this;
                // SetEntry also runs Rebuild, so the row's tiles, buttons and bar are set once it
                // returns.
                node.SetEntry(entries[index], index);
                nodes.Add(node);
                // The step is read after FinishStep above, so a change made there already counts
                // here.
                if (index == FirstRank && teach?.currentStep == TeachManager.Step.CollectFirstProgress
                    && teachNodeTemplate != null && node.buttonNormalCollectReward != null)
                {
                    node.teachNode = teachNodeTemplate(node.buttonNormalCollectReward.Transform);
                    node.teachNode.Show();
                }
            }
        UpdateVIP();
    }

    void RemoveNodes()
    {
        foreach (var node in nodes)
            if (node.IsAlive())
            {
                // Detaching takes the row out of the list at once, whenever Destroy takes effect.
                node.Transform.SetParent(null, false);
                Destroy(node.GameObject);
            }
        nodes.Clear();
    }

    public void UpdateVIP()
    {
        // This runs on opening, on expiry and after the VIP menu closes, so a timer already
        // running is cancelled before another starts.
        CancelInvoke(UpdateExpireInvocation);
        if (IsVIP)
        {
            panelIsVIP?.SetActive(true);
            panelGetVIP?.SetActive(false);
            InvokeRepeating(UpdateExpire, 0.5f, 0.5f);
            // Called directly as well, so the label does not wait half a second for its first
            // text.
            UpdateExpire();
        }
        else
        {
            panelIsVIP?.SetActive(false);
            panelGetVIP?.SetActive(true);
            // Uncollected VIP rewards must turn from COLLECT to GET VIP. The VIP branch leaves the
            // rows alone, so a caller that needs them redrawn does it itself.
            RebuildNodes();
        }
    }

    /// <summary>Once the membership has run out the menu takes the look of a player without one.</summary>
    public void UpdateExpire()
    {
        // The two methods call each other but cannot loop: UpdateVIP calls this one in its VIP
        // branch, and without VIP it cancels the timer and stops there.
        if (!IsVIP)
        {
            UpdateVIP();
            return;
        }
        if (labelVIPExpires.IsAlive()) labelVIPExpires!.Text = "Expires in " + GameProfile.Instance?.GetVIPExpireTime();
    }

    public void RebuildNodes()
    {
        foreach (var node in nodes)
            if (node.IsAlive()) node.Rebuild();
    }

    public void OnCollect(PanelProgressNode node, bool vip)
    {
        // Each way out hides the spinner again: no account, success and failure.
        ShowSpinner(null, -1f);
        if (node.teachNode.IsAlive())
        {
            // The tutorial moves on at the click, ahead of the backend's answer, and its marker
            // passes to the back button.
            node.teachNode!.Hide();
            TeachManager.Instance?.FinishStep(TeachManager.Step.CollectFirstProgress);
            teachNodeBack?.Show();
        }
        var account = Account;
        if (account == null)
        {
            HideSpinner();
            return;
        }
        account.CollectReward(node.rank, vip, () =>
        {
            // The row may have been destroyed while the request ran. Its reward lists are plain
            // fields and can still be read below.
            if (node.IsAlive()) node.Rebuild();
            HideSpinner();
            var rewards = vip ? node.rewardsVIP : node.rewardsFree;
            if (rewards.Count == 0 || menuReward == null || menuManager == null) return;
            menuManager.PushMenu(menuReward);
            if (menuReward.labelTitle.IsAlive()) menuReward.labelTitle!.Text = RewardTitle;
            menuReward.SetRewards(rewards, AnalyticsItemType, vip ? AnalyticsVIP : AnalyticsNormal);
        }, _ => HideSpinner());
    }

    public void OnVIPClicked()
    {
        MenuActions.Click();
        if (menuGetVIP == null) return;
        menuManager?.PushMenu(menuGetVIP, onMenuClosed: () =>
        {
            // A new member takes the VIP branch of UpdateVIP, which does not touch the rows, so
            // without the second call they would still say GET VIP.
            UpdateVIP();
            RebuildNodes();
        });
    }

    public void OnBackClicked()
    {
        MenuActions.Click();
        MenuActions.ShowHub(this, menuHanger);
    }

    public override void OnMenuClose()
    {
        // Otherwise the half-second check would go on after the menu has closed.
        CancelInvoke(UpdateExpireInvocation);
        base.OnMenuClose();
    }
}
