using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Common;

namespace Steelbay.Engine.Navigation;

/// <summary>
/// The walkable area of a runtime's level and the path search over it. The grid is baked from the
/// static colliders on first use after a scene load (or by <see cref="Bake"/>); every bake raises
/// <see cref="Version"/>, which marks paths made before it as stale.
/// </summary>
public sealed class NavigationWorld
{
    readonly Runtime runtime;
    NavPathfinder? finder;
    bool bakeDue = true;

    internal NavigationWorld(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.Scenes.SceneLoaded += (_, _) => bakeDue = true;
    }

    public NavBakeSettings Settings { get; } = new();

    /// <summary>How far from the grid a path's start and end may lie and still be taken onto it.</summary>
    public float SnapDistance { get; set; } = 2f;

    public NavGrid? Grid { get; private set; }
    public int Version { get; private set; }

    /// <summary>Bakes the grid now from the static colliders of the loaded scenes.</summary>
    public void Bake()
    {
        bakeDue = false;
        runtime.Physics.SyncTransforms();
        Grid = NavGrid.Bake(runtime.Physics, Settings);
        finder = Grid != null ? new NavPathfinder(Grid) : null;
        Version++;
        if (Grid == null) Log.Warning("NavigationWorld: no static geometry to walk on");
    }

    /// <summary>Drops the grid of a level that is gone; the next use bakes the level loaded then.</summary>
    internal void Forget()
    {
        Grid = null;
        finder = null;
        bakeDue = true;
    }

    void EnsureBaked()
    {
        if (bakeDue) Bake();
    }

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/> of the position.</summary>
    public bool SamplePosition(Vector3 position, float maxDistance, out Vector3 point)
    {
        EnsureBaked();
        point = position;
        if (Grid == null) return false;
        int cell = Grid.NearestWalkable(position, maxDistance);
        if (cell < 0) return false;
        point = Grid.PointIn(cell, position);
        return true;
    }

    /// <summary>The corners of a path from one point to another, or false when none exists.</summary>
    public bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        EnsureBaked();
        corners.Clear();
        return finder != null && finder.FindPath(from, to, SnapDistance, corners);
    }

    /// <summary>Cells the last search expanded (for tuning and benchmarks).</summary>
    public int LastExpanded => finder?.LastExpanded ?? 0;
}
