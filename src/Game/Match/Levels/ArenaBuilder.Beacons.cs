/*
 * Builds one beacon for each place in the level definition and returns them in that order. The
 * pad, its inner disc and the mast go into the shared cover mesh, and the pad gets a static
 * collider of its own. What changes during play, the ring, beams, letter and sound, hangs on a
 * separate beacon object whose origin is the middle of the pad's top. The trigger zone and network
 * view sit on that same object.
 */
using System.Numerics;
using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.Physics;
using Steelbay.Engine.Rendering;
using Steelbay.Services.Realtime;

namespace Steelbay.Game;

// The beacons: each pad with its collider, the capture zone, the ring, beams and letter, and its network view.
public sealed partial class ArenaBuilder
{
    List<Beacon> BuildBeacons()
    {
        var root = new GameObject(Beacons);
        var list = new List<Beacon>();
        // One set of three materials serves all the beacons, and ring and beams start in the
        // neutral one.
        var none = ModelKit.Glow("BeaconNone", ArtPalette.Neutral);
        var red = ModelKit.Glow("BeaconRed", ArtPalette.TeamRed);
        var blue = ModelKit.Glow("BeaconBlue", ArtPalette.TeamBlue);
        foreach (var place in def.Beacons)
        {
            var at = place.Position;
            float r = place.Radius;
            // The base is taken under the pad's full reach, one unit wider than the capture
            // radius, with no yaw since the pad is round.
            float baseY = BaseUnder(at, new Vector2(r + 1f), 0);
            // The pad: a low disc a mech steps onto, a darker rim, a painted inner circle.
            const float padHeight = 0.3f;
            var padCentre = new Vector3(at.X, baseY + padHeight / 2, at.Y);
            var pad = MeshPrimitives.Cylinder(r + 1f, padHeight, 40);
            cover.AddColored(pad, At(padCentre, Quaternion.Identity), ArtPalette.Hex("#4A4E57"));
            // Sharing the pad's centre but 0.02 taller, the inner disc rises 0.01 above it, so the
            // two top faces don't flicker.
            cover.AddColored(MeshPrimitives.Cylinder(r - 0.8f, padHeight + 0.02f, 40), At(padCentre, Quaternion.Identity), ArtPalette.Hex("#5C6068"));
            Collider("BeaconPad" + place.Index, ShapeKit.Collision(pad), padCentre, Quaternion.Identity);

            float top = baseY + padHeight;
            var go = new GameObject("Beacon" + place.Index, root.Transform);
            go.Transform.Position = new Vector3(at.X, top, at.Y);
            go.Layer = CombatLayers.Trigger;
            var beacon = go.AddComponent<Beacon>();
            beacon.beaconIndex = place.Index;
            beacon.materialNone = none;
            beacon.materialRed = red;
            beacon.materialBlue = blue;
            var zone = go.AddComponent<CapsuleCollider>();
            zone.IsTrigger = true;
            zone.Radius = r;
            // Centred 4 up with a height of 10, the zone nominally runs from 1 below the pad's top
            // to 9 above it, so a mech standing on the pad is well inside.
            zone.Height = 10f;
            zone.Center = new Vector3(0, 4f, 0);
            // The glowing ring on the pad, and light beams rising from its edge.
            var ring = Mesh.Combine([(ShapeKit.Annulus(r - 0.6f, r, 48), Matrix4x4.CreateTranslation(0, 0.04f, 0))], "BeaconRing");
            ModelKit.Draw(go, ring, none);
            var beams = new List<MeshRenderer>();
            var beamMesh = ShapeKit.Band(r, 5f, 0.55f, 48, "BeaconBeam");
            var beamGo = ModelKit.Child(go.Transform, "Beams", new Vector3(0, 0.05f, 0));
            beams.Add(ModelKit.Draw(beamGo, beamMesh, none));
            var innerGo = ModelKit.Child(go.Transform, "BeamsInner", new Vector3(0, 0.05f, 0));
            // The inner beams reuse the outer mesh at 55% of its width and 35% of its height.
            innerGo.Transform.LocalScale = new Vector3(0.55f, 0.35f, 0.55f);
            beams.Add(ModelKit.Draw(innerGo, beamMesh, none));
            beacon.meshRendererBeams = beams.ToArray();
            // The letter floats over the pad's middle on a short mast.
            cover.AddColored(MeshPrimitives.Cylinder(0.25f, 3f, 12), At(new Vector3(at.X, top + 1.5f, at.Y), Quaternion.Identity), ArtPalette.Gunmetal);
            var label = ModelKit.Child(go.Transform, "Label", new Vector3(0, 4.4f, 0)).AddComponent<TextLabel>();
            // Index 0 gives A, 2 gives C and 4 gives E; any other index leaves the label blank.
            label.Text = place.Index is >= 0 and <= 4 ? ((char)('A' + place.Index)).ToString() : "";
            label.Height = 2.2f;
            label.Color = ArtPalette.Neutral;
            beacon.labelInlay = label;
            label.GameObject.AddComponent<BeaconLabelRotation>();
            var audio = go.AddComponent<AudioSource>();
            audio.PlayOnAwake = false;
            audio.SpatialBlend = 1f;
            beacon.audioSource = audio;
            beacon.audioClipCapture = GameSounds.BeaconCapture;
            // The id comes from the place's index and not from its position in the list, so
            // indices must be distinct and agree between clients.
            go.AddComponent<NetworkView>().ViewId = FirstBeaconViewId + place.Index;
            list.Add(beacon);
        }
        return list;
    }
}
