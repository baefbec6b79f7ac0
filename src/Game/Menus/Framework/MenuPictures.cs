using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>
/// Small pictures the menus draw in code (flags, league badges, the invitation card): a coverage
/// function over centred coordinates, -1 to 1 across and up, filled into a clamped texture.
/// </summary>
static class MenuPictures
{
    public static Sprite Draw(string name, int width, int height, Func<float, float, Color32> pixel)
    {
        var tex = new Texture2D(width, height, TextureFormat.RGBA32, name) { Wrap = WrapMode.Clamp };
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                tex.SetPixel32(x, y, pixel((x + 0.5f) / width * 2f - 1f, (y + 0.5f) / height * 2f - 1f));
        tex.Apply();
        return new Sprite(tex, new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f), 100f, name);
    }

    public static Color32 Rgb(uint hex) => new((byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);

    public static readonly Color32 Clear = new(0, 0, 0, 0);
}
