/*
 * Places screen markers over moving mechs and builds the nodes they need. Each late update first
 * projects every tag to its mech, then lets KeepTagsApart lift or hide tags that collide, and last
 * updates the lock marker. That order matters, because the first pass resets what the second
 * changed in the frame before. Positions are worked out in canvas units, which are screen pixels
 * divided by the canvas scale. The match and the areas to keep clear come from the HUD above this
 * component.
 */
using System.Globalization;
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Animation;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// The name-tag layer: a tag over every other mech, and the lock marker over the mech the local
/// mech is locked on, with its health, the damage the local player dealt it and its distance. Tags
/// move in the late update, after every mech has moved in the frame.
/// </summary>
public sealed class Indicators : Component
{
    /// <summary>
    /// Seconds between rewrites of the distance text, which spares building a string every frame.
    /// </summary>
    public const float DistancePeriod = 0.3f;
    /// <summary>
    /// Names both the clip and the state, and is the name UpdateTargetLock plays.
    /// </summary>
    public const string NewLockState = "NewLock";

    public List<PlayerIndicator> playerIndicators = new();
    /// <summary>
    /// Added in world space before projection, so it is not a fixed gap on the screen.
    /// </summary>
    public Vector3 offsetMechPositionIndicator = new(0, 2, 0);
    public GameManager? gameManager;
    public GameObject? indicatorTargetLock;
    /// <summary>
    /// The point the marker followed last; a different one counts as a new lock, and null means no
    /// lock.
    /// </summary>
    public Transform? transformLastAimLockTarget;
    public Animator? animatorIndicatorTargetLock;
    public UiPicture? imageHealth, imageDamageApplied;
    public UiText? labelDistance;
    /// <summary>
    /// Seconds left until the distance text is renewed, counted down by the frame time; 0 forces a
    /// renewal in the same frame.
    /// </summary>
    public float nextDistanceUpdate;
    UiRect? lockRect;

    /// <summary>
    /// Looked up at each use because HUD.Build adds this component before the HUD itself exists. A
    /// manager set directly on this component takes precedence.
    /// </summary>
    GameManager? Match => gameManager ?? GetComponentInParent<HUD>()?.gameManager;

    protected override void OnCreate()
    {
        // Anchored at the canvas corner (0, 0), so a point from Project can be written straight
        // into its anchored position. It ignores raycasts so that it does not block touches.
        var marker = Ui.Picture("IndicatorTargetLock", ArtPalette.Accent).Anchor(0f, 0f).Size(72, 72)
            .With<UiPicture>(p => { p.Shape = UiShape.Ring; p.Thickness = 0.08f; p.RaycastTarget = false; });
        var damage = Ui.Picture("DamageApplied", ArtPalette.Accent.WithAlpha(0.8f)).Anchor(0.5f, 0f).Size(80, 6).At(0, -10)
            .With<UiPicture>(p => { p.FillMethod = UiFillMethod.Horizontal; p.FillAmount = 0f; p.RaycastTarget = false; });
        var health = Ui.Picture("Health", ArtPalette.Good).Anchor(0.5f, 0f).Size(80, 6).At(0, -18)
            .With<UiPicture>(p => { p.FillMethod = UiFillMethod.Horizontal; p.FillAmount = 1f; p.RaycastTarget = false; });
        var distance = MenuStyle.Label("Distance", "", 15f, MenuStyle.Text).Anchor(0.5f, 1f).Size(100, 20).At(0, 14);
        // A ring that closes in on the marker and fades when the lock moves to a new target.
        var pulse = Ui.Panel("Pulse").Stretch().With<UiGroup>(g => { g.Alpha = 0f; g.BlocksRaycasts = false; }).With<MenuAnimationOffset>();
        pulse.Add(Ui.Picture("Ring", ArtPalette.Accent).Stretch().With<UiPicture>(p => { p.Shape = UiShape.Ring; p.Thickness = 0.05f; p.RaycastTarget = false; }));
        marker.Add(pulse, damage, health, distance);
        marker.GameObject.Transform.SetParent(GameObject.Transform, false);
        indicatorTargetLock = marker.GameObject;
        lockRect = marker.Rect;
        imageHealth = health.Get<UiPicture>();
        imageDamageApplied = damage.Get<UiPicture>();
        labelDistance = distance.Get<UiText>();
        // The animator sits on the pulse object, which already carries the UiGroup and
        // MenuAnimationOffset its clips bind to with an empty path.
        animatorIndicatorTargetLock = pulse.GameObject.AddComponent<Animator>();
        animatorIndicatorTargetLock.Controller = NewLockController();
        indicatorTargetLock.SetActive(false);
    }

