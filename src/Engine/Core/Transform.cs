using System.Numerics;

namespace Steelbay.Engine.Core;

/// <summary>
/// Position, rotation and scale of a <see cref="GameObject"/> relative to its parent, and the
/// hierarchy itself. World values are computed from the chain of parents when first read after a
/// change and kept until this transform or one above it changes.
/// </summary>
public class Transform
{
    readonly List<Transform> children = new();
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    // The world matrix and rotation as of the last read. Dirty here means dirty in the whole subtree,
    // so marking stops at a transform that already is.
    bool worldDirty = true;
    Matrix4x4 localToWorld;
    Quaternion worldRotation;

    internal Transform(GameObject owner) { GameObject = owner; }

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public Transform Root => Parent == null ? this : Parent.Root;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    /// <summary>Set whenever the pose or parent changes; code that caches derived values may clear it.</summary>
    public bool HasChanged { get; set; }

    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Changed(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); Changed(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Changed(); } }

    void Changed()
    {
        HasChanged = true;
        MarkWorldDirty();
    }

    void MarkWorldDirty()
    {
        if (worldDirty) return;
        worldDirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkWorldDirty();
    }

    void RefreshWorld()
    {
        if (Parent == null)
        {
            localToWorld = LocalMatrix;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = LocalMatrix * Parent.LocalToWorld;
            worldRotation = Quaternion.Normalize(Parent.Rotation * localRotation);
        }
        worldDirty = false;
    }

    public Vector3 LocalEulerAngles
    {
        get => Core.Rotation.ToEuler(localRotation);
        set => LocalRotation = Core.Rotation.FromEuler(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (worldDirty) RefreshWorld();
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => Parent == null ? localPosition : Parent.TransformPoint(localPosition);
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (Parent == null) return localRotation;
            if (worldDirty) RefreshWorld();
            return worldRotation;
        }
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Core.Rotation.ToEuler(Rotation);
        set => Rotation = Core.Rotation.FromEuler(value);
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => Parent == null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Core.Rotation.FromEuler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = localRotation * q;
    }

    /// <summary>
    /// Moves this transform under a new parent (null: to the scene root). With keepWorldPose the
    /// world position, rotation and scale stay as they were; otherwise the local values do.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("Transform: cannot parent " + GameObject.Name + " under its own child");
        if (parent != null && parent.GameObject.destroyed) return;

        Vector3 pos = Position, scale = LossyScale;
        Quaternion rot = Rotation;

        var oldParent = Parent;
        oldParent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        MarkWorldDirty();
        GameObject.OnParentChanged(oldParent);

        if (keepWorldPose)
        {
            Position = pos;
            Rotation = rot;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(scale.X, parentScale.X), Div(scale.Y, parentScale.Y), Div(scale.Z, parentScale.Z));
        }
        HasChanged = true;
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    public int GetSiblingIndex()
    {
        if (Parent != null) return Parent.children.IndexOf(this);
        return GameObject.Scene?.RootIndexOf(GameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent == null)
        {
            GameObject.Scene?.MoveRoot(GameObject, index);
            return;
        }
        var list = Parent.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        HasChanged = true;
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Moves every child to the scene root, keeping their world poses.</summary>
    public void DetachChildren()
    {
        foreach (var child in children.ToArray()) child.SetParent(null);
    }

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current!.children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    internal void RemoveChild(Transform child)
    {
        children.Remove(child);
        child.Parent = null;
        child.MarkWorldDirty();
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.Parent)
            if (p == other) return true;
        return false;
    }
}
