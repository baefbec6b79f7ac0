using BenchmarkDotNet.Attributes;
using Steelbay.Engine.Rendering;
using Steelbay.Game;
using Steelbay.Tests.Support;

namespace Steelbay.Bench;

/// <summary>
/// What a mech's spawn costs its far levels: each painted part of one mech of a real battle copied and
/// repainted as a spawn does, then its levels asked for as its first draw does. Beside it, the same copies
/// clustered from scratch, which is what every spawn did when the levels were made per mesh.
/// </summary>
[MemoryDiagnoser]
public class DetailBenchmarks
{
    Mesh[] parts = [];

    [GlobalSetup]
    public void Setup()
    {
        using var battle = new BotBattle(GameModeManager.GameMode.Domination, roomTime: 600);
        battle.Pump(() => battle.Match.IsGameInProgress() && battle.Match.allMechs.Count >= 2 * BotBattle.PerTeam, "field every mech", 60);
        // One mech's painted parts: the meshes its spawn copied, with the clustering their first draw made.
        parts = [.. battle.Match.allMechs[0].GetComponentsInChildren<SetUVSet>(includeInactive: true)
            .Select(p => p.mesh).OfType<Mesh>().Where(m => m.TriangleCount >= MeshDetail.SmallestWithLevels)];
        if (parts.Length == 0) throw new InvalidOperationException("DetailBenchmarks: the mech has no painted parts with levels");
        foreach (var part in parts) MeshDetail.Of(part);
        Console.WriteLine("// " + parts.Length + " painted parts, " + parts.Sum(p => p.TriangleCount) + " triangles");
    }

    [Benchmark(Baseline = true, Description = "clustered from scratch")]
    public int FromScratch()
    {
        int levels = 0;
        foreach (var part in parts)
        {
            var copy = part.Clone();
            copy.MarkModified(); // a copy that does not know its source's clustering
            Repaint(copy);
            levels += MeshDetail.Of(copy).Count;
        }
        return levels;
    }

    [Benchmark(Description = "a repainted copy")]
    public int Repainted()
    {
        int levels = 0;
        foreach (var part in parts)
        {
            var copy = part.Clone();
            Repaint(copy);
            levels += MeshDetail.Of(copy).Count;
        }
        return levels;
    }

    static void Repaint(Mesh m)
    {
        if (m.GetUVs(1) is { } scheme) m.SetUVs(0, (System.Numerics.Vector2[])scheme.Clone());
    }
}