    public const float NewLockSeconds = 0.35f;

    static AnimatorController NewLockController()
    {
        var c = new AnimatorController("IndicatorTargetLock");
        // At rest the pulse is hidden, wherever the last pulse left it.
        var idle = c.AddState("Idle", new AnimationClip("LockIdle").BindField<UiGroup>("", nameof(UiGroup.Alpha), AnimationCurve.EaseInOut(0, 0f, 0.1f, 0f)));
        // Both curves last NewLockSeconds, so the ring reaches its inset of 0 just as its alpha
        // does.
        var clip = new AnimationClip(NewLockState)
            .BindField<MenuAnimationOffset>("", nameof(MenuAnimationOffset.inset), AnimationCurve.EaseInOut(0, -28f, NewLockSeconds, 0f))
            .BindField<UiGroup>("", nameof(UiGroup.Alpha), AnimationCurve.EaseInOut(0, 1f, NewLockSeconds, 0f));
        // Leaves at the end of the clip for the idle state, which holds the alpha at 0 until the
        // next lock.
        c.AddState(NewLockState, clip).AddTransition(idle, hasExitTime: true, exitTime: 1f);
        return c;
    }

    /// <summary>A new tag for the mech; the mech names it and colours it for its team.</summary>
    public PlayerIndicator CreateIndicator(Mech mech)
    {
        // Centred on the point over the mech: the tag stands over it, and the room kept for it is its own.
        var node = Ui.Panel("PlayerIndicator").Anchor(0f, 0f, new Vector2(0.5f, 0.5f)).Size(200, 24);
        var label = MenuStyle.Label("Name", "", 16f, MenuStyle.Text).Stretch().With<UiText>(t => t.RaycastTarget = false);
        node.Add(label);
        node.GameObject.Transform.SetParent(GameObject.Transform, false);
        var tag = node.GameObject.AddComponent<PlayerIndicator>();
        tag.labelPlayerName = label.Get<UiText>();
        // Taken once, when the tag is made, and null if no match is known at that time.
        tag.gameModeManager = Match?.gameModeManager;
        tag.mech = mech;
        playerIndicators.Add(tag);
        return tag;
    }

    public void RemoveIndicator(PlayerIndicator? indicator)
    {
        if (indicator == null) return;
        // Taken off the list before it is destroyed, so the late update no longer visits it.
        playerIndicators.Remove(indicator);
        Destroy(indicator.GameObject);
    }

    protected override void OnLateUpdate()
    {
        var camera = Match?.cameraManager?.mainCamera ?? GameObject.Runtime.Graphics.MainCamera;
        // Falls back to 1 without a canvas, which leaves screen pixels as they are.
        float scale = GetComponent<UiRect>()?.RootCanvas?.ScaleFactor ?? 1f;
        foreach (var tag in playerIndicators)
        {
            if (!tag.IsAlive()) continue;
            var mech = tag.mech;
            if (mech.IsAlive() && !mech!.isDamaged && camera != null
                && Project(camera, (mech.transformUpper ?? mech.Transform).Position + offsetMechPositionIndicator, scale) is { } at)
            {
                // Written anew each frame from the mech's position, which also undoes the lift
                // KeepTagsApart gave the tag last time.
                if (tag.rectTransform != null) tag.rectTransform.AnchoredPosition = at;
                // Also brings back a tag that found no room in the last frame, so it gets another
                // try.
                tag.GameObject.SetActive(tag.showIndicator);
            }
            else tag.GameObject.SetActive(false);
        }
        // Distances need a camera; without one the loop above has hidden the tags already.
        if (camera != null) KeepTagsApart(camera, scale);
        UpdateTargetLock(camera, scale);
    }

