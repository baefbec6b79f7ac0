using System.Globalization;
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.Platform;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game;

/// <summary>
/// Shared helpers: pictures as base64 text and as files in the persistent data folder, texts for
/// times and durations, comma-separated lists, the game-version comparison and clearing children.
/// Pictures are the engine's <see cref="PixelImage"/> (RGBA), the one in-memory picture it has.
/// </summary>
public static class GameEngineMisc
{
    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    // ---- pictures ------------------------------------------------------------------------

    /// <summary>Base64 of the picture as PNG, with no length limit; null for no picture.</summary>
    public static string? TextureToString(PixelImage? texture) => texture == null ? null : TextureToString(texture, false, 0);

    /// <summary>Base64 of the texture in its own format as PNG, with no length limit; null for no texture.</summary>
    public static string? TextureToString(Texture2D? texture) => texture == null ? null : TextureToString(texture, texture.Format, false, 0);

    /// <summary>As the picture form, with the texture's pixels taken in the given format first (RGB24 drops the alpha).</summary>
    public static string? TextureToString(Texture2D? texture, TextureFormat format, bool jpeg, int maxLength) =>
        texture == null ? null : TextureToString(texture.ToPixelImage(), format, jpeg, maxLength);

    /// <summary>As the picture form, with the pixels taken in the given format first (RGB24 drops the alpha).</summary>
    public static string? TextureToString(PixelImage? texture, TextureFormat format, bool jpeg, int maxLength) =>
        texture == null ? null : TextureToString(InFormat(texture, format), jpeg, maxLength);

    static PixelImage InFormat(PixelImage picture, TextureFormat format)
    {
        if (format != TextureFormat.RGB24) return picture;
        var rgba = (byte[])picture.Rgba.Clone();
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        return new PixelImage(picture.Width, picture.Height, rgba);
    }

    /// <summary>
    /// Base64 of the picture encoded as JPEG or PNG, shrunk in tenths of its size until the text
    /// fits maxLength (0 or less: no limit). Null when even a tenth does not fit, or on an error.
    /// The caller's picture never changes.
    /// </summary>
    public static string? TextureToString(PixelImage? texture, bool jpeg, int maxLength)
    {
        if (texture == null) return null;
        try
        {
            int width = texture.Width, height = texture.Height;
            for (int n = 10; n >= 1; n--)
            {
                float x = n / 10f;
                var working = n == 10 ? texture : Bilinear(texture, Math.Max(1, (int)(width * x)), Math.Max(1, (int)(height * x)));
                string text = Convert.ToBase64String(jpeg ? ImageCodec.EncodeJpeg(working) : ImageCodec.EncodePng(working));
                if (maxLength <= 0 || text.Length <= maxLength)
                {
                    if (n < 10)
                        Log.Info("TextureToString: image was too big, scaled down by " + x.ToString(Invariant) + ", final size: " + text.Length);
                    return text;
                }
                Log.Info("TextureToString: image to big ( " + text.Length + "), allowed is " + maxLength + ", scale down...");
            }
            return null;
        }
        catch (Exception e)
        {
            Log.Error("GameEngineMisc: TextureToString failed with " + e.Message);
            return null;
        }
    }

    /// <summary>The picture in the base64 text; null for no text, text that is not base64, or bytes that are no picture.</summary>
    public static PixelImage? StringToTexture(string? text) => FromBase64(text) is { } bytes ? ImageDecoder.Decode(bytes) : null;

