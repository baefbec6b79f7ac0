namespace Steelbay.Services.Backend;

/// <summary>
/// The reward parameters of a battle, member for member as the content rules author them under
/// "GameResultCalculation" (and as the client receives them).
/// </summary>
public sealed class BattleRewardParameters
{
    public int BonusPlatinumMostBeacons { get; init; }
    public int BonusPlatinumMostKills { get; init; }
    public int BonusPlatinumLastMechStandingWinner { get; init; }
    public float BonusFactorOnWinningTeam { get; init; }
    public float VIPPlatinumFactor { get; init; }
    public float VIPXPFactor { get; init; }
    public int BonusFinishedGamePlatinum { get; init; }
    public int BonusFinishGameXP { get; init; }
    public float VIPLithiumFactor { get; init; }
    public float VIPEnergyCellsFactor { get; init; }
    public float RepairCostFactor { get; init; }
    public IReadOnlyList<DamageToLithiumStep> DamageToLithium { get; init; } = Array.Empty<DamageToLithiumStep>();
    public float DamageToXPFactor { get; init; }
    public int XPDamageMin { get; init; }
    public int XPDamageMax { get; init; }
    public int XPDamageMinVIP { get; init; }
    public int XPDamageMaxVIP { get; init; }
    public float LithiumWinFactor { get; init; }
    public float XPWinFactor { get; init; }
    public float BonusPlatinumToXPFactor { get; init; }
}

/// <summary>From <see cref="Damage"/> on, each further point of damage is worth <see cref="Factor"/> lithium.</summary>
public sealed record DamageToLithiumStep(int Damage, float Factor);

public enum BattleMode { Domination = 0, LastMechStanding = 1 }

public enum BattleOutcome
{
    /// <summary>Left before the end: no win row, no finished-game row, no kills or beacons bonus.</summary>
    Surrendered,
    Won,
    Lost,
    /// <summary>A Domination battle that ended with no winning team: lost, and no kills or beacons bonus.</summary>
    LostWithoutWinner,
}

/// <summary>What a battle's reward depends on: its mode and outcome and the player's counters.</summary>
public sealed record BattleCounters
{
    public BattleMode Mode { get; init; }
    public bool Finished { get; init; }
    public bool Won { get; init; }
    /// <summary>Whether a team won (Domination); a lost battle without one pays no bonuses.</summary>
    public bool HasWinningTeam { get; init; } = true;
    public int DamageApplied { get; init; }
    public int DamageReceived { get; init; }
    public int BonusKills { get; init; }
    public int BonusBeacons { get; init; }
    public int BonusLastMechStanding { get; init; }
    public int EnergyCells { get; init; }
}

/// <summary>One result row: its currency and XP in the normal column and in the VIP column.</summary>
public readonly record struct RewardRow(bool Set, int Amount, int XP, int AmountVIP, int XPVIP)
{
    public static readonly RewardRow None = default;
    public int AmountFor(bool vip) => vip ? AmountVIP : Amount;
    public int XPFor(bool vip) => vip ? XPVIP : XP;
}

/// <summary>What one column pays: "LI", "PT", "XP" and "EC".</summary>
public readonly record struct BattleTotals(int Lithium, int Platinum, int XP, int EnergyCells);

/// <summary>A battle's rewards row by row, with the outcome the result screen announces.</summary>
public sealed class BattleRewards
{
    public BattleOutcome Outcome { get; init; }
    public BattleMode Mode { get; init; }
    public RewardRow Damage { get; init; }
    public RewardRow Repair { get; init; }
    public RewardRow Win { get; init; }
    public RewardRow LastMechStanding { get; init; }
    public RewardRow MostBeacons { get; init; }
    public RewardRow MostMechs { get; init; }
    public RewardRow FinishedGame { get; init; }
    public RewardRow EnergyCells { get; init; }

    /// <summary>The lithium rows, the platinum rows (the last mech standing's prize among them) and the rows that give XP.</summary>
    public IEnumerable<RewardRow> LithiumRows => [Damage, Repair, Win];
    public IEnumerable<RewardRow> PlatinumRows => [MostBeacons, MostMechs, FinishedGame, LastMechStanding];
    public IEnumerable<RewardRow> XPRows => [Damage, Win, MostBeacons, MostMechs, FinishedGame, LastMechStanding];

