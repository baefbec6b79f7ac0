using System.Numerics;
using Steelbay.Common;
using Steelbay.Engine.Core;
using Steelbay.Engine.Physics;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>
/// A mech as the hangar shows it: the type's display model with the weapons on its mount points, a
/// tappable marker on each mount point and one on the mech. The node or stage that made it owns it.
/// </summary>
public sealed class MechHanger : Component, IMountPointCarrier
{
    /// <summary>Indexed by position; empty where the type has no mount.</summary>
    public MountPoint?[] mountPoints = new MountPoint?[MountPoint.PositionCount];
    /// <summary>The node that shows the model; none on a stage of its own.</summary>
    public HangerSlotBase? mechSlot;
    public MechIndicator? mechIndicator;

    MountPoint?[] IMountPointCarrier.MountPoints => mountPoints;

    /// <summary>A new model of the mech type under the parent, at its origin; null (logged) when the type has none.</summary>
    public static MechHanger? Create(MechDefinition? definition, Transform parent)
    {
        var template = HangerTemplates.MechModel(definition);
        var go = template == null ? null : Runtime.Current.Templates.Instantiate(template, parent.Position, parent.Rotation, parent);
        if (go == null)
        {
            Log.Error("MechHanger: no hangar model for " + definition?.itemID);
            return null;
        }
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = Quaternion.Identity;
        return Dress(go);
    }

