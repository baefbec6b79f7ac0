using Steelbay.Engine.Particles;
using Steelbay.Engine.Rendering;
using Steelbay.Game;

namespace Steelbay.Bench.Road;

/// <summary>Sorts a battle's renderers by what they draw, for the frames run's corners by kind.</summary>
static class CornerKinds
{
    public static readonly string[] Names =
    [
        "the arena (ground, rim, cover cells, its pieces)", "mechs' parts", "props, doors, guards, beacons, cells",
        "effects (particles, shells, casings, tracers)", "labels, sprites, billboards", "anything else",
    ];

    // A renderer keeps its kind for its life; looked up once each.
    static readonly Dictionary<Renderer, int> known = new(ReferenceEqualityComparer.Instance);

    public static int Of(Renderer r)
    {
        if (known.TryGetValue(r, out int kind)) return kind;
        return known[r] = Classify(r);
    }

    static int Classify(Renderer r)
    {
        if (r.GetComponentInParent<Mech>(includeInactive: true) != null) return 1;
        string root = r.Transform.Root.GameObject.Name;
        if (r is ParticleSystemRenderer or LineRenderer || root == ArenaBuilder.PoolManager) return 3;
        if (root == ArenaBuilder.Level) return 0;
        if (root is ArenaBuilder.Props or ArenaBuilder.Doors or ArenaBuilder.Guards or ArenaBuilder.Beacons or ArenaBuilder.EnergyCells) return 2;
        if (r is TextLabel or SpriteRenderer or Billboard) return 4;
        return 5;
    }
}
