/*
 * Checks transforms: world poses worked out through parents, parenting, sibling order, and the
 * conversion between Euler angles and rotations. Most pose tests start from Chain, a three-level
 * tree whose root is moved, turned and scaled, so that a step left out or done in the wrong order
 * changes the numbers. Expected values are worked out by hand, except in the test of kept poses,
 * which computes them afresh from local values. Poses are compared through Approx, within a
 * tolerance.
 */
using System.Numerics;
using Steelbay.Engine.Core;

namespace Steelbay.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    readonly World w = new();

    public void Dispose() => w.Dispose();

    static Quaternion Yaw(float degrees) => Rotation.FromEuler(0, degrees, 0);

    // Base at (10,0,0), turned 90° to the right and scaled 2; Arm one unit along its x; Gun one unit along the arm's z.
    (Transform basis, Transform arm, Transform gun) Chain()
    {
        var basis = new GameObject("Base").Transform;
        basis.LocalPosition = new Vector3(10, 0, 0);
        basis.LocalRotation = Yaw(90);
        basis.LocalScale = new Vector3(2, 2, 2);
        var arm = new GameObject("Arm", basis).Transform;
        arm.LocalPosition = new Vector3(1, 0, 0);
        var gun = new GameObject("Gun", arm).Transform;
        gun.LocalPosition = new Vector3(0, 0, 1);
        gun.LocalRotation = Rotation.FromEuler(30, 0, 0);
        return (basis, arm, gun);
    }

    [Fact]
    public void World_pose_composes_position_rotation_and_scale_through_the_parents()
    {
        var (basis, arm, gun) = Chain();

        // A yaw of 90° turns +z to +x and +x to -z.
        Approx.Equal(Vector3.UnitX, basis.Forward);
        // The arm's (1, 0, 0) is doubled to (2, 0, 0), turned to (0, 0, -2) and moved by (10, 0,
        // 0). The gun's (0, 0, 1) goes the same way to (2, 0, 0) and adds to the arm's position,
        // giving (12, 0, -2).
        Approx.Equal(new Vector3(10, 0, -2), arm.Position);
        Approx.Equal(new Vector3(12, 0, -2), gun.Position);
        Approx.SameRotation(Rotation.FromEuler(30, 90, 0), gun.Rotation);
        Approx.Equal(new Vector3(2, 2, 2), gun.LossyScale);
        Approx.Equal(new Vector3(12, 0, -2), basis.TransformPoint(new Vector3(1, 0, 1)));
        Approx.Equal(new Vector3(1, 0, 1), basis.InverseTransformPoint(new Vector3(12, 0, -2)));

        // Writing world values lands in local ones through the same chain.
        gun.Position = new Vector3(10, 4, 0);
        // Relative to the arm at (10, 0, -2) the target is (0, 4, 2). Undoing the yaw gives (-2,
        // 4, 0), and halving for the base's scale gives (-1, 2, 0).
        Approx.Equal(new Vector3(-1, 2, 0), gun.LocalPosition);
        Approx.Equal(new Vector3(10, 4, 0), gun.Position);
        gun.Rotation = Quaternion.Identity;
        Approx.SameRotation(Yaw(-90), gun.LocalRotation);
        gun.EulerAngles = new Vector3(0, 45, 0);
        // A world yaw of 45° less the base's 90° leaves -45° for the local rotation.
        Approx.SameRotation(Yaw(-45), gun.LocalRotation);
        Approx.Equal(new Vector3(0, 45, 0), gun.EulerAngles);

        Assert.Same(basis, gun.Root);
        Assert.True(gun.IsChildOf(basis));
        Assert.False(basis.IsChildOf(gun));
        Assert.Same(gun, basis.Find("Arm/Gun"));
        // Find follows a path from the direct children and doesn't search deeper, so a grandchild
        // needs its full path.
        Assert.Null(basis.Find("Gun"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_pose_or_the_local_one(bool keepWorldPose)
    {
        var (basis, _, _) = Chain();
        var crate = new GameObject("Crate").Transform;
        crate.LocalPosition = new Vector3(4, 0, 0);
        crate.LocalRotation = Yaw(30);
        crate.LocalScale = new Vector3(4, 4, 4);

        crate.SetParent(basis, keepWorldPose);

        Assert.Same(basis, crate.Parent);
        // A scene lists only objects without a parent as roots, so parenting must take the crate
        // off that list, and SetParent(null) further down must put it back.
        Assert.DoesNotContain(crate.GameObject, w.Runtime.Scenes.ActiveScene!.RootObjects);
        if (keepWorldPose)
        {
            Approx.Equal(new Vector3(4, 0, 0), crate.Position);
            Approx.SameRotation(Yaw(30), crate.Rotation);
            Approx.Equal(new Vector3(4, 4, 4), crate.LossyScale);
            // World scale 4 under a parent scaled 2 needs a local scale of 2.
            Approx.Equal(new Vector3(2, 2, 2), crate.LocalScale);
        }
        else
        {
            Approx.Equal(new Vector3(4, 0, 0), crate.LocalPosition);
            // The local (4, 0, 0) is doubled to 8 units along x, which the base's yaw turns to -z,
            // and the base adds its own (10, 0, 0). The yaws add up as well: 30° + 90° = 120°.
            Approx.Equal(new Vector3(10, 0, -8), crate.Position);
            Approx.SameRotation(Yaw(120), crate.Rotation);
            Approx.Equal(new Vector3(4, 4, 4), crate.LocalScale);
        }

        // Back to the root: the world pose holds either way.
        var before = (crate.Position, crate.Rotation);
        crate.SetParent(null);
        Assert.Null(crate.Parent);
        Assert.Contains(crate.GameObject, w.Runtime.Scenes.ActiveScene!.RootObjects);
        Approx.Equal(before.Position, crate.Position);
        Approx.SameRotation(before.Rotation, crate.Rotation);
    }

    // World poses are kept between reads: each change above a read transform must reach it.
    [Fact]
    public void A_kept_world_pose_follows_every_change_above_it()
    {
        var (basis, arm, gun) = Chain();
        // Walks from the transform up to its root and reads only local values, so a stale kept
        // pose can't leak into the expected one.
        static (Vector3, Quaternion) Fresh(Transform t)
        {
            // The world pose worked out from the local values alone.
            var m = Matrix4x4.Identity;
            var q = Quaternion.Identity;
            for (var p = t; p != null; p = p.Parent)
            {
                // System.Numerics transforms row vectors, so scale, rotation and translation apply
                // from left to right and each parent's matrix goes on the right of what has been
                // gathered so far.
                m *= Matrix4x4.CreateScale(p.LocalScale) * Matrix4x4.CreateFromQuaternion(p.LocalRotation) * Matrix4x4.CreateTranslation(p.LocalPosition);
                // Quaternions multiply the other way round: the right operand turns first, so the
                // parent goes on the left.
                q = p.LocalRotation * q;
            }
            return (m.Translation, Quaternion.Normalize(q));
        }
        void Check()
        {
            var (p, q) = Fresh(gun);
            Assert.True(Vector3.Distance(p, gun.Position) < 1e-4f, "position " + gun.Position + " against " + p);
            // q and -q are the same rotation, so the sign of the dot product is dropped.
            Assert.True(MathF.Abs(Quaternion.Dot(q, gun.Rotation)) > 0.9999f, "rotation " + gun.Rotation + " against " + q);
        }
        var other = new GameObject("Other").Transform;
        other.LocalPosition = new Vector3(0, 5, 0);
        // The changes run in order and build on one another. Moving Other, for example, reaches
        // the gun only because the step before put the arm under it. Keep that in mind when adding
        // or reordering entries.
        var changes = new Action[]
        {
            () => basis.LocalPosition = new Vector3(-3, 2, 1),
            () => basis.LocalRotation = Yaw(-45),
            () => basis.LocalScale = new Vector3(1, 3, 1),
            () => arm.Position = new Vector3(4, 4, 4),
            () => arm.Rotation = Yaw(10),
            () => arm.SetParent(other, keepWorldPose: false),
            () => other.LocalPosition = new Vector3(7, 0, 0),
            () => arm.SetParent(null),
            () => arm.LocalPosition = new Vector3(0, 1, 0),
            () => arm.SetParent(basis, keepWorldPose: false),
            () => basis.DetachChildren(),
        };
        // Reads the gun's pose once before the first change, so there is already a kept pose that
        // the change has to make stale. Each later Check does the same for the change after it.
        Check();
        foreach (var change in changes)
        {
            change();
            Check();
        }
    }

    [Fact]
    public void A_transform_cannot_be_parented_under_its_own_child()
    {
        var (basis, _, gun) = Chain();
        // The gun is a grandchild, so the check must cover the whole chain above the new parent
        // and not just its direct parent. A loop would leave any walk up through Parent without an
        // end.
        Assert.Throws<InvalidOperationException>(() => basis.SetParent(gun));
        Assert.Null(basis.Parent);
    }

    static string Order(IEnumerable<Transform> list) => string.Join(",", list.Select(t => t.GameObject.Name));
    static string Order(IEnumerable<GameObject> list) => string.Join(",", list.Select(g => g.Name));

    [Fact]
    public void Sibling_order_moves_children_and_scene_roots()
    {
        var rack = new GameObject("Rack").Transform;
        var a = new GameObject("A", rack).Transform;
        var b = new GameObject("B", rack).Transform;
        var c = new GameObject("C", rack).Transform;
        Assert.Equal("A,B,C", Order(rack.Children));

        c.SetAsFirstSibling();
        Assert.Equal("C,A,B", Order(rack.Children));
        c.SetAsLastSibling();
        Assert.Equal("A,B,C", Order(rack.Children));
        // The index is the place after the move: A leaves, B and C remain, and A goes in at 1
        // between them.
        a.SetSiblingIndex(1);
        Assert.Equal("B,A,C", Order(rack.Children));
        Assert.Equal(1, a.GetSiblingIndex());
        // An index past the end is not an error and puts the child last.
        b.SetSiblingIndex(99);
        Assert.Equal("A,C,B", Order(rack.Children));
        Assert.Same(c, rack.GetChild(1));

        var scene = w.Runtime.Scenes.ActiveScene!;
        var x = new GameObject("X").Transform;
        new GameObject("Y");
        // Objects without a parent are ordered by the scene's root list instead, and new ones join
        // at its end. A, B and C are not on it, being children of Rack.
        Assert.Equal("Rack,X,Y", Order(scene.RootObjects));
        x.SetAsLastSibling();
        Assert.Equal("Rack,Y,X", Order(scene.RootObjects));
        x.SetAsFirstSibling();
        Assert.Equal("X,Rack,Y", Order(scene.RootObjects));
        Assert.Equal(1, rack.GetSiblingIndex());
        rack.SetSiblingIndex(2);
        Assert.Equal("X,Y,Rack", Order(scene.RootObjects));
    }

    [Fact]
    public void DetachChildren_moves_every_child_to_the_scene_root_keeping_its_world_pose()
    {
        var (basis, arm, gun) = Chain();
        var extra = new GameObject("Extra", basis).Transform;
        var armPose = (arm.Position, arm.Rotation);

        basis.DetachChildren();

        Assert.Equal(0, basis.ChildCount);
        Assert.Null(arm.Parent);
        Assert.Null(extra.Parent);
        Assert.Same(arm, gun.Parent);
        // The freed children join the end of the root list in their sibling order. Gun is not
        // among them, since only direct children are detached.
        Assert.Equal("Base,Arm,Extra", Order(w.Runtime.Scenes.ActiveScene!.RootObjects));
        Approx.Equal(armPose.Position, arm.Position);
        Approx.SameRotation(armPose.Rotation, arm.Rotation);
        // The arm's local scale was 1 under a base scaled 2. As a root it has to carry the 2
        // itself to keep its size in the world.
        Approx.Equal(new Vector3(2, 2, 2), arm.LocalScale);
    }

    [Fact]
    public void Euler_angles_turn_roll_then_pitch_then_yaw()
    {
        // These three fix the sign of each angle: a yaw of 90° turns +z to +x, a pitch of 90°
        // turns +z down to -y, and a roll of 90° turns +x up to +y.
        Approx.Equal(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Rotation.FromEuler(0, 90, 0)));
        Approx.Equal(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Rotation.FromEuler(90, 0, 0)));
        Approx.Equal(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Rotation.FromEuler(0, 0, 90)));
        // The yaw turns about the world's up axis whatever the pitch.
        var pitchedThenYawed = Vector3.Transform(Vector3.UnitZ, Rotation.FromEuler(30, 90, 0));
        // The pitch of 30° first tips +z to (0, -0.5, 0.866), then the yaw of 90° swings the z
        // part onto x. In the other order the pitch would leave +x alone and the result would be
        // (1, 0, 0).
        Approx.Equal(new Vector3(MathF.Cos(MathF.PI / 6), -0.5f, 0), pitchedThenYawed);
    }

    /// <summary>
    /// The last value says whether the same three angles must come back. It is false where another
    /// triple names the same rotation: -30° returns as 330° and 720° as 0°, while a pitch of 100°
    /// equals a pitch of 80° with yaw and roll turned by 180°. At a pitch of 90°, yaw and roll turn
    /// about one axis, so many pairs fit.
    /// </summary>
    public static IEnumerable<object[]> Angles() => new[]
    {
        new object[] { 0f, 0f, 0f, true },
        new object[] { 30f, 45f, 60f, true },
        new object[] { 10f, 200f, 350f, true },
        new object[] { 80f, 270f, 15f, true },
        new object[] { 0f, 0f, 180f, true },
        new object[] { 359.9f, 0.1f, 0f, true },
        // Beyond these the angles have a second form: compare the rotations only.
        new object[] { -30f, -90f, -10f, false },
        new object[] { 100f, 0f, 0f, false },
        new object[] { 180f, 45f, 0f, false },
        new object[] { 90f, 30f, 0f, false },
        new object[] { 90f, 30f, 40f, false },
        new object[] { -90f, 200f, 70f, false },
        new object[] { 89.99f, 10f, 20f, false },
        new object[] { 720f, -720f, 1080f, false },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Euler_angles_round_trip(float x, float y, float z, bool sameAngles)
    {
        var q = Rotation.FromEuler(x, y, z);
        var back = Rotation.ToEuler(q);

        Approx.SameRotation(q, Rotation.FromEuler(back));
        foreach (var a in new[] { back.X, back.Y, back.Z }) Assert.InRange(a, 0f, 360f);
        // Looser than the default tolerance, as the angles are in degrees and pass through a
        // quaternion and back.
        if (sameAngles) Approx.Equal(new Vector3(x, y, z), back, 1e-2f);

        var t = new GameObject("T").Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        Approx.SameRotation(q, t.LocalRotation);
        // The object has no parent, so its world angles must describe the same rotation as the
        // local ones just set.
        Approx.SameRotation(q, Rotation.FromEuler(t.EulerAngles));
    }
}
