/*
 * Reports mistakes in the templates to the log and alters none of them. OnShowMountPoints passes
 * the live battle templates one at a time to Check, which looks up the hangar model by name, tests
 * the hit area and then compares the two mount arrays slot by slot. A fault does not end the
 * check, so one run can report several for the same mech. The closing info line lists the mounts
 * on which both models agree.
 */
using System.Text;
using Steelbay.Common;
using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>
/// A design-time check of the mech templates, run by hand: each battle template against its hangar
/// model (named after it plus "Hanger"), its hit area and its mount points by position and type.
/// </summary>
public sealed class MechConstructionBase : Component
{
    /// <summary>The battle templates.</summary>
    public List<Mech?> mechs = new();
    /// <summary>The hangar models.</summary>
    public List<IMountPointCarrier?> mechsHanger = new();

    public void OnShowMountPoints()
    {
        foreach (var mech in mechs)
            if (mech.IsAlive()) Check(mech!);
    }

    void Check(Mech mech)
    {
        string name = mech.mechName;
        // The lookup goes by the object's Name, while the log lines show mechName, so the two
        // texts may differ.
        string hangerName = mech.Name + "Hanger";
        var hanger = mechsHanger.FirstOrDefault(h => h != null && h.Name == hangerName);
        if (hanger == null) Log.Error(name + ": No Hanger Mech found");

        // A missing collider or HitArea leaves null on the left, which is reported as well.
        if (mech.hitCollider?.GetComponent<HitArea>()?.hitableObject != mech) Log.Error(name + ": Invalid hitarea");

        var summary = new StringBuilder();
        if (hanger != null)
        {
            var hangerMounts = hanger.MountPoints ?? Array.Empty<MountPoint?>();
            for (int i = 0; i < mech.mountPoints.Length; i++)
            {
                var mount = mech.mountPoints[i].IsAlive() ? mech.mountPoints[i] : null;
                // The hangar array may be shorter; a slot past its end counts as empty.
                var hangerMount = i < hangerMounts.Length && hangerMounts[i].IsAlive() ? hangerMounts[i] : null;
                // The first fault of a slot hides later ones: a mount with position 3 in slot 2 is
                // reported as invalid and not compared further. Slots empty on both sides pass
                // silently.
                if (mount == null)
                {
                    if (hangerMount != null) Log.Error(name + ": Invalid hanger mech mount point " + i + ", set in hanger mech, not in mech");
                }
                else if ((int)mount.mountPointPosition != i) Log.Error(name + ": Invalid mount point " + i);
                else if (hangerMount == null || hangerMount.mountPointPosition != mount.mountPointPosition)
                    Log.Error(name + ": Mech and Hanger Mech mount point position " + i + " differs");
                else if (hangerMount.mountPointType != mount.mountPointType) Log.Error(name + ": Mech and Hanger Mech mount point type " + i + " differs");
                else
                {
                    if (summary.Length > 0) summary.Append(", ");
                    summary.Append(MountPoint.PositionName(mount.mountPointPosition)).Append(' ').Append(mount.mountPointType);
                }
            }
        }
        Log.Info(name + ": " + summary);
    }
}
