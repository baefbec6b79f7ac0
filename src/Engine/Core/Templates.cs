using System.Numerics;
using Steelbay.Common;

namespace Steelbay.Engine.Core;

/// <summary>
/// The built-in resources: template objects built by code registered under a name. Instantiating
/// builds a fresh copy named after the template plus "(Clone)"; loading answers one shared copy,
/// outside every scene and never woken, for reading the data a template carries.
/// </summary>
public sealed class TemplateLibrary
{
    readonly Runtime runtime;
    readonly Dictionary<string, Action<GameObject>> builders = new(StringComparer.Ordinal);
    readonly Dictionary<string, GameObject> loadedCopies = new(StringComparer.Ordinal);

    internal TemplateLibrary(Runtime runtime) { this.runtime = runtime; }

    /// <summary>Registers a template; the builder fills the root object it is given (add components, children).</summary>
    public void Register(string name, Action<GameObject> builder)
    {
        builders[name] = builder;
        loadedCopies.Remove(name);
    }

    public bool Contains(string name) => builders.ContainsKey(name);

    /// <summary>
    /// A new copy at the position and rotation, optionally under a parent. Its creation hooks have
    /// run when this returns. Null when no template has the name.
    /// </summary>
    public GameObject? Instantiate(string name, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (!builders.TryGetValue(name, out var build)) return null;
        GameObject? root = null;
        try
        {
            runtime.BuildDormant(() =>
            {
                root = new GameObject(name + "(Clone)", runtime);
                build(root);
                if (parent != null) root.Transform.SetParent(parent, false);
                root.Transform.Position = position;
                root.Transform.Rotation = rotation;
            });
        }
        catch (Exception e)
        {
            Log.Error("TemplateLibrary: building template '" + name + "' failed: " + e);
            if (root != null) runtime.DestroyNow(root);
            return null;
        }
        return root.IsAlive() ? root : null;
    }

    public GameObject? Instantiate(string name) => Instantiate(name, Vector3.Zero, Quaternion.Identity);

    /// <summary>The shared read-only copy of a template (built on first use); null when there is none.</summary>
    public GameObject? Load(string name)
    {
        if (loadedCopies.TryGetValue(name, out var copy) && copy.IsAlive()) return copy;
        if (!builders.TryGetValue(name, out var build)) return null;
        try
        {
            copy = runtime.BuildDetached(name, build);
        }
        catch (Exception e)
        {
            Log.Error("TemplateLibrary: building template '" + name + "' failed: " + e);
            return null;
        }
        loadedCopies[name] = copy;
        return copy;
    }

    public T? Load<T>(string name) where T : class => Load(name)?.GetComponent<T>();
}
