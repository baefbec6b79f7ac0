using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Jitter2.Collision.Shapes;

namespace Steelbay.Engine.Physics;

/// <summary>
/// A flat bounding-volume tree over a fixed set of shapes, built in one go with the surface-area
/// rule, for ray queries. The broad phase's own tree is built for moving objects: its boxes are
/// padded and its shape follows the order things were added, so a ray walks many more nodes in it.
/// This one is rebuilt whenever its shapes change, which for level geometry is rare; over shapes
/// on bodies, <see cref="Update"/> refits its boxes and takes a few shapes out or in instead.
/// </summary>
internal sealed class QueryTree
{
    // Inner node: the children are Nodes[First] and Nodes[First + 1]. Leaf: Count > 0 and the shape is Shapes[First].
    // Children come in pairs at an odd index and the one after it; a pair a removal freed has Count -1.
    internal struct Node
    {
        public Vector3 Min;
        public int First;
        public Vector3 Max;
        public int Count;
    }

    /// <summary>
    /// A node of the four-wide copy that rays walk: four children's boxes side by side, tested together in
    /// about the time one box test of the two-wide tree takes, so a ray pays for about half as many tests.
    /// </summary>
    internal struct WideNode
    {
        public Vector128<float> MinX, MinY, MinZ, MaxX, MaxY, MaxZ;
        // Per lane: a node's byte offset from the first node (0 or more; a walk adds it without
        // multiplying or checking, a few cycles off each step down), the leaf of shape ~value (below 0), or Empty.
        public Vector128<int> Child;
    }

    internal const int Empty = int.MinValue;

    Node[] nodes = new Node[16];
    WideNode[] wide = [];
    int wideCount, wideDepth;
    RigidBodyShape[] shapes = [];
    // The shapes in the order they were last given: a later set is the same one when it matches.
    RigidBodyShape[] given = [];
    int shapeCount;
    // The walk's cost as the last build left it (see Cost), which refits are held against.
    float builtCost;
    // Each leaf's collider and, for a box, its frame beside its shape: a walk reads them without a
    // type check or a trip through the body.
    Collider[] owners = [];
    BoxFrame[] frames = [];
    int nodeCount;

    // Build scratch, kept so a rebuild allocates only when the set grows.
    Vector3[] mins = [], maxs = [], centres = [];
    int[] order = [], sortScratch = [];
    float[] rightArea = [];

    // Edit scratch: each node's parent, each shape's leaf, the freed pairs, the shapes now held.
    int[] parents = [], leafOf = [];
    readonly List<int> freePairs = new();
    readonly List<RigidBodyShape> added = new();
    readonly Dictionary<RigidBodyShape, int> slots = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// A refitted or edited tree costing more than this many times what its build did is built again. A
    /// refit keeps the tree's grouping while the shapes move apart: mechs that stood together when it was
    /// built and have since walked to opposite ends of the arena leave boxes that span the gap between
    /// them, which rays must then enter for nothing; shapes put in one by one group less well than a build
    /// groups them. Half as much again is well past the jitter of shapes moving within their groups, and a
    /// build over a few dozen shapes is cheap enough to come back to that often.
    /// </summary>
    internal const float MaxRefitCost = 1.5f;

    public int NodeCount => nodeCount;
    /// <summary>Builds from scratch so far (refits not counted), for checks.</summary>
    public int Builds { get; private set; }
    public ReadOnlySpan<Node> Nodes => nodes.AsSpan(0, nodeCount);
    public ReadOnlySpan<WideNode> Wide => wide.AsSpan(0, wideCount);
    /// <summary>Nothing for a ray to walk.</summary>
    public bool IsEmpty => wideCount == 0;
    /// <summary>
    /// Pending entries a walk of the four-wide copy can hold at once: each level down pushes at most
    /// four and takes one, and four more slots stay free for a node's whole set to be written at once.
    /// </summary>
    public int WalkStackSize => 3 * wideDepth + 8;
    public RigidBodyShape ShapeAt(int i) => shapes[i];
    public Collider OwnerAt(int i) => owners[i];
    public ref readonly BoxFrame FrameAt(int i) => ref frames[i];

