using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.Physics;

namespace Steelbay.Game;

/// <summary>
/// The named pools of a scene, on its object "PoolManager". Battle objects that come and go many
/// times a second are taken from and returned to these instead of being made and destroyed.
/// Pools grow on demand, never shrink, and go with their scene.
/// </summary>
public sealed class GameEnginePoolManager : Component
{
    public const string ObjectName = "PoolManager";

    static GameEnginePoolManager? instance;

    public Dictionary<string, GameEnginePool> pools = new();

    /// <summary>The scene's manager: the cached one while it lives, else the one on the object "PoolManager"; null without.</summary>
    public static GameEnginePoolManager? Instance
    {
        get
        {
            if (SingletonLookup.IsLiving(instance)) return instance;
            instance = null;
            if (!Runtime.HasCurrent) return null;
            instance = Runtime.Current.FindGameObject(ObjectName)?.GetComponent<GameEnginePoolManager>();
            return instance;
        }
    }

    protected override void OnCreate() => pools = new Dictionary<string, GameEnginePool>();

    // Kept, a finished battle's pools and everything in them would live on in the menus.
    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The pool of that name, made on first use as a child object named after it.</summary>
    public GameEnginePool Pool(string poolName)
    {
        if (pools.TryGetValue(poolName, out var pool) && pool.IsAlive()) return pool;
        var go = new GameObject(poolName);
        pool = go.AddComponent<GameEnginePool>();
        go.Transform.SetParent(Transform, false);
        pools[poolName] = pool;
        return pool;
    }
}

/// <summary>One named pool: a container per template.</summary>
public sealed class GameEnginePool : Component
{
    public Dictionary<string, GameEnginePoolContainer> containers = new();

    protected override void OnCreate() => containers = new Dictionary<string, GameEnginePoolContainer>();

    /// <summary>A ready copy of the template at the position and rotation: one returned earlier, or a new one.</summary>
    public GameObject? Spawn(string templateName, Vector3 position, Quaternion rotation) =>
        GetPoolContainer(templateName).GetInactiveObject(templateName, position, rotation);

    /// <summary>The container for the template's name, made on first use as a child object named after it.</summary>
    public GameEnginePoolContainer GetPoolContainer(string templateName)
    {
        if (containers.TryGetValue(templateName, out var container) && container.IsAlive()) return container;
        var go = new GameObject(templateName);
        container = go.AddComponent<GameEnginePoolContainer>();
        go.Transform.SetParent(Transform, false);
        container.pool = this;
        containers[templateName] = container;
        return container;
    }
}

/// <summary>The inactive copies of one template, the one returned longest ago first.</summary>
public sealed class GameEnginePoolContainer : Component
{
    public List<GameEnginePoolable> inactive = new();
    public GameEnginePool? pool;

    protected override void OnCreate() => inactive = new List<GameEnginePoolable>();

    public GameObject? GetInactiveObject(string templateName, Vector3 position, Quaternion rotation)
    {
        GameEnginePoolable? poolable = null;
        while (inactive.Count > 0 && poolable == null)
        {
            var first = inactive[0];
            inactive.RemoveAt(0);
            // A copy destroyed from outside while it waited is dropped, not handed out.
            if (first.IsAlive()) poolable = first;
        }

        if (poolable != null)
        {
            poolable.Transform.SetPositionAndRotation(position, rotation);
            poolable.GameObject.SetActive(true);
        }
        else
        {
            var copy = GameObject.Runtime.Templates.Instantiate(templateName, position, rotation, Transform);
            if (copy == null)
            {
                Log.Error("GameEnginePoolContainer: no template named " + templateName + " to pool");
                return null;
            }
            poolable = copy.GetComponent<GameEnginePoolable>();
            if (poolable == null)
            {
                Log.Error("GameEnginePoolContainer: template " + templateName + " has no GameEnginePoolable; it is not pooled");
                EngineObject.Destroy(copy);
                return null;
            }
            poolable.poolContainer = this;
        }
        poolable.OnSpawned();
        return poolable.GameObject;
    }

    public void Despawn(GameEnginePoolable poolable)
    {
        if (poolable == null) return;
        if (inactive.Contains(poolable))
        {
            // Listing it twice would hand one copy out to two callers.
            Log.Warning("GameEnginePoolContainer: " + poolable.GameObject.Name + " is already back in its pool");
            return;
        }
        poolable.OnDespawned();
        poolable.GameObject.SetActive(false);
        poolable.Transform.SetParent(Transform, true);
        inactive.Add(poolable);
    }
}

/// <summary>
/// On every pooled template: the container that made this copy, and the spawn and despawn hooks
/// that pooled classes override (calling the base). With <see cref="autoDespawnTime"/> above zero
/// a copy returns by itself that long after each spawn.
/// </summary>
public class GameEnginePoolable : Component
{
    public GameEnginePoolContainer? poolContainer;
    public float autoDespawnTime;
    public bool autoResetRigidBody;

    /// <summary>Returns this copy to the container that made it; callers despawn instead of destroying.</summary>
    public void Despawn()
    {
        if (!poolContainer.IsAlive())
        {
            // Not made by a pool (or its pool went with its scene): it goes the ordinary way.
            Log.Warning("GameEnginePoolable: " + GameObject.Name + " was not made by a pool; it is destroyed instead");
            EngineObject.Destroy(GameObject);
            return;
        }
        bool wasOut = !poolContainer!.inactive.Contains(this);
        poolContainer.Despawn(this);
        if (wasOut && autoResetRigidBody)
        {
            var body = GetComponent<RigidBody>();
            if (body != null)
            {
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
        }
    }

    public virtual void OnSpawned()
    {
        if (autoDespawnTime <= 0f) return;
        CancelInvoke(nameof(AutoDespawn));
        Invoke(nameof(AutoDespawn), autoDespawnTime);
    }

    public virtual void OnDespawned()
    {
        if (autoDespawnTime > 0f) CancelInvoke(nameof(AutoDespawn));
    }

    public void AutoDespawn() => Despawn();
}
