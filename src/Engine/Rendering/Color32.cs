namespace Steelbay.Engine.Rendering;

/// <summary>A colour of four bytes, as pixels and vertex colours are stored.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static implicit operator Core.Color(Color32 c) => Core.Color.FromBytes(c.R, c.G, c.B, c.A);

    public static implicit operator Color32(Core.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color32(r, g, b, a);
    }
}
