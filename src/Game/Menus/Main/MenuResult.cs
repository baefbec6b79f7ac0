/*
 * Takes the finished battle from GameProfile, turns it into reward rows, shows them and reports
 * them. OnMenuOpened runs Account, which computes one BattleRewards, starts the row counters one
 * after another through the shared delayTime and sends the totals with FinishBattle. The answer,
 * good or bad, sets didAccount, and OnBackClicked checks it: an earlier click only records
 * requestBack, which the answer's handler then carries out. Meanwhile OnUpdate sums the counters'
 * current values, so the totals climb with the rows. UpdateVIP only changes how the columns look
 * and can run again without touching what was reported.
 */
using System.Globalization;
using Steelbay.Common;
using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Services.Backend;

namespace Steelbay.Game;

/// <summary>
/// The battle's result, opened by the main menu after every battle: the reward rows count up in a
/// normal and a VIP column, the column that applies is reported with "FinishBattle", and the way
/// back to the hub opens only once the backend has answered. The rows come from the shared reward
/// table for the battle's length, the same one the backend pays from.
/// </summary>
public class MenuResult : Menu
{
    public const string ObjectName = "MenuResult";
    /// <summary>
    /// InvokeRepeating and CancelInvoke both find the timer by this name, so they must share the
    /// one constant.
    /// </summary>
    public const string UpdateExpireInvocation = nameof(UpdateExpire);
    public const float RowSeconds = 1f, FirstRowDelay = 0.5f;

    public Menu? menuHanger;
    public Menu? menuGetVIP;
    public SummaryEntry? entryDamage, entryRepairCost, entryWinBonus, entryLastMechStandingBonus,
        entryMostBeaconsBonus, entryMostMechsBonus, entryFinishedGame, entryEnergyCells;
    public UiGroup? canvasGroupNormal, canvasGroupVIP;
    public UiText? labelButtonNormal;
    public GameObject? panelGetVIP, panelIsVIP;
    public UiText? labelVIPExpires;
    public UiText? labelResult, labelResultSmall;
    public UiText? labelTotalLithium, labelTotalLithiumVIP, labelTotalPlatinum, labelTotalPlatinumVIP, labelTotalXP, labelTotalXPVIP;
    /// <summary>Damage dealt and damage received, counting beside their rows.</summary>
    public LabelCount? labelDamage, labelRepairCost;
    public RankStatus? rankStatus, rankStatusVIP;
    public UiPicture? xpBarFill, xpBarFillVIP;
    public UiRect? xpBarFrame, xpBarFrameVIP;
    public AudioClip? audioClipAccountingDone;
    /// <summary>When not 0, the XP the rank displays start from (a test value).</summary>
    public int forceXPTest;

    /// <summary>Start delay of the next row.</summary>
    public float delayTime;
    /// <summary>The backend has answered "FinishBattle".</summary>
    public bool didAccount;
    /// <summary>Go back to the hub as soon as the backend has answered.</summary>
    public bool requestBack;
    /// <summary>The rows of the battle shown; none before the first accounting.</summary>
    public BattleRewards? rewards;

    /// <summary>
    /// Account resets the rows through this list; a row left out of it would keep the figures of
    /// the battle before.
    /// </summary>
    IEnumerable<SummaryEntry?> Entries =>
        [entryDamage, entryRepairCost, entryWinBonus, entryLastMechStandingBonus, entryMostBeaconsBonus, entryMostMechsBonus, entryFinishedGame, entryEnergyCells];

    /// <summary>
    /// Read afresh on each call, so it can change while the menu is open; no profile counts as no
    /// VIP.
    /// </summary>
    static bool IsVIP => GameProfile.Instance?.IsVIP() ?? false;

    // ---- opening and closing --------------------------------------------------------------------

    public override void OnMenuOpen()
    {
        base.OnMenuOpen();
        // Both flags must fall before OnMenuOpened starts the accounting, or the state left by the
        // last battle would let the player leave before this one is answered.
        didAccount = false;
        requestBack = false;
        if (labelResult != null) labelResult.Text = "";
        if (labelResultSmall != null) labelResultSmall.Text = "";
        if (NetworkManager.Instance?.realtimeClient is { } client)
        {
            // The room is left while the client is still connected, then the connection is
            // dropped; each call is made only when its state applies.
            if (client.InRoom) client.LeaveRoom();
            if (client.IsConnected) client.Disconnect();
        }
    }

