using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>
/// Pictures of mechs and weapons, each rendered once from the item's own hangar model: a three-quarter
/// view under the scene's light on a transparent background. Made on first ask, cached by item id and
/// paint, and freed when a scene replaces the one they were made in (or at <see cref="Release"/>).
/// A cell asks every time it shows an item; only the first ask renders.
/// </summary>
public static class ItemPictures
{
    public const int Size = 256;
    /// <summary>Far below the hall and the arenas, so the stage's camera sees the model alone.</summary>
    static readonly Vector3 StageOrigin = new(0, -600, 0);
    const float FieldOfView = 30f;

    sealed class Cache
    {
        public readonly Dictionary<(string id, int paint), Sprite?> pictures = new();
        public Camera? camera;
        public Transform? holder;
        public RenderTexture? target;
        public int renders;
        public bool hooked;
    }

    static readonly RuntimeLocal<Cache?> caches = new();
    /// <summary>Lets a headless test go through the whole render (its pixels are only the clear colour).</summary>
    internal static readonly RuntimeLocal<bool> renderWithoutWindow = new();

    /// <summary>The item's own model rendered once into a picture, cached by item id and paint;
    /// null where it cannot be rendered (no window, unknown id).</summary>
    public static Sprite? Get(string itemId, int paintIndex = 0)
    {
        if (string.IsNullOrEmpty(itemId) || !Runtime.HasCurrent) return null;
        var runtime = Runtime.Current;
        if (!runtime.Graphics.CanDraw && !renderWithoutWindow.Value) return null;
        var cache = caches.Value ??= new Cache();
        if (!cache.hooked)
        {
            runtime.Scenes.SceneLoaded += OnSceneLoaded;
            cache.hooked = true;
        }
        var key = (itemId, Math.Max(0, paintIndex));
        if (cache.pictures.TryGetValue(key, out var sprite)) return sprite;
        // An id without a model is remembered as such, so a list asking every frame costs nothing.
        sprite = Render(runtime, cache, itemId, key.Item2);
        cache.pictures[key] = sprite;
        return sprite;
    }

    /// <summary>What a cell shows for an item: the definition's own picture, else its rendered model.</summary>
    public static Sprite? Of(GameEngineItemDefinition? definition, int paintIndex = 0) =>
        definition == null ? null : definition.itemSprite ?? Get(definition.itemID, paintIndex);

    /// <summary>Frees every picture made; the next ask renders again. Sprites already handed out still draw.</summary>
    public static void Release()
    {
        if (caches.Value is not { } cache) return;
        foreach (var sprite in cache.pictures.Values) sprite?.Texture.ReleaseGpu();
        cache.pictures.Clear();
    }

    /// <summary>How many models this runtime has rendered into pictures.</summary>
    internal static int Renders => caches.Value?.renders ?? 0;

    /// <summary>How many pictures (and unknown ids) are held.</summary>
    internal static int Count => caches.Value?.pictures.Count ?? 0;

