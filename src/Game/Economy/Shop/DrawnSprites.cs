using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>Pictures of the promotion and reward screens drawn in code, pixel by pixel (row 0 at the bottom).</summary>
internal static class DrawnSprites
{
    public static Sprite Draw(string name, int width, int height, Func<int, int, Color> pixel)
    {
        var tex = new Texture2D(width, height, TextureFormat.RGBA32, name) { Wrap = WrapMode.Clamp };
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                tex.SetPixel(x, y, pixel(x, y));
        tex.Apply();
        return Sprite.Create(tex);
    }
}