    public override void OnMenuOpened()
    {
        base.OnMenuOpened();
        Account();
    }

    public override void OnMenuClose()
    {
        // The expiry timer repeats until it is cancelled, so it would go on running behind a
        // closed menu.
        CancelInvoke(UpdateExpireInvocation);
        base.OnMenuClose();
    }

    // ---- the accounting -------------------------------------------------------------------------

    void Account()
    {
        var profile = GameProfile.Instance;
        var account = PlayerAccount.Instance;
        // Stands before the check for a missing result, so a disconnect is reported even when
        // there is no battle to account.
        if (profile?.disconnected == true) account?.ReportDisconnect();
        // Also done before the check for a missing result, so that case shows cleared rows and not
        // the previous battle's.
        foreach (var entry in Entries) ResetRow(entry);
        labelDamage?.Clear();
        labelRepairCost?.Clear();

        var result = profile?.finalGameResult;
        if (result == null)
        {
            // Opened with no battle behind it: nothing to count or report.
            Log.Warning("MenuResult: no battle result to account");
            rewards = null;
            // No request goes out on this path and so no answer will come; without this the back
            // button would wait forever.
            didAccount = true;
            UpdateVIP();
            return;
        }

        // Without an account or its calculation the rows are still computed, from the defaults of
        // BattleRewardParameters.
        var parameters = account?.gameResultCalculation?.ToRewardParameters() ?? new BattleRewardParameters();
        var counters = CountersOf(result);
        // A known length is rounded down first, so 61.8 seconds count as 61; a null length takes
        // the overload without times.
        var r = Rewards(parameters, counters, result);
        // Stored before FinishBattle is called, because OnFinishBattle reads it for the analytics.
        rewards = r;

        // Each SetValues call moves delayTime on by RowSeconds. With only damage, repair and
        // finished battle to pay, the rows start at 0.5, 1.5 and 2.5 s and the closing sound is
        // due at 3.5 s.
        delayTime = FirstRowDelay;
        // Must come before the SetValues of its row: that call advances delayTime, and the side
        // count would then start a second after the row.
        labelDamage?.SetValue(counters.DamageApplied, delayTime);
        SetValues(entryDamage, r.Damage);
        labelRepairCost?.SetValue(counters.DamageReceived, delayTime);
        SetValues(entryRepairCost, r.Repair);
        ShowOutcome(r.Outcome, r.Mode);
        // A bonus that is not set keeps its cleared counters and takes no time slot, so the next
        // one follows without a gap. The order of these calls is the order of counting, not the
        // order on screen: the finished-battle row counts before the beacons row above it.
        if (r.Win.Set) SetValues(entryWinBonus, r.Win);
        if (r.FinishedGame.Set) SetValues(entryFinishedGame, r.FinishedGame);
        // ResetRow has just shown every row, and the layout puts this one and the
        // last-mech-standing row in the same place, so at most one of them may stay visible.
        SetShown(entryMostBeaconsBonus, r.Mode == BattleMode.Domination);
        if (r.MostBeacons.Set) SetValues(entryMostBeaconsBonus, r.MostBeacons);
        SetShown(entryLastMechStandingBonus, r.Mode == BattleMode.LastMechStanding);
        if (r.LastMechStanding.Set) SetValues(entryLastMechStandingBonus, r.LastMechStanding);
        if (r.MostMechs.Set) SetValues(entryMostMechsBonus, r.MostMechs);
        if (r.EnergyCells.Set) SetValues(entryEnergyCells, r.EnergyCells);
        Invoke(VisualAccountingDone, delayTime);

        // Read once and captured by the callback, so the analytics use the same column as the
        // reported totals even if VIP starts or ends before the answer.
        bool vip = IsVIP;
        var totals = r.Totals(vip);
        // With no account there is nobody to ask, so the failure handler runs at once and opens
        // the way back.
        if (account != null)
            account.FinishBattle(totals.Lithium, totals.Platinum, totals.XP, totals.EnergyCells, result,
                () => OnFinishBattle(vip), _ => OnFinishBattleFailed());
        else OnFinishBattleFailed();

        UpdateVIP();
        UpdateRanks(r);
        if (Autoplay.Instantiated() && Autoplay.Instance?.isAutoplayActive == true) requestBack = true;
    }

