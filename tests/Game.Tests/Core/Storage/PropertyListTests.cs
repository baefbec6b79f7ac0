/*
 * Checks how GameEnginePropertyList reads, merges, converts and writes plist documents, and how
 * GameEngineCrypt enciphers text and files. Most list tests wrap a short XML body with Doc, pass
 * it through Load, which also asserts the outcome, and then inspect the entries. Loading from a
 * string adds to what the list holds, whereas a failed load from a file leaves it empty, and
 * separate tests fix both rules. The cipher tests work on byte arrays first and then through
 * SaveToFile and LoadFromFile, where the key argument decides whether the file is enciphered.
 */
using System.Collections;
using Steelbay.Common;
using Steelbay.Game;
using Steelbay.Services.Platform;

namespace Steelbay.Game.Tests;

public class PropertyListTests
{
    /// <summary>
    /// Also serves as the exact prefix that SaveToString must produce, so a change here affects the
    /// writing test as well as the loading ones.
    /// </summary>
    const string Head = "<?xml version=\"1.0\" encoding=\"UTF-8\"?><!DOCTYPE plist PUBLIC \"-//Apple//DTD PLIST 1.0//EN\" \"http://www.apple.com/DTDs/PropertyList-1.0.dtd\"><plist version=\"1.0\">";
    const string Tail = "</plist>";

    static string Doc(string dictBody) => Head + "<dict>" + dictBody + "</dict>" + Tail;

    /// <summary>
    /// Asserts the result of the load and returns the list even when a failure was expected, so a
    /// caller can still look at what was read.
    /// </summary>
    static GameEnginePropertyList Load(string text, bool expected = true)
    {
        var list = new GameEnginePropertyList();
        Assert.Equal(expected, list.LoadFromString(text));
        return list;
    }

    /// <summary>
    /// Pairs each element with the exact value it must give. Blank strings keep their spaces, a
    /// real becomes a 32-bit float, and data stays as its raw text, whitespace included, without
    /// being decoded.
    /// </summary>
    public static TheoryData<string, object> ValueKinds => new()
    {
        { "<string>a &amp; b</string>", "a & b" },
        { "<string>  </string>", "  " },
        { "<integer>-42</integer>", -42 },
        { "<integer>2147483647</integer>", int.MaxValue },
        { "<real>2.5</real>", 2.5f },
        { "<real>1e-05</real>", 1e-05f },
        { "<true/>", true },
        { "<false/>", false },
        { "<data>\n\tAAEC\n\t</data>", "\n\tAAEC\n\t" },
    };

    [Theory]
    [MemberData(nameof(ValueKinds))]
    public void EachValueKindReadsAsItsType(string element, object expected)
    {
        var list = Load(Doc("<key>v</key>" + element));
        Assert.Equal(expected, list["v"]);
        // The runtime type must match exactly, so a real that came back as a double would fail
        // here.
        Assert.IsType(expected.GetType(), list["v"]);
    }

    [Fact]
    public void DatesNestedListsAndArraysRead()
    {
        var list = Load(Doc("<key>d</key><date>2016-03-01T14:05:09.0000000Z</date>"
            + "<key>n</key><dict><key>x</key><integer>1</integer></dict>"
            + "<key>a</key><array><string>s</string><integer>2</integer><array/><dict/></array>"));

        var date = Assert.IsType<DateTime>(list["d"]);
        // Converted to UTC before comparing, so the result does not depend on the time zone of the
        // machine.
        Assert.Equal(new DateTime(2016, 3, 1, 14, 5, 9, DateTimeKind.Utc), date.ToUniversalTime());
        Assert.Equal(1, Assert.IsType<GameEnginePropertyList>(list["n"])["x"]);
        var array = Assert.IsType<List<object?>>(list["a"]);
        Assert.Equal("s", array[0]);
        Assert.Equal(2, array[1]);
        // Self-closed array and dict elements must give empty containers and not null.
        Assert.Empty(Assert.IsType<List<object?>>(array[2]));
        Assert.Empty(Assert.IsType<GameEnginePropertyList>(array[3]));
    }

