/*
 * Checks the arithmetic and the change tracking of the match statistics record directly, without a
 * running game.
 */
using Steelbay.Game;

namespace Steelbay.Game.Tests;

public class StatsTests
{
    /// <summary>
    /// 3 hits of 7 are 42.86 %, cut to 42. With nothing fired the rate is 0, with no division by
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(7, 3, 42)]
    [InlineData(3, 3, 100)]
    [InlineData(3, 1, 33)]
    public void HitRatesArePercentagesTruncated(int fired, int hit, int rate)
    {
        var stats = new Stats { bulletsFired = fired, bulletsHit = hit, missilesFired = fired, missilesHit = hit };
        Assert.Equal(rate, stats.bulletsHitRate);
        Assert.Equal(rate, stats.missilesHitRate);
    }

    [Fact]
    public void CounterPropertiesMarkTheRecordChangedAndPlainFieldsDoNot()
    {
        var stats = new Stats { mechsUsed = 1, mechsDestroyed = 1 };
        Assert.False(stats.changed);
        // The increment goes through the property, which stores to _kills and sets the flag; the
        // initialiser above wrote plain fields only.
        stats.kills++;
        Assert.True(stats.changed);
        Assert.Equal(1, stats._kills);
    }

    [Fact]
    public void ReportedCountersOnlyEverRiseAndMechsLeftOnlyFalls()
    {
        var stats = new Stats { kills = 3, damageApplied = 100, beaconPoints = 5, mechsLeft = 2 };
        // Each value is judged on its own: lower counters and a higher mechsLeft are ignored, so a
        // late report can't undo progress.
        stats.ApplyReported(1, 50, 2, 3);
        Assert.Equal((3, 100f, 5, 2), (stats.kills, stats.damageApplied, stats.beaconPoints, stats.mechsLeft));
        stats.ApplyReported(4, 120, 6, 1);
        Assert.Equal((4, 120f, 6, 1), (stats.kills, stats.damageApplied, stats.beaconPoints, stats.mechsLeft));
    }
}
