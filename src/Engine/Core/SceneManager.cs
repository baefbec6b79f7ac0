using Steelbay.Common;

namespace Steelbay.Engine.Core;

/// <summary>
/// Scenes are built by code registered by name. A single load replaces every loaded scene except
/// the objects kept across loads; an additive load adds one beside them.
/// </summary>
public sealed class SceneManager
{
    /// <summary>Frames a background load takes to reach 0.9 (the build itself happens at activation).</summary>
    public static int BackgroundLoadFrames { get; set; } = 3;

    const string PersistentSceneName = "KeepAcrossLoads";

    readonly Runtime runtime;
    readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    readonly List<Scene> loaded = new();
    readonly List<SceneLoadOperation> loading = new();
    readonly List<(string name, SceneLoadMode mode)> deferred = new();
    Scene? active;
    Scene? building;

    internal SceneManager(Runtime runtime) { this.runtime = runtime; }

    /// <summary>Raised after a scene is built and its objects have run their creation hooks.</summary>
    public event Action<Scene, SceneLoadMode>? SceneLoaded;

    public Scene? ActiveScene => active;
    public string ActiveSceneName => active?.Name ?? "";
    public IReadOnlyList<Scene> LoadedScenes => loaded;

    /// <summary>The scene of objects kept across loads, once something asked for it.</summary>
    public Scene? PersistentScene { get; private set; }

    public void Register(string name, Action<Scene> builder) => builders[name] = builder;
    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Where a new object goes: the scene being built, else the active scene (made empty if need be).</summary>
    internal Scene TargetForNewObject()
    {
        if (building != null) return building;
        if (active == null)
        {
            active = new Scene("Untitled");
            loaded.Add(active);
        }
        return active;
    }

    public bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene == PersistentScene) return false;
        active = scene;
        return true;
    }

    /// <summary>
    /// Loads a scene. Outside a frame it happens at once; inside a frame it happens at the end of
    /// the frame, so the code that asked finishes in the world it knows.
    /// </summary>
    public void Load(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (!builders.ContainsKey(name))
        {
            Log.Error("SceneManager: no scene named '" + name + "'");
            return;
        }
        if (runtime.InFrame) deferred.Add((name, mode));
        else Activate(name, mode);
    }

    /// <summary>Loads a scene in the background; null (and an error in the log) when there is no such scene.</summary>
    public SceneLoadOperation? LoadAsync(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (!builders.ContainsKey(name))
        {
            Log.Error("SceneManager: no scene named '" + name + "'");
            return null;
        }
        var op = new SceneLoadOperation(name, mode);
        loading.Add(op);
        return op;
    }

    /// <summary>Unloads an additive scene, destroying its objects.</summary>
    public void Unload(Scene scene)
    {
        if (!scene.IsLoaded || scene == PersistentScene) return;
        foreach (var go in scene.roots.ToArray()) runtime.DestroyNow(go);
        scene.IsLoaded = false;
        loaded.Remove(scene);
        if (active == scene) active = loaded.FirstOrDefault(s => s != PersistentScene);
    }

    /// <summary>Run by the frame loop after the frame's destroys.</summary>
    internal void ProcessEndOfFrame()
    {
        if (deferred.Count > 0)
        {
            var batch = deferred.ToArray();
            deferred.Clear();
            foreach (var (name, mode) in batch) Activate(name, mode);
        }
        if (loading.Count == 0) return;
        var ops = loading.ToArray();
        foreach (var op in ops)
        {
            if (op.Progress < 0.9f)
            {
                op.Progress = Math.Min(0.9f, op.Progress + 0.9f / Math.Max(1, BackgroundLoadFrames));
                continue;
            }
            if (!op.AllowActivation) continue;
            loading.Remove(op);
            Activate(op.SceneName, op.Mode);
            op.Progress = 1f;
            op.IsDone = true;
            try { op.RaiseCompleted(); }
            catch (Exception e) { Log.Error("SceneManager: load-completed listener failed: " + e); }
        }
    }

    void Activate(string name, SceneLoadMode mode)
    {
        if (mode == SceneLoadMode.Single)
        {
            var old = loaded.Where(s => s != PersistentScene).ToArray();
            // Destroy hooks may create objects (a wreck, an effect) in the scenes being emptied: those go
            // too, or they would run on in no loaded scene. A few rounds, so a hook that keeps spawning
            // cannot hang the load.
            for (int round = 0; round < 4 && old.Any(s => s.roots.Count > 0); round++)
                foreach (var s in old)
                    foreach (var go in s.roots.ToArray()) runtime.DestroyNow(go);
            foreach (var s in old)
            {
                s.IsLoaded = false;
                loaded.Remove(s);
            }
            active = null;
            runtime.ReleaseLevelMemory();
        }

        var scene = new Scene(name);
        loaded.Add(scene);
        if (mode == SceneLoadMode.Single || active == null) active = scene;

        var previous = building;
        building = scene;
        try
        {
            runtime.BuildDormant(() => builders[name](scene));
        }
        catch (Exception e)
        {
            Log.Error("SceneManager: building scene '" + name + "' failed: " + e);
        }
        finally
        {
            building = previous;
        }
        Log.Info("SceneManager: loaded scene " + name);

        try { SceneLoaded?.Invoke(scene, mode); }
        catch (Exception e) { Log.Error("SceneManager: scene-loaded listener failed: " + e); }
    }

    internal void MoveToPersistent(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        if (PersistentScene == null)
        {
            PersistentScene = new Scene(PersistentSceneName);
            loaded.Add(PersistentScene);
        }
        if (root.Scene == PersistentScene) return;
        root.Scene?.roots.Remove(root);
        root.Scene = PersistentScene;
        PersistentScene.roots.Add(root);
        SetSceneRecursive(root, PersistentScene);
    }

    internal static void SetSceneRecursive(GameObject go, Scene? scene)
    {
        go.Scene = scene;
        foreach (var child in go.Transform.Children) SetSceneRecursive(child.GameObject, scene);
    }

    internal void Clear()
    {
        loaded.Clear();
        loading.Clear();
        deferred.Clear();
        active = null;
        PersistentScene = null;
    }
}
