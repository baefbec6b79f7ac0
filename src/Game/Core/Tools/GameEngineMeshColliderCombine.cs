using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.Physics;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>
/// A level-building tool: merges the static mesh colliders under a root into one collision mesh on
/// its own object, welds vertices closer than a threshold and drops triangles hidden inside closed
/// shapes. Its operations run while a level is built (the tools program runs them), never in a
/// running level: the welding is quadratic and the hidden-triangle pass casts four rays a triangle.
/// </summary>
public sealed class GameEngineMeshColliderCombine : Component
{
    public const string CombinedMeshName = "MeshCollider Combine Instance";

    public GameObject?[] combinedGameOjects = Array.Empty<GameObject?>();
    public string meshName = "Combined_Meshes";
    public Transform? searchRoot;
    /// <summary>Given to the tool's own collider when the tool has to add one; it then combines only colliders of it.</summary>
    public PhysicsMaterial? material;
    public MeshCollider[] IgnoreMeshColliders = Array.Empty<MeshCollider>();
    public float mergeVerticesThreshold = 0.1f;

    /// <summary>The tool's own collider, which holds the combined mesh; added with <see cref="material"/> when missing.</summary>
    public MeshCollider OwnCollider
    {
        get
        {
            var own = GetComponent<MeshCollider>();
            if (own != null) return own;
            own = GameObject.AddComponent<MeshCollider>();
            own.SetMaterial(material);
            return own;
        }
    }

    public void CombineMeshes()
    {
        var own = OwnCollider;
        var candidates = FindEnabledMeshes(own.GetMaterial());
        combinedGameOjects = new GameObject?[candidates.Count];
        var toLocal = Transform.WorldToLocal;
        var parts = new List<(Mesh, Matrix4x4)>();
        for (int i = 0; i < candidates.Count; i++)
        {
            var candidate = candidates[i];
            if (checkIgnoreList(candidate) || candidate.Mesh == null) continue;
            parts.Add((ToMesh(candidate.Mesh), candidate.Transform.LocalToWorld * toLocal));
            combinedGameOjects[i] = candidate.GameObject;
        }
        ToggleMeshCollider(false);
        own.Mesh = ToCollision(Mesh.Combine(parts, CombinedMeshName));
    }

    /// <summary>
    /// Every enabled mesh collider on an active object under the search root (the root included),
    /// except the tool's own; with a material, only those of exactly that material. (The engine's mesh
    /// colliders are never convex, so none is left out for that.)
    /// </summary>
    public List<MeshCollider> FindEnabledMeshes(PhysicsMaterial? physicsMaterial = null)
    {
        var root = searchRoot ?? Transform;
        var own = GetComponent<MeshCollider>();
        var found = new List<MeshCollider>();
        foreach (var c in root.GameObject.GetComponentsInChildren<MeshCollider>())
        {
            if (c == own || !c.Enabled || !c.GameObject.ActiveInHierarchy) continue;
            if (physicsMaterial != null && c.GetMaterial() != physicsMaterial) continue;
            found.Add(c);
        }
        return found;
    }

    public bool checkIgnoreList(MeshCollider collider)
    {
        if (IgnoreMeshColliders == null) return false;
        foreach (var ignored in IgnoreMeshColliders)
        {
            if (ignored == null) continue;
            if (ignored == collider) return true;
            if (Vector3.DistanceSquared(ignored.Transform.LocalPosition, collider.Transform.LocalPosition) < 1e-10f) return true;
        }
        return false;
    }

    public void ToggleMeshCollider(bool enabled)
    {
        foreach (var go in combinedGameOjects)
        {
            var c = go.IsAlive() ? go!.GetComponent<MeshCollider>() : null;
            if (c != null) c.Enabled = enabled;
        }
    }

    /// <summary>Welds the combined mesh and logs how many vertices went.</summary>
    public void MergeVertices()
    {
        var own = OwnCollider;
        var mesh = own.Mesh;
        if (mesh == null) return;
        int before = mesh.Vertices.Length;
        var (vertices, triangles) = Weld(mesh.Vertices, mesh.Triangles, mergeVerticesThreshold);
        own.Mesh = new CollisionMesh(vertices, triangles, mesh.Name);
        int after = vertices.Length;
        int percent = before == 0 ? 0 : (int)((before - after) / (float)before * 100f);
        Log.Info("GameEngineMeshColliderCombine: Verts reduced from " + before + " to " + after + "\nRemoved " + (before - after) + " Verts (" + percent + "%)");
    }

    /// <summary>Welds any mesh: vertices within the threshold (inclusive) become the first of them; UVs go, normals and bounds are worked out again.</summary>
    public static void MergeVertices(Mesh mesh, float threshold)
    {
        var (vertices, triangles) = Weld(mesh.Vertices, mesh.Triangles, threshold);
        mesh.Clear();
        mesh.Vertices = vertices;
        mesh.Triangles = triangles;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }

