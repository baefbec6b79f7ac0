using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>Destroys its object as soon as it is created.</summary>
public sealed class GameEngineDestroyOnAwake : Component
{
    protected override void OnCreate() => EngineObject.Destroy(GameObject);
}

/// <summary>Destroys its object a while after creation, optionally letting its children live on at the scene root.</summary>
public sealed class GameEngineDestroyTimed : Component
{
    public float timeOut = 1f;
    public bool detachChildren;

    protected override void OnCreate() => Invoke(nameof(DestroyNow), timeOut);

    public void DestroyNow()
    {
        if (detachChildren) Transform.DetachChildren();
        EngineObject.Destroy(GameObject);
    }
}

/// <summary>Marks objects that exist only while a level is being designed: a running game removes them at once.</summary>
public sealed class DestroyIfRuntime : Component
{
    protected override void OnCreate() => EngineObject.DestroyImmediate(GameObject);
}

/// <summary>Turns its object about the world's up axis, <see cref="speed"/> turns a second.</summary>
public sealed class RotateOverTime : Component
{
    public Transform? trans;
    public float speed = 1f;

    protected override void OnStart() => trans = Transform;

    protected override void OnUpdate()
    {
        (trans ?? Transform).Rotate(new Vector3(0f, GameObject.Runtime.Clock.Delta * 360f * speed, 0f), worldSpace: true);
    }
}

/// <summary>
/// Shows one of the mesh's four UV sets through its first: paint scheme k shows set k. Switching
/// back to 0 restores the mapping the mesh had at the first switch.
/// </summary>
public sealed class SetUVSet : Component
{
    public Vector2[]? uv0;
    public Mesh? mesh;
    public MeshFilter? meshFilter;

    public void SetUVMap(int index)
    {
        if (mesh == null)
        {
            meshFilter = GetComponent<MeshFilter>();
            // The filter's own copy, so other objects sharing the mesh keep their paint.
            var own = meshFilter?.Mesh;
            if (own == null) return;
            mesh = own;
            uv0 = (Vector2[]?)mesh.GetUVs(0)?.Clone();
        }
        if (index is < 0 or > 3) return;
        var source = index == 0 ? uv0 : mesh.GetUVs(index);
        if (source == null) return;
        mesh.SetUVs(0, (Vector2[])source.Clone());
        if (meshFilter != null) meshFilter.Mesh = mesh;
    }
}

/// <summary>Cycles an explosion material's three colour channels: "_ChannelFactor" gets their shares, summing to 1.</summary>
public sealed class VolumetricExplosion : Component
{
    public const string ChannelFactor = "_ChannelFactor";

    public float loopduration = 1f;
    public MeshRenderer? renderer;

    protected override void OnUpdate()
    {
        renderer ??= GetComponent<MeshRenderer>();
        if (!renderer.IsAlive() || loopduration == 0f) return;
        renderer!.Material.SetVector(ChannelFactor, Factors((float)GameObject.Runtime.Clock.Time, loopduration));
    }

    public static Vector4 Factors(float t, float loop)
    {
        float a = MathF.Sin(2 * MathF.PI * t / loop) * 0.5f + 0.25f;
        float b = MathF.Sin(2 * MathF.PI * (t / loop + 1f / 3f)) * 0.5f + 0.25f;
        float c = MathF.Sin(2 * MathF.PI * (t / loop + 2f / 3f)) * 0.5f + 0.25f;
        float s = a + b + c;
        return new Vector4(a / s, b / s, c / s, 0f);
    }
}

/// <summary>Places, sizes and turns its object at random within ranges, when created and (optionally) at every enable.</summary>
public sealed class RandomTransformOnAwake : Component
{
    public bool onAwake = true;
    public bool onEnable;
    public Vector3 positionMin, positionMax;
    public Vector3 rotationMin, rotationMax;
    public Vector3 scaleMin = Vector3.One, scaleMax = Vector3.One;

    /// <summary>The draws; a seeded one repeats a layout.</summary>
    public Random random = Random.Shared;

    protected override void OnCreate()
    {
        if (onAwake) Randomise();
    }

    protected override void OnEnabled()
    {
        if (onEnable) Randomise();
    }

    void Randomise()
    {
        var position = Draw(positionMin, positionMax);
        var rotation = Draw(rotationMin, rotationMax);
        var scale = Draw(scaleMin, scaleMax);
        Transform.LocalPosition = position;
        Transform.LocalScale = scale;
        Transform.LocalRotation = Rotation.FromEuler(rotation);
    }

    Vector3 Draw(Vector3 min, Vector3 max)
    {
        float x = Between(min.X, max.X), y = Between(min.Y, max.Y), z = Between(min.Z, max.Z);
        return new Vector3(x, y, z);
    }

    float Between(float min, float max) => min + (max - min) * (float)random.NextDouble();
}