    /// <summary>
    /// Brings the tree up to the shapes' world boxes as they are now: the same shapes in the same order as
    /// last time have its boxes refitted; a few that came or went are taken out or put in first; many (or
    /// a refit gone poor) make a new build.
    /// </summary>
    public void Update(List<RigidBodyShape> source)
    {
        bool same = Holds(source) || Edit(source);
        if (!same || !Refit()) Build(source);
        else Widen();
    }

    bool Holds(List<RigidBodyShape> source)
    {
        if (source.Count != shapeCount) return false;
        for (int i = 0; i < shapeCount; i++)
            if (source[i] != given[i]) return false;
        return true;
    }

    // Every box again from the shapes' current ones; false when the tree has grown too costly to keep.
    bool Refit() => nodeCount == 0 || Cost(Fit(0)) <= builtCost * MaxRefitCost;

    // Fits the node's box and those below it; the sum of the inner boxes' areas.
    float Fit(int at)
    {
        ref var node = ref nodes[at];
        if (node.Count > 0)
        {
            var shape = shapes[node.First];
            var b = shape.WorldBoundingBox;
            node.Min = Conv.V(b.Min);
            node.Max = Conv.V(b.Max);
            frames[node.First] = BoxFrame.Of(shape);
            return 0f;
        }
        float below = Fit(node.First) + Fit(node.First + 1);
        ref readonly var a = ref nodes[node.First];
        ref readonly var c = ref nodes[node.First + 1];
        node.Min = Vector3.Min(a.Min, c.Min);
        node.Max = Vector3.Max(a.Max, c.Max);
        return below + Area(node.Min, node.Max);
    }

    // A few shapes came or went (a casing from a pool, a part of a wreck): each one gone takes its leaf
    // with it, its sibling moving up into their parent, and each new one is paired with the leaf it grows
    // least, far cheaper than sorting everything again. The boxes are fitted afterwards. False (the tree
    // untouched) when too much changed to be worth it.
    bool Edit(List<RigidBodyShape> source)
    {
        if (nodeCount == 0) return false;
        slots.Clear();
        for (int i = 0; i < shapeCount; i++) slots[shapes[i]] = i;
        added.Clear();
        foreach (var shape in source)
            if (!slots.Remove(shape)) added.Add(shape);
        // What is left in the slots went away.
        int kept = shapeCount - slots.Count;
        if (kept == 0 || slots.Count + added.Count > kept) return false;
        Index();
        foreach (var (_, slot) in slots)
        {
            RemoveLeaf(leafOf[slot]);
            shapes[slot] = null!;
        }
        // Close the gaps, keeping the order.
        int n = 0;
        for (int i = 0; i < shapeCount; i++)
        {
            if (shapes[i] == null) continue;
            shapes[n] = shapes[i];
            owners[n] = owners[i];
            frames[n] = frames[i];
            leafOf[n] = leafOf[i];
            nodes[leafOf[n]].First = n;
            n++;
        }
        Array.Clear(shapes, n, shapeCount - n);
        Array.Clear(owners, n, shapeCount - n);
        shapeCount = n;
        foreach (var shape in added) Insert(shape);
        Remember(source);
        slots.Clear();
        added.Clear();
        return true;
    }

    // Each node's parent and each shape's leaf, and the pairs free for new leaves.
    void Index()
    {
        if (parents.Length < nodes.Length) parents = new int[nodes.Length];
        if (leafOf.Length < shapes.Length) leafOf = new int[shapes.Length];
        freePairs.Clear();
        parents[0] = -1;
        for (int at = 0; at < nodeCount; at++)
        {
            ref readonly var node = ref nodes[at];
            if (node.Count > 0) leafOf[node.First] = at;
            else if (node.Count == 0) parents[node.First] = parents[node.First + 1] = at;
            else if ((at & 1) == 1) freePairs.Add(at);
        }
    }

