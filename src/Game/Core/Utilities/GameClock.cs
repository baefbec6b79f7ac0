using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>
/// The date and time the game reads. The engine never reads the wall clock outside its clock source,
/// so the date is the wall time at the runtime's first question plus the real seconds its clock has
/// moved since: a manual clock moves the date with its frames, and tests can set where it starts.
/// </summary>
public static class GameClock
{
    sealed class Anchor
    {
        public DateTime utc;
        public double realSeconds;
    }

    static readonly RuntimeLocal<Anchor?> anchor = new();

    /// <summary>Now, in UTC.</summary>
    public static DateTime UtcNow
    {
        get
        {
            if (!Runtime.HasCurrent) return DateTime.UtcNow;
            var a = anchor.Value;
            double real = Runtime.Current.Clock.RealTimeSinceStart;
            if (a == null)
            {
                a = new Anchor { utc = DateTime.UtcNow, realSeconds = real };
                anchor.Value = a;
            }
            return a.utc.AddSeconds(real - a.realSeconds);
        }
    }

    /// <summary>Now, in the device's local time.</summary>
    public static DateTime Now => UtcNow.ToLocalTime();

    /// <summary>Makes this runtime's date read the given instant now; it moves on with the clock from there.</summary>
    public static void Set(DateTime when)
    {
        var utc = when.Kind == DateTimeKind.Utc ? when : when.ToUniversalTime();
        anchor.Value = new Anchor { utc = utc, realSeconds = Runtime.Current.Clock.RealTimeSinceStart };
    }
}
