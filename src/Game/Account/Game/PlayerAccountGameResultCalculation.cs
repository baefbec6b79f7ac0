namespace Steelbay.Game;

/// <summary>
/// The reward parameters a script result delivers ("GameResultCalculation"): the match awards its
/// bonuses and the result menu computes the rewards from them.
/// </summary>
public sealed class PlayerAccountGameResultCalculation
{
    public int BonusPlatinumMostBeacons;
    public int BonusPlatinumMostKills;
    public int BonusPlatinumLastMechStandingWinner;
    public float BonusFactorOnWinningTeam;
    public float VIPPlatinumFactor;
    public float VIPXPFactor;
    public int BonusFinishedGamePlatinum;
    public int BonusFinishGameXP;
    public float VIPLithiumFactor;
    public float VIPEnergyCellsFactor;
    /// <summary>Damage received divided by this is the repair cost in lithium.</summary>
    public float RepairCostFactor;
    /// <summary>Not read.</summary>
    public float DamageToLithiumFactor;
    /// <summary>Piecewise lithium for damage dealt.</summary>
    public List<PlayerAccountDamageToLithiumCalculation>? DamageToLithium;
    public float DamageToXPFactor;
    public int XPDamageMin;
    public int XPDamageMax;
    public int XPDamageMinVIP;
    public int XPDamageMaxVIP;
    public float LithiumWinFactor;
    public float XPWinFactor;
    public float BonusPlatinumToXPFactor;

    /// <summary>The same parameters as the reward table that the backend shares reads them.</summary>
    public Steelbay.Services.Backend.BattleRewardParameters ToRewardParameters() => new()
    {
        BonusPlatinumMostBeacons = BonusPlatinumMostBeacons,
        BonusPlatinumMostKills = BonusPlatinumMostKills,
        BonusPlatinumLastMechStandingWinner = BonusPlatinumLastMechStandingWinner,
        BonusFactorOnWinningTeam = BonusFactorOnWinningTeam,
        VIPPlatinumFactor = VIPPlatinumFactor,
        VIPXPFactor = VIPXPFactor,
        BonusFinishedGamePlatinum = BonusFinishedGamePlatinum,
        BonusFinishGameXP = BonusFinishGameXP,
        VIPLithiumFactor = VIPLithiumFactor,
        VIPEnergyCellsFactor = VIPEnergyCellsFactor,
        RepairCostFactor = RepairCostFactor,
        DamageToLithium = (DamageToLithium ?? new()).Where(d => d != null).Select(d => new Steelbay.Services.Backend.DamageToLithiumStep(d.Damage, d.Factor)).ToList(),
        DamageToXPFactor = DamageToXPFactor,
        XPDamageMin = XPDamageMin,
        XPDamageMax = XPDamageMax,
        XPDamageMinVIP = XPDamageMinVIP,
        XPDamageMaxVIP = XPDamageMaxVIP,
        LithiumWinFactor = LithiumWinFactor,
        XPWinFactor = XPWinFactor,
        BonusPlatinumToXPFactor = BonusPlatinumToXPFactor,
    };
}

/// <summary>One piece of the damage-to-lithium curve: from <see cref="Damage"/> on, this factor.</summary>
public sealed class PlayerAccountDamageToLithiumCalculation
{
    public int Damage;
    public float Factor;
}

/// <summary>A store-rating request a script result delivers ("Review").</summary>
public sealed class PlayerAccountReview
{
    public bool Enabled;
    public int Launches;
    public int HoursFirst;
    public int HoursBetween;
    public string Title = "";
    public string Message = "";
}
