/*
 * Builds the result screen's nodes in code and hands the parts that change to a MenuResult. Build
 * makes the card with its two column panels, attaches the menu, places the rows by a running line
 * number and puts the totals and ranks below the last one. Headers belong to the card but counters
 * to the columns; they line up because both columns start at the card's top edge and use the same
 * heights. The helpers reckon y downwards from that edge and negate it when placing a node.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// The battle result on the 1136 x 640 reference: the headline and its subline at the top, then one
/// card with the reward rows (what each pays in the normal and the VIP column, lithium or platinum
/// and XP), the totals and each column's rank after the battle; CONTINUE at the bottom right.
/// The most-beacons and last-mech-standing rows share a line: a battle shows only its mode's.
/// </summary>
public static class MenuResultLayout
{
    const float CardWidth = 1040, RowHeight = 34, HeaderHeight = 52;
    // Column positions inside the card, from its left edge.
    const float NormalX = 470, VIPX = 760, ColumnWidth = 270, AmountWidth = 140, XPWidth = 110;

    public static MenuResult Build(UiNode canvas)
    {
        // The screen's own title is left empty here, because it serves as the headline that the
        // menu fills in.
        var root = MenuScreens.Screen(canvas, MenuResult.ObjectName, "", out var back);
        var subline = MenuStyle.Label("LabelResultSmall", "", 20f, MenuStyle.TextSecondary).Anchor(0.5f, 1f).Size(700, 28).At(0, -78);
        var card = MenuStyle.Card("PanelSummary").Anchor(0.5f, 1f).Size(CardWidth, 430).At(0, -112);
        // The columns span 460 to 730 and 750 to 1020 in a card 1040 wide, clear of the row
        // headers, which end at 440. The group dims all that is inside the column, while the
        // headers in the card keep their strength.
        var normal = Ui.Panel("ColumnNormal").Anchor(0f, 1f).Size(ColumnWidth, 430).At(NormalX - 10, 0).Group();
        var vip = Ui.Panel("ColumnVIP").Anchor(0f, 1f).Size(ColumnWidth, 430).At(VIPX - 10, 0).Group();
        // The VIP column stands on a faint amber wash.
        vip.Add(Ui.Picture("Wash", MenuStyle.Amber.WithAlpha(0.06f)).Stretch(1));
        card.Add(normal, vip);
        var proceed = MenuStyle.PrimaryButton("ButtonContinue", "CONTINUE").Anchor(1f, 0f).Size(220, 52).At(-24, 20);
        root.Add(subline, card, proceed);

        var menu = MenuScreens.Attach<MenuResult>(root, m => m.OnBackClicked);
        menu.audioClipAccountingDone = GameSounds.AccountingDone;
        // Relies on MenuScreens.Screen naming its title node "Title"; under another name the
        // lookup finds nothing and building the screen fails.
        menu.labelResult = root.GameObject.Transform.Find("Title")!.GameObject.GetComponent<UiText>();
        menu.labelResultSmall = subline.Get<UiText>();
        menu.canvasGroupNormal = normal.Get<UiGroup>();
        menu.canvasGroupVIP = vip.Get<UiGroup>();

        // Column headers: the normal column's says whether it applies, the VIP column offers VIP or says until when it runs.
        var normalHeader = MenuStyle.Label("LabelButtonNormal", "ACTIVE", 20f, MenuStyle.Text).Anchor(0f, 1f).Size(ColumnWidth, 30).At(0, -10);
        normal.Add(normalHeader, SubHeader("LI / PT"), SubHeader("XP", AmountWidth));
        menu.labelButtonNormal = normalHeader.Get<UiText>();
        // Centred in the column: (270 - 180) / 2 puts it 45 from the left edge. It shares its
        // place with the VIP panel below, and MenuResult.UpdateVIP shows one of the two.
        var getVip = MenuStyle.SecondaryButton("PanelGetVIP", "GET VIP", 18f).Anchor(0f, 1f).Size(180, 32).At((ColumnWidth - 180) / 2, -8);
        var isVip = Ui.Panel("PanelIsVIP").Anchor(0f, 1f).Size(ColumnWidth, 40).At(0, -4);
        var expires = MenuStyle.Label("LabelVIPExpires", "", MenuStyle.SmallSize, MenuStyle.TextSecondary).Anchor(0.5f, 0f).Size(ColumnWidth, 16).At(0, -2);
        isVip.Add(MenuStyle.Label("LabelVIP", "VIP", 20f, MenuStyle.Amber).Anchor(0.5f, 1f).Size(ColumnWidth, 24), expires);
        vip.Add(getVip, isVip, SubHeader("LI / PT"), SubHeader("XP", AmountWidth));
        menu.panelGetVIP = getVip.GameObject;
        menu.panelIsVIP = isVip.GameObject;
        menu.labelVIPExpires = expires.Get<UiText>();
        MenuScreens.OnClick(getVip, menu.OnVIPClicked);

        // The next free line; the rule, totals and ranks follow from its final value.
        int line = 0;
        menu.entryDamage = Row(card, normal, vip, "EntryDamage", "DAMAGE DEALT", "LI", line++);
        // Row's line++ has already moved on, so line - 1 is the damage row's own line, 0 here.
        menu.labelDamage = SideCount(card, "LabelDamage", line - 1);
        menu.entryRepairCost = Row(card, normal, vip, "EntryRepairCost", "REPAIR COST", "LI", line++);
        menu.labelRepairCost = SideCount(card, "LabelRepairCost", line - 1);
        menu.entryWinBonus = Row(card, normal, vip, "EntryWinBonus", "WIN BONUS", "LI", line++);
        menu.entryMostBeaconsBonus = Row(card, normal, vip, "EntryMostBeaconsBonus", "MOST BEACON POINTS", "PT", line);
        menu.entryLastMechStandingBonus = Row(card, normal, vip, "EntryLastMechStandingBonus", "LAST MECH STANDING", "PT", line++);
        menu.entryMostMechsBonus = Row(card, normal, vip, "EntryMostMechsBonus", "MOST MECHS DESTROYED", "PT", line++);
        menu.entryFinishedGame = Row(card, normal, vip, "EntryFinishedGame", "BATTLE FINISHED", "PT", line++);
        menu.entryEnergyCells = Row(card, normal, vip, "EntryEnergyCells", "ENERGY CELLS", "EC", line++);

        // Totals under a rule: lithium and XP on the first line, platinum on the second; then the rank each column reaches.
        float rule = HeaderHeight + line * RowHeight + 8;
        card.Add(Ui.Picture("Rule", MenuStyle.Edge).Anchor(0f, 1f).Size(CardWidth - 40, 2).At(20, -rule));
        // The 58 is the rows' own 20 plus the 38 of their header label, so this text starts right
        // below the headers.
        card.Add(MenuStyle.Label("LabelTotal", "TOTAL", 20f, MenuStyle.Amber, UiAlign.MiddleLeft).Anchor(0f, 1f).Size(240, RowHeight).At(58, -(rule + 8)));
        card.Add(MenuStyle.Label("LabelRank", "RANK AFTER BATTLE", MenuStyle.BodySize, MenuStyle.TextSecondary, UiAlign.MiddleLeft)
            .Anchor(0f, 1f).Size(300, RowHeight).At(58, -(rule + 8 + 2 * RowHeight + 6)));
        (menu.labelTotalLithium, menu.labelTotalXP, menu.labelTotalPlatinum, menu.rankStatus, menu.xpBarFill, menu.xpBarFrame) = Totals(normal, rule);
        (menu.labelTotalLithiumVIP, menu.labelTotalXPVIP, menu.labelTotalPlatinumVIP, menu.rankStatusVIP, menu.xpBarFillVIP, menu.xpBarFrameVIP) = Totals(vip, rule);

        menu.initialSelectedGameObject = proceed.GameObject;
        // Both buttons take the same path, so neither can leave before the battle has been
        // answered.
        MenuScreens.OnClick(back, menu.OnBackClicked);
        MenuScreens.OnClick(proceed, menu.OnBackClicked);
        return menu;
    }

    /// <summary>
    /// An x of 0 means the amount column, anything else the XP column. The right edges fall at 140
    /// and 250, the same as those of the right-aligned counters below.
    /// </summary>
    static UiNode SubHeader(string text, float x = 0) =>
        MenuStyle.Label("Sub" + text, text, MenuStyle.SmallSize, MenuStyle.TextSecondary, UiAlign.MiddleRight)
            .Anchor(0f, 1f).Size(x == 0 ? AmountWidth : XPWidth, 16).At(x, -38);

    /// <summary>A row: icon and header in the card, its amount and XP counters in each column at the same height.</summary>
    static SummaryEntry Row(UiNode card, UiNode normal, UiNode vip, string name, string header, string currency, int line)
    {
        float y = HeaderHeight + line * RowHeight;
        var row = Ui.Panel(name).Anchor(0f, 1f).Size(420, RowHeight).At(20, -y);
        var icon = Ui.Picture("ImageHeader", CurrencyIcons.ColourOf(currency)).Anchor(0f, 0.5f).Size(24, 24).At(4, 0)
            .With<UiPicture>(p => { p.Sprite = CurrencyIcons.ForCode(currency, false); p.PreserveAspect = true; });
        var label = MenuStyle.Label("LabelHeader", header, MenuStyle.BodySize, MenuStyle.Text, UiAlign.MiddleLeft).Anchor(0f, 0.5f).Size(260, RowHeight).At(38, 0)
            .With<UiText>(MenuStyle.OneLine);
        row.Add(icon, label);
        card.Add(row);
        // The entry sits on the header's object, but its counters are children of the columns, so
        // hiding that object alone would leave the numbers standing.
        var entry = row.GameObject.AddComponent<SummaryEntry>();
        entry.labelHeader = label.Get<UiText>();
        entry.imageHeader = icon.Get<UiPicture>();
        entry.labelValue = Count(normal, name + "Value", 0, y, AmountWidth, MenuStyle.Text);
        entry.labelValue2 = Count(normal, name + "Value2", AmountWidth, y, XPWidth, MenuStyle.TextSecondary);
        entry.labelValueVIP = Count(vip, name + "ValueVIP", 0, y, AmountWidth, MenuStyle.Text);
        entry.labelValueVIP2 = Count(vip, name + "ValueVIP2", AmountWidth, y, XPWidth, MenuStyle.TextSecondary);
        return entry;
    }

    static LabelCount Count(UiNode parent, string name, float x, float y, float width, Color colour, float size = MenuStyle.BodySize)
    {
        var node = MenuStyle.Label(name, "0", size, colour, UiAlign.MiddleRight).Anchor(0f, 1f).Size(width, RowHeight).At(x, -y);
        parent.Add(node);
        // The counter sits on the same node as the text it drives, and needs that text handed to
        // it.
        var count = node.GameObject.AddComponent<LabelCount>();
        count.labelValue = node.Get<UiText>();
        count.tickSound = GameSounds.CountTick;
        return count;
    }

    /// <summary>The damage dealt or taken, counting beside its row's header.</summary>
    static LabelCount SideCount(UiNode card, string name, int line) =>
        Count(card, name, 300, HeaderHeight + line * RowHeight, 130, MenuStyle.TextSecondary, MenuStyle.SmallSize);

    /// <summary>
    /// Called once per column, with the same node names in each, so the parts are told apart only
    /// by their place in the tuple. The first three are all UiText: swapping two of them at a call
    /// would still compile and put the sums under the wrong labels.
    /// </summary>
    static (UiText Lithium, UiText XP, UiText Platinum, RankStatus Rank, UiPicture Fill, UiRect Frame) Totals(UiNode column, float rule)
    {
        float y = rule + 8;
        UiText Total(string name, string? currency, float x, float width, float top)
        {
            var label = MenuStyle.Label(name, "0", 20f, MenuStyle.Text, UiAlign.MiddleRight).Anchor(0f, 1f).Size(width, RowHeight).At(x, -top);
            column.Add(label);
            // A null currency means no icon, as for XP. The 7 centres the icon of 20 in the row of
            // 34.
            if (currency != null)
                column.Add(Ui.Picture(name + "Icon", CurrencyIcons.ColourOf(currency)).Anchor(0f, 1f).Size(20, 20).At(x + 4, -(top + 7))
                    .With<UiPicture>(p => { p.Sprite = CurrencyIcons.ForCode(currency, false); p.PreserveAspect = true; }));
            return label.Get<UiText>();
        }
        var lithium = Total("LabelTotalLithium", "LI", 0, AmountWidth, y);
        var xp = Total("LabelTotalXP", null, AmountWidth, XPWidth, y);
        var platinum = Total("LabelTotalPlatinum", "PT", 0, AmountWidth, y + RowHeight);
        // Must match the offset of the "RANK AFTER BATTLE" label in Build, which is worked out
        // there separately.
        float rankY = y + 2 * RowHeight + 6;
        var badge = MenuScreens.RankBadge("RankStatus", 36).Anchor(0f, 1f).At(10, -rankY);
        // The bar runs from 60 to 250, ending level with the XP numbers.
        var bar = MenuScreens.XpBar("XPBarFrame").Anchor(0f, 1f).Size(ColumnWidth - 80, 12).At(60, -(rankY + 12));
        column.Add(badge, bar);
        // The fill is taken as present, so MenuScreens.XpBar must have set imageFill by now.
        return (lithium, xp, platinum, badge.Get<RankStatus>(), bar.Get<XPBar>().imageFill!, bar.Rect);
    }
}