    /// <summary>
    /// The second set finds the first entry despite the other casing. It replaces the value but
    /// leaves the stored key as MuteMusic.
    /// </summary>
    [Fact]
    public void KeysIgnoreCaseAndKeepTheirFirstSpelling()
    {
        var list = new GameEnginePropertyList();
        list.setString("MuteMusic", "a");
        list.setString("mutemusic", "b");

        Assert.Single(list);
        Assert.Equal("b", list.getString("MUTEMUSIC", ""));
        Assert.Equal("MuteMusic", list.Keys.Cast<string>().Single());
    }

    /// <summary>
    /// The keys k and K are one entry, so the integer meets an existing string. The later value
    /// wins and the clash is only a warning, since Load still expects true.
    /// </summary>
    [Fact]
    public void AKeyMetTwiceWithAnotherTypeTakesTheLaterValueWithAWarning()
    {
        var warnings = new List<string>();
        void OnLog(LogLevel level, string text) { if (level == LogLevel.Warning) warnings.Add(text); }
        Log.Written += OnLog;
        try
        {
            var list = Load(Doc("<key>k</key><string>old</string><key>K</key><integer>7</integer>"));
            Assert.Equal(7, list["k"]);
            Assert.Contains(warnings, w => w.StartsWith("GameEnginePropertyList: value type mismatch for overlapping key"));
        }
        finally { Log.Written -= OnLog; }
    }

    /// <summary>
    /// Repeated keys are treated by kind: a plain value is replaced, a dict is merged at each
    /// depth, and an array is appended to. So both ends as y, deep holds p and q together, and [1]
    /// followed by [2, 3] gives [1, 2, 3].
    /// </summary>
    [Fact]
    public void DictsMergeKeyByKeyAndArraysConcatenate()
    {
        var list = Load(Doc(
            "<key>d</key><dict><key>a</key><integer>1</integer><key>both</key><string>x</string>"
            + "<key>deep</key><dict><key>p</key><true/></dict></dict>"
            + "<key>l</key><array><integer>1</integer></array>"
            + "<key>D</key><dict><key>b</key><integer>2</integer><key>BOTH</key><string>y</string>"
            + "<key>deep</key><dict><key>q</key><false/></dict></dict>"
            + "<key>l</key><array><integer>2</integer><integer>3</integer></array>"));

        var d = (GameEnginePropertyList)list["d"]!;
        Assert.Equal(1, d["a"]);
        Assert.Equal(2, d["b"]);
        Assert.Equal("y", d["both"]);
        Assert.Equal(new object[] { true, false }, new[] { d.GetValue("deep/p")!, d.GetValue("deep/q")! });
        Assert.Equal(new object?[] { 1, 2, 3 }, (List<object?>)list["l"]!);
    }

    /// <summary>
    /// Children are taken in pairs of key and value, and XML comments do not count as children, so
    /// a note between a key and its value does not split them.
    /// </summary>
    [Theory]
    [InlineData("<key>a</key><integer>1</integer><key>b</key>", 1)] // a trailing unpaired child is ignored
    [InlineData("<key>a</key>", 0)]                                  // one child: an empty dict
    [InlineData("", 0)]
    [InlineData("<!-- note --><key>a</key><!-- note --><integer>1</integer>", 1)]
    public void OddDictsLoadWhatPairsUp(string body, int count)
    {
        Assert.Equal(count, Load(Doc(body)).Count);
    }

    /// <summary>
    /// An empty message means the load must fail without logging an error at all. The other rows
    /// give the start of the expected error line. Element names are matched by case, which is why
    /// String is refused where string would load.
    /// </summary>
    [Theory]
    [InlineData("<plist version=\"1.0\"><dict><key>a</key><integer>1</integer>", "")]                  // malformed XML
    [InlineData("<plist><dict><key>a</key><integer>99999999999</integer></dict></plist>", "")]           // beyond 32 bits
    [InlineData("<plist><dict><key>a</key><integer>1,5</integer></dict></plist>", "")]
    [InlineData("<plist><dict><key>a</key><date>yesterday</date></dict></plist>", "")]
    [InlineData("<other><dict/></other>", "GameEnginePropertyList: plist file missing <plist> nodes. (text)")]
    [InlineData("<plist><array/></plist>", "GameEnginePropertyList: missing root dict from plist from text")]
    [InlineData("<plist><dict><string>a</string><integer>1</integer></dict></plist>", "GameEnginePropertyList: the plist being loaded may be corrupt.")]
    [InlineData("<plist><dict><key>a</key><float>1</float></dict></plist>", "GameEnginePropertyList: attempted to load a value from a non value type node: ")]
    [InlineData("<plist><dict><key></key><integer>1</integer></dict></plist>", "GameEnginePropertyList: attempted to AddKeyValueToDict() with null objects.")]
    [InlineData("<plist><dict><key>a</key><String>x</String></dict></plist>", "GameEnginePropertyList: attempted to load a value from a non value type node: ")]
    public void BadDocumentsAnswerFalseWithTheirMessage(string text, string message)
    {
        var errors = new List<string>();
        void OnLog(LogLevel level, string line) { if (level == LogLevel.Error) errors.Add(line); }
        Log.Written += OnLog;
        try
        {
            Load(text, expected: false);
            // The two branches differ on purpose: the first demands silence, the second needs just
            // one matching line and allows others beside it.
            if (message.Length == 0) Assert.Empty(errors);
            else Assert.Contains(errors, e => e.StartsWith(message));
        }
        finally { Log.Written -= OnLog; }
    }

