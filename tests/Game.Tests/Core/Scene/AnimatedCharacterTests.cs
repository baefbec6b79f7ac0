/*
 * Checks the animated character's switch between animation and ragdoll, its copying, and the
 * component that recolours its mesh. Rig builds a minimal character for the template, and Owner
 * records the bodies that the character hands to its delegate. Colorizer builds a three-vertex
 * mesh and a ten-pixel texture, small enough to work out the expected coordinates and pixels by
 * hand. Recolouring has two ways: Colorize moves texture coordinates in a copy of the mesh, while
 * ModifyColor paints the texture itself.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Physics;
using Steelbay.Engine.Rendering;
using Steelbay.Game;

namespace Steelbay.Game.Tests;

public class AnimatedCharacterTests
{
    sealed class Owner : IGameEngineAnimatedCharacter
    {
        public readonly List<RigidBody> bodies = new();
        /// <summary>
        /// Called by the character as it turns into a ragdoll. The list keeps the order of the
        /// calls, which the test compares.
        /// </summary>
        public void EnableRagdollForBody(RigidBody body, GameEngineAnimatedCharacter character) => bodies.Add(body);
    }

    /// <summary>A pelvis with two bodies under it: enough of a rig to switch between its two modes.</summary>
    static void Rig(GameObject go)
    {
        var pelvis = new GameObject("Pelvis", go.Transform);
        RigidBody Body(string name)
        {
            var part = new GameObject(name, pelvis.Transform);
            part.AddComponent<SphereCollider>();
            var b = part.AddComponent<RigidBody>();
            // Without gravity the bodies do not start to fall during the frames that the test
            // runs.
            b.UseGravity = false;
            return b;
        }
        var c = go.AddComponent<GameEngineAnimatedCharacter>();
        c.templateName = "Pilot";
        c.bonePelvis = pelvis.Transform;
        // Two body fields are filled here, although the character has eleven ragdoll parts, so it
        // must cope with the empty ones.
        c.bodyPelvis = Body("PelvisBody");
        c.bodyHead = Body("Head");
    }

    [Fact]
    public void RagdollAndBackLeavesEveryBodyStillKinematicAndWithoutCollider()
    {
        using var game = new TestGame(install: false);
        game.Runtime.Templates.Register("Pilot", Rig);
        var character = game.Runtime.Templates.Instantiate("Pilot")!.GetComponent<GameEngineAnimatedCharacter>()!;
        Assert.Equal(11, character.ragdollBodyParts.Length);
        // The pelvis branch with all the bodies is inactive while the character is animated, and
        // the ragdoll switches it on.
        Assert.False(character.bonePelvis!.GameObject.ActiveSelf);
        Assert.True(character.isAnimated);

        var owner = new Owner();
        character.characterDelegate = owner;
        character.EnableRagdoll();
        Assert.True(character.isRagdoll);
        Assert.True(character.bonePelvis.GameObject.ActiveSelf);
        // The delegate hears about the two bodies that exist, pelvis first, and not about the
        // empty parts.
        Assert.Equal(new[] { character.bodyPelvis!, character.bodyHead! }, owner.bodies);
        // Gives the head some motion, so that the zero velocities checked later show a real reset
        // and not just a body that never moved.
        character.bodyHead!.Velocity = new Vector3(0, 5, 0);
        game.Host.RunFrames(3);

        character.EnableAnimation();
        Assert.False(character.isRagdoll);
        foreach (var body in new[] { character.bodyPelvis!, character.bodyHead })
        {
            Assert.True(body.IsKinematic);
            Assert.Equal(Vector3.Zero, body.Velocity);
            Assert.Equal(Vector3.Zero, body.AngularVelocity);
            Assert.False(body.GetComponent<Collider>()!.Enabled);
        }
    }

    [Fact]
    public void ACopyBecomesTheParentsFirstChildWithItsOwner()
    {
        using var game = new TestGame(install: false);
        game.Runtime.Templates.Register("Pilot", Rig);
        var source = game.Runtime.Templates.Instantiate("Pilot")!.GetComponent<GameEngineAnimatedCharacter>()!;
        var seat = new GameObject("Seat");
        // The seat already has a child, so index 0 shows that the copy was moved to the front.
        // Simply appended, it would have index 1.
        new GameObject("Belt", seat.Transform);
        var owner = new Owner();
        var copy = source.InstantiateCharacter(seat.Transform, owner, new Vector3(1, 2, 3), Quaternion.Identity, null)!;
        Assert.NotSame(source, copy);
        Assert.Same(seat.Transform, copy.Transform.Parent);
        Assert.Equal(0, copy.Transform.GetSiblingIndex());
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Same(owner, copy.characterDelegate);
    }

    static GameEngineAnimatedCharacterMeshUVColorizer Colorizer(out Mesh original)
    {
        // Three vertices: one in part 0's top cell, one in part 1's, one outside every cell.
        original = new Mesh("Pilot") { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
        original.Triangles = new[] { 0, 1, 2 };
        original.UV = new[] { new Vector2(0.1f, 0.9f), new Vector2(0.3f, 0.85f), new Vector2(0.5f, 0.1f) };
        var go = new GameObject("Pilot");
        go.AddComponent<MeshFilter>().SharedMesh = original;
        var renderer = go.AddComponent<MeshRenderer>();
        // Five cells to a side make each cell 2 pixels, or 0.2 in texture coordinates. Columns
        // stand for parts: u 0.1 falls in part 0 and u 0.3 in part 1.
        renderer.Material.MainTexture = new Texture2D(10, 10);
        var c = go.AddComponent<GameEngineAnimatedCharacterMeshUVColorizer>();
        c.parts = new[] { "Suit", "Helmet" };
        return c;
    }

    [Fact]
    public void PartsKeepTheirColoursUntilTheMeshIsReset()
    {
        using var game = new TestGame(install: false);
        var c = Colorizer(out var original);
        Assert.Equal(1, c.GetPartIndex("Helmet"));
        Assert.Equal(-1, c.GetPartIndex("Boots"));

        c.Colorize(0, 0);
        var uv = c.newMesh!.GetUVs(0)!;
        // The shift is 1 - 0.2 * row: row 0 adds 1.0, row 1 adds 0.8 and row 2 adds 0.6.
        Assert.Equal(new Vector2(0.1f, 1.9f), uv[0]); // row 0 is the top row again once the atlas repeats
        c.Colorize(0, 2);
        c.Colorize(1, 1);
        uv = c.newMesh.GetUVs(0)!;
        // The shift starts from the original 0.9 and not from the 1.9 of the earlier call, so
        // repeated recolouring does not add up.
        Assert.Equal(0.9f + 0.6f, uv[0].Y, 4);
        Assert.Equal(0.85f + 0.8f, uv[1].Y, 4);
        Assert.Equal(new Vector2(0.5f, 0.1f), uv[2]);
        // The source mesh stays as it was, since the changes go to newMesh. Other users of the
        // shared mesh keep their colours.
        Assert.Equal(new Vector2(0.1f, 0.9f), original.GetUVs(0)![0]);

        // Part 2 does not exist and row 4 is not accepted, so both calls are ignored. Had row 4
        // been applied, the value would be 0.9 + 0.2 = 1.1.
        c.Colorize(2, 0);
        c.Colorize(0, 4);
        Assert.Equal(0.9f + 0.6f, c.newMesh.GetUVs(0)![0].Y, 4);

        c.CreateResetMesh();
        Assert.Equal(original.GetUVs(0), c.newMesh.GetUVs(0));
    }

    [Fact]
    public void PaintingFillsThePartsCellOfTheRowFromTheTop()
    {
        using var game = new TestGame(install: false);
        var c = Colorizer(out _);
        var atlas = c.GetComponent<MeshRenderer>()!.Material.MainTexture!;
        // Opaque black gives a red value of 0, so the painted white pixels can be told by their
        // 255.
        atlas.Fill(new Color32(0, 0, 0, 255));
        int revision = atlas.Revision;
        c.ModifyColor(1, 1, Color.White, applyTexture: true);
        // Cells are 2 x 2 pixels; row 1 from the top covers y 6..7 counted from the bottom.
        for (int x = 0; x < 10; x++)
            for (int y = 0; y < 10; y++)
                Assert.Equal(x is 2 or 3 && y is 6 or 7 ? (byte)255 : (byte)0, atlas.GetPixel32(x, y).R);
        // A higher revision shows that the painted pixels were also applied to the texture.
        Assert.True(atlas.Revision > revision);
        // Indices 5 and -1 lie outside the five cells of a side. Both calls must paint nothing, so
        // the count stays at the 2 x 2 = 4 pixels painted before.
        c.ModifyColor(5, 0, Color.White, applyTexture: true);
        c.ModifyColor(0, -1, Color.White, applyTexture: true);
        Assert.Equal(4, atlas.GetPixels32().Count(p => p.R == 255));
    }
}