    public BattleTotals Totals(bool vip) => new(
        LithiumRows.Sum(r => r.AmountFor(vip)),
        PlatinumRows.Sum(r => r.AmountFor(vip)),
        XPRows.Sum(r => r.XPFor(vip)),
        EnergyCells.AmountFor(vip));
}

/// <summary>
/// The reward table of a battle: the one computation the result screen shows and the backend pays,
/// so the two cannot disagree. Pure: the same parameters and counters always give the same rows.
/// Amounts are truncated towards zero wherever a factor applies.
/// </summary>
public static class BattleRewardCalculator
{
    /// <summary>The repair cost never takes more than this share of the damage lithium.</summary>
    public const float RepairCap = 0.9f;

    /// <summary>
    /// The share of the room time a battle must last to pay as a whole battle: the backend's default,
    /// and what the result screen counts with (the title data does not carry it).
    /// </summary>
    public const double FullPayShare = 0.5;

    public static BattleRewards Compute(BattleRewardParameters p, BattleCounters c)
    {
        ArgumentNullException.ThrowIfNull(p);
        ArgumentNullException.ThrowIfNull(c);
        int li = LithiumForDamage(p, c.DamageApplied);
        int xp = Clamp(Truncate(Divide(li, p.DamageToXPFactor)), p.XPDamageMin, p.XPDamageMax);
        int liVip = Truncate(li * p.VIPLithiumFactor);
        int xpVip = Clamp(Truncate(Divide(liVip, p.DamageToXPFactor)), p.XPDamageMinVIP, p.XPDamageMaxVIP);
        var damage = new RewardRow(true, li, xp, liVip, xpVip);

        int repair = Truncate(Divide(Math.Max(0, c.DamageReceived), p.RepairCostFactor));
        if (repair > RepairCap * li) repair = Truncate(RepairCap * li);
        // The VIP column pays the same repair, taken from the normal lithium.
        var repairRow = new RewardRow(true, -repair, 0, -repair, 0);

        int kills = Math.Max(0, c.BonusKills), beacons = Math.Max(0, c.BonusBeacons);
        int lastStanding = c.Mode == BattleMode.LastMechStanding ? Math.Max(0, c.BonusLastMechStanding) : 0;
        var outcome = OutcomeOf(c);
        var win = RewardRow.None;
        var finished = RewardRow.None;
        switch (outcome)
        {
            case BattleOutcome.Surrendered:
            case BattleOutcome.LostWithoutWinner:
                kills = beacons = 0;
                break;
            case BattleOutcome.Won:
                win = new RewardRow(true, Truncate(Divide(li, p.LithiumWinFactor)), Truncate(Divide(xp, p.XPWinFactor)),
                    Truncate(Divide(liVip, p.LithiumWinFactor)), Truncate(Divide(xpVip, p.XPWinFactor)));
                kills = Truncate(kills * p.BonusFactorOnWinningTeam);
                if (c.Mode == BattleMode.Domination) beacons = Truncate(beacons * p.BonusFactorOnWinningTeam);
                break;
        }
        if (outcome != BattleOutcome.Surrendered)
            finished = new RewardRow(true, p.BonusFinishedGamePlatinum, p.BonusFinishGameXP,
                Truncate(p.BonusFinishedGamePlatinum * p.VIPPlatinumFactor), Truncate(p.BonusFinishGameXP * p.VIPXPFactor));

        return new BattleRewards
        {
            Outcome = outcome,
            Mode = c.Mode,
            Damage = damage,
            Repair = repairRow,
            Win = win,
            MostBeacons = c.Mode == BattleMode.Domination ? Bonus(p, beacons) : RewardRow.None,
            LastMechStanding = Bonus(p, lastStanding),
            MostMechs = Bonus(p, kills),
            FinishedGame = finished,
            EnergyCells = c.EnergyCells > 0
                ? new RewardRow(true, c.EnergyCells, 0, Truncate(c.EnergyCells * p.VIPEnergyCellsFactor), 0)
                : RewardRow.None,
        };
    }

