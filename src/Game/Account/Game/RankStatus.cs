/*
 * Shows rank and ranking data in two UI components, a rank badge and a ranking list row. The
 * SetRank overloads all end in Show, which sets text and sprite before UpdateFont measures the
 * text. SetRanking fills a whole row in one call, while selected switches its highlight
 * separately. Unassigned UI references are skipped.
 */
using System.Globalization;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>The rank badge: the rank number over its league's badge; long numbers use the small font size.</summary>
public sealed class RankStatus : Component
{
    public const string NoRank = "---";

    public UiText? labelRank;
    public UiPicture? imageRank;
    public float fontBig = 28f;
    public float fontSmall = 20f;

    public void SetRank(RankInfo info) => Show(info.rank.ToString(CultureInfo.InvariantCulture), info.league);

    /// <summary>
    /// Looks the league up by rank alone; without a game profile or rank table the league is null
    /// and the badge picture is cleared.
    /// </summary>
    public void SetRank(int rank) => Show(rank.ToString(CultureInfo.InvariantCulture), GameProfile.Instance?.rankDefinition?.GetLeague(rank));

    /// <summary>No rank known: dashes over the first rank's league.</summary>
    public void SetRank() => Show(NoRank, GameProfile.Instance?.rankDefinition?.GetLeague(1));

    void Show(string text, League? league)
    {
        if (labelRank != null) labelRank.Text = text;
        if (imageRank != null) imageRank.Sprite = league?.sprite;
        UpdateFont();
    }

    public void UpdateFont()
    {
        if (labelRank == null) return;
        // Two characters such as "42" keep the big font; "100" and the "---" of an unknown rank
        // use the small one.
        labelRank.FontSize = labelRank.Text.Length < 3 ? fontBig : fontSmall;
    }
}

/// <summary>One statistic's row in a ranking list: its name, an info line and the icon of its kind.</summary>
public sealed class RankingNode : Component
{
    public UiText? labelName;
    public UiText? labelInfo;
    public UiPicture? imageStatistics;
    public UiPicture? imageSub;
    public Sprite? spriteDaily, spriteWeekly, spriteLeague, spriteDefault;
    public UiPicture? imageSelected;

    public void SetRanking(PlayerAccountTitleDataRanking ranking, string? info, PlayerAccountTitleDataTournamentConfiguration? tournament, Sprite? sub)
    {
        if (labelName != null) labelName.Text = ranking?.Name ?? "";
        if (labelInfo != null)
        {
            labelInfo.Text = info ?? "";
            // Hides the label's whole object when there is no info, and shows it again when a
            // reused row receives some.
            labelInfo.GameObject.SetActive(!string.IsNullOrEmpty(info));
        }
        if (imageStatistics != null)
            imageStatistics.Sprite = ranking?.Type switch
            {
                "Daily" => spriteDaily,
                "Weekly" => spriteWeekly,
                "League" => spriteLeague,
                _ => spriteDefault,
            };
        if (imageSub != null)
        {
            imageSub.Sprite = sub;
            // Without a sprite the picture is disabled rather than left showing empty.
            imageSub.Enabled = sub != null;
        }
    }

    public bool selected
    {
        set { if (imageSelected != null) imageSelected.GameObject.SetActive(value); }
    }
}
