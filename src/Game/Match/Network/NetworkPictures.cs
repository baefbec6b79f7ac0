using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Platform;
using Steelbay.Engine.Rendering;
using Steelbay.Common;

namespace Steelbay.Game;

/// <summary>Pictures that peers send as text: checked for size before and after decoding, since anyone can send one.</summary>
public static class NetworkPictures
{
    /// <summary>Longest picture text sent or accepted.</summary>
    public const int MaxTextLength = 30000;
    /// <summary>Largest side of an accepted picture, in pixels.</summary>
    public const int MaxSide = 512;

    public static Texture2D? TextureFromText(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MaxTextLength) return null;
        byte[] bytes;
        try { bytes = Convert.FromBase64String(text); }
        catch (FormatException) { return null; }
        var texture = Texture2D.Decode(bytes, "ProfileImage");
        if (texture == null || texture.Width > MaxSide || texture.Height > MaxSide) return null;
        return texture;
    }

    /// <summary>A sprite over the whole picture, its pivot at the corner or in the middle.</summary>
    public static Sprite? SpriteFromText(string? text, bool centred) => Whole(TextureFromText(text), centred);

    /// <summary>A sprite of a local picture.</summary>
    public static Sprite? SpriteFromImage(PixelImage? image, bool centred) =>
        image == null ? null : Whole(Texture2D.FromImage(image, "ProfileImage"), centred);

    static Sprite? Whole(Texture2D? texture, bool centred) =>
        texture == null ? null : new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), centred ? new Vector2(0.5f, 0.5f) : Vector2.Zero);
}
