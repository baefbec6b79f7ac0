using Steelbay.Services.Backend;

namespace Steelbay.Game.Tests.Menus;

public class BattleRewardTableTests
{
    /// <summary>Small round numbers: lithium 0.1 a point, 0.05 above 1000; every VIP and bonus factor distinct.</summary>
    static readonly BattleRewardParameters P = new()
    {
        DamageToLithium = [new(0, 0.1f), new(1000, 0.05f)],
        DamageToXPFactor = 2, XPDamageMin = 10, XPDamageMax = 40, XPDamageMinVIP = 15, XPDamageMaxVIP = 60,
        VIPLithiumFactor = 1.5f, VIPPlatinumFactor = 2, VIPXPFactor = 1.5f, VIPEnergyCellsFactor = 2,
        RepairCostFactor = 10, LithiumWinFactor = 4, XPWinFactor = 2, BonusFactorOnWinningTeam = 1.5f,
        BonusFinishedGamePlatinum = 5, BonusFinishGameXP = 80, BonusPlatinumToXPFactor = 2,
    };

    static BattleCounters Battle(BattleMode mode, bool finished, bool won, bool winner = true, int lastStanding = 0) => new()
    {
        Mode = mode, Finished = finished, Won = won, HasWinningTeam = winner,
        DamageApplied = 1500, DamageReceived = 200, BonusKills = 10, BonusBeacons = 10, BonusLastMechStanding = lastStanding, EnergyCells = 3,
    };

    [Fact]
    public void LithiumForDamagePaysEachStepForTheDamageAboveIt()
    {
        // 0.05 x 500 + 0.1 x 999.
        Assert.Equal(124, BattleRewardCalculator.LithiumForDamage(P, 1500));
        Assert.Equal(50, BattleRewardCalculator.LithiumForDamage(P, 500));
        Assert.Equal(0, BattleRewardCalculator.LithiumForDamage(P, -30));

        // Below the first step nothing, and the damage XP is still the minimum.
        var late = new BattleRewardParameters { DamageToLithium = [new(100, 1f)], DamageToXPFactor = 2, XPDamageMin = 10, XPDamageMax = 40 };
        var row = BattleRewardCalculator.Compute(late, new BattleCounters { DamageApplied = 99 }).Damage;
        Assert.Equal((0, 10), (row.Amount, row.XP));
    }

    public static TheoryData<string, BattleCounters, BattleOutcome, BattleTotals> Outcomes => new()
    {
        // Damage 124 LI / 40 XP (capped), repair 20; won: win 31 LI / 20 XP, bonuses x 1.5 = 15 PT / 30 XP each; finished 5 PT / 80 XP.
        { "domination won", Battle(BattleMode.Domination, true, true), BattleOutcome.Won, new(135, 35, 200, 3) },
        // No win, no finished game, no kills or beacons.
        { "surrendered", Battle(BattleMode.Domination, false, false), BattleOutcome.Surrendered, new(104, 0, 40, 3) },
        { "domination lost", Battle(BattleMode.Domination, true, false), BattleOutcome.Lost, new(104, 25, 160, 3) },
        { "domination lost, no winning team", Battle(BattleMode.Domination, true, false, winner: false), BattleOutcome.LostWithoutWinner, new(104, 5, 120, 3) },
        // Beacons count for nothing here; the last mech standing's 15 is paid with its 30 XP.
        { "last mech standing won", Battle(BattleMode.LastMechStanding, true, true, lastStanding: 15), BattleOutcome.Won, new(135, 35, 200, 3) },
        { "last mech standing lost", Battle(BattleMode.LastMechStanding, true, false), BattleOutcome.Lost, new(104, 15, 140, 3) },
    };

    [Theory, MemberData(nameof(Outcomes))]
    public void TheTableFollowsModeAndOutcome(string _, BattleCounters counters, BattleOutcome outcome, BattleTotals normal)
    {
        var r = BattleRewardCalculator.Compute(P, counters);
        Assert.Equal(outcome, r.Outcome);
        Assert.Equal(normal, r.Totals(vip: false));
        // Each mode shows only its own bonus row.
        Assert.Equal(counters.Mode == BattleMode.Domination && outcome is BattleOutcome.Won or BattleOutcome.Lost, r.MostBeacons.Set);
        Assert.False(counters.Mode == BattleMode.Domination && r.LastMechStanding.Set);
    }

