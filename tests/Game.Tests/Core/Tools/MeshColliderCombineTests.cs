/*
 * Checks the tool that merges many mesh colliders into one and strips the triangles nobody can
 * reach from outside. The tests build small levels from boxes, triangles and a quad, whose
 * triangle and corner counts are known in advance, and compare the results with those numbers.
 * CombineMeshes comes first, as it fills the tool's own collider; MergeVertices and
 * RemoveHiddenTrianglesFromInside then work on that mesh. Welding and the back-face test are also
 * called directly as static methods, without a game.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.Physics;
using Steelbay.Engine.Rendering;
using Steelbay.Game;

namespace Steelbay.Game.Tests;

public class MeshColliderCombineTests
{
    /// <summary>
    /// The position is relative to the parent, so a part keeps its place in the tool's space
    /// wherever the parent stands.
    /// </summary>
    static MeshCollider Part(GameObject parent, string name, CollisionMesh mesh, Vector3 at)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.LocalPosition = at;
        var c = go.AddComponent<MeshCollider>();
        c.Mesh = mesh;
        return c;
    }

    /// <summary>
    /// Expects exactly three corners, and their order sets which way the triangle faces.
    /// </summary>
    static CollisionMesh Triangle(params Vector3[] corners) => new(corners, new[] { 0, 1, 2 }, "Triangle");

    [Theory]
    [InlineData(0.1f, 1)]  // exactly the threshold apart: welded
    [InlineData(0.11f, 2)]
    public void WeldingIsInclusiveAtTheThreshold(float apart, int expected)
    {
        // The first two corners lie the given distance apart and the other two are far away, which
        // is the +2 below. When corner 1 is welded into corner 0, the later ones move down by one,
        // so the second triangle 1, 2, 3 becomes 0, 1, 2.
        var (vertices, triangles) = GameEngineMeshColliderCombine.Weld(
            new[] { Vector3.Zero, new Vector3(apart, 0, 0), new Vector3(5, 0, 0), new Vector3(0, 5, 0) },
            new[] { 0, 2, 3, 1, 2, 3 }, 0.1f);
        Assert.Equal(expected + 2, vertices.Length);
        Assert.Equal(expected == 1 ? new[] { 0, 1, 2, 0, 1, 2 } : new[] { 0, 2, 3, 1, 2, 3 }, triangles);
    }

    [Fact]
    public void WeldingAMeshDropsItsUvsAndRecomputesNormals()
    {
        // Corners 1 and 3 are the same point. Welding sends index 3 to 1 and moves 4 down to 3, so
        // the second triangle 3, 4, 2 becomes 1, 3, 2 and keeps its winding.
        var mesh = new Mesh("Two quads") { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitX, new Vector3(1, 1, 0) } };
        mesh.Triangles = new[] { 0, 1, 2, 3, 4, 2 };
        mesh.UV = new Vector2[5];
        GameEngineMeshColliderCombine.MergeVertices(mesh, 0.01f);
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(new[] { 0, 1, 2, 1, 3, 2 }, mesh.Triangles);
        Assert.False(mesh.HasUVs(0));
        Assert.NotNull(mesh.Normals);
    }

    /// <summary>A closed box of side 4 holding a box of side 1, and a third box to the side that is left out.</summary>
    static (GameEngineMeshColliderCombine tool, MeshCollider outer, MeshCollider inner, MeshCollider ignored) Level(TestGame game)
    {
        var root = new GameObject("Level");
        // Moved off the origin so that world space and the tool's space differ; a result in the
        // wrong space would be 10 off in x.
        root.Transform.Position = new Vector3(10, 0, 0);
        var outer = Part(root, "Hall", CollisionMesh.Box(Vector3.Zero, new Vector3(4)), Vector3.Zero);
        // The hall reaches from -2 to 2 on each axis and the crate from 0 to 1 in x, so the crate
        // lies wholly inside. The door, from 7.5 to 8.5, lies wholly outside.
        var inner = Part(root, "Crate", CollisionMesh.Box(Vector3.Zero, Vector3.One), new Vector3(0.5f, 0, 0));
        var ignored = Part(root, "Door", CollisionMesh.Box(Vector3.Zero, Vector3.One), new Vector3(8, 0, 0));
        var tool = root.AddComponent<GameEngineMeshColliderCombine>();
        tool.IgnoreMeshColliders = new[] { ignored };
        return (tool, outer, inner, ignored);
    }

    [Fact]
    public void CombiningGathersTheCollidersIntoTheToolsSpaceAndSwitchesThemOff()
    {
        using var game = new TestGame(install: false);
        var (tool, outer, inner, ignored) = Level(game);
        tool.CombineMeshes();

        var combined = tool.OwnCollider.Mesh!;
        Assert.Equal(GameEngineMeshColliderCombine.CombinedMeshName, combined.Name);
        // Two boxes of 12 triangles and 8 corners each; the door would have added another 12 and
        // 8.
        Assert.Equal(24, combined.TriangleCount);
        Assert.Equal(16, combined.Vertices.Length);
        // The crate's corners sit where the crate is, in the tool's own space.
        Assert.Contains(new Vector3(1f, 0.5f, 0.5f), combined.Vertices);
        // The ignored collider leaves a null in its place rather than shortening the array, so
        // code that walks the array has to allow for empty entries.
        Assert.Equal(new GameObject?[] { outer.GameObject, inner.GameObject, null }, tool.combinedGameOjects);
        Assert.False(outer.Enabled);
        Assert.False(inner.Enabled);
        Assert.True(ignored.Enabled);
        Assert.True(tool.OwnCollider.Enabled);

        // A ray from outside strikes the combined hall where the hall was.
        game.Runtime.Physics.SyncTransforms();
        Assert.True(game.Runtime.Physics.RayCast(new Vector3(10, 0, -10), Vector3.UnitZ, out var hit));
        Assert.Same(tool.OwnCollider, hit.Collider);
        // The hall's near wall is half its side of 4 in front of the centre. The hit belongs to
        // the tool's collider because the source colliders are switched off.
        Assert.Equal(-2f, hit.Point.Z, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithAMaterialOnlyTheCollidersOfThatMaterialAreCombined(bool withMaterial)
    {
        using var game = new TestGame(install: false);
        var concrete = new PhysicsMaterial("Concrete");
        var root = new GameObject("Level");
        var hall = Part(root, "Hall", CollisionMesh.Box(Vector3.Zero, new Vector3(4)), Vector3.Zero);
        var door = Part(root, "Door", CollisionMesh.Box(Vector3.Zero, Vector3.One), new Vector3(8, 0, 0));
        hall.SetMaterial(concrete);
        door.SetMaterial(new PhysicsMaterial("Concrete")); // the same name is not the same material
        var tool = root.AddComponent<GameEngineMeshColliderCombine>();
        if (withMaterial) tool.material = concrete;

        tool.CombineMeshes();

        Assert.Same(withMaterial ? concrete : null, tool.OwnCollider.GetMaterial());
        // A collider passed over for its material leaves no null entry, unlike one on the ignore
        // list.
        Assert.Equal(withMaterial ? new GameObject?[] { hall.GameObject } : new GameObject?[] { hall.GameObject, door.GameObject }, tool.combinedGameOjects);
        // The door stays enabled only when the material filter leaves it out; without a filter it
        // is merged and switched off.
        Assert.Equal(withMaterial, door.Enabled);
        Assert.Equal(withMaterial ? 12 : 24, tool.OwnCollider.Mesh!.TriangleCount);
    }

    [Fact]
    public void TheInnerBoxIsRemovedAndTheHallKept()
    {
        using var game = new TestGame(install: false);
        var (tool, _, _, _) = Level(game);
        tool.CombineMeshes();
        tool.MergeVertices();
        // No hall corner coincides with a crate corner, so welding finds nothing to join. The
        // report is logged all the same.
        Assert.Contains("GameEngineMeshColliderCombine: Verts reduced from 16 to 16\nRemoved 0 Verts (0%)", game.Lines(LogLevel.Info));

        // The result tells whether any triangle was removed: 24 become the hall's 12 here.
        Assert.True(tool.RemoveHiddenTrianglesFromInside());
        var mesh = tool.OwnCollider.Mesh!;
        Assert.Equal(tool.meshName, mesh.Name);
        Assert.Equal(12, mesh.TriangleCount);
        // What is left is the hall: every kept corner lies on its walls.
        Assert.All(mesh.Triangles, i =>
        {
            // The largest coordinate is exactly 2 for a hall corner and at most 1 for a crate
            // corner, so one surviving crate triangle would fail.
            var v = Vector3.Abs(mesh.Vertices[i]);
            Assert.Equal(2f, MathF.Max(v.X, MathF.Max(v.Y, v.Z)));
        });
        Assert.Contains("GameEngineMeshColliderCombine: Triangles reduced from 24 to 12", game.Lines(LogLevel.Info));
        // The pass must leave the surroundings as they were: the tool stands where the level put
        // it, and rays ignore back faces again.
        Assert.Equal(new Vector3(10, 0, 0), tool.Transform.Position);
        Assert.False(game.Runtime.Physics.QueriesHitBackFaces);
    }

    /// <summary>
    /// A triangle is dropped only when every one of its rays is stopped by a back face. The hall's
    /// wall ends at y = 2, so a corner at 1.5 is behind it while one at 3.5 looks over its edge.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0)] // all four rays meet the wall from inside
    [InlineData(3.5f, 1)] // one corner pokes out through the wall: its ray escapes
    public void ATriangleStaysWhenOneOfItsRaysEscapes(float cornerHeight, int kept)
    {
        using var game = new TestGame(install: false);
        var root = new GameObject("Level");
        Part(root, "Hall", CollisionMesh.Box(Vector3.Zero, new Vector3(4)), Vector3.Zero);
        // In the plane x = 1, facing +x, towards the hall's +x wall.
        Part(root, "Fin", Triangle(new Vector3(1, 0, 0), new Vector3(1, cornerHeight, 0), new Vector3(1, 0, 1)), Vector3.Zero);
        var tool = root.AddComponent<GameEngineMeshColliderCombine>();
        tool.CombineMeshes();
        tool.RemoveHiddenTrianglesFromInside();
        // The hall's own 12 triangles stay in both cases, and the fin adds one when it is kept: 12
        // or 13 in total.
        Assert.Equal(12 + kept, tool.OwnCollider.Mesh!.TriangleCount);
    }

    [Fact]
    public void AnOpenPlaneKeepsEverythingAndAnEmptyToolChangesNothing()
    {
        using var game = new TestGame(install: false);
        var root = new GameObject("Plane");
        // Both triangles are wound to face up, and there is nothing above them, so their rays hit
        // no wall and neither counts as hidden.
        var quad = new CollisionMesh(new[] { Vector3.Zero, Vector3.UnitX, new Vector3(1, 0, 1), Vector3.UnitZ }, new[] { 0, 2, 1, 0, 3, 2 }, "Quad");
        Part(root, "Floor", quad, Vector3.Zero);
        var tool = root.AddComponent<GameEngineMeshColliderCombine>();
        tool.CombineMeshes();
        // False here means the pass ran and removed nothing, as the logged 2 to 2 shows.
        Assert.False(tool.RemoveHiddenTrianglesFromInside());
        Assert.Equal(2, tool.OwnCollider.Mesh!.TriangleCount);
        Assert.Contains("GameEngineMeshColliderCombine: Triangles reduced from 2 to 2", game.Lines(LogLevel.Info));

        // Two kinds of empty: first no mesh has been given to the collider at all, then a mesh
        // without corners or triangles. Both must return false without an exception.
        var empty = new GameObject("Empty").AddComponent<GameEngineMeshColliderCombine>();
        Assert.False(empty.RemoveHiddenTrianglesFromInside());
        empty.OwnCollider.Mesh = new CollisionMesh(Array.Empty<Vector3>(), Array.Empty<int>());
        Assert.False(empty.RemoveHiddenTrianglesFromInside());
    }

    [Fact]
    public void TheSeveralHitFormComparesTheNearestFrontAndBackHits()
    {
        var vertices = new[] { new Vector3(0, -1, -1), new Vector3(0, 1, -1), new Vector3(0, 0, 1) };
        var tris = new[] { 0, 1, 2 };
        // cross((0,2,0), (0,1,2)) = (4,0,0): the triangle faces +x.
        RayHit At(float x) => new() { Point = new Vector3(x, 0, 0), TriangleIndex = 0 };
        var fromLeft = new Vector3(-5, 0, 0);
        // Seen from x = -5 the triangle shows its back, and from x = 5 its front. Only the
        // direction of the origin from the face decides.
        Assert.True(GameEngineMeshColliderCombine.IsBackFace(fromLeft, vertices, tris, At(0)));
        Assert.False(GameEngineMeshColliderCombine.IsBackFace(new Vector3(5, 0, 0), vertices, tris, At(0)));
        // With no hits there is nothing to be behind, so the answer is false. A single back hit
        // with no front hit to compare against is enough for true.
        Assert.False(GameEngineMeshColliderCombine.IsBackFace(fromLeft, vertices, tris, Array.Empty<RayHit>()));
        Assert.True(GameEngineMeshColliderCombine.IsBackFace(fromLeft, vertices, tris, new[] { At(0) }));
    }
}