    /// <summary>
    /// The rows a battle of <paramref name="seconds"/> pays when <paramref name="fullPaySeconds"/> pay a
    /// whole battle (0 or less: every length does). A shorter battle pays its share of a whole battle at
    /// its rates: its damage drawn out to the full length, then each row cut by the share, so that the
    /// reward steps and bonuses of a whole battle are not earned in part of one. Energy cells are paid as
    /// collected; the rows' structure and outcome stay those of the battle.
    /// </summary>
    public static BattleRewards Compute(BattleRewardParameters p, BattleCounters c, double seconds, double fullPaySeconds)
    {
        ArgumentNullException.ThrowIfNull(c);
        double share = fullPaySeconds > 0 ? seconds / fullPaySeconds : 1;
        if (share >= 1) return Compute(p, c);
        // No time at all (or no number) pays nothing: nothing to draw out.
        if (!(share > 0)) return Cut(Compute(p, c), 0);
        int Out(int n) => (int)Math.Clamp(n / share, int.MinValue, int.MaxValue);
        return Cut(Compute(p, c with { DamageApplied = Out(c.DamageApplied), DamageReceived = Out(c.DamageReceived) }), share);
    }

    static BattleRewards Cut(BattleRewards r, double share)
    {
        RewardRow Row(RewardRow row) => row.Set
            ? new RewardRow(true, (int)(row.Amount * share), (int)(row.XP * share), (int)(row.AmountVIP * share), (int)(row.XPVIP * share))
            : row;
        return new BattleRewards
        {
            Outcome = r.Outcome, Mode = r.Mode,
            Damage = Row(r.Damage), Repair = Row(r.Repair), Win = Row(r.Win), LastMechStanding = Row(r.LastMechStanding),
            MostBeacons = Row(r.MostBeacons), MostMechs = Row(r.MostMechs), FinishedGame = Row(r.FinishedGame),
            EnergyCells = r.EnergyCells,
        };
    }

    /// <summary>
    /// Lithium for damage dealt: each step pays its factor for the damage above its threshold, from the
    /// highest step down; steps are expected in ascending order of threshold.
    /// </summary>
    public static int LithiumForDamage(BattleRewardParameters p, int damage)
    {
        ArgumentNullException.ThrowIfNull(p);
        int sum = 0;
        long remaining = Math.Max(0, damage);
        for (int i = p.DamageToLithium.Count - 1; i >= 0; i--)
        {
            var step = p.DamageToLithium[i];
            if (step.Damage > remaining) continue;
            sum += Truncate(step.Factor * (remaining - step.Damage));
            remaining = (long)step.Damage - 1;
        }
        return sum;
    }

    public static BattleOutcome OutcomeOf(BattleCounters c)
    {
        if (!c.Finished) return BattleOutcome.Surrendered;
        if (c.Won) return BattleOutcome.Won;
        return c.Mode == BattleMode.Domination && !c.HasWinningTeam ? BattleOutcome.LostWithoutWinner : BattleOutcome.Lost;
    }

    // A bonus of n platinum: its XP, and the VIP column's platinum and XP. The VIP platinum is
    // multiplied by the platinum factor, as the finished-game platinum is.
    static RewardRow Bonus(BattleRewardParameters p, int n) => n <= 0
        ? RewardRow.None
        : new RewardRow(true, n, Truncate(n * p.BonusPlatinumToXPFactor), Truncate(n * p.VIPPlatinumFactor),
            Truncate(n * p.BonusPlatinumToXPFactor * p.VIPXPFactor));

    /// <summary>Raised to the minimum, then lowered to the maximum: a minimum above the maximum yields the maximum.</summary>
    public static int Clamp(int value, int min, int max) => Math.Min(Math.Max(value, min), max);

    // A missing divisor (0 or less) divides to nothing rather than to infinity.
    static float Divide(float value, float divisor) => divisor > 0 ? value / divisor : 0f;

    // Towards zero, and a product past the int range stops at its edge.
    static int Truncate(float value) => float.IsNaN(value) ? 0 : (int)Math.Clamp(MathF.Truncate(value), int.MinValue, int.MaxValue);
}
