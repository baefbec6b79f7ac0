namespace Steelbay.Engine.Physics;

/// <summary>
/// Names of the 32 layers and which layers collide with which. Layer 0 is "Default"; the game names
/// the rest. Every pair collides until the matrix says otherwise.
/// </summary>
public sealed class PhysicsLayers
{
    public const int Count = 32;

    readonly string[] names = new string[Count];
    // Bit j of row i: layers i and j collide. Kept symmetric.
    readonly uint[] matrix = new uint[Count];

    public PhysicsLayers()
    {
        Array.Fill(names, "");
        names[0] = "Default";
        Array.Fill(matrix, uint.MaxValue);
    }

    /// <summary>Layers a query uses when the caller gives no mask (all of them unless the game says less).</summary>
    public int DefaultQueryMask { get; set; } = PhysicsWorld.AllLayers;

    public string NameOf(int layer) => layer is >= 0 and < Count ? names[layer] : "";

    /// <summary>The number of the named layer, or -1.</summary>
    public int IndexOf(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < Count; i++)
            if (names[i] == name) return i;
        return -1;
    }

    public void SetName(int layer, string name)
    {
        if (layer is < 0 or >= Count) throw new ArgumentOutOfRangeException(nameof(layer), "PhysicsLayers: layers are 0 to 31");
        names[layer] = name ?? "";
    }

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public int MaskOf(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int i = IndexOf(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }

    public bool CanCollide(int a, int b) => (matrix[a & 31] & (1u << (b & 31))) != 0;

    public void SetCollision(int a, int b, bool collide)
    {
        if (a is < 0 or >= Count || b is < 0 or >= Count) throw new ArgumentOutOfRangeException(nameof(a), "PhysicsLayers: layers are 0 to 31");
        if (collide)
        {
            matrix[a] |= 1u << b;
            matrix[b] |= 1u << a;
        }
        else
        {
            matrix[a] &= ~(1u << b);
            matrix[b] &= ~(1u << a);
        }
    }
}
