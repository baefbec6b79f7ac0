using System.Runtime.CompilerServices;
using Steelbay.Engine.Physics;

namespace Steelbay.Game;

/// <summary>
/// A collider's surface as the level tools see it. The engine simulates no friction or bounce and its
/// colliders carry no material, so a material here only says which colliders belong together; it is
/// kept beside its collider.
/// </summary>
public sealed class PhysicsMaterial(string name)
{
    public string name = name;

    public override string ToString() => name;
}

/// <summary>The material each collider was given; none until one is.</summary>
public static class ColliderMaterials
{
    // Weak keys: a collider's material goes with the collider, whichever run it belonged to.
    static readonly ConditionalWeakTable<Collider, PhysicsMaterial> materials = new();

    public static PhysicsMaterial? GetMaterial(this Collider collider) =>
        materials.TryGetValue(collider, out var material) ? material : null;

    public static void SetMaterial(this Collider collider, PhysicsMaterial? material)
    {
        if (material == null) materials.Remove(collider);
        else materials.AddOrUpdate(collider, material);
    }
}
