using System.Globalization;
using System.Text;
using System.Text.Json;
using Steelbay.Common;

namespace Steelbay.Engine.Platform;

/// <summary>
/// The key-value settings store: ints, floats and strings by key, kept in one JSON file.
/// Each key remembers its kind. Asking for an int of a float key rounds to the nearest int, and a float
/// of an int key converts; asking for a string of a number key (or a number of a string key) gives the
/// default, because there is no faithful reading of one as the other.
/// </summary>
public sealed class SettingsStore
{
    enum Kind { Int, Float, String }

    readonly record struct Entry(Kind Kind, int Int, float Float, string? String);

    readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

    public string FilePath { get; }

    /// <summary>True once something changed since the file was loaded or last saved.</summary>
    public bool IsDirty { get; private set; }

    public SettingsStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!TryGet(key, out var e)) return defaultValue;
        return e.Kind switch
        {
            Kind.Int => e.Int,
            Kind.Float when float.IsFinite(e.Float) =>
                (int)Math.Clamp(Math.Round((double)e.Float, MidpointRounding.AwayFromZero), int.MinValue, int.MaxValue),
            _ => defaultValue,
        };
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!TryGet(key, out var e)) return defaultValue;
        return e.Kind switch
        {
            Kind.Float => e.Float,
            Kind.Int => e.Int,
            _ => defaultValue,
        };
    }

    public string GetString(string key, string defaultValue = "")
    {
        return TryGet(key, out var e) && e.Kind == Kind.String ? e.String! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.String, 0, 0f, value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (entries.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (entries.Count == 0) return;
        entries.Clear();
        IsDirty = true;
    }

    /// <summary>
    /// Writes the whole store to a temporary file beside the real one and then moves it over, so a crash
    /// mid-write leaves either the old file or the new one, never half of one. False (and an error logged)
    /// when the file cannot be written; the store stays dirty then.
    /// </summary>
    public bool Save()
    {
        string folder = Path.GetDirectoryName(FilePath)!;
        string temp = Path.Combine(folder, "." + Path.GetFileName(FilePath) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(Serialize());
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
            IsDirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"SettingsStore: cannot save {FilePath}: {e.Message}");
            try { File.Delete(temp); } catch (Exception) { /* nothing more to do */ }
            return false;
        }
    }

    bool TryGet(string key, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        return entries.TryGetValue(key, out entry);
    }

    void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        entries[key] = entry;
        IsDirty = true;
    }

    // File shape: { "key": { "kind": "int" | "float" | "string", "value": ... }, ... }.
    // Floats are written as invariant-culture round-trip text, so every value (NaN and infinities too)
    // reads back bit for bit.
    byte[] Serialize()
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            foreach (var (key, e) in entries.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                json.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int:
                        json.WriteString("kind", "int");
                        json.WriteNumber("value", e.Int);
                        break;
                    case Kind.Float:
                        json.WriteString("kind", "float");
                        json.WriteString("value", e.Float.ToString("R", CultureInfo.InvariantCulture));
                        break;
                    default:
                        json.WriteString("kind", "string");
                        json.WriteString("value", e.String);
                        break;
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException("the top level is not an object");
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (TryReadEntry(property.Value, out var entry)) entries[property.Name] = entry;
                else Log.Warning($"SettingsStore: skipping unreadable key '{property.Name}' in {FilePath}");
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            // Left in place: the next save replaces it, and until then it can still be looked at.
            entries.Clear();
            Log.Warning($"SettingsStore: cannot read {FilePath}, starting empty: {e.Message}");
        }
    }

    static bool TryReadEntry(JsonElement element, out Entry entry)
    {
        entry = default;
        if (element.ValueKind != JsonValueKind.Object
            || !element.TryGetProperty("kind", out var kind) || kind.ValueKind != JsonValueKind.String
            || !element.TryGetProperty("value", out var value))
            return false;

        switch (kind.GetString())
        {
            case "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i):
                entry = new Entry(Kind.Int, i, 0f, null);
                return true;
            case "float" when value.ValueKind == JsonValueKind.String
                && float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f):
                entry = new Entry(Kind.Float, 0, f, null);
                return true;
            case "float" when value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float edited):
                // A hand-edited file may hold a plain number.
                entry = new Entry(Kind.Float, 0, edited, null);
                return true;
            case "string" when value.ValueKind == JsonValueKind.String:
                entry = new Entry(Kind.String, 0, 0f, value.GetString());
                return true;
            default:
                return false;
        }
    }
}
