/*
 * Checks that SettingsStore keeps typed values in memory, writes them on Save and reads them back
 * when a new store is built on the same path. Tests of the file format save with one store and
 * read with another, so that a value can only have come through the file. Others write a damaged
 * file first and watch the log for warnings. Each test has its own temporary folder, removed by
 * Dispose.
 */
using Steelbay.Common;
using Steelbay.Engine.Platform;

namespace Steelbay.Engine.Tests.Platform;

public sealed class SettingsStoreTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Values_and_their_kinds_survive_a_save_and_a_new_store()
    {
        // Values that text formats easily lose: fractions without an exact decimal form, negative
        // zero, both extremes of size, and NaN and infinity, which JSON numbers cannot express.
        float[] floats = { 0.1f, 1f / 3f, -0f, float.Epsilon, float.MaxValue, float.NaN, float.NegativeInfinity };
        string path = folder.File("settings.json");
        var store = new SettingsStore(path);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        for (int i = 0; i < floats.Length; i++) store.SetFloat("f" + i, floats[i]);
        store.SetString("name", "Jäger \"7\"\nline two");
        store.SetString("empty", "");
        store.SetInt("gone", 1);
        store.DeleteKey("gone");
        Assert.True(store.Save());

        var loaded = new SettingsStore(path);
        Assert.False(loaded.IsDirty);
        Assert.Equal(int.MinValue, loaded.GetInt("min"));
        Assert.Equal(int.MaxValue, loaded.GetInt("max"));
        // Compared by bits, because 0f == -0f would hide a lost sign.
        for (int i = 0; i < floats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(loaded.GetFloat("f" + i)));
        Assert.Equal("Jäger \"7\"\nline two", loaded.GetString("name"));
        Assert.True(loaded.HasKey("empty"));
        Assert.Equal("", loaded.GetString("empty", "default"));
        Assert.False(loaded.HasKey("gone"));
        // The kind came back too: a string key does not answer as a number.
        Assert.Equal(-1, loaded.GetInt("name", -1));
    }

    [Fact]
    public void Save_replaces_the_file_and_leaves_nothing_else_behind()
    {
        // The "nested" folder does not exist yet, so Save has to create it.
        string path = Path.Combine(folder.Path, "nested", "settings.json");
        var store = new SettingsStore(path);
        store.SetInt("a", 1);
        Assert.True(store.Save());
        store.SetInt("a", 2);
        Assert.True(store.Save());

        // The settings file must be the only one after two saves; a temporary file left behind
        // would show up here.
        Assert.Equal(new[] { path }, Directory.GetFiles(Path.GetDirectoryName(path)!));
        Assert.Equal(2, new SettingsStore(path).GetInt("a"));
    }

    /// <summary>
    /// A file cut short, a root that is not an object, an empty file and plain junk.
    /// </summary>
    [Theory]
    [InlineData("{ \"a\": { \"kind\": \"int\", ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("\uFFFD\u0001garbage")]
    public void A_corrupt_file_gives_an_empty_store_and_stays_until_the_next_save(string content)
    {
        string path = folder.File("settings.json");
        File.WriteAllText(path, content);

        // Has to start before the store is built, as the warning is logged while loading.
        using var log = new LogCapture();
        var store = new SettingsStore(path);

        Assert.False(store.HasKey("a"));
        Assert.True(log.Has(LogLevel.Warning, "SettingsStore: "));
        // Loading must not overwrite the damaged file; only the Save below replaces it.
        Assert.Equal(content, File.ReadAllText(path));

        store.SetInt("a", 5);
        Assert.True(store.Save());
        Assert.Equal(5, new SettingsStore(path).GetInt("a"));
    }

    [Fact]
    public void An_unreadable_entry_is_skipped_and_the_rest_is_kept()
    {
        string path = folder.File("settings.json");
        // "odd" has an unknown kind and "wrong" a value that does not fit its kind. "edited" holds
        // its float as a plain JSON number, which must be accepted.
        File.WriteAllText(path, """
            {
              "good": { "kind": "int", "value": 3 },
              "odd": { "kind": "colour", "value": "red" },
              "wrong": { "kind": "int", "value": "three" },
              "edited": { "kind": "float", "value": 0.25 }
            }
            """);

        using var log = new LogCapture();
        var store = new SettingsStore(path);

        Assert.Equal(3, store.GetInt("good"));
        Assert.Equal(0.25f, store.GetFloat("edited"));
        Assert.False(store.HasKey("odd"));
        Assert.False(store.HasKey("wrong"));
        // One warning for each of the two skipped entries.
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.StartsWith("SettingsStore: ")));
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum Stored { Int, Float, String }

    /// <summary>
    /// Ints and floats convert into each other, but strings and numbers do not, not even "5". A
    /// float read as an int rounds halves away from zero, so 2.5 gives 3 and -2.5 gives -3. 1e20 is
    /// clamped to the largest int, and NaN gives the caller's default.
    /// </summary>
    [Theory]
    [InlineData(Stored.Int, "7", "int", "7")]
    [InlineData(Stored.Int, "7", "float", "7")]
    [InlineData(Stored.Int, "7", "string", "default")]
    [InlineData(Stored.Float, "2.5", "int", "3")]
    [InlineData(Stored.Float, "-2.5", "int", "-3")]
    [InlineData(Stored.Float, "2.4", "int", "2")]
    [InlineData(Stored.Float, "1e20", "int", "2147483647")]
    [InlineData(Stored.Float, "NaN", "int", "-9")]
    [InlineData(Stored.Float, "2.5", "string", "default")]
    [InlineData(Stored.String, "5", "int", "-9")]
    [InlineData(Stored.String, "5", "float", "-9")]
    public void Reading_a_key_as_another_kind(Stored kind, string stored, string readAs, string expected)
    {
        var store = new SettingsStore(folder.File("settings.json"));
        // Keeps parsing and printing of "2.5" independent of the machine's decimal separator.
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        switch (kind)
        {
            case Stored.Int: store.SetInt("k", int.Parse(stored, invariant)); break;
            case Stored.Float: store.SetFloat("k", float.Parse(stored, invariant)); break;
            default: store.SetString("k", stored); break;
        }

        string actual = readAs switch
        {
            "int" => store.GetInt("k", -9).ToString(invariant),
            "float" => store.GetFloat("k", -9f).ToString(invariant),
            _ => store.GetString("k", "default"),
        };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Dirty_follows_changes_and_saves()
    {
        var store = new SettingsStore(folder.File("settings.json"));
        Assert.False(store.IsDirty);

        // Deleting what is not there changes nothing, so the store stays clean.
        store.DeleteKey("missing");
        store.DeleteAll();
        Assert.False(store.IsDirty);

        store.SetString("s", "x");
        Assert.True(store.IsDirty);
        Assert.True(store.Save());
        Assert.False(store.IsDirty);

        // This time there is a key to remove, so the store differs from its file again.
        store.DeleteAll();
        Assert.True(store.IsDirty);
        Assert.False(store.HasKey("s"));
    }

    [Fact]
    public void A_save_that_cannot_write_reports_it_and_stays_dirty()
    {
        string path = folder.File("taken");
        Directory.CreateDirectory(path); // a folder where the file should go
        var store = new SettingsStore(path);
        store.SetInt("a", 1);

        using var log = new LogCapture();
        // The failure comes back as false and a logged error, not as an exception. The store stays
        // dirty, so the unsaved change is still known.
        Assert.False(store.Save());
        Assert.True(store.IsDirty);
        Assert.True(log.Has(LogLevel.Error, "SettingsStore: "));
        // Only the blocking folder itself is left, so the failed save has put no stray file beside
        // it.
        Assert.Equal(new[] { path }, Directory.GetFileSystemEntries(folder.Path));
    }
}
