using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>
/// A weapon mount on a mech's battle template or hangar model. Its transform is the parent of the
/// mounted weapon; the hangar taps its indicator. Positions index a mech's mount-point and weapon arrays.
/// </summary>
public partial class MountPoint : Component
{
    public enum MountPointPosition
    {
        None = -1,
        All = -1,
        ShoulderLeft = 0,
        ShoulderRight = 1,
        CockpitLeft = 2,
        CockpitRight = 3,
        Top = 4,
        Back = 5,
        Max = 5,
    }

    public enum MountPointType
    {
        Light = 0,
        Medium = 1,
        Heavy = 2,
    }

    /// <summary>The number of real mount positions, ShoulderLeft to Back.</summary>
    public const int PositionCount = (int)MountPointPosition.Max + 1;

    public MountPointPosition mountPointPosition;
    public MountPointType mountPointType;
    /// <summary>Where the hangar shows the mount's tappable marker.</summary>
    public Transform? mountPointIndicatorPosition;

    /// <summary>The member name a position travels as in JSON and backend arguments ("ShoulderLeft" ... "Back").</summary>
    public static string PositionName(MountPointPosition position) => position switch
    {
        MountPointPosition.ShoulderLeft => nameof(MountPointPosition.ShoulderLeft),
        MountPointPosition.ShoulderRight => nameof(MountPointPosition.ShoulderRight),
        MountPointPosition.CockpitLeft => nameof(MountPointPosition.CockpitLeft),
        MountPointPosition.CockpitRight => nameof(MountPointPosition.CockpitRight),
        MountPointPosition.Top => nameof(MountPointPosition.Top),
        // Back and its alias Max are one value; it travels as "Back" everywhere.
        MountPointPosition.Back => nameof(MountPointPosition.Back),
        _ => nameof(MountPointPosition.None),
    };

    /// <summary>Reads a position's member name (exact case); false for anything else, the aliases included.</summary>
    public static bool TryParsePosition(string? name, out MountPointPosition position)
    {
        for (int i = 0; i < PositionCount; i++)
        {
            if (PositionName((MountPointPosition)i) != name) continue;
            position = (MountPointPosition)i;
            return true;
        }
        position = MountPointPosition.None;
        return false;
    }
}
