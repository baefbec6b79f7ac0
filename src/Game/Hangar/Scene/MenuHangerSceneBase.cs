using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI.Events;

namespace Steelbay.Game;

/// <summary>
/// A row of the 3D hangar: nodes spaced along x, a camera that only slides along x, drags that
/// scroll it, easing onto the selected node, and taps ray-cast into the scene to pick a marker, a
/// mech or a node. The node nearest the camera's target is the selected one.
/// </summary>
public class MenuHangerSceneBase : Component
{
    /// <summary>The camera snaps while it is this near its target: a fixed bound, some three nodes wide.</summary>
    public const float SnapDistance = 20f;
    /// <summary>How far a tap's ray reaches.</summary>
    public const float TapDistance = 100f;

    /// <summary>The hub that hears the row's selections.</summary>
    public IHangerSceneHub? menuHanger;
    public Camera? camera;
    public float hangerNodeSize = 5.47f;
    /// <summary>Scene units of camera travel per pixel dragged.</summary>
    public float cameraMoveSpeed = 0.01f;
    public float cameraTargetPosition;
    /// <summary>The easing rate, per second.</summary>
    public float speedScrollToMechOnTouch = 3f;
    public List<HangerSlotBase> hangerNodes = new();
    public Transform? transformNodes;
    public HangerSlotBase? hangerSlotSelected;
    public MountPointIndicator? mountPointIndicatorSelected;

    protected override void OnStart() => cameraTargetPosition = RowX;

    protected override void OnEnabled() => EnsureVisible();

    // ---- Camera ----

    /// <summary>Only the end of the row is enforced: a target past the last node moves there at once.</summary>
    public virtual void EnsureVisible()
    {
        float last = LastX;
        if (cameraTargetPosition <= last) return;
        cameraTargetPosition = last;
        SetCameraX(last);
    }

    protected override void OnUpdate()
    {
        if (hangerNodes.Count == 0 || !camera.IsAlive()) return;
        float t = Math.Clamp(GameObject.Runtime.Clock.Delta * speedScrollToMechOnTouch, 0f, 1f);
        float x = CameraX + (cameraTargetPosition - CameraX) * t;
        SetCameraX(x);
        if (MathF.Abs(x - cameraTargetPosition) < SnapDistance) SelectHangerSlot(SnapIndex(cameraTargetPosition));
    }

    /// <summary>The node a target settles on: the nearest, half a spacing either way; truncated towards zero.</summary>
    public int SnapIndex(float target) => (int)((target - FirstX + hangerNodeSize * 0.5f) / hangerNodeSize);

    public virtual void OnDrag(PointerEvent data) => Drag(data.Dragging, data.Delta.X);

    /// <summary>The camera follows the finger, held between the first and the last node.</summary>
    public void Drag(bool dragging, float deltaX)
    {
        if (!dragging) return;
        float x = CameraX - deltaX * cameraMoveSpeed;
        if (x < FirstX) x = FirstX;
        if (x > LastX) x = LastX;
        SetCameraX(x);
        cameraTargetPosition = CameraX;
    }

    public virtual void OnPointerUp(PointerEvent data) => PointerUp(data.Dragging);

    /// <summary>Letting go of a drag eases the camera back onto the selected node.</summary>
    public void PointerUp(bool wasDragging)
    {
        if (wasDragging && hangerSlotSelected.IsAlive()) cameraTargetPosition = hangerSlotSelected!.Transform.Position.X;
    }

    // ---- Taps ----

    /// <summary>Whether the tap hit a marker, a mech marker or another node; a tap on nothing is empty space to the hub.</summary>
    public virtual bool OnClick(PointerEvent data) => Tap(data.Position);

    public bool Tap(Vector2 screenPosition)
    {
        if (!camera.IsAlive()) return false;
        var ray = camera!.ScreenPointToRay(screenPosition);
        var hits = GameObject.Runtime.Physics.RayCastAll(ray.Origin, ray.Direction, TapDistance);
        return OfferHits(hits.Select(h => h.Collider.GameObject));
    }

    /// <summary>Each hit object in the order the query gave them, until one is taken.</summary>
    public bool OfferHits(IEnumerable<GameObject> hitObjects)
    {
        foreach (var hit in hitObjects)
            if (OnRaycastHit(hit)) return true;
        return false;
    }

    /// <summary>A mount-point marker first, then a mech marker, then a node that is not the selected one.</summary>
    public virtual bool OnRaycastHit(GameObject hit)
    {
        if (hit.GetComponent<MountPointIndicator>() is { } marker)
        {
            if (mountPointIndicatorSelected.IsAlive() && mountPointIndicatorSelected != marker) mountPointIndicatorSelected!.selected = false;
            marker.selected = true;
            mountPointIndicatorSelected = marker;
            OnMountPointSelected(marker.mechConfiguration, marker.mechHanger, marker);
            return true;
        }
        if (hit.GetComponent<MechIndicator>() is { } mechMarker)
        {
            OnMechSelected(mechMarker.mechConfiguration, mechMarker.mechHanger, mechMarker);
            return true;
        }
        if (hit.GetComponent<HangerSlotBase>() is { } node && node != hangerSlotSelected)
        {
            Click();
            SelectHangerSlot(node);
            return true;
        }
        return false;
    }

    // ---- Selection ----

    public virtual void SelectSlot(int index) => SelectHangerSlot(index);

    public virtual void SelectHangerSlot(int index)
    {
        if (index >= 0 && index < hangerNodes.Count) SelectHangerSlot(hangerNodes[index]);
    }

    public virtual void SelectHangerSlot(HangerSlotBase? node)
    {
        if (node == hangerSlotSelected) return;
        if (mountPointIndicatorSelected.IsAlive()) mountPointIndicatorSelected!.selected = false;
        mountPointIndicatorSelected = null;
        if (hangerSlotSelected.IsAlive()) hangerSlotSelected!.selected = false;
        if (node != null)
        {
            node.selected = true;
            cameraTargetPosition = node.Transform.Position.X;
        }
        hangerSlotSelected = node;
        OnHangerSlotSelected(node);
    }

    public virtual void RemoveAllNodes()
    {
        if (transformNodes != null) GameEngineMisc.DestroyChildObjects(transformNodes, true, false, false);
        hangerNodes = new List<HangerSlotBase>();
        hangerSlotSelected = null;
    }

    // What the rows tell the hub; nothing here.
    public virtual void OnMountPointSelected(MechConfiguration mechConfiguration, MechHanger? mechHanger, MountPointIndicator indicator) { }
    public virtual void OnMechSelected(MechConfiguration? mechConfiguration, MechHanger? mechHanger, MechIndicator indicator) { }
    public virtual void OnHangerSlotSelected(HangerSlotBase? node) { }
    public virtual void Show() { }
    public virtual void Rebuild(MechConfiguration mechConfiguration) { }

    protected static void Click() => GameEngineAudio.Instance?.Click(false);

    float RowX => transformNodes?.Position.X ?? 0f;
    float FirstX => hangerNodes.Count > 0 && hangerNodes[0].IsAlive() ? hangerNodes[0].Transform.Position.X : RowX;
    float LastX => hangerNodes.Count > 0 && hangerNodes[^1].IsAlive() ? hangerNodes[^1].Transform.Position.X : RowX;
    float CameraX => camera.IsAlive() ? camera!.Transform.Position.X : 0f;

    void SetCameraX(float x)
    {
        if (!camera.IsAlive()) return;
        var p = camera!.Transform.Position;
        camera.Transform.Position = new Vector3(x, p.Y, p.Z);
    }
}
