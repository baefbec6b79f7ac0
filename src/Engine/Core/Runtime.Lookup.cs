namespace Steelbay.Engine.Core;

// Finding objects and components across the loaded scenes. These walk the scenes: call them
// when something is set up, not every frame.
public sealed partial class Runtime
{
    /// <summary>Every component of type T on active objects of the loaded scenes, in scene and hierarchy order.</summary>
    public List<T> FindComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.roots)
                root.GetComponentsInChildren(list, includeInactive: false);
        return list;
    }

    /// <summary>The first component of type T on an active object of the loaded scenes, or null.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.roots)
            {
                var found = root.GetComponentInChildren<T>(includeInactive: false);
                if (found != null) return found;
            }
        return null;
    }

    public int CountComponents<T>() where T : class => FindComponents<T>().Count;

    /// <summary>The first active object with this name in the loaded scenes, or null.</summary>
    public GameObject? FindGameObject(string name)
    {
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.roots)
            {
                var found = FindByName(root, name);
                if (found != null) return found;
            }
        return null;
    }

    static GameObject? FindByName(GameObject go, string name)
    {
        if (!go.activeInHierarchy) return null;
        if (go.Name == name) return go;
        foreach (var child in go.Transform.Children)
        {
            var found = FindByName(child.GameObject, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Every living object of the loaded scenes, active or not (debug tools, tests).</summary>
    public List<GameObject> AllObjects()
    {
        var list = new List<GameObject>();
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.roots) Collect(root, list);
        return list;
    }

    static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var child in go.Transform.Children) Collect(child.GameObject, into);
    }

    public int PendingInvocationCount => Invocations.PendingCount;
    public int RunningRoutineCount => Routines.Count;
}