    /// <summary>
    /// Loading from a string neither clears the list first nor rolls back on failure. The fault at
    /// b makes the call answer false, but a, read before it, and the older entry both remain.
    /// </summary>
    [Fact]
    public void EntriesReadBeforeAFaultStay()
    {
        var list = new GameEnginePropertyList();
        list.setInt("kept", 1);
        Assert.False(list.LoadFromString(Doc("<key>a</key><integer>2</integer><key>b</key><integer>x</integer>")));
        Assert.Equal(1, list["kept"]);
        Assert.Equal(2, list["a"]);
    }

    [Fact]
    public void KeyPathsFollowNestedListsAndStayPutOnAPlainValue()
    {
        var list = Load(Doc("<key>Pricing</key><dict><key>Free</key><true/></dict>"
            + "<key>Number</key><integer>5</integer><key>Free</key><string>root</string>"));

        Assert.Equal(true, list.GetValue("Pricing/Free"));
        // Number holds a plain value, so the path cannot go down into it and the search stays in
        // the root list, where Free is the string root. A missing first step gives null instead.
        Assert.Equal("root", list.GetValue("Number/Free"));
        Assert.Null(list.GetValue("Missing/Free"));
        Assert.Equal("def", list.GetValueForPath("Pricing/Nothing", "def"));
        Assert.IsType<GameEnginePropertyList>(list.GetValueForPath("Pricing", null));
        Assert.Same(list["Pricing"], list.getPropertyList("pricing"));
        // An entry of another kind answers null here and is not converted or reported by an
        // exception.
        Assert.Null(list.getPropertyList("Number"));
    }

    /// <summary>
    /// The setter stores a/b as one key, which ContainsKey finds. The getter reads the same text as
    /// a path, finds no entry a, and so returns the default.
    /// </summary>
    [Fact]
    public void SettersTakeASlashedKeyLiterallyButGettersFollowIt()
    {
        var list = new GameEnginePropertyList();
        Assert.Equal("v", list.setString("a/b", "v"));
        Assert.True(list.ContainsKey("a/b"));
        Assert.Equal("none", list.getString("a/b", "none"));
    }

    /// <summary>
    /// A default is used only when the entry is missing. A value that is present but cannot be
    /// converted throws, and the type of exception depends on the kind of value.
    /// </summary>
    [Fact]
    public void TypedGettersConvertWithTheStandardRules()
    {
        var list = new GameEnginePropertyList();
        list.setString("yes", "YES");
        list.setString("true", "true");
        list.setInt("two", 2);
        list["half"] = 2.5f;
        list.setString("number", "3.25");
        list.setDate("date", new DateTime(2020, 1, 2));

        Assert.True(list.getBool("yes", false));
        // The default passed is true, so the false can only come from the stored text: YES counts
        // as true, but the word true does not.
        Assert.False(list.getBool("true", true));
        Assert.True(list.getBool("two", false));
        Assert.True(list.getBool("missing", true));
        // Rounding goes to the nearest even number at a half, so 2.5 gives 2, whereas 3.5 would
        // give 4.
        Assert.Equal(2, list.getInt("half", 0)); // ties to even
        Assert.Equal(3.25f, list.getFloat("number", 0));
        Assert.Equal(3.25, list.getDouble("number", 0));
        Assert.Equal("2.5", list.getString("half", ""));
        // The entry two is a plain value, so the path stays at the root. There is no x there, and
        // the default comes back.
        Assert.Equal(1, list.getInt("two/x", 1));

        Assert.Throws<InvalidCastException>(() => list.getInt("date", 0));
        Assert.Throws<FormatException>(() => list.getInt("yes", 0));
        Assert.Throws<InvalidCastException>(() => list.getDate("two", DateTime.MinValue));
    }

