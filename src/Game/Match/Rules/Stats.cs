namespace Steelbay.Game;

/// <summary>
/// The match counters of a participant, or of one mech's life. Every counter property marks the
/// record changed; the two plain fields at the end do not.
/// </summary>
[Serializable]
public sealed class Stats
{
    public float _damageApplied;
    public float _damageReceived;
    public int _kills;
    public int _bulletsFired;
    public int _bulletsHit;
    public int _missilesFired;
    public int _missilesHit;
    public float _energyFired;
    public float _energyHit;
    public int _beaconPoints;
    public int _mechsLeft;
    public int _bonusBeacons;
    public int _bonusKills;
    public int _bonusLastMechStanding;
    public int _energyCellsCollected;
    public int mechsDestroyed;
    public int mechsUsed;
    public bool changed;

    T Set<T>(T value)
    {
        changed = true;
        return value;
    }

    public float damageApplied { get => _damageApplied; set => _damageApplied = Set(value); }
    public float damageReceived { get => _damageReceived; set => _damageReceived = Set(value); }
    public int kills { get => _kills; set => _kills = Set(value); }
    public int bulletsFired { get => _bulletsFired; set => _bulletsFired = Set(value); }
    public int bulletsHit { get => _bulletsHit; set => _bulletsHit = Set(value); }
    public int missilesFired { get => _missilesFired; set => _missilesFired = Set(value); }
    public int missilesHit { get => _missilesHit; set => _missilesHit = Set(value); }
    public float energyFired { get => _energyFired; set => _energyFired = Set(value); }
    public float energyHit { get => _energyHit; set => _energyHit = Set(value); }
    public int beaconPoints { get => _beaconPoints; set => _beaconPoints = Set(value); }
    public int mechsLeft { get => _mechsLeft; set => _mechsLeft = Set(value); }
    public int bonusBeacons { get => _bonusBeacons; set => _bonusBeacons = Set(value); }
    public int bonusKills { get => _bonusKills; set => _bonusKills = Set(value); }
    public int bonusLastMechStanding { get => _bonusLastMechStanding; set => _bonusLastMechStanding = Set(value); }
    public int energyCellsCollected { get => _energyCellsCollected; set => _energyCellsCollected = Set(value); }

    /// <summary>Kinetic hits per hundred shots, truncated; 0 with no shots.</summary>
    public int bulletsHitRate => HitRate(bulletsHit, bulletsFired);

    /// <summary>Rocket and missile hits per hundred shots, truncated; 0 with no shots.</summary>
    public int missilesHitRate => HitRate(missilesHit, missilesFired);

    // Whole numbers: in floats 100 / 3 * 3 comes out just under 100 and a perfect aim would read 99.
    static int HitRate(int hits, int fired) => fired == 0 ? 0 : (int)(100L * hits / fired);

    /// <summary>
    /// Takes the counters another client reports for this participant: kills, damage and beacon
    /// points only ever rise, mechs left only ever fall.
    /// </summary>
    public void ApplyReported(int reportedKills, float reportedDamageApplied, int reportedBeaconPoints, int reportedMechsLeft)
    {
        if (reportedKills > kills) kills = reportedKills;
        if (reportedDamageApplied > damageApplied) damageApplied = reportedDamageApplied;
        if (reportedBeaconPoints > beaconPoints) beaconPoints = reportedBeaconPoints;
        if (reportedMechsLeft < mechsLeft) mechsLeft = reportedMechsLeft;
    }
}
