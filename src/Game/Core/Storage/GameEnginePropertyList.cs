using System.Collections;
using System.Globalization;
using System.Text;
using System.Xml;
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Services.Platform;

namespace Steelbay.Game;

/// <summary>Carries a value out of the element reader while a document loads.</summary>
public sealed class ValueObject
{
    public object? val;

    public ValueObject() { }
    public ValueObject(object? val) { this.val = val; }
}

/// <summary>
/// A key-value table whose keys ignore letter case, read from and written to the XML property-list
/// text format, plain or enciphered whole. Values: text, int, float, date, bool, nested lists and
/// lists of values (<see cref="List{T}"/> of object). Loads and saves answer false on a fault and
/// never throw; a typed getter asked for a type its value cannot become does throw.
/// </summary>
public class GameEnginePropertyList : Hashtable
{
    const string DocTypePublicId = "-//Apple//DTD PLIST 1.0//EN";
    const string DocTypeSystemId = "http://www.apple.com/DTDs/PropertyList-1.0.dtd";
    static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>The short toast shown when a save could not be written.</summary>
    public const string SaveFailedToast = "Failed to save game data. Check if you have enough space in your internal storage.";

    public GameEnginePropertyList() : base(StringComparer.InvariantCultureIgnoreCase) { }

    // ---- loading -------------------------------------------------------------------------

    /// <summary>Adds the entries of the document's root dictionary to this list (which is not cleared).</summary>
    public bool LoadFromString(string text) => Parse(text, null);

