using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>Mesh builders for vector interface graphics: polyline bands, filled sectors, ring sectors and index lists.</summary>
public static class GameEngineUIVertexHelper
{
    /// <summary>
    /// A band along the polyline, width units wide on the left of the direction of travel (the points
    /// are its right edge). A line without length draws nothing.
    /// </summary>
    public static void DrawLine(UiMeshBuilder vh, IReadOnlyList<Vector2> positions, float width, Color color)
    {
        vh.Clear();
        int n = positions.Count;
        if (n == 0) return;
        float length = 0;
        for (int i = 0; i < n; i++)
        {
            var prev = positions[Math.Max(i - 1, 0)];
            var next = positions[Math.Min(i + 1, n - 1)];
            float u = i % 2 == 0 ? 1f : 0f;
            vh.AddVertex(positions[i], color, new Vector2(u, 0));
            var d = Normalized(next - prev);
            var normal = new Vector2(-d.Y, d.X);
            vh.AddVertex(positions[i] + normal * width, color, new Vector2(u, 1));
            if (i > 0) length += Vector2.Distance(positions[i - 1], positions[i]);
        }
        if (length <= 1e-5f) return;
        AddIndices(vh, TringleStrip(2 * n - 2));
    }

    /// <summary>A filled sector of an ellipse from angle from to angle to (radians) in steps slices.</summary>
    public static void DrawArc(UiMeshBuilder vh, Vector2 position, Vector2 radius, float from, float to, int steps, Color color)
    {
        vh.Clear();
        if (steps < 1) return;
        vh.AddVertex(position, color, new Vector2(0.5f, 0.5f));
        for (int i = 0; i <= steps; i++)
        {
            float a = (to - from) / steps * i + from;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            vh.AddVertex(position + new Vector2(radius.X * c, radius.Y * s), color, new Vector2(c, s) * 0.5f + new Vector2(0.5f));
        }
        AddIndices(vh, TringleFan(steps));
    }

    /// <summary>A ring sector of that ellipse, width units thick inward from the rim.</summary>
    public static void DrawCone(UiMeshBuilder vh, Vector2 position, Vector2 radius, float width, float from, float to, int steps, Color color)
    {
        vh.Clear();
        if (steps < 1) return;
        var inner = new Vector2(radius.X - width, radius.Y - width);
        float ku = radius.X != 0 ? 1 - width / radius.X : 0, kv = radius.Y != 0 ? 1 - width / radius.Y : 0;
        for (int i = 0; i <= steps; i++)
        {
            float a = (to - from) / steps * i + from;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            vh.AddVertex(position + new Vector2(radius.X * c, radius.Y * s), color, new Vector2(c, s) * 0.5f + new Vector2(0.5f));
            vh.AddVertex(position + new Vector2(inner.X * c, inner.Y * s), color, new Vector2(c * ku, s * kv) * 0.5f + new Vector2(0.5f));
        }
        AddIndices(vh, TringleStrip(2 * steps));
    }

    public static UiVertex Vertex(Vector2 position, Vector2 uv, Color color) => new(position, color, uv);

    /// <summary>Triangles around vertex 0: (0, k + 2, k + 1).</summary>
    public static int[] TringleFan(int total)
    {
        if (total <= 0) return Array.Empty<int>();
        var result = new int[3 * total];
        for (int k = 0; k < total; k++)
        {
            result[3 * k] = 0;
            result[3 * k + 1] = k + 2;
            result[3 * k + 2] = k + 1;
        }
        return result;
    }

    /// <summary>A strip over alternating vertices, every other triangle flipped to keep one winding.</summary>
    public static int[] TringleStrip(int total)
    {
        if (total <= 0) return Array.Empty<int>();
        var result = new int[3 * total];
        for (int i = 0; i < total; i++)
        {
            result[3 * i] = i;
            result[3 * i + 1] = i % 2 == 0 ? i + 1 : i + 2;
            result[3 * i + 2] = i % 2 == 0 ? i + 2 : i + 1;
        }
        return result;
    }

    /// <summary>Two triangles per quad over a list of four vertices per quad (lower left, upper left, upper right, lower right).</summary>
    public static int[] TringleQuad(int total)
    {
        if (total <= 0) return Array.Empty<int>();
        var result = new int[6 * total];
        for (int q = 0; q < total; q++)
        {
            int b = 4 * q, o = 6 * q;
            result[o] = b; result[o + 1] = b + 1; result[o + 2] = b + 2;
            result[o + 3] = b + 2; result[o + 4] = b + 3; result[o + 5] = b;
        }
        return result;
    }

    static Vector2 Normalized(Vector2 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector2.Zero;
    }

    static void AddIndices(UiMeshBuilder vh, int[] indices)
    {
        for (int i = 0; i + 2 < indices.Length; i += 3) vh.AddTriangle(indices[i], indices[i + 1], indices[i + 2]);
    }
}