    /// <summary>
    /// Makes a display model tappable: the mount points of its sockets, the markers on the objects the
    /// model keeps for them, with colliders for the tap's ray. Once per model.
    /// </summary>
    public static MechHanger Dress(GameObject model)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (model.GetComponent<MechHanger>() is { } done) return done;
        var hanger = model.AddComponent<MechHanger>();
        var rig = model.GetComponent<MechRig>();
        for (int i = 0; i < MountPoint.PositionCount && rig != null && i < rig.mountPoints.Length; i++)
        {
            var socket = rig.mountPoints[i];
            if (socket == null) continue;
            var point = socket.GameObject.GetComponent<MountPoint>() ?? socket.GameObject.AddComponent<MountPoint>();
            point.mountPointPosition = (MountPoint.MountPointPosition)i;
            point.mountPointType = Enum.TryParse<MountPoint.MountPointType>(rig.mountPointTypes[i], out var type) ? type : MountPoint.MountPointType.Light;
            if (socket.Find(MechTemplates.MountPointIndicator) is { } marker)
            {
                DressMarker(marker.GameObject, 1f);
                var indicator = marker.GameObject.AddComponent<MountPointIndicator>();
                indicator.mechHanger = hanger;
                (indicator.spriteRendererFrame, indicator.spriteRendererInlay) = Sprites(marker);
                point.mountPointIndicatorPosition = marker;
            }
            hanger.mountPoints[i] = point;
        }
        if (model.Transform.Find(MechTemplates.MechIndicator) is { } mechMarker)
        {
            DressMarker(mechMarker.GameObject, MechMarkerSize);
            KeepAbove(mechMarker, hanger, model.Transform);
            var indicator = mechMarker.GameObject.AddComponent<MechIndicator>();
            indicator.mechHanger = hanger;
            (indicator.spriteRendererFrame, indicator.spriteRendererInlay) = Sprites(mechMarker);
            hanger.mechIndicator = indicator;
        }
        return hanger;
    }

    const float MechMarkerSize = 1.4f;

    /// <summary>
    /// Lifts the mech's marker clear of the highest mount marker (a top or back mount sits close under
    /// it), both counted at their selected size so a tap's growth never makes them touch.
    /// </summary>
    static void KeepAbove(Transform mechMarker, MechHanger hanger, Transform model)
    {
        float highest = float.MinValue;
        foreach (var point in hanger.mountPoints)
            if (point.IsAlive() && point!.mountPointIndicatorPosition is { } marker)
                highest = MathF.Max(highest, model.InverseTransformPoint(marker.Position).Y);
        if (highest == float.MinValue) return;
        float clear = highest + HangerSprites.FrameHalfSize * (1f + MechMarkerSize) * MountPointIndicator.SelectedScale + MarkerGap;
        var at = mechMarker.LocalPosition;
        if (at.Y < clear) mechMarker.LocalPosition = at with { Y = clear };
    }

    /// <summary>The room kept between two markers, in scene units, on the screen as in the model.</summary>
    const float MarkerGap = 0.15f;

    readonly List<(Transform marker, float distance)> markersSeen = new();

    /// <summary>
    /// Keeps the shown markers apart as the camera sees them, whatever way the model faces: where two
    /// would touch (with the gap above between them), the one nearer the camera shows and the one
    /// behind it hides, its ring, glyph and tap with it, until they part again.
    /// </summary>
    public void KeepMarkersApart(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        markersSeen.Clear();
        var eye = camera.Transform.Position;
        foreach (var point in mountPoints)
            if (point.IsAlive() && point!.mountPointIndicatorPosition is { } marker && marker.GameObject.ActiveInHierarchy)
                markersSeen.Add((marker, Vector3.Distance(eye, marker.Position)));
        if (mechIndicator.IsAlive() && mechIndicator!.GameObject.ActiveInHierarchy)
            markersSeen.Add((mechIndicator.Transform, Vector3.Distance(eye, mechIndicator.Transform.Position)));
        markersSeen.Sort((a, b) => a.distance.CompareTo(b.distance));
        var up = camera.Transform.Up;
        for (int i = 0; i < markersSeen.Count; i++)
        {
            var (marker, _) = markersSeen[i];
            var (centre, radius) = OnScreen(camera, marker, up);
            bool clear = true;
            for (int j = 0; j < i && clear; j++)
            {
                var other = markersSeen[j].marker;
                if (!Showing(other)) continue;
                var (c, r) = OnScreen(camera, other, up);
                clear = Vector2.Distance(centre, c) >= radius + r;
            }
            Show(marker, clear);
        }
    }

    /// <summary>A marker's centre and radius in pixels, as large as it stands, with half the gap around it.</summary>
    static (Vector2 centre, float radius) OnScreen(Camera camera, Transform marker, Vector3 up)
    {
        float world = HangerSprites.FrameHalfSize * marker.LossyScale.Y + MarkerGap / 2f;
        var c = camera.WorldToScreenPoint(marker.Position);
        var e = camera.WorldToScreenPoint(marker.Position + up * world);
        var centre = new Vector2(c.X, c.Y);
        return (centre, Vector2.Distance(centre, new Vector2(e.X, e.Y)));
    }

    static bool Showing(Transform marker) => marker.Find("Frame")?.GameObject.GetComponent<SpriteRenderer>() is not { Enabled: false };

    static void Show(Transform marker, bool show)
    {
        foreach (var renderer in marker.GameObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
            if (renderer.Enabled != show) renderer.Enabled = show;
        if (marker.GameObject.GetComponent<SphereCollider>() is { } tap && tap.Enabled != show) tap.Enabled = show;
    }

    static void DressMarker(GameObject marker, float size)
    {
        marker.Transform.LocalScale = new Vector3(size);
        var frame = new GameObject("Frame", marker.Transform).AddComponent<SpriteRenderer>();
        frame.Sprite = HangerSprites.Frame;
        var inlay = new GameObject("Inlay", marker.Transform).AddComponent<SpriteRenderer>();
        // Just in front of the ring, so the two never fight over depth.
        inlay.Transform.LocalPosition = new Vector3(0, 0, -0.01f);
        marker.AddComponent<SphereCollider>().Radius = 0.5f;
    }

    static (SpriteRenderer?, SpriteRenderer?) Sprites(Transform marker) =>
        (marker.Find("Frame")?.GameObject.GetComponent<SpriteRenderer>(), marker.Find("Inlay")?.GameObject.GetComponent<SpriteRenderer>());

    /// <summary>The applied paint, each marker's mech and weapon, and the weapon models on their mount points.</summary>
    public void SetupWeapons(MechConfiguration mechConfiguration)
    {
        ArgumentNullException.ThrowIfNull(mechConfiguration);
        SetUV(mechConfiguration.paintIndex);
        foreach (var point in mountPoints)
        {
            if (!point.IsAlive()) continue;
            var marker = point!.indicator;
            if (marker == null)
            {
                Log.Error("MountpointInidicator not set for " + MountPoint.PositionName(point.mountPointPosition) + " for mech " + mechConfiguration.mechDefinition?.itemID);
                continue;
            }
            marker.mechConfiguration = mechConfiguration;
            var target = GetMountPointForPosition(point.mountPointPosition);
            if (target == null) continue;
            target.indicator?.SetMountPoint(point.mountPointPosition, point.mountPointType);
            if (point.mountPointPosition == MountPoint.MountPointPosition.None)
            {
                marker.GameObject.SetActive(false);
                continue;
            }
            var weapon = mechConfiguration.GetWeaponConfiguration(point.mountPointPosition);
            if (weapon == null) continue;
            if (target.indicator is { } targetMarker)
            {
                targetMarker.mechConfiguration = mechConfiguration;
                targetMarker.weaponConfiguration = weapon;
            }
            if (weapon.weaponDefinition == null) continue;
            var definition = Items.Instance?.GetItemDefinitionByID(weapon.weaponDefinition.itemID) as WeaponDefinition;
            if (HangerTemplates.WeaponModel(definition) is not { } template) continue;
            var model = Runtime.Current.Templates.Instantiate(template, target.Transform.Position, target.Transform.Rotation, target.Transform);
            if (model == null) continue;
            model.Transform.LocalPosition = Vector3.Zero;
            model.Transform.LocalRotation = Quaternion.Identity;
        }
        if (mechIndicator.IsAlive())
        {
            mechIndicator!.mechConfiguration = mechConfiguration;
            if (mechConfiguration.mechDefinition != null) mechIndicator.SetMechType(mechConfiguration.mechDefinition.mechType);
        }
    }

    /// <summary>Shows or hides the markers; during the first battle's lesson none shows.</summary>
    public void ShowMountPointIndicators(bool show, bool showMechIndicator)
    {
        if (TeachManager.Instance is { currentStep: TeachManager.Step.FirstBattle })
            show = showMechIndicator = false;
        foreach (var point in mountPoints)
        {
            if (!point.IsAlive() || point!.indicator is not { } marker) continue;
            marker.GameObject.SetActive(show && point.mountPointPosition != MountPoint.MountPointPosition.None);
        }
        if (mechIndicator.IsAlive()) mechIndicator!.GameObject.SetActive(showMechIndicator);
    }

    /// <summary>The display model and its weapons hold still: the hangar simulates nothing.</summary>
    public void RemoveRigidbodies()
    {
        foreach (var body in GameObject.GetComponentsInChildren<RigidBody>(includeInactive: true))
        {
            body.IsKinematic = true;
            Destroy(body);
        }
    }

    public MountPoint? GetMountPointForPosition(MountPoint.MountPointPosition position)
    {
        foreach (var point in mountPoints)
            if (point.IsAlive() && point!.mountPointPosition == position) return point;
        return null;
    }

    /// <summary>-1 shows the mech's applied paint; any other index previews that paint.</summary>
    public void UpdatePaint(MechConfiguration mechConfiguration, int index) =>
        SetUV(index == -1 ? mechConfiguration?.paintIndex ?? 0 : index);

    public void SetUV(int index)
    {
        foreach (var set in GameObject.GetComponentsInChildren<SetUVSet>(includeInactive: true)) set.SetUVMap(index);
    }

    /// <summary>Has no effect: selection shows on the node and the markers.</summary>
    public bool selected { set { } }
}