    /// <summary>A sprite over the whole picture in the base64 text, its pivot at the lower left corner; null as for <see cref="StringToTexture"/>.</summary>
    public static Sprite? StringToSprite(string? text)
    {
        var texture = FromBase64(text) is { } bytes ? Texture2D.Decode(bytes) : null;
        return texture == null ? null : new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), Vector2.Zero);
    }

    static byte[]? FromBase64(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try { return Convert.FromBase64String(text); }
        catch (FormatException) { return null; }
    }

    /// <summary>Shows one sprite of an atlas with the material: its texture, with the offset and scale of the sprite's rectangle.</summary>
    public static void SpriteFromAtlasToMaterial(Sprite sprite, Material material)
    {
        var texture = sprite.Texture;
        var r = sprite.Rect;
        material.MainTexture = texture;
        material.MainTextureOffset = new Vector2(r.X / texture.Width, r.Y / texture.Height);
        material.MainTextureScale = new Vector2(r.Width / texture.Width, r.Height / texture.Height);
    }

    /// <summary>
    /// What the main orthographic camera sees, in world units, as a left-top rectangle (x the left
    /// edge, y the top edge, the height running down).
    /// </summary>
    public static Rect GetMainCameraWorldRect()
    {
        var camera = Camera.Main ?? throw new InvalidOperationException("GameEngineMisc: GetMainCameraWorldRect needs a main camera");
        float size = camera.OrthographicSize, aspect = camera.Aspect;
        var centre = camera.Transform.Position;
        return new Rect(centre.X - size * aspect, centre.Y + size, 2 * size * aspect, 2 * size);
    }

    /// <summary>Writes the picture as PNG into the persistent data folder; every error is swallowed.</summary>
    public static void SaveTextureToFile(PixelImage texture, string fileName)
    {
        try
        {
            string? path = DataFile(fileName);
            if (path != null) File.WriteAllBytes(path, ImageCodec.EncodePng(texture));
        }
        catch (Exception)
        {
            // A picture that cannot be kept is only a missing cache entry.
        }
    }

    /// <summary>The picture of a file in the persistent data folder; null on any error.</summary>
    public static PixelImage? LoadTextureFromFile(string filename)
    {
        try
        {
            string? path = DataFile(filename);
            return path == null || !File.Exists(path) ? null : ImageDecoder.Decode(File.ReadAllBytes(path));
        }
        catch (Exception) { return null; }
    }

    public static void RemoveTexture(string filename)
    {
        try
        {
            string? path = DataFile(filename);
            if (path != null) File.Delete(path);
        }
        catch (Exception)
        {
            // Nothing to remove is as good as removed.
        }
    }

    /// <summary>The file's path in the persistent data folder; null for a name that would lead out of it.</summary>
    static string? DataFile(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        string folder = Runtime.Current.Platform.Paths.PersistentDataPath;
        string full = Path.GetFullPath(Path.Combine(folder, name));
        return full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>A bilinear resample of the picture to the new size.</summary>
    internal static PixelImage Bilinear(PixelImage source, int newWidth, int newHeight)
    {
        var target = new PixelImage(newWidth, newHeight);
        float ratioX = newWidth > 1 ? (source.Width - 1f) / (newWidth - 1f) : 0f;
        float ratioY = newHeight > 1 ? (source.Height - 1f) / (newHeight - 1f) : 0f;
        byte[] src = source.Rgba, dst = target.Rgba;
        for (int y = 0; y < newHeight; y++)
        {
            float fy = y * ratioY;
            int y0 = (int)fy, y1 = Math.Min(y0 + 1, source.Height - 1);
            float ty = fy - y0;
            for (int x = 0; x < newWidth; x++)
            {
                float fx = x * ratioX;
                int x0 = (int)fx, x1 = Math.Min(x0 + 1, source.Width - 1);
                float tx = fx - x0;
                int o = (y * newWidth + x) * 4;
                for (int c = 0; c < 4; c++)
                {
                    float top = src[(y0 * source.Width + x0) * 4 + c] * (1 - tx) + src[(y0 * source.Width + x1) * 4 + c] * tx;
                    float bottom = src[(y1 * source.Width + x0) * 4 + c] * (1 - tx) + src[(y1 * source.Width + x1) * 4 + c] * tx;
                    dst[o + c] = (byte)Math.Clamp(MathF.Round(top * (1 - ty) + bottom * ty), 0, 255);
                }
            }
        }
        return target;
    }

    // ---- times ---------------------------------------------------------------------------

    /// <summary>Minutes rounded up: "2 min" for 61 s, "1 min" for 60 s, "0 min" for 0.</summary>
    public static string GetMins(double seconds)
    {
        long minutes = (long)(seconds / 60);
        if ((long)seconds % 60 > 0) minutes++;
        return minutes.ToString(Invariant) + " min";
    }

    static void Split(long seconds, out long days, out long hours, out long minutes, out long secs)
    {
        days = seconds / 86400;
        hours = seconds % 86400 / 3600;
        minutes = seconds % 3600 / 60;
        secs = seconds % 60;
    }

    static string Two(long value) => value.ToString("00", Invariant);

    /// <summary>"2 Days, 03:23:20", "1 Day, 01:01:01" or "00:02:05".</summary>
    public static string SecondsToReadableString(int seconds)
    {
        Split(seconds, out long d, out long h, out long m, out long s);
        string clock = Two(h) + ":" + Two(m) + ":" + Two(s);
        if (d > 1) return d.ToString(Invariant) + " Days, " + clock;
        if (d == 1) return "1 Day, " + clock;
        return clock;
    }

    /// <summary>The two largest units, the second rounded up to 1 when a smaller remainder is left: "1 day, 1 hour", "2 mins, 5 secs", "now".</summary>
    public static string SecondsToRemainingTimeString(int seconds)
    {
        Split(seconds, out long d, out long h, out long m, out long s);
        string D = d.ToString(Invariant), H = h.ToString(Invariant), M = m.ToString(Invariant), S = s.ToString(Invariant);
        if (d == 1)
        {
            if (h >= 2) return "1 day, " + H + " hours";
            if (h > 0 || m > 0 || s > 0) return "1 day, 1 hour";
            return "1 day";
        }
        if (d > 1)
        {
            if (h > 1) return D + " days, " + H + " hours";
            if (h > 0 || m > 0 || s > 0) return D + " days, 1 hour";
            return D + " days";
        }
        if (d < 0) return "now";
        if (h == 1)
        {
            if (m >= 2) return "1 hour, " + M + " mins";
            if (m > 0 || s > 0) return "1 hour, 1 min";
            return "1 hour";
        }
        if (h > 1)
        {
            if (m > 1) return H + " hours, " + M + " mins";
            if (m > 0 || s > 0) return H + " hours, 1 min";
            return H + " hours";
        }
        if (h < 0) return "now";
        if (m == 1)
        {
            if (s >= 2) return "1 min, " + S + " secs";
            if (s == 1) return "1 min, 1 sec";
            return "1 min";
        }
        if (m > 1)
        {
            if (s > 1) return M + " mins, " + S + " secs";
            if (s == 1) return M + " mins, 1 sec";
            return M + " mins";
        }
        if (m == 0)
        {
            if (s >= 2) return S + " secs";
            if (s == 1) return "1 sec";
        }
        return "now";
    }

    /// <summary>
    /// Seconds from now until the UTC date, with the text "26:00:00" (under two days) or
    /// "3d, 04:05:06"; -1 and "00:00:00" for no date or one already past.
    /// </summary>
    public static double GetTimeUntilString(DateTime? utcTime, out string timeRemaining)
    {
        timeRemaining = "00:00:00";
        if (utcTime == null) return -1;
        var until = utcTime.Value.Kind == DateTimeKind.Local ? utcTime.Value.ToUniversalTime() : utcTime.Value;
        var now = GameClock.UtcNow;
        if (until < now) return -1;
        double t = (until - now).TotalSeconds;
        if (t == 0) return 0;
        Split((long)t, out long d, out long h, out long m, out long s);
        timeRemaining = d > 1
            ? d.ToString(Invariant) + "d, " + Two(h) + ":" + Two(m) + ":" + Two(s)
            : Two(h + 24 * d) + ":" + Two(m) + ":" + Two(s);
        return t;
    }

    // ---- lists and versions --------------------------------------------------------------

    public static string AddStringList(string? list, string item) => string.IsNullOrEmpty(list) ? item : list + "," + item;

    /// <summary>Whether one part of the comma-separated list (blanks removed) equals match, ignoring case.</summary>
    public static bool CommaSeparatedStringMatches(string? str, string match)
    {
        if (string.IsNullOrEmpty(str)) return false;
        foreach (string part in str.Replace(" ", "").Split(','))
            if (string.Equals(part, match, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>"x,y" as a vector, both numbers in the culture-independent form.</summary>
    public static Vector2 Vector2FromString(string text)
    {
        string[] parts = text.Split(',');
        return new Vector2(
            float.Parse(parts[0].Trim(), NumberStyles.Float, Invariant),
            float.Parse(parts[1].Trim(), NumberStyles.Float, Invariant));
    }

    /// <summary>The game version is the same as or newer than the given one.</summary>
    public static bool IsVersionGreaterOrEqual(string version) => CompareWithGameVersion(version) is >= 0;

    /// <summary>The game version is the same as or older than the given one.</summary>
    public static bool IsVersionLowerOrEqual(string version) => CompareWithGameVersion(version) is <= 0;

    /// <summary>Game version against the given one; null (logged) when either is no version number.</summary>
    static int? CompareWithGameVersion(string version)
    {
        string game = GameEngine.buildConfiguration?.gameVersion ?? "";
        if (Version.TryParse(game, out var ours) && Version.TryParse(version, out var theirs)) return ours.CompareTo(theirs);
        Log.Warning("GameEngineMisc: cannot compare the game version '" + game + "' with '" + version + "'");
        return null;
    }

    // ---- children ------------------------------------------------------------------------

    /// <summary>
    /// Deactivates every child and destroys it at the end of the frame (or 0.1 s later); with
    /// unlink the children leave the transform at once. With removeFromInitialMenuSelection the
    /// menu above the transform forgets each child's selectable first, so it never focuses a
    /// destroyed control. Returns the number of children.
    /// </summary>
    public static int DestroyChildObjects(Transform transform, bool unlink, bool delayedDestroyBugWorkaround, bool removeFromInitialMenuSelection)
    {
        var menu = removeFromInitialMenuSelection ? MenuAbove(transform) : null;
        int count = 0;
        foreach (var child in transform.Children.ToArray())
        {
            count++;
            menu?.RemoveInitialSelectable(child.GameObject.GetComponent<UiSelectable>());
            Dispose(child.GameObject, delayedDestroyBugWorkaround);
        }
        if (unlink) transform.DetachChildren();
        return count;
    }

    /// <summary>As <see cref="DestroyChildObjects"/> for the children that carry a component of the type; counts every child.</summary>
    public static int DestroyChildObjectsOfType(Transform transform, Type type, bool unlink, bool delayedDestroyBugWorkaround, bool removeFromInitialMenuSelection)
    {
        var menu = removeFromInitialMenuSelection ? MenuAbove(transform) : null;
        int count = 0;
        foreach (var child in transform.Children.ToArray())
        {
            count++;
            if (!child.GameObject.Components.Any(type.IsInstanceOfType)) continue;
            menu?.RemoveInitialSelectable(child.GameObject.GetComponent<UiSelectable>());
            Dispose(child.GameObject, delayedDestroyBugWorkaround);
            if (unlink) child.SetParent(null);
        }
        return count;
    }

    // Closed menus are inactive, and their lists are cleared all the same.
    static GameEngineMenu? MenuAbove(Transform transform) => transform.GameObject.GetComponentInParent<GameEngineMenu>(includeInactive: true);

    static void Dispose(GameObject child, bool delayed)
    {
        child.SetActive(false);
        EngineObject.Destroy(child, delayed ? 0.1f : 0f);
    }

    /// <summary>The component of the first direct child that has one; grandchildren are not searched.</summary>
    public static T? GetComponentInJustChildren<T>(Transform transform) where T : class
    {
        foreach (var child in transform.Children)
        {
            var component = child.GameObject.GetComponent<T>();
            if (component != null) return component;
        }
        return null;
    }
}