    /// <summary>Clears the list and loads the file; with a key its bytes are deciphered first.</summary>
    public bool LoadFromFile(string file, string? decryptKey)
    {
        Clear();
        try
        {
            if (!File.Exists(file))
            {
                Log.Error("GameEnginePropertyList: File not found: '" + file + "'");
                return false;
            }
            string? text;
            if (decryptKey != null)
            {
                if (Runtime.HasCurrent) GameEngineCrypt.Initialize();
                byte[] bytes = File.ReadAllBytes(file);
                if (bytes.Length == 0) return false;
                text = GameEngineCrypt.decrypt(bytes, decryptKey);
                if (text == null)
                {
                    Log.Error("GameEnginePropertyList: Can't decrypt file");
                    return false;
                }
            }
            else
            {
                text = File.ReadAllText(file, Encoding.UTF8);
            }
            return Parse(text, file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("GameEnginePropertyList: cannot read '" + file + "': " + e.Message);
            return false;
        }
    }

    bool Parse(string? text, string? file)
    {
        try
        {
            var document = new XmlDocument { PreserveWhitespace = true, XmlResolver = null };
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
            using (var reader = XmlReader.Create(new StringReader(text ?? ""), settings))
                document.Load(reader);

            var last = ContentNodes(document).LastOrDefault();
            if (last is not XmlElement { Name: "plist" } plist)
            {
                Log.Error(file == null
                    ? "GameEnginePropertyList: plist file missing <plist> nodes. (text)"
                    : "GameEnginePropertyList: plist file missing <plist> nodes." + file);
                return false;
            }
            var root = ContentNodes(plist).FirstOrDefault();
            if (root == null || root.Name != "dict")
            {
                Log.Error(file == null
                    ? "GameEnginePropertyList: missing root dict from plist from text"
                    : "GameEnginePropertyList: missing root dict from plist file: " + file);
                return false;
            }
            return LoadDict(root, this);
        }
        catch (Exception e) when (e is XmlException or FormatException or OverflowException or InvalidCastException)
        {
            // Malformed XML, or a number or date that does not parse: the whole load fails.
            return false;
        }
    }

    /// <summary>The nodes that carry meaning: whitespace, comments and declarations between elements are not counted.</summary>
    static IEnumerable<XmlNode> ContentNodes(XmlNode parent)
    {
        foreach (XmlNode node in parent.ChildNodes)
        {
            switch (node.NodeType)
            {
                case XmlNodeType.Whitespace:
                case XmlNodeType.SignificantWhitespace:
                case XmlNodeType.Comment:
                case XmlNodeType.ProcessingInstruction:
                case XmlNodeType.XmlDeclaration:
                case XmlNodeType.DocumentType:
                    continue;
                default:
                    yield return node;
                    break;
            }
        }
    }

    static bool LoadDict(XmlNode dictNode, GameEnginePropertyList into)
    {
        var children = ContentNodes(dictNode).ToList();
        if (children.Count < 2) return true;
        for (int i = 0; i + 1 < children.Count; i += 2)
        {
            var keyNode = children[i];
            if (keyNode.Name != "key")
            {
                Log.Error("GameEnginePropertyList: the plist being loaded may be corrupt.");
                return false;
            }
            string key = keyNode.InnerText;
            var value = new ValueObject();
            if (!LoadValue(children[i + 1], value))
            {
                Log.Error("GameEnginePropertyList: did not load plist value correctly for key in node: " + key + ", " + dictNode.OuterXml);
                return false;
            }
            if (!AddKeyValueToDict(into, key, value))
            {
                Log.Error("GameEnginePropertyList: failed to add key value to dict when loading plist from dict");
                return false;
            }
        }
        return true;
    }

    static bool LoadValue(XmlNode node, ValueObject value)
    {
        switch (node.Name)
        {
            case "string":
            case "data":
                value.val = node.InnerText;
                return true;
            case "integer":
                value.val = int.Parse(node.InnerText.Trim(), NumberStyles.Integer, Invariant);
                return true;
            case "real":
                value.val = float.Parse(node.InnerText.Trim(), NumberStyles.Float, Invariant);
                return true;
            case "date":
                value.val = DateTime.Parse(node.InnerText.Trim(), Invariant);
                return true;
            case "true":
                value.val = true;
                return true;
            case "false":
                value.val = false;
                return true;
            case "dict":
            {
                var nested = new GameEnginePropertyList();
                value.val = nested;
                return LoadDict(node, nested);
            }
            case "array":
            {
                var list = new List<object?>();
                foreach (var child in ContentNodes(node))
                {
                    var item = new ValueObject();
                    if (!LoadValue(child, item)) return false;
                    list.Add(item.val);
                }
                value.val = list;
                return true;
            }
            default:
                Log.Error("GameEnginePropertyList: attempted to load a value from a non value type node: " + node.OuterXml + ", " + node.Name);
                return false;
        }
    }

    /// <summary>Adds a key read from a document; a key met again merges with what is stored.</summary>
    static bool AddKeyValueToDict(GameEnginePropertyList dict, string? key, ValueObject? value)
    {
        if (string.IsNullOrEmpty(key) || value == null)
        {
            Log.Error("GameEnginePropertyList: attempted to AddKeyValueToDict() with null objects.");
            return false;
        }
        if (!dict.ContainsKey(key))
        {
            dict[key] = value.val;
            return true;
        }
        object? old = dict[key];
        object? now = value.val;
        if (old?.GetType() != now?.GetType())
        {
            Log.Warning("GameEnginePropertyList: value type mismatch for overlapping key (will replace old value with new one): "
                + now + ", " + old + ", " + key);
            dict[key] = now;
            return true;
        }
        if (old is GameEnginePropertyList oldDict && now is GameEnginePropertyList newDict)
        {
            foreach (DictionaryEntry entry in newDict)
            {
                if (!AddKeyValueToDict(oldDict, entry.Key as string, new ValueObject(entry.Value)))
                {
                    Log.Error("GameEnginePropertyList: failed to add key value to dict: " + entry.Key + ", " + entry.Value + ", " + oldDict);
                    return false;
                }
            }
            return true;
        }
        if (old is List<object?> oldList && now is List<object?> newList)
        {
            oldList.AddRange(newList);
            return true;
        }
        dict[key] = now;
        return true;
    }

    // ---- saving --------------------------------------------------------------------------

    /// <summary>The whole document as one line of text.</summary>
    public string? SaveToString()
    {
        var text = new StringBuilder();
        text.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>");
        var settings = new XmlWriterSettings
        {
            OmitXmlDeclaration = true,
            Indent = false,
            NewLineHandling = NewLineHandling.None,
            ConformanceLevel = ConformanceLevel.Document,
        };
        try
        {
            using var writer = XmlWriter.Create(text, settings);
            writer.WriteDocType("plist", DocTypePublicId, DocTypeSystemId, null);
            writer.WriteStartElement("plist");
            writer.WriteAttributeString("version", "1.0");
            if (!WriteDict(writer, this))
            {
                Log.Error("GameEnginePropertyList: failed to save plist data to root dict node: " + this);
                return null;
            }
            writer.WriteEndElement();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or XmlException)
        {
            Log.Error("GameEnginePropertyList: failed to save plist data to root dict node: " + this + " (" + e.Message + ")");
            return null;
        }
        return text.ToString();
    }

    /// <summary>
    /// Writes the document to the file through the storage's safe write; with a key it is enciphered
    /// whole. False when the document could not be built or the write failed.
    /// </summary>
    public bool SaveToFile(string file, string? encryptKey)
    {
        string? text = SaveToString();
        if (text == null) return false;
        byte[]? bytes;
        if (encryptKey != null)
        {
            if (Runtime.HasCurrent) GameEngineCrypt.Initialize();
            bytes = GameEngineCrypt.encrypt(text, encryptKey);
            if (bytes == null)
            {
                Log.Error("GameEnginePropertyList: Can't encrypt file '" + file + "'");
                return false;
            }
        }
        else
        {
            bytes = new UTF8Encoding(false).GetBytes(text);
        }
        if (GameEngineStorage.WriteToFileAtomically(file, bytes)) return true;
        // The player hears of it, since what was not saved is gone at the next start; the caller
        // hears false, so nobody takes the unsaved data for saved.
        Log.Warning("GameEnginePropertyList: " + SaveFailedToast);
        if (Runtime.HasCurrent) ToastQueue.Show(SaveFailedToast);
        return false;
    }

    static bool WriteDict(XmlWriter writer, GameEnginePropertyList dict)
    {
        writer.WriteStartElement("dict");
        foreach (DictionaryEntry entry in dict)
        {
            string key = Convert.ToString(entry.Key, Invariant) ?? "";
            writer.WriteElementString("key", key);
            if (!WriteValue(writer, entry.Value))
            {
                Log.Error("GameEnginePropertyList: failed to save value to plist node: " + key);
                return false;
            }
        }
        writer.WriteEndElement();
        return true;
    }

    static bool WriteValue(XmlWriter writer, object? value)
    {
        switch (value)
        {
            case null:
                return false;
            case string s:
                writer.WriteElementString("string", s);
                return true;
            case short or int or long:
                writer.WriteElementString("integer", Convert.ToInt64(value, Invariant).ToString(Invariant));
                return true;
            case float f:
                writer.WriteElementString("real", f.ToString("G7", Invariant));
                return true;
            case double d:
                writer.WriteElementString("real", d.ToString("G15", Invariant));
                return true;
            case decimal m:
                writer.WriteElementString("real", ((double)m).ToString("G15", Invariant));
                return true;
            case DateTime date:
                writer.WriteElementString("date", FormatDate(date));
                return true;
            case bool b:
                writer.WriteStartElement(b ? "true" : "false");
                writer.WriteEndElement();
                return true;
            case GameEnginePropertyList nested:
                return WriteDict(writer, nested);
            case IList list:
                writer.WriteStartElement("array");
                foreach (var item in list)
                    if (!WriteValue(writer, item)) return false;
                writer.WriteEndElement();
                return true;
            default:
                writer.WriteElementString("data", Convert.ToString(value, Invariant) ?? "");
                return true;
        }
    }

    /// <summary>
    /// UTC in whole seconds with "Z": the form every property-list reader takes (a fraction of a
    /// second is refused by some). Our reader also takes the seven-digit fraction of older files.
    /// </summary>
    internal static string FormatDate(DateTime date)
    {
        var utc = date.Kind == DateTimeKind.Utc ? date : date.ToUniversalTime();
        return utc.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss'Z'", Invariant);
    }

    // ---- reading -------------------------------------------------------------------------

    /// <summary>The value under the key, or at the key path when the key holds a "/"; null when missing.</summary>
    public object? GetValue(string key)
    {
        if (key.Contains('/')) return GetValueForPath(key, null);
        return ContainsKey(key) ? this[key] : null;
    }

    /// <summary>
    /// Follows the keys of the path through nested lists. A key whose value is not a list, with
    /// more keys to come, leaves the lookup in the same list for the next key.
    /// </summary>
    public object? GetValueForPath(string path, object? def)
    {
        string[] keys = path.Split('/');
        GameEnginePropertyList current = this;
        object? found = null;
        foreach (string key in keys)
        {
            if (!current.ContainsKey(key)) return def;
            found = current[key];
            if (found is GameEnginePropertyList nested) current = nested;
        }
        return found;
    }

    public string getString(string key, string def)
    {
        object? v = GetValue(key);
        return v == null ? def : Convert.ToString(v, Invariant) ?? def;
    }

    public int getInt(string key, int def)
    {
        object? v = GetValue(key);
        return v == null ? def : Convert.ToInt32(v, Invariant);
    }

    public float getFloat(string key, float def)
    {
        object? v = GetValue(key);
        return v == null ? def : Convert.ToSingle(v, Invariant);
    }

    public double getDouble(string key, double def)
    {
        object? v = GetValue(key);
        return v == null ? def : Convert.ToDouble(v, Invariant);
    }

    /// <summary>A text is true exactly when it reads "yes" (any case); other values convert (non-zero is true).</summary>
    public bool getBool(string key, bool def)
    {
        object? v = GetValue(key);
        if (v == null) return def;
        if (v is string s) return string.Equals(s, "yes", StringComparison.OrdinalIgnoreCase);
        return Convert.ToBoolean(v, Invariant);
    }

    public DateTime getDate(string key, DateTime def)
    {
        object? v = GetValue(key);
        return v == null ? def : Convert.ToDateTime(v, Invariant);
    }

    public GameEnginePropertyList? getPropertyList(string key) => GetValue(key) as GameEnginePropertyList;

    // ---- writing (keys are literal, never paths) -------------------------------------------

    public string setString(string key, string v) { this[key] = v; return v; }
    public bool setBool(string key, bool v) { this[key] = v; return v; }
    public int setInt(string key, int v) { this[key] = v; return v; }
    public double setDouble(string key, double v) { this[key] = v; return v; }
    public DateTime setDate(string key, DateTime v) { this[key] = v; return v; }

    /// <summary>Adds to the stored integer (which must be a 32-bit integer), or stores v when missing.</summary>
    public int addInt(string key, int v)
    {
        if (!ContainsKey(key)) return setInt(key, v);
        object? stored = this[key];
        if (stored is not int current)
            throw new InvalidCastException("GameEnginePropertyList: '" + key + "' holds " + (stored?.GetType().Name ?? "null") + ", not an integer");
        return setInt(key, current + v);
    }

    /// <summary>Removes every entry the function picks; it sees all entries before any is removed.</summary>
    public void RemoveKeys(Func<GameEnginePropertyList, DictionaryEntry, bool> removeKeyFunction)
    {
        var remove = new List<object>();
        foreach (DictionaryEntry entry in this)
            if (removeKeyFunction(this, entry)) remove.Add(entry.Key);
        foreach (var key in remove) Remove(key);
    }

    public void Dump(int intend)
    {
        string pad = new(' ', Math.Max(0, intend));
        foreach (DictionaryEntry entry in this)
        {
            Log.Info(pad + "'" + entry.Key + "' => '" + Convert.ToString(entry.Value, Invariant) + "'");
            if (entry.Value is GameEnginePropertyList nested) nested.Dump(intend + 2);
        }
    }
}