    /// <summary>
    /// The rows the battle pays: a battle shorter than its share of the room time pays its part, as the
    /// backend pays it; one of unknown length is counted as a whole battle.
    /// </summary>
    public static BattleRewards Rewards(BattleRewardParameters parameters, BattleCounters counters, GameResultFinal result) =>
        result.seconds is double seconds
            ? BattleRewardCalculator.Compute(parameters, counters, Math.Floor(seconds), result.roomTime * BattleRewardCalculator.FullPayShare)
            : BattleRewardCalculator.Compute(parameters, counters);

    /// <summary>The battle's record as the reward table reads it.</summary>
    public static BattleCounters CountersOf(GameResultFinal result)
    {
        ArgumentNullException.ThrowIfNull(result);
        // A result without stats is read as a fresh Stats, so the fields below can be used without
        // null checks.
        var stats = result.stats ?? new Stats();
        // Every game mode other than LastMechStanding is counted as Domination, which also decides
        // which of the two mode rows appears.
        return new BattleCounters
        {
            Mode = result.gameMode == GameModeManager.GameMode.LastMechStanding ? BattleMode.LastMechStanding : BattleMode.Domination,
            Finished = result.finishedGame,
            Won = result.won,
            HasWinningTeam = result.wonTeam != TeamManager.Team.None,
            DamageApplied = Whole(stats.damageApplied),
            DamageReceived = Whole(stats.damageReceived),
            BonusKills = stats.bonusKills,
            BonusBeacons = stats.bonusBeacons,
            BonusLastMechStanding = stats.bonusLastMechStanding,
            EnergyCells = stats.energyCellsCollected,
        };
    }

