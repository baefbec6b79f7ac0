/*
 * Adds components to an object and searches for them on it, above it and below it. Both ways of
 * adding create the instance through ComponentBlocks and finish in Attach, which links it and
 * tells the runtime. The searches build on the single-object lookups, which skip destroyed
 * components but ignore whether a component is enabled. Wider searches also skip inactive objects
 * unless asked to include them.
 */
namespace Steelbay.Engine.Core;

// Adding and finding components on an object and its hierarchy.
public sealed partial class GameObject
{
    public T AddComponent<T>() where T : Component, new()
    {
        var c = (T)ComponentBlocks.Create(typeof(T));
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        // The generic overload has its constraints checked at compile time; a type known only at
        // run time must be checked here, before an instance is made.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException("GameObject: " + type.Name + " is not a concrete component type");
        var c = ComponentBlocks.Create(type);
        Attach(c);
        return c;
    }

    void Attach(Component c)
    {
        if (destroyed) throw new InvalidOperationException("GameObject: cannot add a component to destroyed " + name);
        // The owner is set before the runtime is told, because a component reads its Transform,
        // Name and Tag through it. The component's constructor has already run by now, so it
        // cannot use the owner.
        c.GameObject = this;
        components.Add(c);
        Runtime.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        // The first match in list order wins, and Attach appends, so of two matching components
        // the one added earlier is found. T may be an interface or a base class.
        foreach (var c in components)
            if (!c.destroyed && c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (!c.destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // On failure the out value is null despite its non-nullable type, so callers must test the
        // result first.
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // Matches are appended and the list is not cleared, which lets the hierarchy search gather
        // every level into one list.
        foreach (var c in components)
            if (!c.destroyed && c is T t) results.Add(t);
    }

    /// <summary>On this object or the first match depth-first below it.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, since nothing below it can be
        // active in the hierarchy.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>On this object or the nearest parent that has one.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            // Going up, an inactive object is passed over rather than ending the search, because
            // its parents may still be active.
            if (!includeInactive && !t.GameObject.activeInHierarchy) continue;
            var found = t.GameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>The first match on a direct child (not on this object, not deeper).</summary>
    public T? GetComponentInDirectChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var child in Transform.Children)
        {
            if (!includeInactive && !child.GameObject.activeInHierarchy) continue;
            var found = child.GameObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every match on this object and below, depth-first in sibling order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetComponents(results);
        foreach (var child in Transform.Children)
            child.GameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>A living active object with this name in the loaded scenes, or null.</summary>
    public static GameObject? Find(string name) => Runtime.Current.FindGameObject(name);
}