    /// <summary>The unique vertices in their first order, and the triangle list pointing at them.</summary>
    public static (Vector3[] vertices, int[] triangles) Weld(Vector3[] vertices, int[] triangles, float threshold)
    {
        float limit = threshold * threshold;
        var unique = new List<Vector3>();
        var remap = new int[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            int found = -1;
            for (int u = 0; u < unique.Count; u++)
                if (Vector3.DistanceSquared(unique[u], vertices[i]) <= limit) { found = u; break; }
            if (found < 0)
            {
                found = unique.Count;
                unique.Add(vertices[i]);
            }
            remap[i] = found;
        }
        var rewritten = new int[triangles.Length];
        for (int i = 0; i < triangles.Length; i++) rewritten[i] = remap[triangles[i]];
        return (unique.ToArray(), rewritten);
    }

    /// <summary>Drops every triangle whose four test rays all strike the inside of a closed shape; true when any went.</summary>
    public bool RemoveHiddenTrianglesFromInside()
    {
        var own = OwnCollider;
        var mesh = own.Mesh;
        if (mesh == null || mesh.Vertices.Length == 0) return false;

        var physics = GameObject.Runtime.Physics;
        bool backFaces = physics.QueriesHitBackFaces;
        physics.QueriesHitBackFaces = true;
        var home = Transform.Position;
        var kept = new List<int>(mesh.Triangles.Length);
        try
        {
            // Stand apart from the rest of the level while the rays look around.
            Transform.Position = home + new Vector3(999f);
            own.Mesh = null;
            own.Mesh = new CollisionMesh(mesh.Vertices, mesh.Triangles, meshName + " (Temp)");
            physics.SyncTransforms();

            var world = mesh.Vertices.Select(v => Transform.TransformPoint(v)).ToArray();
            // One buffer for every triangle's four ray starts: a stack allocation per triangle would
            // grow the stack with the mesh.
            Span<Vector3> starts = stackalloc Vector3[4];
            for (int t = 0; t + 2 < mesh.Triangles.Length; t += 3)
            {
                Vector3 a = world[mesh.Triangles[t]], b = world[mesh.Triangles[t + 1]], c = world[mesh.Triangles[t + 2]];
                var m = (a + b + c) / 3f;
                var cross = Vector3.Cross(b - a, c - a);
                if (cross.LengthSquared() < 1e-20f)
                {
                    // A triangle with no surface faces nowhere: nothing can be said about it, so it stays.
                    kept.Add(mesh.Triangles[t]); kept.Add(mesh.Triangles[t + 1]); kept.Add(mesh.Triangles[t + 2]);
                    continue;
                }
                var n = Vector3.Normalize(cross);
                starts[0] = Vector3.Lerp(m, a, 0.9f) + n * 0.01f;
                starts[1] = Vector3.Lerp(m, b, 0.9f) + n * 0.01f;
                starts[2] = Vector3.Lerp(m, c, 0.9f) + n * 0.01f;
                starts[3] = m + n * 0.01f;
                int inside = 0;
                foreach (var start in starts)
                {
                    if (!physics.RayCast(start, n, out var hit, 99f, 0xffff, hitTriggers: false)) continue;
                    if (hit.Collider == own && IsBackFace(start, world, mesh.Triangles, hit)) inside++;
                }
                if (inside < 4) { kept.Add(mesh.Triangles[t]); kept.Add(mesh.Triangles[t + 1]); kept.Add(mesh.Triangles[t + 2]); }
            }
        }
        finally
        {
            physics.QueriesHitBackFaces = backFaces;
            Transform.Position = home;
        }

        own.Mesh = null;
        own.Mesh = new CollisionMesh(mesh.Vertices, kept.ToArray(), meshName);
        physics.SyncTransforms();
        Log.Info("GameEngineMeshColliderCombine: Triangles reduced from " + mesh.Triangles.Length / 3 + " to " + kept.Count / 3);
        return kept.Count != mesh.Triangles.Length;
    }

    /// <summary>Whether the ray from start struck the back of the triangle it hit (world-space vertices).</summary>
    public static bool IsBackFace(Vector3 start, Vector3[] worldVertices, int[] triangles, RayHit hit)
    {
        int t = hit.TriangleIndex;
        if (t < 0 || 3 * t + 2 >= triangles.Length) return false;
        Vector3 a = worldVertices[triangles[3 * t]], b = worldVertices[triangles[3 * t + 1]], c = worldVertices[triangles[3 * t + 2]];
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        var d = hit.Point - start;
        if (d.LengthSquared() == 0f) return false;
        return Vector3.Dot(Vector3.Normalize(d), n) > 0f;
    }

    /// <summary>Over several hits: whether the nearest back-face hit is at least as near as the nearest front-face one.</summary>
    public static bool IsBackFace(Vector3 start, Vector3[] worldVertices, int[] triangles, RayHit[] hits)
    {
        if (hits == null || hits.Length == 0) return false;
        float front = 999f, back = 999f;
        foreach (var hit in hits)
        {
            float d = Vector3.Distance(hit.Point, start);
            if (IsBackFace(start, worldVertices, triangles, hit)) back = MathF.Min(back, d);
            else front = MathF.Min(front, d);
        }
        return front >= back - 0.001f;
    }

    static Mesh ToMesh(CollisionMesh c)
    {
        var mesh = new Mesh(c.Name) { Vertices = (Vector3[])c.Vertices.Clone() };
        mesh.Triangles = (int[])c.Triangles.Clone();
        return mesh;
    }

    static CollisionMesh ToCollision(Mesh m) => new(m.Vertices, m.Triangles, m.Name);
}
