/*
 * Builds the objects the samples share and feeds game data into their mechs. The camera, sun and
 * shape helpers each create a GameObject, add components and return the one a caller may want to
 * adjust further. LookRotation turns a direction into the rotation used by the camera helper and
 * by other samples. MergeShippedCatalog fills item definitions from the content catalog; the duel
 * sample runs it before SpawnMech, which reads upgrade levels from those definitions. The class
 * keeps no state of its own.
 */
using System.Numerics;
using System.Text.Json;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Game;
using Steelbay.Services.Backend;
using Steelbay.Services.Realtime;
using static Steelbay.Game.MountPoint;

namespace Steelbay.Samples;

/// <summary>The few lines every sample repeats: a camera, a sun, a shape.</summary>
static class SampleKit
{
    public static Camera MainCamera(Vector3 position, Vector3 lookAt, Color? background = null)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = position;
        // The target must differ from the position, as a zero direction has no rotation.
        go.Transform.Rotation = LookRotation(lookAt - position);
        var cam = go.AddComponent<Camera>();
        cam.BackgroundColor = background ?? Color.FromBytes(38, 44, 58);
        return cam;
    }

    public static Light Sun(Vector3 eulerDegrees, float intensity = 1f)
    {
        var go = new GameObject("Sun");
        go.Transform.EulerAngles = eulerDegrees;
        var light = go.AddComponent<Light>();
        light.Intensity = intensity;
        return light;
    }

    public static MeshRenderer Shape(string name, Mesh mesh, Vector3 position, Color color, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        // The position is local, so under a parent it counts from that parent.
        go.Transform.LocalPosition = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.Material.Color = color;
        return r;
    }

    /// <summary>A rotation whose forward (+z) points along the direction, keeping world up.</summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(Vector3.UnitY, forward);
        // Looking straight up or down makes the cross product with world up vanish, so x stands in
        // as right. For forward (0, 1, 0) that gives up = (0, 0, -1).
        if (right.LengthSquared() < 1e-6f) right = Vector3.UnitX;
        right = Vector3.Normalize(right);
        var up = Vector3.Cross(forward, right);
        // The axes are the rows because System.Numerics multiplies row vectors: (0, 0, 1) times
        // this matrix gives forward.
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, up.X, up.Y, up.Z, 0, forward.X, forward.Y, forward.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>The catalog's numbers in the definitions, as a login would bring them.</summary>
    public static void MergeShippedCatalog(Runtime runtime)
    {
        var text = runtime.Platform.Paths.ReadContentText("Backend/Catalog.json");
        // Without a catalog the definitions keep the values they already have.
        if (text == null) return;
        using var doc = JsonDocument.Parse(text);
        foreach (var item in doc.RootElement.GetProperty("Items").EnumerateArray())
        {
            string id = item.GetProperty("ItemId").GetString() ?? "";
            // An id with no definition is skipped. GetRawText hands the JSON out as a string, so
            // CustomData outlives the document disposed at the end.
            ItemRegistry.Current?.GetItemDefinitionByID(id)?.OnCatalogItemReceived(new CatalogItem
            {
                ItemId = id,
                DisplayName = item.GetProperty("DisplayName").GetString(),
                CustomData = item.TryGetProperty("CustomData", out var data) ? data.GetRawText() : null,
            });
        }
    }

    /// <summary>Creates a mech over the network, owned here, for the participant with the view id: level 0, each weapon at level 0.</summary>
    public static Mech? SpawnMech(RealtimeClient client, string mechID, int pilotView, Vector3 at, int paint, (MountPointPosition mount, string weapon)[] weapons)
    {
        var registry = ItemRegistry.Current;
        if (registry?.GetItemDefinitionByID(mechID) is not MechDefinition definition) return null;
        var payload = new MechInstantiateData { playerInstanceViewID = pilotView, paintIndex = paint, mechUpgradeLevelDefinition = definition.GetUpgrade(0) };
        // A weapon id without a WeaponDefinition still gets its entry, with a null upgrade level.
        foreach (var (mount, weapon) in weapons)
            payload.weapons.Add(new MechInstantiateDataWeapon
            {
                weaponID = weapon,
                mountPointPosition = (int)mount,
                weaponUpgradeLevelDefinition = (registry.GetItemDefinitionByID(weapon) as WeaponDefinition)?.GetUpgrade(0),
            });
        // The whole payload travels as one byte array, the single element of the instantiation
        // data. The result is null when the client returns no object.
        return client.Instantiate(mechID, at, Quaternion.Identity, 0, [payload.GetByteArray()])?.GetComponent<Mech>();
    }
}