    void RemoveLeaf(int leaf)
    {
        int parent = parents[leaf];
        int pair = (leaf & 1) == 1 ? leaf : leaf - 1;
        int sibling = leaf == pair ? pair + 1 : pair;
        nodes[parent] = nodes[sibling];
        Adopt(parent);
        nodes[pair].Count = nodes[pair + 1].Count = -1;
        freePairs.Add(pair);
    }

    // The node's children (or its shape) learn where it now is.
    void Adopt(int at)
    {
        ref readonly var node = ref nodes[at];
        if (node.Count > 0) leafOf[node.First] = at;
        else parents[node.First] = parents[node.First + 1] = at;
    }

    void Insert(RigidBodyShape shape)
    {
        var b = shape.WorldBoundingBox;
        Vector3 lo = Conv.V(b.Min), hi = Conv.V(b.Max);
        // Down the side whose box grows less, to a leaf.
        int at = 0;
        while (nodes[at].Count == 0)
        {
            int first = nodes[at].First;
            at = Growth(first, lo, hi) <= Growth(first + 1, lo, hi) ? first : first + 1;
        }
        int pair;
        if (freePairs.Count > 0)
        {
            pair = freePairs[^1];
            freePairs.RemoveAt(freePairs.Count - 1);
        }
        else
        {
            pair = nodeCount;
            nodeCount += 2;
            if (nodes.Length < nodeCount) Array.Resize(ref nodes, nodes.Length * 2);
            if (parents.Length < nodes.Length) Array.Resize(ref parents, nodes.Length);
        }
        int slot = shapeCount++;
        if (shapes.Length < shapeCount)
        {
            int size = shapes.Length * 2;
            Array.Resize(ref shapes, size);
            Array.Resize(ref owners, size);
            Array.Resize(ref frames, size);
        }
        if (leafOf.Length < shapes.Length) Array.Resize(ref leafOf, shapes.Length);
        shapes[slot] = shape;
        owners[slot] = ((IColliderShape)shape).Owner;
        frames[slot] = BoxFrame.Of(shape);
        // The leaf moves down beside the new one; its place becomes their parent.
        nodes[pair] = nodes[at];
        nodes[pair + 1] = new Node { Min = lo, Max = hi, First = slot, Count = 1 };
        parents[pair] = parents[pair + 1] = at;
        for (int up = at; up >= 0; up = parents[up])
        {
            ref var node = ref nodes[up];
            node.Min = Vector3.Min(node.Min, lo);
            node.Max = Vector3.Max(node.Max, hi);
        }
        nodes[at].First = pair;
        nodes[at].Count = 0;
    }

    float Growth(int at, Vector3 lo, Vector3 hi)
    {
        ref readonly var node = ref nodes[at];
        return Area(Vector3.Min(node.Min, lo), Vector3.Max(node.Max, hi)) - Area(node.Min, node.Max);
    }

    void Remember(List<RigidBodyShape> source)
    {
        int n = source.Count;
        if (given.Length < n) given = new RigidBodyShape[Math.Max(n, given.Length * 2)];
        source.CopyTo(given);
        Array.Clear(given, n, given.Length - n);
    }

    // The inner nodes' box areas over the root's: about how many inner nodes a ray through the root enters,
    // the same however large the scene is.
    float Cost(float innerArea)
    {
        float root = Area(nodes[0].Min, nodes[0].Max);
        return root > 0f ? innerArea / root : 0f;
    }

