using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Steelbay.Engine.Core;
using Steelbay.Engine.Hosting;
using Steelbay.Engine.Physics;
using Steelbay.Game;

namespace Steelbay.Tools;

/// <summary>
/// Runs the collider combiner over a level built in code and writes the resulting collision mesh
/// as JSON (name, flat vertex list, triangle list), the form a level loads its combined floor from.
/// </summary>
public static class CombineCollidersTool
{
    public static int Run(string[] args)
    {
        Program.CheckOptions(args, "--threshold", "--out");
        float threshold = 0.1f;
        string? thresholdText = Program.Option(args, "--threshold");
        if (thresholdText != null && (!float.TryParse(thresholdText, NumberStyles.Float, CultureInfo.InvariantCulture, out threshold) || threshold < 0 || !float.IsFinite(threshold)))
            throw new ArgumentException("--threshold must be a number of metres, 0 or more");
        string output = Path.GetFullPath(Program.Option(args, "--out") ?? "combined-colliders.json");

        string data = Path.Combine(Path.GetTempPath(), "steelbay-tools-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(options: new RuntimeOptions { PersistentDataPath = data });
            var tool = BuildYard();
            tool.mergeVerticesThreshold = threshold;
            tool.CombineMeshes();
            tool.MergeVertices();
            tool.RemoveHiddenTrianglesFromInside();
            var mesh = tool.OwnCollider.Mesh!;
            File.WriteAllText(output, Serialise(mesh));
            Console.WriteLine("wrote " + output + ": " + mesh.Vertices.Length + " vertices, " + mesh.TriangleCount + " triangles");
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A small depot yard: a floor slab, four walls sharing their corners with it, crates stacked
    /// on the floor and one crate buried in a wall (its faces inside the wall are hidden).
    /// </summary>
    public static GameEngineMeshColliderCombine BuildYard()
    {
        var root = new GameObject("Yard");
        void Box(string name, Vector3 centre, Vector3 size)
        {
            var go = new GameObject(name, root.Transform);
            go.Transform.LocalPosition = centre;
            go.AddComponent<MeshCollider>().Mesh = CollisionMesh.Box(Vector3.Zero, size);
        }
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        Box("Wall North", new Vector3(0, 2, 19.5f), new Vector3(40, 4, 1));
        Box("Wall South", new Vector3(0, 2, -19.5f), new Vector3(40, 4, 1));
        Box("Wall East", new Vector3(19.5f, 2, 0), new Vector3(1, 4, 38));
        Box("Wall West", new Vector3(-19.5f, 2, 0), new Vector3(1, 4, 38));
        for (int i = 0; i < 4; i++) Box("Crate " + i, new Vector3(-6 + 4 * i, 1, 4), new Vector3(2, 2, 2));
        Box("Buried crate", new Vector3(0, 2, 19.5f), new Vector3(0.6f, 0.6f, 0.6f));
        return root.AddComponent<GameEngineMeshColliderCombine>();
    }

    public static string Serialise(CollisionMesh mesh)
    {
        var flat = new float[mesh.Vertices.Length * 3];
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            flat[3 * i] = mesh.Vertices[i].X;
            flat[3 * i + 1] = mesh.Vertices[i].Y;
            flat[3 * i + 2] = mesh.Vertices[i].Z;
        }
        return JsonSerializer.Serialize(new { name = mesh.Name, vertices = flat, triangles = mesh.Triangles });
    }
}
