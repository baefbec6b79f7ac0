namespace Steelbay.Services.Realtime;

/// <summary>
/// Calls travel as this 32-bit hash of the method name (FNV-1a over its UTF-16 code units), not as
/// text; the server hashes the names of the few calls it watches the same way.
/// </summary>
public static class NetworkCallHash
{
    public static int Of(string name)
    {
        uint h = 2166136261;
        foreach (char c in name)
        {
            h = (h ^ (byte)c) * 16777619;
            h = (h ^ (byte)(c >> 8)) * 16777619;
        }
        return (int)h;
    }
}