    static void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        if (mode == SceneLoadMode.Single) Release();
    }

    static Sprite? Render(Runtime runtime, Cache cache, string itemId, int paint)
    {
        var definition = Items.Instance?.GetItemDefinitionByID(itemId);
        bool isMech = definition is MechDefinition;
        string? template = definition switch
        {
            MechDefinition mech => HangerTemplates.MechModel(mech),
            WeaponDefinition weapon => HangerTemplates.WeaponModel(weapon),
            _ => null,
        };
        if (template == null) return null;

        var (camera, holder) = Stage(cache);
        var model = runtime.Templates.Instantiate(template, holder.Position, holder.Rotation, holder);
        if (model == null) return null;
        try
        {
            model.Transform.LocalPosition = Vector3.Zero;
            model.Transform.LocalRotation = Quaternion.Identity;
            if (isMech)
                foreach (var set in model.GetComponentsInChildren<SetUVSet>(includeInactive: true)) set.SetUVMap(paint);
            Frame(camera, model, isMech);
            cache.target ??= new RenderTexture(Size, Size, name: "ItemPicture");
            camera.TargetTexture = cache.target;
            camera.Render();
            cache.renders++;
        }
        finally
        {
            camera.TargetTexture = null;
            // Off at once: another picture may be rendered on this stage before the destroy lands.
            model.SetActive(false);
            EngineObject.Destroy(model);
        }
        var texture = new Texture2D(Size, Size, TextureFormat.RGBA32, "Picture " + itemId + ":" + paint) { Wrap = WrapMode.Clamp };
        texture.ReadPixels(cache.target);
        texture.Apply();
        return new Sprite(texture, new Rect(0, 0, Size, Size), new Vector2(0.5f, 0.5f), 100f, texture.Name);
    }

    static (Camera camera, Transform holder) Stage(Cache cache)
    {
        if (cache.camera.IsAlive() && cache.holder != null && cache.holder.GameObject.IsAlive()) return (cache.camera!, cache.holder);
        var root = new GameObject("ItemPictures");
        root.Transform.Position = StageOrigin;
        var holder = new GameObject("Model", root.Transform);
        var cam = new GameObject("Camera", root.Transform).AddComponent<Camera>();
        cam.FieldOfView = FieldOfView;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 60f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 0, 0);
        // Drawn only when a picture is asked for, never by the frame.
        cam.Enabled = false;
        cache.camera = cam;
        cache.holder = holder.Transform;
        return (cam, holder.Transform);
    }

    /// <summary>Looks at the model from its front right and a little above, close enough to fill the picture.</summary>
    static void Frame(Camera camera, GameObject model, bool isMech)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var renderer in model.GetComponentsInChildren<Renderer>())
        {
            if (!renderer.IsActiveAndEnabled) continue;
            var b = renderer.Bounds;
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
        }
        if (min.X > max.X) (min, max) = (model.Transform.Position - Vector3.One, model.Transform.Position + Vector3.One);
        var centre = (min + max) / 2;
        // Models face +z; a weapon is seen more from the side, so its barrels show their length.
        float yaw = (isMech ? 35f : 55f) * MathF.PI / 180f;
        var direction = Vector3.Normalize(new Vector3(MathF.Sin(yaw), 0.45f, MathF.Cos(yaw)));
        var rotation = HangarScene.Look(-direction);
        var (right, up) = (Vector3.Transform(Vector3.UnitX, rotation), Vector3.Transform(Vector3.UnitY, rotation));
        float tan = MathF.Tan(FieldOfView * MathF.PI / 360f);

        // From far enough to hold the whole box, see where its corners fall; then centre them and come
        // closer until they fill most of the picture.
        float distance = MathF.Max(0.3f, ((max - min) / 2).Length()) / MathF.Sin(FieldOfView * MathF.PI / 360f);
        var eye = centre + direction * distance;
        float left = float.MaxValue, rightmost = float.MinValue, bottom = float.MaxValue, top = float.MinValue;
        for (int k = 0; k < 8; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z);
            var v = corner - eye;
            float depth = Vector3.Dot(v, -direction);
            float x = Vector3.Dot(v, right) / depth, y = Vector3.Dot(v, up) / depth;
            (left, rightmost, bottom, top) = (MathF.Min(left, x), MathF.Max(rightmost, x), MathF.Min(bottom, y), MathF.Max(top, y));
        }
        var target = centre + right * ((left + rightmost) / 2 * distance) + up * ((bottom + top) / 2 * distance);
        float span = MathF.Max(rightmost - left, top - bottom);
        // The corners come apart a little as the camera nears: a tenth of the picture is left for it.
        distance *= span / (2 * tan) / 0.9f;
        camera.Transform.Position = target + direction * distance;
        camera.Transform.Rotation = rotation;
    }
}