    /// <summary>
    /// A missing entry counts as zero, so the first call stores 3 and the second, under the other
    /// casing, makes 7. Unlike getInt, addInt does not convert: even a whole double such as 1.0 is
    /// refused.
    /// </summary>
    [Fact]
    public void AddIntSumsIntegersAndRefusesOtherKinds()
    {
        var list = new GameEnginePropertyList();
        Assert.Equal(3, list.addInt("n", 3));
        Assert.Equal(7, list.addInt("N", 4));
        list.setDouble("d", 1.0);
        Assert.Throws<InvalidCastException>(() => list.addInt("d", 1));
    }

    [Fact]
    public void RemoveKeysSeesEveryEntryFirst()
    {
        var list = new GameEnginePropertyList();
        for (int i = 0; i < 6; i++) list.setInt("k" + i, i);
        // The predicate answers true for entries to drop, here the even values 0, 2 and 4.
        list.RemoveKeys((_, entry) => (int)entry.Value! % 2 == 0);
        // Sorted before comparing, so the test does not depend on the order in which the list
        // holds its keys.
        Assert.Equal(new[] { "k1", "k3", "k5" }, list.Keys.Cast<string>().OrderBy(k => k));
    }

    /// <summary>
    /// Writes one value of each supported kind and loads the text again. Some kinds change on the
    /// way: a long returns as an int, a double as a float and a Guid as a string.
    /// </summary>
    [Fact]
    public void WrittenTextIsOneLineAndReadsBackTheSame()
    {
        var list = new GameEnginePropertyList();
        // Marked as local time because the writer converts to UTC. In a zone one hour ahead,
        // 15:05:09 is written as 14:05:09Z. Whole seconds are used since the written form has no
        // fractions.
        var local = new DateTime(2016, 3, 1, 15, 5, 9, DateTimeKind.Local);
        list.setString("s", "<&> \"quoted\" é");
        list.setInt("i", -5);
        list["l64"] = 5L;
        list["f"] = 0.1f;
        list.setDouble("d", 0.1);
        list.setBool("t", true);
        list.setDate("when", local);
        list["data"] = Guid.Empty;
        var nested = new GameEnginePropertyList();
        nested.setString("x", "y");
        list["n"] = nested;
        list["a"] = new List<object?> { 1, "two", new GameEnginePropertyList() };

        string text = list.SaveToString()!;
        Assert.DoesNotContain('\n', text);
        Assert.StartsWith(Head, text);
        Assert.Contains("<date>" + local.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss") + "Z</date>", text);
        Assert.Contains("<data>00000000-0000-0000-0000-000000000000</data>", text);

        var back = Load(text);
        Assert.Equal(list.Count, back.Count);
        Assert.Equal("<&> \"quoted\" é", back["s"]);
        // Stored as a long, but read back as an int because integer elements load as 32 bits.
        Assert.Equal(5, back["l64"]);
        Assert.Equal(0.1f, back["f"]);
        Assert.IsType<float>(back["d"]); // a real always comes back as a 32-bit float
        // Both sides are compared as local time, which undoes the conversion to UTC made when
        // writing.
        Assert.Equal(local, ((DateTime)back["when"]!).ToLocalTime());
        Assert.Equal("00000000-0000-0000-0000-000000000000", back["data"]);
        Assert.Equal("y", back.getString("n/x", ""));
        Assert.Equal(3, ((List<object?>)back["a"]!).Count);

        // A data value goes back out as a string element.
        Assert.Contains("<string>00000000-0000-0000-0000-000000000000</string>", back.SaveToString());
    }

    /// <summary>
    /// Saving answers null instead of throwing, both for a null value, which no element can
    /// express, and for U+0001, a character that XML 1.0 does not allow.
    /// </summary>
    [Fact]
    public void AValueThatCannotBeWrittenFailsTheSave()
    {
        var list = new GameEnginePropertyList();
        list["nothing"] = null;
        Assert.Null(list.SaveToString());
        list["nothing"] = "bad \u0001 control character";
        Assert.Null(list.SaveToString());
    }

    [Fact]
    public void AFileWrittenByAnotherToolLoads()
    {
        // The fixture is looked up beside the test binaries, so it has to be copied to the output
        // folder by the build.
        string path = Path.Combine(AppContext.BaseDirectory, "Core", "Storage", "Fixtures", "written-by-plistlib.plist");
        var list = new GameEnginePropertyList();

        // A null key means that the file is read as plain XML.
        Assert.True(list.LoadFromFile(path, null));

        Assert.Equal(15, list.Count);
        Assert.Equal("Steel & <Bay> éè ☃", list["name"]);
        Assert.Equal("  padded  ", list["Spaces"]);
        Assert.Equal("", list["Empty"]);
        Assert.Equal(-42, list["Count"]);
        Assert.Equal(int.MaxValue, list["Big"]);
        Assert.Equal(3.14159f, list["Pi"]);
        Assert.Equal(new DateTime(2016, 3, 1, 14, 5, 9, DateTimeKind.Utc), ((DateTime)list["When"]!).ToUniversalTime());
        // Trimmed because data keeps the line breaks and indentation around its text, and the
        // layout of those is up to the tool that wrote the file.
        Assert.Equal("AAECaGVsbG8=", ((string)list["Blob"]!).Trim());
        Assert.Equal(true, list["Yes"]);
        Assert.Equal(false, list["No"]);
        Assert.Equal("value", list.getString("Nested/Inner/Deep", ""));
        Assert.Equal(3, list.getInt("Nested/Level", 0));
        var array = (List<object?>)list["List"]!;
        // Only the first four items are plain values. The fifth is a nested list and is checked on
        // its own.
        Assert.Equal(new object?[] { "a", 1, 2.5f, true }, array.Take(4));
        Assert.Equal("v", ((GameEnginePropertyList)array[4]!)["k"]);
        Assert.Empty((GameEnginePropertyList)list["EmptyDict"]!);
        Assert.Empty((List<object?>)list["EmptyList"]!);
    }

    [Fact]
    public void MissingFilesAreReportedAndClearTheList()
    {
        var list = new GameEnginePropertyList();
        list.setInt("old", 1);
        // The new Guid in the name makes sure that no such file exists, even when test runs
        // overlap.
        string path = Path.Combine(Path.GetTempPath(), "steelbay-missing-" + Guid.NewGuid().ToString("N") + ".plist");
        Assert.False(list.LoadFromFile(path, null));
        // The old entry is gone although nothing was read, so a caller must not count on earlier
        // contents surviving a failed file load. LoadFromString behaves the other way.
        Assert.Empty(list);
    }
}

public class GameEngineCryptTests
{
    /// <summary>
    /// 32 ASCII characters make 32 bytes, which is a valid AES-256 key length. The tests with a
    /// wrong key use another text of the same length, so that they fail on the content and not on
    /// the length.
    /// </summary>
    const string Key = "0123456789abcdef0123456789ABCDEF";

