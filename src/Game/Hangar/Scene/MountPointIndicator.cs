using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>
/// The tappable marker of one mount point on a hangar model: the mounted weapon's kind, or the
/// mount's size class while it is empty, on a turning ring, upright whatever the pose, coloured by
/// the state of the weapon behind it.
/// </summary>
public sealed class MountPointIndicator : Component, IPlayerAccountMountPointMarker
{
    /// <summary>How much a selected marker grows.</summary>
    public const float SelectedScale = 1.3f;

    public Vector3 initialScale = Vector3.One;
    public MechHanger? mechHanger;
    public SpriteRenderer? spriteRendererFrame;
    public SpriteRenderer? spriteRendererInlay;
    public MountPoint.MountPointPosition mountPointPosition = MountPoint.MountPointPosition.None;
    public MountPoint.MountPointType mountPointType;
    public MechConfiguration mechConfiguration = new();
    /// <summary>The weapon mounted here; an empty record while nothing is.</summary>
    public WeaponConfiguration? weaponConfiguration = new();
    public TeachNode? teachNode;
    public float timeCheckDelivery;

    int IPlayerAccountMountPointMarker.mountPointPosition => (int)mountPointPosition;

    protected override void OnCreate()
    {
        var parent = Transform.Parent;
        initialScale = Transform.LocalScale * (parent?.LocalScale ?? Vector3.One);
        Transform.Rotation = Quaternion.Identity;
    }

    public bool selected
    {
        set => Transform.LocalScale = value ? initialScale * SelectedScale : initialScale;
    }

    public void SetMountPoint(MountPoint.MountPointPosition position, MountPoint.MountPointType type)
    {
        mountPointPosition = position;
        mountPointType = type;
        MarkerLook.ShowGlyph(spriteRendererInlay, Glyph);
    }

    /// <summary>The inlay's picture: what is mounted, else what may be (the profile's own size picture first).</summary>
    public Sprite Glyph => weaponConfiguration?.weaponDefinition is { } weapon
        ? ItemIcons.WeaponKind(weapon.weaponType)
        : HangerSprites.ProfileMountSize((int)mountPointType) ?? ItemIcons.MountSize(mountPointType);

    /// <summary>
    /// Puts the tutorial's hint on the marker, keeps it and shows it; the hub shows and hides it
    /// afterwards. Objects are built, not copied, here: the hint is the framing marker on a small
    /// canvas of its own (the argument names the kind of hint and may be none).
    /// </summary>
    public void ShowTeachNode(TeachNode? templateTeachNode = null)
    {
        if (!teachNode.IsAlive())
        {
            var canvas = Engine.UI.Ui.WorldCanvas("TeachHint", 100, 100);
            canvas.GameObject.Transform.SetParent(Transform, false);
            canvas.GameObject.Transform.LocalScale = new Vector3(0.011f);
            canvas.GameObject.Transform.LocalPosition = new Vector3(0, 0, -0.05f);
            teachNode = TeachNode.Create(canvas.GameObject.Transform);
        }
        teachNode!.Show();
    }

    protected override void OnUpdate()
    {
        timeCheckDelivery = MarkerLook.Update(Transform, spriteRendererFrame, spriteRendererInlay, timeCheckDelivery, () => MarkerLook.ColorFor(weaponConfiguration), () => Glyph);
    }
}

/// <summary>
/// The marker of a hangar model's mech: its weight class as a walker, above its head and clear of
/// the mount markers, coloured by the mech's upgrade state. Tapping it opens the mech's panels.
/// </summary>
public sealed class MechIndicator : Component
{
    public Vector3 initialScale = Vector3.One;
    public MechHanger? mechHanger;
    public SpriteRenderer? spriteRendererFrame;
    public SpriteRenderer? spriteRendererInlay;
    public MechDefinition.MechType mechType;
    public MechConfiguration? mechConfiguration = new();
    public float timeCheckDelivery;

    protected override void OnCreate()
    {
        initialScale = Transform.LocalScale;
        Transform.Rotation = Quaternion.Identity;
    }

    public bool selected
    {
        set => Transform.LocalScale = value ? initialScale * MountPointIndicator.SelectedScale : initialScale;
    }

    public void SetMechType(MechDefinition.MechType type)
    {
        mechType = type;
        MarkerLook.ShowGlyph(spriteRendererInlay, ItemIcons.MechClass(type));
    }

    protected override void OnUpdate()
    {
        timeCheckDelivery = MarkerLook.Update(Transform, spriteRendererFrame, spriteRendererInlay, timeCheckDelivery, () => MarkerLook.ColorFor(mechConfiguration));
    }
}

/// <summary>What both markers do each frame: stand upright, turn the ring, and now and then recolour and redraw the glyph.</summary>
static class MarkerLook
{
    /// <summary>One turn of the ring every three seconds.</summary>
    public const float DegreesPerSecond = 360f / 3f;
    /// <summary>A delivery ends rarely: its state is looked at twice a second, not every frame.</summary>
    public const float CheckInterval = 0.5f;

    public static float Update(Transform transform, SpriteRenderer? frame, SpriteRenderer? inlay, float timeCheck, Func<Color> color, Func<Sprite>? glyph = null)
    {
        float dt = transform.GameObject.Runtime.Clock.Delta;
        transform.Rotation = Quaternion.Identity;
        if (frame.IsAlive()) frame!.Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, dt * DegreesPerSecond * MathF.PI / 180f);
        timeCheck -= dt;
        if (timeCheck > 0) return timeCheck;
        var c = color();
        if (frame.IsAlive()) frame!.Color = c;
        if (inlay.IsAlive()) inlay!.Color = c;
        // A weapon mounted or taken off changes the glyph without telling the marker.
        if (glyph != null) ShowGlyph(inlay, glyph());
        return CheckInterval;
    }

    public static void ShowGlyph(SpriteRenderer? inlay, Sprite glyph)
    {
        if (inlay.IsAlive() && !ReferenceEquals(inlay!.Sprite, glyph)) inlay.Sprite = glyph;
    }

    static GameProfile? Profile => GameProfile.Instance;

    public static Color ColorFor(WeaponConfiguration? weapon)
    {
        var p = Profile;
        if (weapon == null) return p?.colorMountPointNormal ?? Color.White;
        if (weapon.UpgradeInDelivery()) return p?.colorMountPointDelivery ?? Color.White;
        if (weapon.weaponDefinition == null) return p?.colorMountPointNotEquipped ?? Color.White;
        return p?.colorMountPointNormal ?? Color.White;
    }

    public static Color ColorFor(MechConfiguration? mech)
    {
        var p = Profile;
        if (mech == null) return p?.colorMountPointNormal ?? Color.White;
        if (mech.UpgradeInDelivery()) return p?.colorMountPointDelivery ?? Color.White;
        if (mech.mechDefinition == null) return p?.colorMountPointNotEquipped ?? Color.White;
        return p?.colorMountPointNormal ?? Color.White;
    }
}
