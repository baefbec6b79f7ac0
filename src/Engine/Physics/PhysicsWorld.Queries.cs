using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Steelbay.Engine.Physics;

// Ray, line, sphere-sweep and overlap queries. A null mask means the layers' DefaultQueryMask and
// a null trigger choice means QueriesHitTriggers. A ray that starts inside a convex collider does
// not hit that collider. Results with equal distances keep the order in which their colliders entered
// the world, so the same scene answers the same way every run.
public sealed partial class PhysicsWorld
{
    int[] boxStack = new int[64];
    readonly List<RayHit> hitScratch = new();
    readonly List<(Collider Collider, float Distance)> overlapScratch = new();
    readonly Dictionary<Collider, int> overlapIndex = new();

    // State of the sweep query's filters (queries run on the main thread, one at a time).
    int qMask;
    bool qTriggers;
    Collider? qExclude;
    DynamicTree.SweepCastFilterPre? sweepPre;
    DynamicTree.SweepCastFilterPost? sweepPost;

    int MaskOr(int? mask) => mask ?? Layers.DefaultQueryMask;
    bool TriggersOr(bool? hit) => hit ?? QueriesHitTriggers;

    static bool Accept(Collider c, int mask, bool triggers, Collider? exclude) =>
        c != exclude && (mask & (1 << c.Layer)) != 0 && (triggers || !c.IsTrigger);

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>.</summary>
    public bool RayCast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int? layerMask = null, bool? hitTriggers = null, Collider? exclude = null)
    {
        hit = default;
        if (!PrepareRay(ref direction, maxDistance)) return false;
        return Traverse(origin, direction, maxDistance, MaskOr(layerMask), TriggersOr(hitTriggers), exclude, nearestOnly: true, ref hit);
    }

    /// <summary>The nearest hit on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public bool LineCast(Vector3 start, Vector3 end, out RayHit hit, int? layerMask = null, bool? hitTriggers = null, Collider? exclude = null)
    {
        var d = end - start;
        float length = d.Length();
        return RayCast(start, d, out hit, length, layerMask, hitTriggers, exclude);
    }

    /// <summary>
    /// Every collider the ray strikes within <paramref name="maxDistance"/>, one hit each (its nearest),
    /// nearest first, written to <paramref name="results"/>; the count written. Hits beyond the buffer are dropped.
    /// </summary>
    public int RayCastAll(Vector3 origin, Vector3 direction, Span<RayHit> results, float maxDistance = float.PositiveInfinity,
        int? layerMask = null, bool? hitTriggers = null, Collider? exclude = null)
    {
        CollectAll(origin, direction, maxDistance, layerMask, hitTriggers, exclude);
        int n = Math.Min(results.Length, hitScratch.Count);
        for (int i = 0; i < n; i++) results[i] = hitScratch[i];
        hitScratch.Clear();
        return n;
    }

    /// <summary>Every hit of the ray, nearest first, in a new array.</summary>
    public RayHit[] RayCastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int? layerMask = null, bool? hitTriggers = null, Collider? exclude = null)
    {
        CollectAll(origin, direction, maxDistance, layerMask, hitTriggers, exclude);
        var all = hitScratch.ToArray();
        hitScratch.Clear();
        return all;
    }

    void CollectAll(Vector3 origin, Vector3 direction, float maxDistance, int? layerMask, bool? hitTriggers, Collider? exclude)
    {
        hitScratch.Clear();
        if (!PrepareRay(ref direction, maxDistance)) return;
        RayHit unused = default;
        Traverse(origin, direction, maxDistance, MaskOr(layerMask), TriggersOr(hitTriggers), exclude, nearestOnly: false, ref unused);
        Core.StableSort.Insertion(CollectionsMarshal.AsSpan(hitScratch), new HitOrder());
    }

    static bool PrepareRay(ref Vector3 direction, float maxDistance)
    {
        float len = direction.Length();
        if (len < 1e-12f || !(maxDistance > 0f) || !float.IsFinite(len)) return false;
        direction /= len;
        return true;
    }

    // Ray queries walk trees of our own rather than the broad phase's: one over the static colliders,
    // one over the statics that moved, came or went since that one was built (a door swinging, a
    // casing from a pool), and one over the shapes on bodies (refitted on the first query after they
    // moved, with the few that came or went taken out or put in). All are tight, surface-area built
    // trees, walked nearer child first. A static that changes leaves the main tree for the small one, so
    // a level's many triangles are not rebuilt for it; the main tree is rebuilt only once many have
    // changed. How a tree is grouped never changes an answer: a collider on a body has one shape, and
    // hits at one distance on different colliders go by registration order.
    QueryTree staticTree = new(), looseTree = new(), movingTree = new();
    readonly List<RigidBodyShape> treeScratch = new();
    readonly List<Collider> looseStatics = new();
    bool staticTreeDirty = true, looseTreeDirty, movingTreeDirty = true;
    // No static has left the main tree since it was built, so a leaf there need not ask its collider.
    bool staticTreeCurrent;

    /// <summary>Changed statics, and shapes of one, beyond which the main static tree is built again.</summary>
    internal const int MaxLooseStatics = 256, MaxLooseShapes = 64;

    internal void MarkStaticChanged(Collider c)
    {
        scanCount = -1;
        if (staticTreeDirty) return;
        // A mesh of many triangles (a level's merged geometry) goes back into the main tree.
        if (c.shapes.Count > MaxLooseShapes)
        {
            staticTreeDirty = true;
            return;
        }
        c.inStaticTree = false;
        staticTreeCurrent = false;
        looseTreeDirty = true;
        if (c.looseListed) return;
        c.looseListed = true;
        looseStatics.Add(c);
        if (looseStatics.Count > MaxLooseStatics) staticTreeDirty = true;
    }

    internal void MarkMovingChanged() { movingTreeDirty = true; scanCount = -1; }

    // Only when the world is empty: the trees are built again on the next query.
    void ReleaseQueryMemory()
    {
        staticTree = new();
        looseTree = new();
        movingTree = new();
        staticTreeDirty = movingTreeDirty = true;
        looseTreeDirty = false;
        looseStatics.Clear();
        looseStatics.TrimExcess();
        treeScratch.TrimExcess();
        scanMin = scanMax = [];
        scanShapes = [];
        scanFrames = [];
        scanCount = -1;
    }

    void RefreshQueryTrees(bool staticOnly)
    {
        if (staticTreeDirty)
        {
            staticTreeDirty = false;
            foreach (var c in looseStatics) c.looseListed = false;
            looseStatics.Clear();
            looseTree.Build(treeScratch);
            looseTreeDirty = false;
            CollectShapes(statics: true);
            foreach (var c in colliders) c.inStaticTree = c.ownBody != null;
            staticTreeCurrent = true;
            staticTree.Build(treeScratch);
            treeScratch.Clear();
        }
        if (looseTreeDirty)
        {
            looseTreeDirty = false;
            treeScratch.Clear();
            // The ones gone from the world or onto a body drop out of the list here.
            looseStatics.RemoveAll(c =>
            {
                bool keep = c.world == this && c.ownBody != null;
                if (!keep) c.looseListed = false;
                return !keep;
            });
            foreach (var c in looseStatics) treeScratch.AddRange(c.shapes);
            looseTree.Build(treeScratch);
            treeScratch.Clear();
        }
        if (movingTreeDirty && !staticOnly)
        {
            movingTreeDirty = false;
            CollectShapes(statics: false);
            movingTree.Update(treeScratch);
            treeScratch.Clear();
        }
    }

    void CollectShapes(bool statics)
    {
        treeScratch.Clear();
        foreach (var c in colliders)
            if ((c.ownBody != null) == statics && (statics || c.AttachedBody != null))
                treeScratch.AddRange(c.shapes);
    }

    /// <summary>For checks: builds of the moving shapes' tree so far (after any pending refresh).</summary>
    internal int MovingTreeBuilds
    {
        get { RefreshQueryTrees(staticOnly: false); return movingTree.Builds; }
    }

    /// <summary>For checks: nodes of the static query tree (after any pending rebuild).</summary>
    internal int StaticTreeNodeCount
    {
        get { RefreshQueryTrees(staticOnly: true); return staticTree.NodeCount; }
    }

    /// <summary>Tree nodes whose boxes the last ray queries entered, summed until reset (for tuning and benchmarks).</summary>
    internal long RayNodesVisited;

    [SkipLocalsInit]
    bool Traverse(Vector3 o, Vector3 d, float maxDistance, int mask, bool triggers, Collider? exclude, bool nearestOnly, ref RayHit best, bool staticOnly = false)
    {
        if (staticTreeDirty || looseTreeDirty || (movingTreeDirty && !staticOnly)) RefreshQueryTrees(staticOnly);
        var q = new RayQuery(o, d, mask, triggers, nearestOnly);
        float limit = maxDistance;
        bool found = false;
        // The small trees are most often empty: no walk is set up for them.
        if (!staticTree.IsEmpty) found = Walk(staticTree, ref q, exclude, ref limit, ref best);
        if (!looseTree.IsEmpty && Walk(looseTree, ref q, exclude, ref limit, ref best)) found = true;
        if (!staticOnly && !movingTree.IsEmpty && Walk(movingTree, ref q, exclude, ref limit, ref best)) found = true;
        if (q.BestLeaf >= 0)
        {
            var tree = TreeOf(q.BestTree);
            var hit = BoxHit(in tree.FrameAt(q.BestLeaf), tree.OwnerAt(q.BestLeaf), o, d, d, q.BestDistance, q.BestAxis);
            best.Point = hit.Point;
            best.Normal = hit.Normal;
            best.Distance = hit.Distance;
            best.Collider = hit.Collider;
            best.TriangleIndex = hit.TriangleIndex;
        }
        return found;
    }

    QueryTree TreeOf(int index) => index == 0 ? staticTree : index == 1 ? looseTree : movingTree;
    int IndexOf(QueryTree tree) => tree == staticTree ? 0 : tree == looseTree ? 1 : 2;

    // Holds no references, so a query is not cleared before it is filled.
    struct RayQuery
    {
        // The slab test's numbers (see Slab) with each axis spread over four lanes, one lane per box of a
        // wide node; kept in the query itself, which a walk reads through a reference and never copies.
        readonly Vector128<float> minX, minY, minZ, maxX, maxY, maxZ, invX, invY, invZ;
        public readonly Vector3 Origin, Direction;
        // What a box that is not turned is tested with: 1 / direction per axis, and a bit for each axis
        // the ray runs parallel to (as RayBox takes it, so both give the same numbers).
        public readonly Vector128<float> Inverse;
        public readonly Vector128<int> Parallel;
        public readonly int Mask;
        public readonly bool Triggers, NearestOnly;
        public bool Found;
        // The nearest hit so far; when it is a box not turned, its tree, leaf and axis, its point and
        // normal worked out once the walks are done (BestLeaf -1: the hit is written out already).
        public float BestDistance;
        public int BestTree, BestLeaf, BestAxis;

        public RayQuery(Vector3 o, Vector3 d, int mask, bool triggers, bool nearestOnly)
        {
            Slab.Frame(o, d, out var towardsMin, out var towardsMax);
            // The same reciprocals as Slab.Inverse gives, all three in one division (spelled out here, where
            // a call was not always inlined).
            var v = Vector128.Create(d.X, d.Y, d.Z, 1f);
            var tiny = Vector128.Create(1e-20f);
            v = Vector128.ConditionalSelect(Vector128.LessThan(Vector128.Abs(v), tiny), (v & Vector128.Create(-0f)) | tiny, v);
            var inv = (Vector128<float>.One / v).WithElement(3, 0f);
            // Spelled out: a helper taking the lane was not always inlined into this, so not a constant shuffle.
            minX = Vector128.Shuffle(towardsMin, Vector128.Create(0));
            minY = Vector128.Shuffle(towardsMin, Vector128.Create(1));
            minZ = Vector128.Shuffle(towardsMin, Vector128.Create(2));
            maxX = Vector128.Shuffle(towardsMax, Vector128.Create(0));
            maxY = Vector128.Shuffle(towardsMax, Vector128.Create(1));
            maxZ = Vector128.Shuffle(towardsMax, Vector128.Create(2));
            invX = Vector128.Shuffle(inv, Vector128.Create(0));
            invY = Vector128.Shuffle(inv, Vector128.Create(1));
            invZ = Vector128.Shuffle(inv, Vector128.Create(2));
            Origin = o;
            Direction = d;
            Inverse = inv;
            Parallel = Vector128.LessThan(Vector128.Abs(Vector128.Create(d.X, d.Y, d.Z, 1f)), Vector128.Create(ParallelBelow)).AsInt32();
            Mask = mask;
            Triggers = triggers;
            NearestOnly = nearestOnly;
            Found = false;
            BestDistance = 0f;
            BestTree = 0;
            BestLeaf = -1;
            BestAxis = 0;
        }

        // As Accept; with every layer asked for, the collider's object is not read for its layer.
        public readonly bool Accepts(Collider c, Collider? exclude) =>
            c != exclude && (Mask == AllLayers || (Mask & (1 << c.Layer)) != 0) && (Triggers || !c.IsTrigger);

        /// <summary>Which of the node's four boxes the segment from 0 to <paramref name="limit"/> meets (all bits set in its lane), and where it enters each.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly Vector128<int> Enters(in QueryTree.WideNode node, float limit, out Vector128<float> enter)
        {
            var ax = (node.MinX - minX) * invX;
            var zx = (node.MaxX - maxX) * invX;
            var ay = (node.MinY - minY) * invY;
            var zy = (node.MaxY - maxY) * invY;
            var az = (node.MinZ - minZ) * invZ;
            var zz = (node.MaxZ - maxZ) * invZ;
            var lo = Vector128.MaxNative(
                Vector128.MaxNative(Vector128.MinNative(ax, zx), Vector128.MinNative(ay, zy)),
                Vector128.MaxNative(Vector128.MinNative(az, zz), Vector128<float>.Zero));
            var hi = Vector128.MinNative(
                Vector128.MinNative(Vector128.MaxNative(ax, zx), Vector128.MaxNative(ay, zy)),
                Vector128.MinNative(Vector128.MaxNative(az, zz), Vector128.Create(limit)));
            enter = lo;
            var used = ~Vector128.Equals(node.Child, Vector128.Create(QueryTree.Empty));
            return Vector128.LessThanOrEqual(lo, hi).AsInt32() & used;
        }
    }

    // Pending nodes of a walk, nearest on top: a node as its Child value (see WideNode) and where the
    // ray enters its box. Two arrays side by side, so a node's children are pushed in two stores.
    int[] pendingNodes = new int[64];
    float[] pendingEnters = new float[64];

    // The walk goes down the four-wide copy of the tree: a node's four boxes are tested together; of the
    // children entered the nearest is walked next and the others are pushed with their entry distances,
    // farthest deepest, so a node whose box starts beyond the best hit found since it was pushed is
    // dropped unread. Leaves are tested as they come. The order decides how much is skipped, and which of
    // a mesh's triangles answers when two are struck at one distance; it is the order of the entries, as
    // it always was. Not folded into its caller: together they ran short of registers and walked slower.
    [MethodImpl(MethodImplOptions.NoInlining)]
    bool Walk(QueryTree tree, ref RayQuery q, Collider? exclude, ref float limit, ref RayHit best)
    {
        var wide = tree.Wide;
        int size = tree.WalkStackSize;
        if (pendingNodes.Length < size)
        {
            pendingNodes = new int[size];
            pendingEnters = new float[size];
        }
        var nodes = pendingNodes.AsSpan();
        var enters = pendingEnters.AsSpan();
        // Children are found by their byte offsets from the root (see WideNode.Child).
        ref var root = ref Unsafe.As<QueryTree.WideNode, byte>(ref MemoryMarshal.GetReference(wide));
        bool found = false;
        long visited = 0;
        int top = 0, at = 0;
        while (true)
        {
            ref readonly var node = ref Unsafe.As<byte, QueryTree.WideNode>(ref Unsafe.AddByteOffset(ref root, (nuint)(uint)at));
            var entered = q.Enters(in node, limit, out var enter);
            uint lanes = entered.ExtractMostSignificantBits();
            int next;
            if (lanes != 0)
            {
                int n = BitOperations.PopCount(lanes);
                visited += n;
                var bits = enter.AsInt32();
                if (!CloseButUnequal(bits))
                {
                    // Keys: the entry distance's bits (it is not below 0, so they order as it does) turned about,
                    // so the nearest is the largest, with the two lowest bits giving way to the lane: equal
                    // entries are taken from the last lane first. No two entries differ in those bits alone, so
                    // the keys order as the entries do; the entry pushed is a hair early at most, which only
                    // ever keeps a node that could have been dropped.
                    var keys = (~bits & Vector128.Create(~3)) | Vector128.Create(0, 1, 2, 3);
                    // The nearest straight from the keys (lanes not entered count as farthest), so the walk
                    // need not wait for the sort and the stack.
                    var nearest = Vector128.ConditionalSelect(entered, keys, Vector128.Create(int.MinValue));
                    nearest = Vector128.Max(nearest, Vector128.Shuffle(nearest, Vector128.Create(2, 3, 0, 1)));
                    nearest = Vector128.Max(nearest, Vector128.Shuffle(nearest, Vector128.Create(1, 0, 3, 2)));
                    next = ChildAt(node.Child, nearest).ToScalar();
                    if (n > 1)
                    {
                        // The rest farthest first (lanes not entered last), written whole; the nearest lands just
                        // past the new top, where nothing reads it.
                        var sorted = SortAscending(Vector128.ConditionalSelect(entered, keys, Vector128.Create(int.MaxValue)));
                        ChildAt(node.Child, sorted).CopyTo(nodes[top..]);
                        (~sorted & Vector128.Create(~3)).AsSingle().CopyTo(enters[top..]);
                        top += n - 1;
                    }
                }
                else
                {
                    PushInOrder(in node, lanes, enter, nodes[top..], enters[top..]);
                    top += n - 1;
                    next = nodes[top];
                }
                if (next >= 0)
                {
                    at = next;
                    continue;
                }
            }
            else next = 0;
            // The leaf reached, then the next pending node that still starts before the best hit; leaves are
            // tested on the way (in one place, so the test can be folded into the walk).
            while (true)
            {
                if (next < 0 && TestLeaf(tree, ~next, ref q, exclude, ref limit, ref best)) found = true;
                if (top == 0)
                {
                    RayNodesVisited += visited;
                    return found;
                }
                top--;
                next = enters[top] > limit ? 0 : nodes[top];
                if (next > 0) break;
            }
            at = next;
        }
    }

    // Whether two lanes' entries differ in their two lowest bits alone (rare): the sort keys cannot tell them apart.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool CloseButUnequal(Vector128<int> bits)
    {
        var a = (bits ^ Vector128.Shuffle(bits, Vector128.Create(1, 2, 3, 0))) - Vector128<int>.One;
        var b = (bits ^ Vector128.Shuffle(bits, Vector128.Create(2, 3, 0, 1))) - Vector128<int>.One;
        // Differing by 1 to 3 (as unsigned, 0 to 2 after taking 1).
        var m = Vector128.Min(a.AsUInt32(), b.AsUInt32());
        return Vector128.Equals(Vector128.Min(m, Vector128.Create(2u)), m) != Vector128<uint>.Zero;
    }

    // The entered lanes by their exact entries, farthest first, equal entries from the last lane first.
    static void PushInOrder(in QueryTree.WideNode node, uint lanes, Vector128<float> enter, Span<int> nodes, Span<float> enters)
    {
        int n = 0;
        while (lanes != 0)
        {
            int lane = BitOperations.TrailingZeroCount(lanes);
            lanes &= lanes - 1;
            int child = node.Child[lane];
            float at = enter[lane];
            int j = n++;
            while (j > 0 && enters[j - 1] < at)
            {
                nodes[j] = nodes[j - 1];
                enters[j] = enters[j - 1];
                j--;
            }
            nodes[j] = child;
            enters[j] = at;
        }
    }

    // The children of the lanes that the keys' two lowest bits name.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector128<int> ChildAt(Vector128<int> child, Vector128<int> keys) =>
        // One instruction that reads only those two bits where there is one.
        Avx.IsSupported ? Avx.PermuteVar(child.AsSingle(), keys).AsInt32() : Vector128.Shuffle(child, keys & Vector128.Create(3));

    // Four lanes, smallest first: a sorting network of three compare-and-swap steps.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector128<int> SortAscending(Vector128<int> k)
    {
        var s = Vector128.Shuffle(k, Vector128.Create(1, 0, 3, 2));
        k = Vector128.ConditionalSelect(Vector128.Create(-1, 0, -1, 0), Vector128.Min(k, s), Vector128.Max(k, s));
        s = Vector128.Shuffle(k, Vector128.Create(2, 3, 0, 1));
        k = Vector128.ConditionalSelect(Vector128.Create(-1, -1, 0, 0), Vector128.Min(k, s), Vector128.Max(k, s));
        s = Vector128.Shuffle(k, Vector128.Create(0, 2, 1, 3));
        return Vector128.ConditionalSelect(Vector128.Create(-1, -1, 0, 0), Vector128.Min(k, s), Vector128.Max(k, s));
    }

    // The commonest leaf of a level, a box not turned, for the nearest hit; the rest apart. The nearest so
    // far is only noted: its point and normal are worked out for the one kept at the end.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool TestLeaf(QueryTree tree, int index, ref RayQuery q, Collider? exclude, ref float limit, ref RayHit best)
    {
        ref readonly var frame = ref tree.FrameAt(index);
        if (!frame.Aligned || !q.NearestOnly) return TestOtherLeaf(tree, index, ref q, exclude, ref limit, ref best);
        var c = tree.OwnerAt(index);
        // A static that changed since the main tree was built answers from the small tree.
        if (!q.Accepts(c, exclude) || (tree == staticTree && !staticTreeCurrent && !c.inStaticTree)) return false;
        if (!AlignedBoxEnter(in frame, in q, limit, out float enter, out int axis) || !Nearer(ref q, c, enter, in best)) return false;
        q.BestTree = IndexOf(tree);
        q.BestLeaf = index;
        q.BestAxis = axis;
        Keep(ref q, enter, ref limit);
        return true;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    bool TestOtherLeaf(QueryTree tree, int index, ref RayQuery q, Collider? exclude, ref float limit, ref RayHit best)
    {
        var c = tree.OwnerAt(index);
        if (!q.Accepts(c, exclude) || (tree == staticTree && !staticTreeCurrent && !c.inStaticTree)) return false;
        ref readonly var frame = ref tree.FrameAt(index);
        RayHit hit;
        if (frame.Aligned)
        {
            if (!AlignedBoxEnter(in frame, in q, limit, out float enter, out int axis)) return false;
            hit = BoxHit(in frame, c, q.Origin, q.Direction, q.Direction, enter, axis);
        }
        else if (frame.IsBox ? !RayBox(frame, c, q.Origin, q.Direction, limit, out hit) : !TestRay(tree.ShapeAt(index), c, q.Origin, q.Direction, limit, out hit)) return false;
        if (!q.NearestOnly)
        {
            AddNearestPerCollider(hit);
            return true;
        }
        if (!Nearer(ref q, c, hit.Distance, in best)) return false;
        // Field by field: a whole copy of the struct went through a slow block move.
        best.Point = hit.Point;
        best.Normal = hit.Normal;
        best.Distance = hit.Distance;
        best.Collider = hit.Collider;
        best.TriangleIndex = hit.TriangleIndex;
        q.BestLeaf = -1;
        Keep(ref q, hit.Distance, ref limit);
        return true;
    }

    static void Keep(ref RayQuery q, float distance, ref float limit)
    {
        q.BestDistance = distance;
        q.Found = true;
        limit = distance;
    }

    // Whether a nearest-hit query's hit at this distance on this collider beats the best so far; at one
    // distance the collider that came into the world first.
    bool Nearer(ref RayQuery q, Collider c, float distance, in RayHit best) =>
        !q.Found || distance < q.BestDistance || (distance == q.BestDistance && c.id < (q.BestLeaf >= 0 ? TreeOf(q.BestTree).OwnerAt(q.BestLeaf) : best.Collider!).id);

    // Ray against axis-aligned boxes with the reciprocal of the direction worked out once per query,
    // all three axes at once and without a branch until the answer: a query tests many boxes, and
    // the per-axis early outs mispredicted often enough to cost more than the arithmetic.
    readonly struct Slab
    {
        // The origin moved a hair towards each side, so each box counts a hair larger than it is:
        // a ray that runs along a face (parallel to it, on its plane) still enters, as it must for
        // the shape test to decide, and a box test may only ever err on the side of testing more.
        readonly Vector128<float> towardsMin, towardsMax, inv;

        public Slab(Vector3 origin, Vector3 d)
        {
            Frame(origin, d, out towardsMin, out towardsMax);
            inv = Vector128.Create(Inverse(d.X), Inverse(d.Y), Inverse(d.Z), 0f);
        }

        /// <summary>The slab test's origin, moved a hair each way, for the wide test too.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static void Frame(Vector3 origin, Vector3 d, out Vector128<float> towardsMin, out Vector128<float> towardsMax)
        {
            var o = Vector128.Create(origin.X, origin.Y, origin.Z, 0f);
            var hair = (Vector128.Abs(o) + Vector128<float>.One) * 1e-5f;
            towardsMin = o + hair;
            towardsMax = o - hair;
        }


        // An axis the ray runs parallel to gets a vanishing component of the same sign: the ray is
        // then in that slab for all of its length or for none, and no zero times infinity arises.
        static float Inverse(float v) => 1f / (MathF.Abs(v) < 1e-20f ? MathF.CopySign(1e-20f, v) : v);

        /// <summary>Whether the segment from 0 to <paramref name="limit"/> along the ray meets the box; where it enters.</summary>
        public bool Enters(in Vector3 min, in Vector3 max, float limit, out float enter)
        {
            var a = (Vector128.Create(min.X, min.Y, min.Z, 0f) - towardsMin) * inv;
            var z = (Vector128.Create(max.X, max.Y, max.Z, 0f) - towardsMax) * inv;
            // The fourth lane is 0 on both: it stands for the start of the segment in the entry.
            var lo = Vector128.MinNative(a, z);
            var hi = Vector128.MaxNative(a, z).WithElement(3, limit);
            lo = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(2, 3, 0, 1)));
            lo = Vector128.MaxNative(lo, Vector128.Shuffle(lo, Vector128.Create(1, 0, 3, 2)));
            hi = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(2, 3, 0, 1)));
            hi = Vector128.MinNative(hi, Vector128.Shuffle(hi, Vector128.Create(1, 0, 3, 2)));
            enter = lo.ToScalar();
            return enter <= hi.ToScalar();
        }
    }

    void AddNearestPerCollider(in RayHit hit)
    {
        for (int i = 0; i < hitScratch.Count; i++)
        {
            if (hitScratch[i].Collider != hit.Collider) continue;
            if (hit.Distance < hitScratch[i].Distance) hitScratch[i] = hit;
            return;
        }
        hitScratch.Add(hit);
    }

    bool TestRay(RigidBodyShape shape, Collider c, Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit)
    {
        var o = Conv.J(origin);
        var d = Conv.J(direction);
        return TestRay(shape, c, ref o, ref d, maxDistance, out hit);
    }

    bool TestRay(RigidBodyShape shape, Collider c, ref JVector o, ref JVector d, float maxDistance, out RayHit hit)
    {
        hit = default;
        if (shape is OwnedTriangle tri)
        {
            tri.GetWorldVertices(out var a, out var b, out var cc);
            if (!RayTriangle(Conv.V(o), Conv.V(d), Conv.V(a), Conv.V(b), Conv.V(cc), !QueriesHitBackFaces, out float t, out var n)) return false;
            if (t > maxDistance) return false;
            hit = new RayHit { Point = Conv.V(o) + Conv.V(d) * t, Normal = n, Distance = t, Collider = c, TriangleIndex = tri.SourceIndex };
            return true;
        }
        var frame = BoxFrame.Of(shape);
        if (frame.IsBox) return RayBox(frame, c, Conv.V(o), Conv.V(d), maxDistance, out hit);
        if (!shape.RayCast(in o, in d, out var normal, out float lambda)) return false;
        // Zero means the ray starts inside: a collider around the origin is not in the way.
        if (lambda <= 0f || lambda > maxDistance) return false;
        hit = new RayHit { Point = Conv.V(o) + Conv.V(d) * lambda, Normal = Conv.V(normal), Distance = lambda, Collider = c, TriangleIndex = -1 };
        return true;
    }

    // A box, the commonest level shape, is tested here in its own frame: the general shape test
    // costs several times as much, and a query that passes the tree's boxes ends in one of these.
    // The frame is read when a tree is packed, so the test itself follows no references.
    static bool RayBox(in BoxFrame box, Collider c, Vector3 o, Vector3 d, float maxDistance, out RayHit hit)
    {
        hit = default;
        var toLocal = Quaternion.Conjugate(box.Rotation);
        var lo = Vector3.Transform(o - box.Centre, toLocal);
        var ld = Vector3.Transform(d, toLocal);
        var half = box.Half;
        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int axis = -1;
        if (!BoxAxis(lo.X, ld.X, half.X, 0, ref enter, ref exit, ref axis)) return false;
        if (!BoxAxis(lo.Y, ld.Y, half.Y, 1, ref enter, ref exit, ref axis)) return false;
        if (!BoxAxis(lo.Z, ld.Z, half.Z, 2, ref enter, ref exit, ref axis)) return false;
        // Entering at or behind the origin: the ray starts inside, and an enclosing box is not in the way.
        if (axis < 0 || enter <= 0f || enter > maxDistance) return false;
        hit = BoxHit(in box, c, o, d, ld, enter, axis);
        return true;
    }

    // The same for a box that is not turned: its frame's axes are the world's, so the ray needs no turning
    // and the query's reciprocals serve. Turning by the identity changes no finite number; an origin
    // infinitely far or not a number, which the turn spreads to every axis there, is turned away here.
    // All three axes at once, with BoxAxis's answer in every case.
    static bool AlignedBoxEnter(in BoxFrame box, in RayQuery q, float maxDistance, out float enter, out int axis)
    {
        var half = box.Half.AsVector128();
        var p = q.Origin.AsVector128() - box.Centre.AsVector128();
        var t0 = (-half - p) * q.Inverse;
        var t1 = (half - p) * q.Inverse;
        var swap = Vector128.GreaterThan(t0, t1);
        var lo = Vector128.ConditionalSelect(swap, t1, t0);
        var hi = Vector128.ConditionalSelect(swap, t0, t1);
        var parallel = q.Parallel.AsSingle();
        var across = Vector128.Create(-1, -1, -1, 0).AsSingle() & ~parallel;
        var loUsed = across & Vector128.Equals(lo, lo);
        var hiUsed = across & Vector128.Equals(hi, hi);
        var first = Vector128.ConditionalSelect(loUsed, lo, Vector128.Create(float.NegativeInfinity));
        var last = Vector128.ConditionalSelect(hiUsed, hi, Vector128.Create(float.PositiveInfinity));
        first = Vector128.MaxNative(first, Vector128.Shuffle(first, Vector128.Create(2, 3, 0, 1)));
        first = Vector128.MaxNative(first, Vector128.Shuffle(first, Vector128.Create(1, 0, 3, 2)));
        last = Vector128.MinNative(last, Vector128.Shuffle(last, Vector128.Create(2, 3, 0, 1)));
        last = Vector128.MinNative(last, Vector128.Shuffle(last, Vector128.Create(1, 0, 3, 2)));
        enter = first.ToScalar();
        // The axis: the first that reached the entry from below (none when every axis is parallel).
        uint at = (loUsed & Vector128.Equals(lo, first) & Vector128.GreaterThan(lo, Vector128.Create(float.NegativeInfinity))).ExtractMostSignificantBits();
        axis = at == 0 ? -1 : BitOperations.TrailingZeroCount(at);
        // A parallel axis: the origin within the slab, or no hit.
        bool inside = (parallel & ~(Vector128.GreaterThanOrEqual(p, -half) & Vector128.LessThanOrEqual(p, half))).AsInt32() == Vector128<int>.Zero;
        bool finite = Vector128.EqualsAll(p - p, Vector128<float>.Zero);
        return finite && inside && at != 0 && enter <= last.ToScalar() && enter > 0f && enter <= maxDistance;
    }

    static RayHit BoxHit(in BoxFrame box, Collider c, Vector3 o, Vector3 d, Vector3 localDirection, float enter, int axis)
    {
        float side = (axis == 0 ? localDirection.X : axis == 1 ? localDirection.Y : localDirection.Z) > 0 ? -1f : 1f;
        var n = axis == 0 ? new Vector3(side, 0, 0) : axis == 1 ? new Vector3(0, side, 0) : new Vector3(0, 0, side);
        // Turning by the identity gives each of the six normals back bit for bit.
        return new RayHit { Point = o + d * enter, Normal = box.Aligned ? n : Vector3.Transform(n, box.Rotation), Distance = enter, Collider = c, TriangleIndex = -1 };
    }

    // Below this a direction component counts as parallel to its slab.
    const float ParallelBelow = 1e-12f;

    static bool BoxAxis(float p, float v, float h, int i, ref float enter, ref float exit, ref int axis) =>
        BoxAxis(p, 1f / v, MathF.Abs(v) < ParallelBelow, h, i, ref enter, ref exit, ref axis);

    static bool BoxAxis(float p, float inv, bool parallel, float h, int i, ref float enter, ref float exit, ref int axis)
    {
        if (parallel) return p >= -h && p <= h;
        float t0 = (-h - p) * inv, t1 = (h - p) * inv;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > enter) { enter = t0; axis = i; }
        if (t1 < exit) exit = t1;
        return enter <= exit;
    }

    /// <summary>Ray against one triangle; front is where cross(b - a, c - a) points.</summary>
    internal static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, bool cullBack, out float t, out Vector3 normal)
    {
        t = 0;
        var e1 = b - a;
        var e2 = c - a;
        normal = Vector3.Normalize(Vector3.Cross(e1, e2));
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // det > 0: the ray meets the front.
        if (cullBack ? det < 1e-12f : MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t > 1e-6f;
    }

    /// <summary>
    /// Sweeps a ball of <paramref name="radius"/> from <paramref name="origin"/> along the direction; the
    /// first collider it touches. Colliders it overlaps at the start are not reported.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int? layerMask = null, bool? hitTriggers = null, Collider? exclude = null)
    {
        hit = default;
        if (!PrepareRay(ref direction, maxDistance)) return false;
        if (radius <= 0f) return RayCast(origin, direction, out hit, maxDistance, layerMask, hitTriggers, exclude);
        qMask = MaskOr(layerMask);
        qTriggers = TriggersOr(hitTriggers);
        qExclude = exclude;
        sweepPre ??= proxy => proxy is IColliderShape s && Accept(s.Owner, qMask, qTriggers, qExclude);
        sweepPost ??= result => result.Lambda > 0f;
        var jo = Conv.J(origin);
        var jd = Conv.J(direction);
        float max = float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
        bool ok = world.DynamicTree.SweepCastSphere(radius, in jo, in jd, max, sweepPre, sweepPost,
            out var proxy, out _, out var pointB, out var normal, out float lambda);
        qExclude = null;
        if (!ok || proxy is not IColliderShape owned) return false;
        var n = Conv.V(normal);
        if (Vector3.Dot(n, direction) > 0) n = -n;
        if (n.LengthSquared() > 0) n = Vector3.Normalize(n);
        hit = new RayHit
        {
            Point = Conv.V(pointB), Normal = n, Distance = lambda, Collider = owned.Owner,
            TriangleIndex = proxy is OwnedTriangle t ? t.SourceIndex : -1,
        };
        return true;
    }

    /// <summary>
    /// The colliders that touch the ball, nearest surface first, written to <paramref name="results"/>;
    /// the count written. Allocates nothing once the world has warmed up; colliders beyond the buffer are dropped.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, Span<Collider> results, int? layerMask = null, bool? hitTriggers = null, Collider? exclude = null)
    {
        CollectOverlaps(center, radius, MaskOr(layerMask), TriggersOr(hitTriggers), exclude, stopAtFirst: false);
        int n = Math.Min(results.Length, overlapScratch.Count);
        for (int i = 0; i < n; i++) results[i] = overlapScratch[i].Collider;
        overlapScratch.Clear();
        return n;
    }

    /// <summary>Every collider that touches the ball, nearest first, in a new array.</summary>
    public Collider[] OverlapSphere(Vector3 center, float radius, int? layerMask = null, bool? hitTriggers = null, Collider? exclude = null)
    {
        CollectOverlaps(center, radius, MaskOr(layerMask), TriggersOr(hitTriggers), exclude, stopAtFirst: false);
        var all = new Collider[overlapScratch.Count];
        for (int i = 0; i < all.Length; i++) all[i] = overlapScratch[i].Collider;
        overlapScratch.Clear();
        return all;
    }

    /// <summary>Whether any collider touches the ball.</summary>
    public bool CheckSphere(Vector3 center, float radius, int? layerMask = null, bool? hitTriggers = null, Collider? exclude = null)
    {
        CollectOverlaps(center, radius, MaskOr(layerMask), TriggersOr(hitTriggers), exclude, stopAtFirst: true);
        bool any = overlapScratch.Count > 0;
        overlapScratch.Clear();
        return any;
    }

    void CollectOverlaps(Vector3 center, float radius, int mask, bool triggers, Collider? exclude, bool stopAtFirst)
    {
        overlapScratch.Clear();
        overlapIndex.Clear();
        if (!(radius >= 0f) || !float.IsFinite(radius)) return;
        var r = new Vector3(radius);
        var box = new JBoundingBox(Conv.J(center - r), Conv.J(center + r));
        QueryBox(box, candidates);
        foreach (var proxy in candidates)
        {
            if (proxy is not IColliderShape owned) continue;
            var c = owned.Owner;
            if (!Accept(c, mask, triggers, exclude)) continue;
            float distance = DistanceTo((RigidBodyShape)proxy, center, out _);
            if (distance > radius) continue;
            if (overlapIndex.TryGetValue(c, out int at))
            {
                if (distance < overlapScratch[at].Distance) overlapScratch[at] = (c, distance);
                continue;
            }
            overlapIndex[c] = overlapScratch.Count;
            overlapScratch.Add((c, distance));
            if (stopAtFirst) break;
        }
        candidates.Clear();
        overlapIndex.Clear();
        Core.StableSort.Insertion(CollectionsMarshal.AsSpan(overlapScratch), new OverlapOrder());
    }

    /// <summary>The proxies whose broad-phase boxes touch the box, into the list (cleared first).</summary>
    internal void QueryBox(in JBoundingBox box, List<IDynamicTreeProxy> into)
    {
        into.Clear();
        var tree = world.DynamicTree;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return;
        var nodes = tree.Nodes;
        var b = box;
        int top = 0;
        boxStack[top++] = root;
        while (top > 0)
        {
            int index = boxStack[--top];
            var nodeBox = nodes[index].ExpandedBox;
            if (nodeBox.Disjoint(in b)) continue;
            ref readonly var node = ref nodes[index];
            if (node.IsLeaf)
            {
                if (node.Proxy != null) into.Add(node.Proxy);
                continue;
            }
            if (top + 2 > boxStack.Length) Array.Resize(ref boxStack, boxStack.Length * 2);
            boxStack[top++] = node.Left;
            boxStack[top++] = node.Right;
        }
    }

    /// <summary>Distance from a point to a shape's surface (0 inside) and the closest point on it.</summary>
    static float DistanceTo(RigidBodyShape shape, Vector3 point, out Vector3 closest)
    {
        if (shape is OwnedTriangle tri)
        {
            tri.GetWorldVertices(out var a, out var b, out var c);
            closest = ClosestOnTriangle(point, Conv.V(a), Conv.V(b), Conv.V(c));
            return Vector3.Distance(point, closest);
        }
        var support = SupportPrimitives.CreatePoint();
        var ori = JQuaternion.Identity;
        var pos = Conv.J(point);
        if (!shape.Distance(in support, in ori, in pos, out _, out var pointB, out _, out float distance))
        {
            closest = point;
            return 0f;
        }
        closest = Conv.V(pointB);
        return distance;
    }

    internal Vector3 ClosestPoint(Collider c, Vector3 position)
    {
        var best = position;
        float bestDistance = float.PositiveInfinity;
        foreach (var s in c.shapes)
        {
            float d = DistanceTo(s, position, out var p);
            if (d < bestDistance) { bestDistance = d; best = p; }
        }
        return best;
    }

    static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    struct HitOrder : IComparer<RayHit>
    {
        public readonly int Compare(RayHit x, RayHit y)
        {
            int c = x.Distance.CompareTo(y.Distance);
            return c != 0 ? c : x.Collider.id.CompareTo(y.Collider.id);
        }
    }

    struct OverlapOrder : IComparer<(Collider Collider, float Distance)>
    {
        public readonly int Compare((Collider Collider, float Distance) x, (Collider Collider, float Distance) y)
        {
            int c = x.Distance.CompareTo(y.Distance);
            return c != 0 ? c : x.Collider.id.CompareTo(y.Collider.id);
        }
    }

    /// <summary>Nearest hit on static, non-trigger geometry (what the navigation grid is baked from).</summary>
    internal bool RayCastStatic(Vector3 origin, Vector3 direction, float maxDistance, int mask, out RayHit hit)
    {
        hit = default;
        if (!PrepareRay(ref direction, maxDistance)) return false;
        return Traverse(origin, direction, maxDistance, mask, false, null, nearestOnly: true, ref hit, staticOnly: true);
    }

    /// <summary>The box around every static, non-trigger collider on the layers; false when there is none.</summary>
    internal bool StaticBounds(int mask, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        bool any = false;
        foreach (var c in colliders)
        {
            if (c.AttachedBody != null || c.IsTrigger || (mask & (1 << c.Layer)) == 0 || c.shapes.Count == 0) continue;
            var (lo, hi) = c.Bounds;
            min = Vector3.Min(min, lo);
            max = Vector3.Max(max, hi);
            any = true;
        }
        return any;
    }

    /// <summary>For benchmarks and checks: the nearest hit found by testing every collider, without the broad phase.</summary>
    internal bool RayCastBruteForce(Vector3 origin, Vector3 direction, out RayHit best, float maxDistance = float.PositiveInfinity, int mask = AllLayers)
    {
        best = default;
        if (!PrepareRay(ref direction, maxDistance)) return false;
        var jo = Conv.J(origin);
        var jd = Conv.J(direction);
        bool found = false;
        float limit = maxDistance;
        foreach (var c in colliders)
        {
            if (!Accept(c, mask, QueriesHitTriggers, null)) continue;
            foreach (var s in c.shapes)
            {
                if (!TestRay(s, c, ref jo, ref jd, limit, out var hit)) continue;
                if (!found || hit.Distance < best.Distance) { best = hit; found = true; limit = hit.Distance; }
            }
        }
        return found;
    }

    // The linear scan's packed boxes, in the order the colliders entered the world.
    Vector3[] scanMin = [], scanMax = [];
    RigidBodyShape[] scanShapes = [];
    BoxFrame[] scanFrames = [];
    int scanCount = -1;

    /// <summary>
    /// For benchmarks and checks: the nearest hit by a linear scan, the careful way without a tree:
    /// every shape's world box, packed, gets the same box test the tree makes, and only a box the
    /// ray enters before the best hit so far gets the shape test (a box's frame packed beside it, as the tree's leaves have).
    /// </summary>
    internal bool RayCastScan(Vector3 origin, Vector3 direction, out RayHit best, float maxDistance = float.PositiveInfinity, int mask = AllLayers)
    {
        best = default;
        if (!PrepareRay(ref direction, maxDistance)) return false;
        if (scanCount < 0) PackScan();
        var slab = new Slab(origin, direction);
        var jo = Conv.J(origin);
        var jd = Conv.J(direction);
        bool found = false;
        float limit = maxDistance;
        for (int i = 0; i < scanCount; i++)
        {
            if (!slab.Enters(scanMin[i], scanMax[i], limit, out _)) continue;
            var shape = scanShapes[i];
            var c = ((IColliderShape)shape).Owner;
            if (!Accept(c, mask, QueriesHitTriggers, null)) continue;
            ref readonly var frame = ref scanFrames[i];
            RayHit hit;
            if (frame.IsBox ? !RayBox(frame, c, origin, direction, limit, out hit) : !TestRay(shape, c, ref jo, ref jd, limit, out hit)) continue;
            if (!found || hit.Distance < best.Distance || (hit.Distance == best.Distance && c.id < best.Collider!.id))
            {
                best = hit;
                found = true;
                limit = hit.Distance;
            }
        }
        return found;
    }

    /// <summary>Packs the boxes the scan reads, again after the colliders changed.</summary>
    void PackScan()
    {
        var all = new List<RigidBodyShape>();
        foreach (var c in colliders) all.AddRange(c.shapes);
        scanCount = all.Count;
        scanMin = new Vector3[scanCount];
        scanMax = new Vector3[scanCount];
        scanShapes = all.ToArray();
        scanFrames = all.Select(BoxFrame.Of).ToArray();
        for (int i = 0; i < scanCount; i++)
        {
            var b = all[i].WorldBoundingBox;
            scanMin[i] = Conv.V(b.Min);
            scanMax[i] = Conv.V(b.Max);
        }
    }
}
