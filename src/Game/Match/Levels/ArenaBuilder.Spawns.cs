using System.Numerics;
using Steelbay.Engine.Core;

namespace Steelbay.Game;

// The spawn points, each facing the field's middle, with a ring on the ground.
public sealed partial class ArenaBuilder
{
    void BuildSpawnPoints()
    {
        var root = new GameObject(SpawnPoints);
        foreach (var place in def.SpawnPoints)
        {
            var at = place.Position;
            var go = new GameObject("SpawnPoint" + place.Number, root.Transform);
            go.Transform.Position = OnGround(at) + new Vector3(0, 0.5f, 0);
            go.Transform.Rotation = Rotation.FromEuler(0, MathF.Atan2(-at.X, -at.Y) * 180f / MathF.PI, 0);
            go.AddComponent<SpawnPoint>();
            // A dark ring marks the spot, in no team's colour: which team starts at which end changes by match.
            var color = ArtPalette.Gunmetal;
            var foot = OnGround(at);
            cover.AddColored(Draped(ShapeKit.Annulus(3.4f, 4f, 36), foot, 0.08f), Matrix4x4.CreateTranslation(foot), color);
            cover.AddColored(Draped(ShapeKit.Annulus(0.1f, 3.4f, 36), foot, 0.05f), Matrix4x4.CreateTranslation(foot), ArtPalette.Mix(color, ArtPalette.Concrete, 0.78f));
        }
    }
}