    [Theory]
    // From the full-pay length on, and without one, the whole table.
    [InlineData(100, 100, 135, 35, 200, 3)]
    [InlineData(250, 100, 135, 35, 200, 3)]
    [InlineData(40, 0, 135, 35, 200, 3)]
    // Half of it: 3000 damage dealt and 400 taken drawn out pay 199 - 40 + 49 LI, 15 + 15 + 5 PT, 40 + 20 + 30 + 30 + 80 XP,
    // each row halved on its own (99 - 20 + 24; 7 + 7 + 2); the cells as collected.
    [InlineData(50, 100, 103, 16, 100, 3)]
    // No time: nothing but the cells.
    [InlineData(0, 100, 0, 0, 0, 3)]
    [InlineData(double.NaN, 100, 0, 0, 0, 3)]
    public void AShorterBattlePaysItsShareOfAWholeOneRowByRow(double seconds, double fullPaySeconds, int li, int pt, int xp, int ec)
    {
        var counters = Battle(BattleMode.Domination, true, true);
        var r = BattleRewardCalculator.Compute(P, counters, seconds, fullPaySeconds);
        Assert.Equal(new BattleTotals(li, pt, xp, ec), r.Totals(vip: false));
        // The rows and the outcome stay the battle's.
        Assert.Equal((BattleOutcome.Won, true, true), (r.Outcome, r.Win.Set, r.FinishedGame.Set));
    }

    [Fact]
    public void TheVipColumnMultipliesEachRowByItsOwnFactor()
    {
        var r = BattleRewardCalculator.Compute(P, Battle(BattleMode.LastMechStanding, true, true, lastStanding: 15));
        // Damage 186 LI (1.5) with 60 XP (VIP cap); the same repair; win 46 / 30.
        Assert.Equal(new RewardRow(true, 124, 40, 186, 60), r.Damage);
        Assert.Equal(new RewardRow(true, -20, 0, -20, 0), r.Repair);
        Assert.Equal(new RewardRow(true, 31, 20, 46, 30), r.Win);
        // Bonus platinum doubles with the platinum factor, as the finished-game platinum does; XP x 2 x 1.5.
        Assert.Equal(new RewardRow(true, 15, 30, 30, 45), r.LastMechStanding);
        Assert.Equal(new RewardRow(true, 5, 80, 10, 120), r.FinishedGame);
        Assert.Equal(new RewardRow(true, 3, 0, 6, 0), r.EnergyCells);
        Assert.Equal(new BattleTotals(212, 70, 300, 6), r.Totals(vip: true));
    }

    [Theory]
    [InlineData(1500, 200, 20)]
    [InlineData(1500, 100_000, 111)] // at most 90 % of the damage lithium, int(0.9 x 124)
    [InlineData(0, 5000, 0)]         // no lithium, no repair
    public void RepairCostIsCappedByTheDamageLithium(int damage, int received, int cost)
    {
        var r = BattleRewardCalculator.Compute(P, new BattleCounters { DamageApplied = damage, DamageReceived = received });
        Assert.Equal((-cost, -cost), (r.Repair.Amount, r.Repair.AmountVIP));
        Assert.True(r.Totals(false).Lithium >= 0);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(100_000)]
    public void AMinimumAboveTheMaximumYieldsTheMaximum(int damage)
    {
        var odd = new BattleRewardParameters
        {
            DamageToLithium = [new(0, 1f)], DamageToXPFactor = 1, XPDamageMin = 50, XPDamageMax = 30, XPDamageMinVIP = 90, XPDamageMaxVIP = 70, VIPLithiumFactor = 1,
        };
        var row = BattleRewardCalculator.Compute(odd, new BattleCounters { DamageApplied = damage }).Damage;
        Assert.Equal((30, 70), (row.XP, row.XPVIP));
    }

    [Fact]
    public void MissingParametersPayNothingRatherThanOverflow()
    {
        var r = BattleRewardCalculator.Compute(new BattleRewardParameters(), Battle(BattleMode.Domination, true, true) with { DamageApplied = int.MaxValue });
        Assert.Equal(new BattleTotals(0, 0, 0, 3), r.Totals(false));
        Assert.Equal(new BattleTotals(0, 0, 0, 0), r.Totals(true));
    }
}
