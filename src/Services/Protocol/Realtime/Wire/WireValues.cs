using System.Collections;

namespace Steelbay.Services.Realtime;

/// <summary>Value equality as the wire sees it: same type and same content, arrays and dictionaries deep.</summary>
public static class WireValues
{
    public static bool AreEqual(object? a, object? b)
    {
        if (a == null || b == null) return a == null && b == null;
        if (a.GetType() != b.GetType())
        {
            // A dictionary read back from the wire is a Dictionary whatever the sender held.
            if (a is IDictionary && b is IDictionary) return DictionariesEqual((IDictionary)a, (IDictionary)b);
            return false;
        }
        switch (a)
        {
            case IDictionary da: return DictionariesEqual(da, (IDictionary)b);
            case byte[] ba: return ba.AsSpan().SequenceEqual((byte[])b);
            case Array aa:
            {
                var ab = (Array)b;
                if (aa.Length != ab.Length) return false;
                for (int i = 0; i < aa.Length; i++)
                    if (!AreEqual(aa.GetValue(i), ab.GetValue(i))) return false;
                return true;
            }
            default: return a.Equals(b);
        }
    }

    static bool DictionariesEqual(IDictionary a, IDictionary b)
    {
        if (a.Count != b.Count) return false;
        foreach (DictionaryEntry e in a)
        {
            if (!b.Contains(e.Key)) return false;
            if (!AreEqual(e.Value, b[e.Key])) return false;
        }
        return true;
    }
}
