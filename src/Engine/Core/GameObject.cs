namespace Steelbay.Engine.Core;

/// <summary>
/// A named node of a scene: a transform, an active flag and a list of components. Creating one
/// puts it at the root of the active scene (or of the scene being built).
/// </summary>
public sealed partial class GameObject : EngineObject
{
    internal readonly List<Component> components = new();
    bool activeSelf = true;
    internal bool activeInHierarchy;
    // Set while a scene or template is being built: hooks wait until the whole tree exists.
    internal bool dormant;
    string name;

    public GameObject(string name = "GameObject") : this(name, Runtime.Current) { }

    public GameObject(string name, Transform? parent) : this(name, Runtime.Current)
    {
        if (parent != null) Transform.SetParent(parent, false);
    }

    internal GameObject(string name, Runtime runtime, Scene? scene = null)
    {
        this.name = name;
        Runtime = runtime;
        Transform = new Transform(this);
        runtime.OnGameObjectCreated(this, scene);
    }

    public override string Name { get => name; set => name = value ?? ""; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics and rendering layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set => layer = Math.Clamp(value, 0, 31);
    }
    int layer;

    public Transform Transform { get; }
    public Runtime Runtime { get; }
    public Scene? Scene { get; internal set; }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (destroyed || activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    internal bool ParentActive => Transform.Parent == null || Transform.Parent.GameObject.activeInHierarchy;

    internal void RefreshActive() => Runtime.RefreshActive(this, ParentActive);

    internal bool ShouldBeActive(bool parentActive) => activeSelf && parentActive && !dormant && !destroyed;

    internal void OnParentChanged(Transform? oldParent)
    {
        Runtime.OnParentChanged(this, oldParent);
        RefreshActive();
    }

    public IReadOnlyList<Component> Components => components;
}
