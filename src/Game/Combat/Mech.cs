using Steelbay.Engine.Core;
using Steelbay.Engine.Physics;

namespace Steelbay.Game;

/// <summary>
/// The combat robot of a battle. Its battle template carries the type's name, its hit collider and the
/// mount points by position; a mech definition names that template and asks it which mounts exist.
/// </summary>
public partial class Mech : Hitable, IMountPointCarrier
{
    /// <summary>The mech type's display name, set on the template.</summary>
    public string mechName = "";
    /// <summary>The collider of the mech's hit area (physics layer 8).</summary>
    public Collider? hitCollider;
    /// <summary>Indexed by <see cref="MountPoint.MountPointPosition"/>; a mount the type lacks is empty.</summary>
    public MountPoint?[] mountPoints = new MountPoint?[MountPoint.PositionCount];

    MountPoint?[] IMountPointCarrier.MountPoints => mountPoints;
}

/// <summary>A model of a mech type that holds its mount points by position: the battle template and the hangar model.</summary>
public interface IMountPointCarrier
{
    /// <summary>The object's name.</summary>
    string Name { get; }
    MountPoint?[] MountPoints { get; }
}