    /// <summary>Rebuilds the tree over the shapes, whose world boxes are read now. The order given decides ties.</summary>
    public void Build(List<RigidBodyShape> source)
    {
        int n = source.Count;
        Builds++;
        nodeCount = 0;
        wideCount = 0;
        Remember(source);
        shapeCount = n;
        wideDepth = 0;
        if (n == 0) return;
        if (mins.Length < n)
        {
            int size = Math.Max(n, mins.Length * 2);
            mins = new Vector3[size];
            maxs = new Vector3[size];
            centres = new Vector3[size];
            order = new int[size];
            sortScratch = new int[size];
            rightArea = new float[size];
        }
        if (shapes.Length < n)
        {
            shapes = new RigidBodyShape[Math.Max(n, shapes.Length * 2)];
            owners = new Collider[shapes.Length];
            frames = new BoxFrame[shapes.Length];
        }
        if (nodes.Length < 2 * n) nodes = new Node[2 * n];
        for (int i = 0; i < n; i++)
        {
            var b = source[i].WorldBoundingBox;
            mins[i] = Conv.V(b.Min);
            maxs[i] = Conv.V(b.Max);
            centres[i] = (mins[i] + maxs[i]) * 0.5f;
            order[i] = i;
        }
        nodeCount = 1;
        Split(0, 0, n);
        float inner = 0f;
        for (int at = 0; at < nodeCount; at++)
            if (nodes[at].Count == 0) inner += Area(nodes[at].Min, nodes[at].Max);
        builtCost = Cost(inner);
        // Leaves point into the shape array in tree order, so a leaf's shape sits next to its neighbours'.
        for (int i = 0; i < n; i++)
        {
            shapes[i] = source[order[i]];
            owners[i] = ((IColliderShape)shapes[i]).Owner;
            frames[i] = BoxFrame.Of(shapes[i]);
        }
        Array.Clear(shapes, n, shapes.Length - n);
        Array.Clear(owners, n, owners.Length - n);
        Widen();
    }

    // The four-wide copy, made again after every build, refit or edit (a pass over the nodes, cheap
    // beside the walks it serves).
    void Widen()
    {
        wideCount = 0;
        wideDepth = 0;
        if (nodeCount > 0 && shapeCount > 0) WidenFrom(0, 1);
    }

    // Gathers up to four descendants of `at` by opening the largest inner one until there are four
    // (or only leaves), and makes them one wide node; its index.
    int WidenFrom(int at, int depth)
    {
        wideDepth = Math.Max(wideDepth, depth);
        Span<int> lanes = stackalloc int[4];
        int n = 0;
        if (nodes[at].Count > 0) lanes[n++] = at;
        else
        {
            lanes[n++] = nodes[at].First;
            lanes[n++] = nodes[at].First + 1;
        }
        while (n < 4)
        {
            int pick = -1;
            float largest = -1f;
            for (int i = 0; i < n; i++)
            {
                ref readonly var node = ref nodes[lanes[i]];
                if (node.Count != 0) continue;
                float area = Area(node.Min, node.Max);
                if (area > largest)
                {
                    largest = area;
                    pick = i;
                }
            }
            if (pick < 0) break;
            int first = nodes[lanes[pick]].First;
            lanes[pick] = first;
            lanes[n++] = first + 1;
        }
        int w = wideCount++;
        if (wide.Length < wideCount) Array.Resize(ref wide, Math.Max(8, wide.Length * 2));
        Span<int> child = stackalloc int[4] { Empty, Empty, Empty, Empty };
        Span<float> box = stackalloc float[24];
        for (int i = 0; i < n; i++)
        {
            ref readonly var node = ref nodes[lanes[i]];
            box[i] = node.Min.X; box[4 + i] = node.Min.Y; box[8 + i] = node.Min.Z;
            box[12 + i] = node.Max.X; box[16 + i] = node.Max.Y; box[20 + i] = node.Max.Z;
            child[i] = node.Count > 0 ? ~node.First : WidenFrom(lanes[i], depth + 1) * Unsafe.SizeOf<WideNode>();
        }
        // Written after the children: making them may have moved the array.
        ref var wn = ref wide[w];
        wn.MinX = Vector128.Create<float>(box[..4]);
        wn.MinY = Vector128.Create<float>(box[4..8]);
        wn.MinZ = Vector128.Create<float>(box[8..12]);
        wn.MaxX = Vector128.Create<float>(box[12..16]);
        wn.MaxY = Vector128.Create<float>(box[16..20]);
        wn.MaxZ = Vector128.Create<float>(box[20..24]);
        wn.Child = Vector128.Create<int>(child);
        return w;
    }