    /// <summary>
    /// NaN becomes 0, and the cast cuts the fraction towards zero: 12.9 gives 12.
    /// </summary>
    static int Whole(float value) => float.IsNaN(value) ? 0 : (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    /// <summary>
    /// Only Won gives the victory headline. The last arm takes whatever outcome the others don't
    /// name, and the mode matters only there and for Won.
    /// </summary>
    void ShowOutcome(BattleOutcome outcome, BattleMode mode)
    {
        (string headline, string subline) = outcome switch
        {
            BattleOutcome.Surrendered => ("DEFEAT!", "You surrendered"),
            BattleOutcome.Won => ("VICTORY!", mode == BattleMode.LastMechStanding ? "You destroyed all other mechs" : "Your team won the battle"),
            BattleOutcome.LostWithoutWinner => ("DEFEAT!", "You lost the battle"),
            _ => ("DEFEAT!", mode == BattleMode.LastMechStanding ? "All your mechs have been destroyed" : "Your team lost the battle"),
        };
        if (labelResult != null) labelResult.Text = headline;
        if (labelResultSmall != null) labelResultSmall.Text = subline;
    }

    /// <summary>Starts a row's four counters at the next row's delay.</summary>
    public void SetValues(SummaryEntry? entry, int v1, int v2, int v1Vip, int v2Vip)
    {
        if (entry.IsAlive())
        {
            entry!.labelValue?.SetValue(v1, delayTime);
            entry.labelValue2?.SetValue(v2, delayTime);
            entry.labelValueVIP?.SetValue(v1Vip, delayTime);
            entry.labelValueVIP2?.SetValue(v2Vip, delayTime);
        }
        // The slot is used up even when the entry is missing, so the timing of later rows and of
        // the sound does not depend on which rows the layout has.
        delayTime += RowSeconds;
    }

    /// <summary>
    /// The currency amount goes to labelValue and the XP to labelValue2, with the VIP pair alike;
    /// the totals in OnUpdate rely on this mapping.
    /// </summary>
    void SetValues(SummaryEntry? entry, RewardRow row) => SetValues(entry, row.Amount, row.XP, row.AmountVIP, row.XPVIP);

    static LabelCount?[] Counters(SummaryEntry entry) => [entry.labelValue, entry.labelValue2, entry.labelValueVIP, entry.labelValueVIP2];

    static void ResetRow(SummaryEntry? entry)
    {
        if (!entry.IsAlive()) return;
        // The battle before may have hidden this row for its mode, so it is shown again before
        // Account decides anew.
        SetShown(entry, true);
        foreach (var label in Counters(entry!)) label?.Clear();
    }

    /// <summary>A row's header and its counters, which may stand in the columns apart from it.</summary>
    static void SetShown(SummaryEntry? entry, bool shown)
    {
        if (!entry.IsAlive()) return;
        entry!.GameObject.SetActive(shown);
        foreach (var label in Counters(entry))
            if (label.IsAlive()) label!.GameObject.SetActive(shown);
    }

    public void VisualAccountingDone()
    {
        // The call is scheduled seconds ahead, so the menu may have closed by then; IsOpen keeps
        // the sound from playing over another screen.
        if (IsOpen && audioClipAccountingDone != null) GameEngineAudio.Instance?.PlayOneShot(audioClipAccountingDone, true, 1f);
    }

    void UpdateRanks(BattleRewards r)
    {
        var table = GameProfile.Instance?.rankDefinition;
        if (table == null) return;
        // Both ranks start from the same XP: with 900, a normal total of 50 and a VIP total of
        // 100, they show the ranks for 950 and 1000. This holds only while the profile's XP does
        // not yet include this battle.
        int xp = forceXPTest != 0 ? forceXPTest : PlayerAccount.Instance?.userProfile?.xp ?? 0;
        ShowRank(table.GetRankInfo(xp + r.Totals(false).XP), rankStatus, xpBarFill);
        ShowRank(table.GetRankInfo(xp + r.Totals(true).XP), rankStatusVIP, xpBarFillVIP);
    }

    // The fill sits 2 inside its frame on each side: its width is (frame - 4) times the share done.
    static void ShowRank(RankInfo info, RankStatus? status, UiPicture? fill)
    {
        status?.SetRank(info);
        // The share goes straight into FillAmount; no width is computed and the frame is not read
        // here.
        if (fill != null) fill.FillAmount = (float)info.xpRequiredForNextRankPercent;
    }

    // ---- the backend's answer -------------------------------------------------------------------

    void OnFinishBattle(bool vip)
    {
        // Must be set before OnBackClicked below, which would otherwise bring the spinner back and
        // go on waiting.
        didAccount = true;
        if (rewards is { } r)
        {
            var analytics = GameEngineAnalytics.Instance;
            // Every listed row is passed on, with no check whether it was set. The xp flag picks
            // XPFor over AmountFor, which is why damage is listed twice, once as LI and once as
            // XP.
            foreach (var (code, name, row, xp) in AnalyticsRows(r))
                analytics?.VirtualCurrencyChanged(xp ? row.XPFor(vip) : row.AmountFor(vip), code, null, "Battle", name);
        }
        HideSpinner();
        if (requestBack) OnBackClicked();
        // A missing profile counts as rank 0, so it finishes neither tutorial step.
        if ((PlayerAccount.Instance?.userProfile?.rank ?? 0) > 1 && TeachManager.Instance is { } teach)
        {
            teach.FinishStep(TeachManager.Step.FirstBattle);
            teach.FinishStep(TeachManager.Step.SecondBattle);
        }
    }

    /// <summary>
    /// A failure also counts as an answer, so the player is not held here; it sends no analytics
    /// and finishes no tutorial step.
    /// </summary>
    void OnFinishBattleFailed()
    {
        didAccount = true;
        HideSpinner();
        if (requestBack) OnBackClicked();
    }

    /// <summary>One currency event per row that pays, in the order the reports read them.</summary>
    static IEnumerable<(string Code, string Name, RewardRow Row, bool XP)> AnalyticsRows(BattleRewards r) =>
    [
        ("LI", "Damage", r.Damage, false), ("LI", "Repair", r.Repair, false), ("LI", "WinBonus", r.Win, false),
        ("PT", "MostBeaconsBonus", r.MostBeacons, false), ("PT", "MostMechsBonus", r.MostMechs, false),
        ("PT", "FinishedGameBonus", r.FinishedGame, false), ("PT", "LastMechStandingBonus", r.LastMechStanding, false),
        ("XP", "Damage", r.Damage, true), ("XP", "WinBonus", r.Win, true), ("XP", "MostBeaconsBonus", r.MostBeacons, true),
        ("XP", "MostMechsBonus", r.MostMechs, true), ("XP", "FinishedGameBonus", r.FinishedGame, true),
        ("XP", "LastMechStandingBonus", r.LastMechStanding, true),
        ("EC", "EnergyCellsCollected", r.EnergyCells, false),
    ];

    // ---- the totals, counting with the rows -----------------------------------------------------

    protected override void OnUpdate()
    {
        base.OnUpdate();
        // The same rows make each total as in the reward table's totals.
        SummaryEntry?[] lithium = [entryDamage, entryRepairCost, entryWinBonus];
        SummaryEntry?[] platinum = [entryMostBeaconsBonus, entryMostMechsBonus, entryFinishedGame, entryLastMechStandingBonus];
        // The repair row is left out, so its XP counter enters no total; the energy cells row is
        // in none of the three lists.
        SummaryEntry?[] xp = [entryDamage, entryWinBonus, entryMostBeaconsBonus, entryMostMechsBonus, entryFinishedGame, entryLastMechStandingBonus];
        Total(labelTotalLithium, lithium, c => c.labelValue);
        Total(labelTotalLithiumVIP, lithium, c => c.labelValueVIP);
        Total(labelTotalPlatinum, platinum, c => c.labelValue);
        Total(labelTotalPlatinumVIP, platinum, c => c.labelValueVIP);
        Total(labelTotalXP, xp, c => c.labelValue2);
        Total(labelTotalXPVIP, xp, c => c.labelValueVIP2);
    }

    static void Total(UiText? label, SummaryEntry?[] entries, Func<SummaryEntry, LabelCount?> counter)
    {
        if (label == null) return;
        long sum = 0;
        foreach (var entry in entries)
            if (entry.IsAlive() && counter(entry!) is { } c) sum += c.currentValue;
        // The invariant culture gives the same grouping on every device: 12345 reads "12,345".
        label.Text = sum.ToString("N0", CultureInfo.InvariantCulture);
    }

    // ---- VIP ------------------------------------------------------------------------------------

    public void UpdateVIP()
    {
        // This method can run again while the menu is open; without the cancel a second timer
        // would join the first, and one would outlive the end of VIP.
        CancelInvoke(UpdateExpireInvocation);
        bool vip = IsVIP;
        panelIsVIP?.SetActive(vip);
        panelGetVIP?.SetActive(!vip);
        if (canvasGroupNormal != null) canvasGroupNormal.Alpha = vip ? 0.5f : 1f;
        if (canvasGroupVIP != null) canvasGroupVIP.Alpha = vip ? 1f : 0.5f;
        if (labelButtonNormal != null) labelButtonNormal.Text = vip ? "NORMAL" : "ACTIVE";
        if (!vip) return;
        InvokeRepeating(UpdateExpireInvocation, 0.5f, 0.5f);
        // The timer first fires after half a second, so this call fills the label at once.
        UpdateExpire();
    }

    public void UpdateExpire()
    {
        if (labelVIPExpires != null) labelVIPExpires.Text = "Expires in " + GameProfile.Instance?.GetVIPExpireTime();
    }

    // ---- buttons --------------------------------------------------------------------------------

    public void OnBackClicked()
    {
        if (!didAccount)
        {
            // Remembered for the answer's handler, which calls this method again once didAccount
            // is set.
            requestBack = true;
            ShowSpinner("", -1f);
            return;
        }
        MenuActions.Click();
        MenuActions.ShowHub(this, menuHanger);
    }

    public void OnVIPClicked()
    {
        MenuActions.Click();
        if (menuGetVIP == null) return;
        // UpdateVIP goes along as a callback so the columns can be redrawn if VIP was gained; the
        // reward already reported stays as it was.
        menuManager?.PushMenu(menuGetVIP, null, null, null, UpdateVIP);
    }
}
