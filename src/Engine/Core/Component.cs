using System.Numerics;

namespace Steelbay.Engine.Core;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. The runtime calls the hooks below; override
/// only what you need (a component without an update override costs nothing per frame).
/// Order for one component: <see cref="OnCreate"/> once, when its object is first active;
/// <see cref="OnEnabled"/>; <see cref="OnStart"/> once, before the first update; then per frame
/// <see cref="OnFixedStep"/> zero or more times, <see cref="OnUpdate"/>, <see cref="OnLateUpdate"/>;
/// <see cref="OnDisabled"/> and <see cref="OnDestroyed"/> at the end.
/// </summary>
public abstract partial class Component : EngineObject
{
    bool enabled = true;
    internal bool created;      // OnCreate has run
    internal bool started;      // OnStart has run
    internal bool live;         // OnEnabled ran and OnDisabled has not since
    internal bool runnable;     // started and live: the one flag the per-frame loops read
    internal bool startQueued;
    internal int updateSlot = -1, lateSlot = -1, fixedSlot = -1;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public override string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public string Tag => GameObject.Tag;

    /// <summary>Disabled components get no update and no start; their object stays as it is.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value || destroyed) return;
            enabled = value;
            GameObject.Runtime.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => live;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnFixedStep() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnAppPause(bool paused) { }
    protected internal virtual void OnAppFocus(bool focused) { }
    protected internal virtual void OnAppQuit() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>Shorthand for a new object at the root of the active scene.</summary>
    protected static GameObject CreateObject(string name) => new(name);

    /// <summary>Instantiates the template registered under the name; null when there is none.</summary>
    protected static GameObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Runtime.Current.Templates.Instantiate(templateName, position, rotation, parent);
}