    // Fills node `at` with the items order[from..from+count).
    void Split(int at, int from, int count)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int i = from; i < from + count; i++)
        {
            lo = Vector3.Min(lo, mins[order[i]]);
            hi = Vector3.Max(hi, maxs[order[i]]);
        }
        ref var node = ref nodes[at];
        node.Min = lo;
        node.Max = hi;
        if (count == 1)
        {
            node.First = from;
            node.Count = 1;
            return;
        }
        // Best cut by surface area over the three axes, items sorted by centre (index breaks ties).
        int bestAxis = 0, bestLeft = count / 2;
        float bestCost = float.MaxValue;
        var span = order.AsSpan(from, count);
        for (int axis = 0; axis < 3; axis++)
        {
            SortByCentre(span, axis);
            var rlo = new Vector3(float.MaxValue);
            var rhi = new Vector3(float.MinValue);
            for (int i = count - 1; i > 0; i--)
            {
                rlo = Vector3.Min(rlo, mins[span[i]]);
                rhi = Vector3.Max(rhi, maxs[span[i]]);
                rightArea[i] = Area(rlo, rhi);
            }
            var llo = new Vector3(float.MaxValue);
            var lhi = new Vector3(float.MinValue);
            for (int i = 0; i < count - 1; i++)
            {
                llo = Vector3.Min(llo, mins[span[i]]);
                lhi = Vector3.Max(lhi, maxs[span[i]]);
                float cost = Area(llo, lhi) * (i + 1) + rightArea[i + 1] * (count - i - 1);
                if (cost < bestCost)
                {
                    bestCost = cost;
                    bestAxis = axis;
                    bestLeft = i + 1;
                }
            }
        }
        if (bestAxis != 2) SortByCentre(span, bestAxis);
        int first = nodeCount;
        nodeCount += 2;
        node.First = first;
        node.Count = 0;
        Split(first, from, bestLeft);
        Split(first + 1, from + bestLeft, count - bestLeft);
    }

    static float Area(Vector3 lo, Vector3 hi)
    {
        var d = hi - lo;
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    void SortByCentre(Span<int> items, int axis)
    {
        // Stable merge sort on (centre, index): the same input always gives the same tree.
        var tmp = sortScratch.AsSpan(0, items.Length);
        MergeSort(items, tmp, axis);
    }

    void MergeSort(Span<int> a, Span<int> tmp, int axis)
    {
        int n = a.Length;
        if (n < 2) return;
        if (n <= 16)
        {
            for (int i = 1; i < n; i++)
            {
                int item = a[i];
                int j = i - 1;
                while (j >= 0 && Before(item, a[j], axis))
                {
                    a[j + 1] = a[j];
                    j--;
                }
                a[j + 1] = item;
            }
            return;
        }
        int mid = n / 2;
        MergeSort(a[..mid], tmp[..mid], axis);
        MergeSort(a[mid..], tmp[mid..], axis);
        int l = 0, r = mid, k = 0;
        while (l < mid && r < n) tmp[k++] = Before(a[r], a[l], axis) ? a[r++] : a[l++];
        while (l < mid) tmp[k++] = a[l++];
        while (r < n) tmp[k++] = a[r++];
        tmp[..n].CopyTo(a);
    }

    bool Before(int x, int y, int axis)
    {
        float cx = Component(centres[x], axis), cy = Component(centres[y], axis);
        return cx < cy || (cx == cy && x < y);
    }

    static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}

/// <summary>A box shape's frame and half size as the ray test reads them; not a box: <see cref="IsBox"/> false.</summary>
internal struct BoxFrame
{
    public Quaternion Rotation;
    public Vector3 Centre, Half;
    public bool IsBox;
    /// <summary>A box not turned (its rotation the identity, bit for bit): its axes are the world's.</summary>
    public bool Aligned;

    public static BoxFrame Of(RigidBodyShape shape)
    {
        if (shape is not OwnedBox box || box.RigidBody is not { } body) return default;
        var rotation = Conv.Q(body.Orientation);
        return new BoxFrame { Rotation = rotation, Centre = Conv.V(body.Position), Half = Conv.V(box.Size) * 0.5f, IsBox = true, Aligned = rotation.AsVector128().AsInt32() == Quaternion.Identity.AsVector128().AsInt32() };
    }
}