    /// <summary>
    /// The lengths cover the padding cases. An empty text still yields one block of 16 bytes, and a
    /// text of exactly 16 bytes needs a second block, because at least one padding byte is added.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("short")]
    [InlineData("exactly sixteen!")]
    [InlineData("a longer text with ünïcödé that spans several blocks of sixteen bytes")]
    public void RoundTripsWholeBlocksWithRandomPadding(string text)
    {
        // Enciphered twice because the padding is random: the two results may differ in bytes, yet
        // both must give back the same text.
        byte[] first = GameEngineCrypt.encrypt(text, Key)!;
        byte[] second = GameEngineCrypt.encrypt(text, Key)!;

        Assert.Equal(0, first.Length % 16);
        Assert.True(first.Length > System.Text.Encoding.UTF8.GetByteCount(text)); // always a pad, at least one byte
        Assert.Equal(text, GameEngineCrypt.decrypt(first, Key));
        Assert.Equal(text, GameEngineCrypt.decrypt(second, Key));
    }

    [Fact]
    public void MatchesPlainAesEcbWithTheKeyTextAsKey()
    {
        // ISO 10126 fills with random bytes; the last byte alone says how many to drop.
        byte[] cipher = GameEngineCrypt.encrypt("hello", Key)!;
        using var aes = System.Security.Cryptography.Aes.Create();
        aes.Key = System.Text.Encoding.UTF8.GetBytes(Key);
        // Padding removal is switched off so that the filler bytes remain visible. The text takes
        // 5 of the 16 bytes, so the last byte must be 11.
        byte[] raw = aes.DecryptEcb(cipher, System.Security.Cryptography.PaddingMode.None);
        Assert.Equal(11, raw[^1]);
        Assert.Equal("hello"u8.ToArray(), raw.Take(5));
    }

