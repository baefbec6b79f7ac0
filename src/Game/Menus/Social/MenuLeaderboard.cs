/*
 * Fills a scrolling XP leaderboard and a fixed row for the player from one account request per
 * opening. OnMenuOpen drops the old rows, hides the list, shows the loading panel and asks for the
 * entries; the callback swaps the panels back and passes the results to
 * UpdateLeaderboardFromEntries. That method fills the player's row, then makes a row per entry
 * from the template, using Fill and UpdateProfile for both kinds. List rows are destroyed and
 * remade, while the player's row is kept and reset.
 */
using System.Globalization;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// The XP leaderboard: the player's own row fixed above the list, the top rows below it, fetched
/// fresh on every opening. Until the rows arrive only the loading panel shows.
/// </summary>
public class MenuLeaderboard : Menu
{
    public const string Statistic = PlayerAccountProfile.XPStatistic;

    public Menu? menuHanger;
    /// <summary>Makes one row; the menu puts it under the scroll content.</summary>
    public Func<LeaderboardEntry>? leaderboardEntryTemplate;
    public LeaderboardEntry? playerEntry;
    public GameEngineScrollView? scrollView;
    public UiScroll? scrollRect;
    public GameObject? panelUpdateLeaderboad;

    /// <summary>The rows shown, in order.</summary>
    public readonly List<LeaderboardEntry> rows = new();

    protected override void OnCreate()
    {
        base.OnCreate();
        if (playerEntry == null) return;
        // With no sprite on the flag and the badge, HideWithoutPicture can hide them until results
        // arrive.
        if (playerEntry.imageCountry != null) playerEntry.imageCountry.Sprite = null;
        if (playerEntry.labelName != null) playerEntry.labelName.Text = "";
        if (playerEntry.rankStatus?.imageRank != null) playerEntry.rankStatus.imageRank.Sprite = null;
    }

    public override void OnMenuOpen()
    {
        base.OnMenuOpen();
        panelUpdateLeaderboad?.SetActive(true);
        DestroyRows();
        ResetPlayerRow();
        scrollView?.GameObject.SetActive(false);
        PlayerAccount.Instance?.GetLeaderboardEntries(Statistic, false, results =>
        {
            if (!this.IsAlive()) return;
            scrollView?.GameObject.SetActive(true);
            panelUpdateLeaderboad?.SetActive(false);
            // An earlier opening's answer may already have added rows; clearing again keeps two
            // answers from stacking up.
            DestroyRows();
            UpdateLeaderboardFromEntries(results);
        }, null);
    }

    /// <summary>
    /// Blanks position and score only. The name, and pictures already loaded in an earlier opening,
    /// stay visible while the new results load.
    /// </summary>
    void ResetPlayerRow()
    {
        if (playerEntry == null) return;
        if (playerEntry.labelRank != null) playerEntry.labelRank.Text = RankStatus.NoRank;
        if (playerEntry.labelScore != null) playerEntry.labelScore.Text = "";
        HideWithoutPicture(playerEntry.imageCountry);
        HideWithoutPicture(playerEntry.imageProfile);
        HideWithoutPicture(playerEntry.rankStatus?.imageRank);
    }

    static void HideWithoutPicture(UiPicture? picture)
    {
        if (picture != null && picture.Sprite == null) picture.GameObject.SetActive(false);
    }

    public void UpdateLeaderboardFromEntries(GameEnginePlayerAccountLeaderboardResults results)
    {
        // Without an entry for the player the fixed row keeps its reset look, and the list below
        // is still filled.
        if (results.playerEntry is { } own && playerEntry != null)
        {
            Fill(playerEntry, own);
            // The reset may have hidden the picture, and UpdateProfile shows it again only once it
            // has an avatar to set.
            playerEntry.imageProfile?.GameObject.SetActive(true);
            // The badge shows the rank of the player's XP now, not the one the board was built with.
            var account = PlayerAccount.Instance;
            var table = GameProfile.Instance?.rankDefinition;
            if (playerEntry.rankStatus != null && account != null && table != null)
            {
                playerEntry.rankStatus.imageRank?.GameObject.SetActive(true);
                playerEntry.rankStatus.SetRank(table.GetRankInfo(account.userProfile.xp));
            }
            // Has to follow Fill, which stores the avatar address and country that UpdateProfile
            // reads; called earlier, it would use the values of the previous results.
            playerEntry.UpdateProfile(own);
        }

        var content = scrollRect?.Content?.GameObject.Transform;
        foreach (var entry in results.entries)
        {
            var row = leaderboardEntryTemplate?.Invoke();
            // Without a template no row can be made, so the loop ends instead of trying each
            // entry.
            if (row == null) break;
            if (content != null) row.Transform.SetParent(content, false);
            Fill(row, entry);
            if (row.rankStatus != null)
            {
                // Rank 0 hides the whole badge; any other rank, such as 7, shows it with that
                // number.
                if (entry.rank != 0)
                {
                    row.rankStatus.GameObject.SetActive(true);
                    row.rankStatus.imageRank?.GameObject.SetActive(true);
                    row.rankStatus.SetRank(entry.rank);
                }
                else row.rankStatus.GameObject.SetActive(false);
            }
            row.UpdateProfile(entry);
            rows.Add(row);
        }
        // Done after the rows are added, so each opening starts at the top of the new list.
        scrollView?.Scroll(GameEngineScrollView.ScrollTo.Beginning, true);
    }

    /// <summary>
    /// Writes the texts and stores what UpdateProfile needs later. The invariant culture makes
    /// numbers look the same under any device language: a value of 1234567 shows as 1,234,567.
    /// </summary>
    static void Fill(LeaderboardEntry row, GameEnginePlayerAccountLeaderboardEntry entry)
    {
        if (row.labelRank != null) row.labelRank.Text = entry.position.ToString(CultureInfo.InvariantCulture);
        if (row.labelName != null) row.labelName.Text = entry.userDisplayName;
        if (row.labelScore != null) row.labelScore.Text = entry.value.ToString("N0", CultureInfo.InvariantCulture);
        row.avatarURL = entry.avatarURL;
        row.country = entry.countryCode;
    }

    void DestroyRows()
    {
        foreach (var row in rows)
            if (row.IsAlive()) Destroy(row.GameObject);
        rows.Clear();
    }

    public void OnBackClicked()
    {
        MenuActions.Click();
        MenuActions.ShowHub(this, menuHanger);
    }
}
