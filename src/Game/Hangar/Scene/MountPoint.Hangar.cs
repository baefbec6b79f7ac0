namespace Steelbay.Game;

// The hangar's side of a mount point: the marker it shows in the 3D hangar.
public partial class MountPoint
{
    /// <summary>The tappable marker of the mount, or none on a battle template.</summary>
    public MountPointIndicator? indicator => mountPointIndicatorPosition?.GameObject.GetComponent<MountPointIndicator>();
}
