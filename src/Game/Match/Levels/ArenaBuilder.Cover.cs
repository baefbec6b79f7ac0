/*
 * Turns one placed piece into visible geometry and a collider. BuildPiece settles size, base
 * height, rotation and colour, then its switch adds coloured shapes to the merged cover mesh and
 * calls Collider for a simpler or matching collision shape. Nearly all trim is visual only, so
 * changing a stripe, cap or rib leaves movement and hits alone. Each case must give mesh and
 * collider the same centre and rotation, or what is seen and what is struck drift apart.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Physics;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

// The cover: rocks, ramps, containers, barriers, pines, walls and blocks in the merged cover mesh, their
// colours, and the static colliders laid under the geometry root.
public sealed partial class ArenaBuilder
{
    void BuildPiece(PiecePlace p, Vector2 at, float yaw)
    {
        var size = p.Dimensions;
        // A container ignores its given dimensions: a stack of 3 is 7.8 high, and a stack of 0 or
        // less counts as one.
        if (p.Kind == "Container") size = new Vector3(12f, 2.6f * Math.Max(1, p.Stack), 2.5f);
        // Pieces of one group share a base height, so they stay aligned over uneven ground. A
        // piece without a group, or whose key has no entry, takes the base under its own turned
        // footprint. Lift is added in both cases.
        float baseY = (p.Group != null && groupBase.TryGetValue(GroupKey(p, at), out var shared) ? shared : BaseUnder(at, new Vector2(size.X, size.Z) / 2, yaw)) + p.Lift;
        var rot = Rotation.FromEuler(0, yaw, 0);
        var color = PieceColor(p.Color);
        switch (p.Kind)
        {
            case "Rock":
            {
                var rock = ShapeKit.Rock(size, p.Seed);
                // Raised by 0.28 of its height and not by half, the rock sits partly sunk: at a
                // height of 5 its centre is 1.4 up, not 2.5.
                var centre = new Vector3(at.X, baseY + size.Y * 0.28f, at.Y);
                var m = At(centre, rot);
                // The vertex colours must be on the mesh before AddPainted takes it, since that
                // call is given no colour.
                AddRockColors(rock, color, def.Theme switch { "Snow" => ArtPalette.Snow, "Sand" => ArtPalette.Sand, _ => ArtPalette.Mix(color, Color.White, 0.15f) });
                cover.AddPainted(rock, m);
                Collider("Rock", ShapeKit.Collision(rock), centre, rot);
                break;
            }
            case "Ramp":
            {
                var wedge = ShapeKit.Wedge(size);
                var centre = new Vector3(at.X, baseY + size.Y / 2, at.Y);
                cover.AddColored(wedge, At(centre, rot), color);
                // Warning stripes along the foot of the slope.
                cover.AddColored(MeshPrimitives.Box(new Vector3(size.X, 0.04f, 0.5f)), At(centre + Vector3.Transform(new Vector3(0, -size.Y / 2 + 0.05f, -size.Z / 2 + 0.4f), rot), rot), ArtPalette.Accent);
                // The collider is made from the wedge itself, so the slope can be climbed; a box
                // would make it a wall.
                Collider("Ramp", ShapeKit.Collision(wedge), centre, rot);
                break;
            }
            case "Container":
            {
                int stack = Math.Max(1, p.Stack);
                for (int k = 0; k < stack; k++)
                {
                    // Centres lie 2.6 apart, at 1.3, 3.9 and 6.5 above the base, and each second
                    // container is darker so the layers can be told apart.
                    var c = new Vector3(at.X, baseY + 1.3f + 2.6f * k, at.Y);
                    var tint = k % 2 == 0 ? color : ArtPalette.Shade(color, 0.82f);
                    AddContainer(c, rot, tint);
                }
                // One box covers the whole stack, as size.Y already includes the stack count.
                Collider("Container", CollisionMesh.Box(Vector3.Zero, size), new Vector3(at.X, baseY + size.Y / 2, at.Y), rot);
                break;
            }
            case "Barrier":
            {
                var centre = new Vector3(at.X, baseY + size.Y / 2, at.Y);
                // The wide foot spans -0.5 to -0.05 of the height around the centre and the narrow
                // upper part -0.05 to 0.5, so they meet without a gap. Change one share and both
                // offsets must follow.
                cover.AddColored(MeshPrimitives.Box(new Vector3(size.X, size.Y * 0.45f, size.Z)), At(centre - new Vector3(0, size.Y * 0.275f, 0), rot), color);
                cover.AddColored(MeshPrimitives.Box(new Vector3(size.X, size.Y * 0.55f, size.Z * 0.5f)), At(centre + new Vector3(0, size.Y * 0.225f, 0), rot), ArtPalette.Shade(color, 1.08f));
                cover.AddColored(MeshPrimitives.Box(new Vector3(size.X * 0.3f, size.Y * 0.12f, size.Z * 0.52f)), At(centre + new Vector3(0, size.Y * 0.3f, 0), rot), ArtPalette.Accent);
                Collider("Barrier", CollisionMesh.Box(Vector3.Zero, size), centre, rot);
                break;
            }
            case "Pine":
            {
                var foot = new Vector3(at.X, baseY, at.Y);
                AddPine(foot, size.Y, p.Seed);
                // Only a post 1 wide and half the tree's height collides: a pine of 8 gets a box 4
                // tall centred 2 up. The outer branches can be passed through.
                Collider("Pine", CollisionMesh.Box(Vector3.Zero, new Vector3(1f, size.Y * 0.5f, 1f)), foot + new Vector3(0, size.Y * 0.25f, 0), Quaternion.Identity);
                break;
            }
            default:
            {
                // A wall or a block: its body, a darker cap, and a worn band at its foot.
                var centre = new Vector3(at.X, baseY + size.Y / 2, at.Y);
                cover.AddColored(MeshPrimitives.Box(size), At(centre, rot), color);
                // The cap stands 0.025 above the body and 0.05 out on each side, which keeps its
                // faces off the body's.
                cover.AddColored(MeshPrimitives.Box(new Vector3(size.X + 0.1f, 0.25f, size.Z + 0.1f)), At(centre + new Vector3(0, size.Y / 2 - 0.1f, 0), rot), ArtPalette.Shade(color, 0.75f));
                cover.AddColored(MeshPrimitives.Box(new Vector3(size.X + 0.06f, 0.6f, size.Z + 0.06f)), At(centre - new Vector3(0, size.Y / 2 - 0.5f, 0), rot), ArtPalette.Shade(color, 0.85f));
                // The snow slab tops out 0.1 above the body and reaches just past the cap, hiding
                // it from above. Pieces of 1.5 or lower go without.
                if (def.Theme == "Snow" && size.Y > 1.5f)
                    cover.AddColored(MeshPrimitives.Box(new Vector3(size.X + 0.12f, 0.12f, size.Z + 0.12f)), At(centre + new Vector3(0, size.Y / 2 + 0.04f, 0), rot), ArtPalette.Snow);
                // A lifted piece is flagged overhead, which keeps its collider apart from the
                // ground-level ones.
                Collider(p.Kind, CollisionMesh.Box(Vector3.Zero, size), centre, rot, overhead: p.Lift > 0f);
                break;
            }
        }
    }

    /// <summary>A pine of three tiers on a trunk; on snow its tiers carry white tips.</summary>
    void AddPine(Vector3 foot, float height, int seed)
    {
        // Seeded, so a pine looks the same on each build. The first draw picks the green and the
        // next three turn the tiers; a draw added between them would change existing trees.
        var rng = new Random(seed);
        var green = ArtPalette.Mix(ArtPalette.Hex("#2E4A3C"), ArtPalette.Hex("#3C5A44"), (float)rng.NextDouble());
        cover.AddColored(MeshPrimitives.Cylinder(0.35f, height * 0.4f, 8), Matrix4x4.CreateTranslation(foot + new Vector3(0, height * 0.2f, 0)), ArtPalette.Hex("#4A3A2E"));
        for (int tier = 0; tier < 3; tier++)
        {
            // Tiers shrink as they rise: at a height of 10 the lowest has radius 2.6, height 4.2
            // and offset 1.8, the highest 1.4, 3 and 6.2.
            float r = height * (0.26f - tier * 0.06f), h = height * (0.42f - tier * 0.06f), y = height * (0.18f + tier * 0.22f);
            // The turn comes first, so a tier spins about its own axis; the snow tip puts its
            // offset in front of this matrix to move with the tier.
            var at = Matrix4x4.CreateRotationY((float)rng.NextDouble() * 6f) * Matrix4x4.CreateTranslation(foot + new Vector3(0, y, 0));
            cover.AddColored(ShapeKit.Cone(r, h, 9), at, green);
            if (def.Theme == "Snow")
                cover.AddColored(ShapeKit.Cone(r * 0.45f, h * 0.45f, 9), Matrix4x4.CreateTranslation(0, h * 0.56f, 0) * at, ArtPalette.Snow);
        }
    }

    // A mirrored copy of a group is a group of its own, on the other side of the field.
    static string GroupKey(PiecePlace p, Vector2 at) => p.Group + (at == p.Position ? "" : "~");

    /// <summary>
    /// These dimensions must match the container size in BuildPiece, which sets the collider.
    /// </summary>
    void AddContainer(Vector3 centre, Quaternion rot, Color color)
    {
        var size = new Vector3(12f, 2.6f, 2.5f);
        cover.AddColored(MeshPrimitives.Box(size), At(centre, rot), color);
        // Ribs down both long sides and a frame at each end.
        for (int i = 0; i < 9; i++)
        {
            // Nine ribs run from -5.2 to 5.2, inside the half length of 6.
            float x = -5.2f + i * 1.3f;
            foreach (int side in new[] { -1, 1 })
                cover.AddColored(MeshPrimitives.Box(new Vector3(0.35f, size.Y * 0.9f, 0.08f)), At(centre + Vector3.Transform(new Vector3(x, 0, side * size.Z / 2), rot), rot), ArtPalette.Shade(color, 0.88f));
        }
        // Each frame is centred 5.95 out and 0.18 thick, so it ends 0.04 beyond the box.
        foreach (int end in new[] { -1, 1 })
            cover.AddColored(MeshPrimitives.Box(new Vector3(0.18f, size.Y + 0.04f, size.Z + 0.04f)), At(centre + Vector3.Transform(new Vector3(end * (size.X / 2 - 0.05f), 0, 0), rot), rot), ArtPalette.Shade(color, 0.6f));
    }

    static void AddRockColors(Mesh rock, Color color, Color top)
    {
        // Flat-shaded faces: the ones facing up catch snow or dust; the others show the stone.
        var n = rock.Normals!;
        // One colour per vertex, read from the normal at the same index; the mesh must already
        // have normals.
        var c = new Color32[rock.VertexCount];
        // A normal Y above 0.6, within about 53 degrees of straight up, takes the top colour;
        // below -0.2 the stone is darkened; anything between keeps the plain colour.
        for (int i = 0; i < c.Length; i++) c[i] = n[i].Y > 0.6f ? top : n[i].Y < -0.2f ? ArtPalette.Shade(color, 0.8f) : color;
        rock.Colors = c;
    }

    /// <summary>
    /// Names not listed here are looked up in the combat template colours.
    /// </summary>
    Color PieceColor(string name) => name switch
    {
        "Rock" => def.Theme == "Sand" ? ArtPalette.Hex("#655D51") : ArtPalette.Rock,
        "Sand" => ArtPalette.Sand,
        "Metal" => ArtPalette.Hex("#7A7F88"),
        "Rust" => ArtPalette.Hex("#8A5A44"),
        "Teal" => ArtPalette.Hex("#3E6F6C"),
        "Ochre" => ArtPalette.Hex("#A8823E"),
        "Olive" => ArtPalette.Hex("#6B7451"),
        "Concrete" => ArtPalette.Hex("#7B7E85"),
        _ => CombatTemplateData.ColorOf(name),
    };

    /// <summary>
    /// Rotation goes before translation, so a piece turns about its own centre; the other order
    /// would swing it around the world's origin.
    /// </summary>
    static Matrix4x4 At(Vector3 centre, Quaternion rot) => Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(centre);

    /// <summary>A static collider of the level under the geometry root, merged with the rest later; an overhead one stays apart on the scenery layer.</summary>
    GameObject Collider(string name, CollisionMesh mesh, Vector3 centre, Quaternion rot, bool overhead = false)
    {
        // The parameter hides the field of the same name, so this.overhead is the root object and
        // overhead the flag.
        var go = new GameObject(name, (overhead ? this.overhead : geometry).Transform);
        if (overhead) go.Layer = CombatLayers.Scenery;
        go.Transform.Position = centre;
        go.Transform.Rotation = rot;
        go.AddComponent<MeshCollider>().Mesh = mesh;
        return go;
    }
}