    // Tags never pile up or run into the message feed or off the screen: the nearest mech's tag stays
    // where it is, a farther one that would cover it moves up a line or two, and one with no room hides.
    const float TagGap = 2f, TagPadding = 8f;
    /// <summary>
    /// Two lifts mean three tries. For a tag 24 high with a gap of 2 they lie 0, 26 and 52 above
    /// the mech's point.
    /// </summary>
    const int TagLifts = 2;
    readonly List<(PlayerIndicator tag, float distance)> shownTags = new();
    /// <summary>
    /// Rectangles in canvas units that a tag must not cover: messages, controls and the tags
    /// already placed. The list is cleared and refilled for each pass.
    /// </summary>
    readonly List<UiBounds> takenAreas = new();

    void KeepTagsApart(Camera camera, float scale)
    {
        shownTags.Clear();
        foreach (var tag in playerIndicators)
            if (tag.IsAlive() && tag.GameObject.ActiveSelf && tag.rectTransform != null && tag.mech.IsAlive())
                shownTags.Add((tag, Vector3.DistanceSquared(camera.Transform.Position, tag.mech!.Transform.Position)));
        if (shownTags.Count == 0) return;
        // Squared distances sort the same way as true ones and save the square root. The nearest
        // comes first and so has first claim on the room.
        shownTags.Sort((a, b) => a.distance.CompareTo(b.distance));

        takenAreas.Clear();
        var hud = GetComponentInParent<HUD>();
        if (hud?.panelMessages is { } feed)
            for (int i = 0; i < feed.Transform.ChildCount; i++)
                if (feed.Transform.GetChild(i).GameObject is { ActiveInHierarchy: true } message && message.GetComponent<UiRect>() is { } r)
                    takenAreas.Add(InCanvasUnits(r.CanvasBounds, scale));
        // The controls a thumb rests on stay readable: no tag covers a fire, boost, camera or pause button.
        if (hud != null)
        {
            if (hud.panelRightControls is { } controls)
            {
                fireButtons.Clear();
                jumpButtons.Clear();
                controls.GetComponentsInChildren(fireButtons);
                foreach (var button in fireButtons) TakeArea(button.GameObject, scale);
                controls.GetComponentsInChildren(jumpButtons);
                foreach (var button in jumpButtons) TakeArea(button.GameObject, scale);
            }
            TakeArea(hud.buttonCamera, scale);
            TakeArea(hud.buttonPause, scale);
        }
        // The screen in canvas units: 1920 pixels at a scale of 1.5 are 1280 units.
        var screen = new UiBounds(0, 0, GameObject.Runtime.Screen.Width / scale, GameObject.Runtime.Screen.Height / scale);

        foreach (var (tag, _) in shownTags)
        {
            var rect = tag.rectTransform!;
            // Uses the text's own width plus padding, capped at the tag's width, so short names
            // take little room: of 200, a text of 90 takes 98 and one of 250 takes 200.
            float width = MathF.Min(rect.SizeDelta.X, (tag.labelPlayerName?.PreferredWidth ?? rect.SizeDelta.X) + TagPadding);
            float height = rect.SizeDelta.Y;
            var at = rect.AnchoredPosition;
            bool placed = false;
            for (int lift = 0; lift <= TagLifts && !placed; lift++)
            {
                var box = new UiBounds(at.X - width / 2, at.Y + lift * (height + TagGap) - height / 2, width, height);
                // Ends the search, because a lift only moves the box up and cannot help at the
                // sides or the top. A tag crossing the bottom edge is hidden as well.
                if (!Inside(screen, box)) break;
                if (Taken(box)) continue;
                // Recorded so that the farther tags, which come later, keep clear of this one.
                takenAreas.Add(box);
                rect.AnchoredPosition = at with { Y = at.Y + lift * (height + TagGap) };
                placed = true;
            }
            if (!placed) tag.GameObject.SetActive(false);
        }
    }