    [Fact]
    public void BadKeysAndBytesAnswerNone()
    {
        byte[] cipher = GameEngineCrypt.encrypt("some secret preferences", Key)!;

        Assert.Null(GameEngineCrypt.encrypt("x", "too short"));
        // Nine characters are no AES key length, so both directions answer null and do not throw.
        Assert.Null(GameEngineCrypt.decrypt(cipher, "too short"));
        // One byte less leaves a length that is not a multiple of 16, which cannot be deciphered.
        Assert.Null(GameEngineCrypt.decrypt(cipher.Take(cipher.Length - 1).ToArray(), Key));
        // Only inequality is asserted. With a wrong key the last byte is effectively random and
        // may happen to look like valid padding, so the result can be either null or garbage.
        Assert.NotEqual("some secret preferences", GameEngineCrypt.decrypt(cipher, "FEDCBA9876543210fedcba9876543210"));
    }

    [Fact]
    public void Base64OfAsciiText()
    {
        Assert.Equal("U3RlZWxiYXk=", GameEngineCrypt.ToBase64("Steelbay"));
        Assert.Equal("Steelbay", GameEngineCrypt.FromBase64("U3RlZWxiYXk="));
        // Text that is not valid Base64 gives null rather than a FormatException.
        Assert.Null(GameEngineCrypt.FromBase64("not base64!"));
    }

    /// <summary>
    /// Follows one file through saving with a key, loading with the same key, with another one and
    /// with none, and finally loading when it is empty.
    /// </summary>
    [Fact]
    public void AnEncipheredFileReadsOnlyUnderItsKey()
    {
        using var game = new TestGame();
        string path = Path.Combine(game.DataDirectory, "cipher.plist");
        var list = new GameEnginePropertyList();
        list.setString("Name", "pilot");

        Assert.True(list.SaveToFile(path, Key));
        Assert.DoesNotContain("pilot", File.ReadAllText(path));
        Assert.True(GameEngineCrypt.IsAwake);

        var back = new GameEnginePropertyList();
        Assert.True(back.LoadFromFile(path, Key));
        Assert.Equal("pilot", back["name"]);

        Assert.False(back.LoadFromFile(path, "FEDCBA9876543210fedcba9876543210"));
        // The entry loaded a moment ago must be gone, so a wrong key does not leave the previous
        // contents looking like a successful load.
        Assert.Empty(back);
        Assert.False(back.LoadFromFile(path, null)); // enciphered bytes are no XML

        // An empty file holds no cipher block and no document, so the load must answer false even
        // with the right key.
        File.WriteAllBytes(path, Array.Empty<byte>());
        Assert.False(back.LoadFromFile(path, Key));
    }

    [Fact]
    public void AFailedWriteAnswersFalseAndTellsThePlayer()
    {
        using var game = new TestGame();
        // An ordinary file is used as if it were a folder in the path below, which makes the write
        // fail without relying on permissions or a full disk.
        string blocker = Path.Combine(game.DataDirectory, "a-file");
        File.WriteAllText(blocker, "");
        var list = new GameEnginePropertyList();
        list.setInt("x", 1);

        Assert.False(list.SaveToFile(Path.Combine(blocker, "inside.plist"), null));
        // A failed save has three results: the false return value, an error line in the log, and a
        // message shown to the player.
        Assert.Contains(game.Lines(LogLevel.Error), l => l.StartsWith("GameEngineStorage: failed to save "));
        Assert.Equal("Failed to save game data. Check if you have enough space in your internal storage.", ToastQueue.Instance.Showing);

        // A save that goes through shows nothing more.
        Assert.True(list.SaveToFile(Path.Combine(game.DataDirectory, "fine.plist"), null));
        // Counts only queued messages. The first toast may still be on screen, so Showing would
        // not tell whether the second save added one.
        Assert.Equal(0, ToastQueue.Instance.Waiting);
    }
}