    readonly List<FireButton> fireButtons = new();
    readonly List<JumpButton> jumpButtons = new();

    /// <summary>
    /// A control that is null, inactive or without a rectangle takes no room, so tags may use its
    /// place.
    /// </summary>
    void TakeArea(GameObject? control, float scale)
    {
        if (control is { ActiveInHierarchy: true } && control.GetComponent<UiRect>() is { } r) takenAreas.Add(InCanvasUnits(r.CanvasBounds, scale));
    }

    bool Taken(UiBounds box)
    {
        foreach (var a in takenAreas) if (Overlaps(a, box)) return true;
        return false;
    }

    static UiBounds InCanvasUnits(UiBounds b, float scale) => new(b.X / scale, b.Y / scale, b.Width / scale, b.Height / scale);
    static bool Inside(UiBounds outer, UiBounds b) => b.X >= outer.X && b.Y >= outer.Y && b.X + b.Width <= outer.X + outer.Width && b.Y + b.Height <= outer.Y + outer.Height;
    /// <summary>
    /// The comparisons are strict, so boxes that only touch do not overlap: one ending at x 10
    /// leaves room for one starting there.
    /// </summary>
    static bool Overlaps(UiBounds a, UiBounds b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    void UpdateTargetLock(Camera? camera, float scale)
    {
        var local = Match?.localPlayerInstance?.mech;
        // A missing or damaged local mech has no target, which hides the marker.
        var target = local is { isDamaged: false } ? local.mechAimingTarget : null;
        if (!target.IsAlive() || camera == null)
        {
            indicatorTargetLock?.SetActive(false);
            // Forgetting the point makes a later lock on the same mech count as new and pulse
            // again.
            transformLastAimLockTarget = null;
            return;
        }
        var lockPoint = target!.transformAimLockTarget ?? target.Transform;
        if (lockPoint != transformLastAimLockTarget)
        {
            if (labelDistance != null && Match?.gameModeManager is { } modes) labelDistance.Color = modes.GetVisualColorForTeam(target.team);
            animatorIndicatorTargetLock?.Play(NewLockState, 0f);
            nextDistanceUpdate = 0f;
        }
        // Stored before the projection is tested, so a target that passes behind the camera and
        // returns is not taken for a new lock.
        transformLastAimLockTarget = lockPoint;
        if (Project(camera, lockPoint.Position, scale) is not { } at)
        {
            indicatorTargetLock?.SetActive(false);
            return;
        }
        nextDistanceUpdate -= GameObject.Runtime.Clock.Delta;
        if (lockRect != null) lockRect.AnchoredPosition = at;
        indicatorTargetLock?.SetActive(true);
        // A maximum of 0 or less is replaced by 1 to keep the divisions valid. With a maximum of
        // 400, health 300 fills 0.75 and damage 60 fills 0.15.
        float max = target.healthMax > 0f ? target.healthMax : 1f;
        if (imageHealth != null) imageHealth.FillAmount = target.healthCurrent / max;
        if (imageDamageApplied != null) imageDamageApplied.FillAmount = target.damageAppliedByLocalPlayer / max;
        if (nextDistanceUpdate <= 0f)
        {
            // The cast cuts off the fraction, so 37.9 reads 37m.
            if (labelDistance != null)
                labelDistance.Text = ((int)Vector3.Distance(local!.Transform.Position, target.Transform.Position)).ToString(CultureInfo.InvariantCulture) + "m";
            nextDistanceUpdate = DistancePeriod;
        }
    }

    /// <summary>The canvas point over a world point; none behind the camera.</summary>
    static Vector2? Project(Camera camera, Vector3 world, float scale)
    {
        var p = camera.WorldToScreenPoint(world);
        // A negative depth lies behind the camera, where the projected x and y would put a marker
        // on the screen for something out of view.
        if (p.Z < 0f) return null;
        // Pixels to canvas units: (960, 540) at a scale of 1.5 gives (640, 360). A scale of 0 or
        // less counts as 1.
        return new Vector2(p.X, p.Y) / (scale > 0f ? scale : 1f);
    }
}
