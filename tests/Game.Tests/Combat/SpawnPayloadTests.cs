/*
 * Checks the binary payload that describes a mech and its weapons for spawning, in both
 * directions. The first half spells out expected streams record by record, with Bytes turning
 * nested lists of values into raw bytes, and compares them with what GetByteArray writes. The same
 * payloads are then read back by the platform's NRBF decoder and by FromByteArray. The second half
 * damages good streams or builds wrong ones through NrbfWriter, and expects FromByteArray to
 * return null and log a warning. Object ids in the expected streams depend on the order of first
 * reference, so a new member or changed order shifts the numbers after it.
 */
using System.Formats.Nrbf;
using System.Text;
using Steelbay.Common;
using Steelbay.Game;
using static Steelbay.Game.NrbfWriter;
using Field = Steelbay.Game.NrbfWriter.Member;

namespace Steelbay.Game.Tests;

public class SpawnPayloadTests
{
    // ---- The stream, byte for byte ----

    // Record and type codes of MS-NRBF, named for reading the expected streams.
    const byte ClassWithId = 1, SystemClassWithMembersAndTypes = 4, ClassWithMembersAndTypes = 5, ObjectString = 6, BinaryArray = 7,
        Reference = 9, Null = 10, MessageEnd = 11, Library = 12, NullRun = 13;
    /// <summary>
    /// Codes for member types and primitive types, a separate numbering from the record codes
    /// above. The values overlap, so the place in the stream decides the meaning: 11 is MessageEnd
    /// where a record starts and Single where a primitive type is named.
    /// </summary>
    const byte Primitive = 0, StringType = 1, SystemClass = 3, ClassType = 4, Int32 = 8, Single = 11;
    const string List = "System.Collections.Generic.List`1[[MechInstantiateDataWeapon, Steelbay.Game]]";

    /// <summary>Bytes as the format lays them out: ints and floats little-endian, texts with their 7-bit length.</summary>
    static byte[] Bytes(params object[] parts)
    {
        using var buffer = new MemoryStream();
        using var w = new BinaryWriter(buffer, Encoding.UTF8);
        // The boxed type of a part decides its width: a byte takes one byte and an int literal
        // four. That is why single-byte values are byte constants or carry a cast.
        foreach (var p in parts)
            switch (p)
            {
                case byte b: w.Write(b); break;
                case int i: w.Write(i); break;
                case float f: w.Write(f); break;
                case string s: w.Write(s); break;
                // Nested arrays are flattened in place, so a record can hold its values as one
                // array and a stream can be a list of records.
                case object[] nested: w.Write(Bytes(nested)); break;
                default: throw new ArgumentException(p.GetType().Name);
            }
        w.Flush();
        return buffer.ToArray();
    }

    /// <summary>
    /// The header with root id 1 and version 1.0, then the library record with id 2. The 2 that
    /// closes the class layouts below refers to this library.
    /// </summary>
    static readonly object[] Start = { (byte)0, 1, -1, 1, 0, Library, 2, "Steelbay.Game" };

    /// <summary>
    /// The root's full layout: seven names, seven member types, then extra details for the types
    /// that need them, in member order. A primitive adds its primitive code, the list its type
    /// name, a class its name and library id. The values come last and must follow the same order
    /// as the names.
    /// </summary>
    static object[] RootRecord(params object[] values) => new object[]
    {
        ClassWithMembersAndTypes, 1, "MechInstantiateData", 7,
        "playerInstanceViewID", "weapons", "mechUpgradeLevelDefinition", "upgradeLevel", "paintIndex", "healthFactor", "attackFactor",
        Primitive, SystemClass, ClassType, Primitive, Primitive, Primitive, Primitive,
        Int32, List, "MechUpgradeLevelDefinition", 2, Int32, Int32, Single, Single,
        2, values,
    };

    /// <summary>
    /// A system class names no library, so unlike the other layouts this one goes straight from the
    /// type details to the values. The 2 inside belongs to the element type of _items.
    /// </summary>
    static object[] ListRecord(int id, params object[] values) => new object[]
    {
        SystemClassWithMembersAndTypes, id, List, 3, "_items", "_size", "_version",
        ClassType, Primitive, Primitive, "MechInstantiateDataWeapon[]", 2, Int32, Int32, values,
    };

    /// <summary>
    /// After the id come the code for a single-dimension array, rank 1 and the length. The elements
    /// must fill that length, with null records or a null run for empty slots.
    /// </summary>
    static object[] ArrayRecord(int id, int length, params object[] elements) =>
        new object[] { BinaryArray, id, (byte)0, 1, length, ClassType, "MechInstantiateDataWeapon", 2, elements };

    /// <summary>
    /// The full layout appears just for the first weapon in a stream; later weapons refer back to
    /// it through SameClass.
    /// </summary>
    static object[] WeaponRecord(int id, params object[] values) => new object[]
    {
        ClassWithMembersAndTypes, id, "MechInstantiateDataWeapon", 4, "weaponID", "mountPointPosition", "weaponUpgradeLevelDefinition", "upgradeLevel",
        StringType, Primitive, ClassType, Primitive, Int32, "WeaponUpgradeLevelDefinition", 2, Int32, 2, values,
    };

    static object[] MechLevelRecord(int id, params object[] values) => new object[]
    {
        ClassWithMembersAndTypes, id, "MechUpgradeLevelDefinition", 4, "HP", "Speed", "Price", "Time",
        Primitive, Primitive, ClassType, Primitive, Int32, Single, "UpgradeLevelPriceDefinition", 2, Int32, 2, values,
    };

    static object[] WeaponLevelRecord(int id, params object[] values) => new object[]
    {
        ClassWithMembersAndTypes, id, "WeaponUpgradeLevelDefinition", 3, "D", "Price", "Time",
        Primitive, ClassType, Primitive, Int32, "UpgradeLevelPriceDefinition", 2, Int32, 2, values,
    };

    /// <summary>
    /// A string member adds no type detail, so only the Int32 of Amount stands between the member
    /// types and the library id.
    /// </summary>
    static object[] PriceRecord(int id, params object[] values) => new object[]
    {
        ClassWithMembersAndTypes, id, "UpgradeLevelPriceDefinition", 2, "VC", "Amount", StringType, Primitive, Int32, 2, values,
    };

    /// <summary>
    /// A further object of a class already laid out: metadataId is the id of the object that
    /// carried the layout. SameClass(6, 5, ...) is object 6 with the members of object 5, so its
    /// values must be in that order.
    /// </summary>
    static object[] SameClass(int id, int metadataId, params object[] values) => new object[] { ClassWithId, id, metadataId, values };

    static MechUpgradeLevelDefinition MechLevel() => new() { HP = 800, Speed = 60f, Price = new() { VC = "LI", Amount = 0 }, Time = 0 };
    /// <summary>
    /// Each call makes a new level with its own price. A test that wants two weapons to share a
    /// level record must keep one result and use it twice.
    /// </summary>
    static WeaponUpgradeLevelDefinition LevelA() => new() { D = 18, Price = new() { VC = "LI", Amount = 0 }, Time = 0 };
    static WeaponUpgradeLevelDefinition LevelB() => new() { D = 60, Price = new() { VC = "LI", Amount = 180 }, Time = 30 };

    [Fact]
    public void APayloadWithoutWeaponsHasAnEmptyListAndAZeroLengthArray()
    {
        var payload = new MechInstantiateData { playerInstanceViewID = 10001, mechUpgradeLevelDefinition = MechLevel(), paintIndex = 2 };

        // Ids follow first reference. Root 1 and library 2 are taken, so the list is 3, the mech's
        // level 4, the array 5 and the price 6. The records come level by level, not nested: what
        // the root refers to, then what those objects refer to. Texts are the exception, being
        // written inside the object that first uses them, here "LI" as 7.
        var expected = Bytes(Start,
            RootRecord(10001, Reference, 3, Reference, 4, 0, 2, 0f, 0f),
            ListRecord(3, Reference, 5, 0, 0),
            MechLevelRecord(4, 800, 60f, Reference, 6, 0),
            ArrayRecord(5, 0),
            PriceRecord(6, ObjectString, 7, "LI", 0),
            MessageEnd);
        // Compared as hex text, so a failure shows the bytes around the first difference.
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(payload.GetByteArray()));
    }

    /// <summary>
    /// Covers the cases that change the stream: a level shared by two weapons, a second level with
    /// its own price, two weapons with neither id nor level, and no level for the mech itself.
    /// </summary>
    static MechInstantiateData FiveWeapons()
    {
        var a = LevelA();
        var b = LevelB();
        var payload = new MechInstantiateData { playerInstanceViewID = 20003, upgradeLevel = 1, healthFactor = 1.5f, attackFactor = 0.75f };
        payload.weapons.Add(new() { weaponID = "wpn_a", mountPointPosition = 0, weaponUpgradeLevelDefinition = a });
        payload.weapons.Add(new() { weaponID = "wpn_a", mountPointPosition = 1, weaponUpgradeLevelDefinition = a });
        payload.weapons.Add(new() { weaponID = "wpn_b", mountPointPosition = 2, weaponUpgradeLevelDefinition = b, upgradeLevel = 1 });
        payload.weapons.Add(new() { mountPointPosition = 3 });
        payload.weapons.Add(new() { mountPointPosition = 4 });
        return payload;
    }

    /// <summary>
    /// A list grows from 4 to 8 slots on the fifth weapon, so 8 - 5 = 3 empty slots remain, written
    /// as one run. _version is 5 as well, one for each Add. The second "wpn_a" is a reference to
    /// text 10, and the second price a reference to text 16.
    /// </summary>
    [Fact]
    public void FiveWeaponsFillAnArrayOfEightEndingInOneRunOfNulls()
    {
        // Objects in the order first referenced: the list, its array, the five weapons, their level
        // records, their prices; the texts where they first appear.
        var expected = Bytes(Start,
            RootRecord(20003, Reference, 3, Null, 1, 0, 1.5f, 0.75f),
            ListRecord(3, Reference, 4, 5, 5),
            ArrayRecord(4, 8, Reference, 5, Reference, 6, Reference, 7, Reference, 8, Reference, 9, NullRun, (byte)3),
            WeaponRecord(5, ObjectString, 10, "wpn_a", 0, Reference, 11, 0),
            SameClass(6, 5, Reference, 10, 1, Reference, 11, 0),
            SameClass(7, 5, ObjectString, 12, "wpn_b", 2, Reference, 13, 1),
            SameClass(8, 5, Null, 3, Null, 0),
            SameClass(9, 5, Null, 4, Null, 0),
            WeaponLevelRecord(11, 18, Reference, 14, 0),
            SameClass(13, 11, 60, Reference, 15, 30),
            PriceRecord(14, ObjectString, 16, "LI", 0),
            SameClass(15, 14, Reference, 16, 180),
            MessageEnd);
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(FiveWeapons().GetByteArray()));
    }

    [Fact]
    public void TwoWeaponsOfOneTypeAndLevelShareOneLevelRecord()
    {
        var a = LevelA();
        var payload = new MechInstantiateData { playerInstanceViewID = 10002, mechUpgradeLevelDefinition = MechLevel() };
        payload.weapons.Add(new() { weaponID = "wpn_a", mountPointPosition = 0, weaponUpgradeLevelDefinition = a });
        payload.weapons.Add(new() { weaponID = "wpn_a", mountPointPosition = 1, weaponUpgradeLevelDefinition = a });

        // Capacity 4 leaves two empty slots: two null records, no run.
        var expected = Bytes(Start,
            RootRecord(10002, Reference, 3, Reference, 4, 0, 0, 0f, 0f),
            ListRecord(3, Reference, 5, 2, 2),
            MechLevelRecord(4, 800, 60f, Reference, 6, 0),
            ArrayRecord(5, 4, Reference, 7, Reference, 8, Null, Null),
            PriceRecord(6, ObjectString, 9, "LI", 0),
            WeaponRecord(7, ObjectString, 10, "wpn_a", 0, Reference, 11, 0),
            SameClass(8, 7, Reference, 10, 1, Reference, 11, 0),
            WeaponLevelRecord(11, 18, Reference, 12, 0),
            SameClass(12, 6, Reference, 9, 0),
            MessageEnd);
        var bytes = payload.GetByteArray();
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(bytes));

        // Sharing must survive reading: one level record comes back as one object for both
        // weapons. The two prices hold equal values but were separate objects, records 6 and 12,
        // and must stay separate.
        var back = MechInstantiateData.FromByteArray(bytes)!;
        Assert.Same(back.weapons[0].weaponUpgradeLevelDefinition, back.weapons[1].weaponUpgradeLevelDefinition);
        Assert.NotSame(back.mechUpgradeLevelDefinition!.Price, back.weapons[0].weaponUpgradeLevelDefinition!.Price);
    }

    /// <summary>
    /// Reads the stream with a decoder that shares no code with our writer, so an error made alike
    /// in our writing and reading would still show.
    /// </summary>
    [Fact]
    public void TheSafeDecoderReadsWhatWeWrite()
    {
        var root = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(FiveWeapons().GetByteArray()));
        Assert.Equal(("MechInstantiateData", "Steelbay.Game"), (root.TypeName.FullName, root.TypeName.AssemblyName?.Name));
        Assert.Equal((20003, 1.5f), (root.GetInt32("playerInstanceViewID"), root.GetSingle("healthFactor")));
        var list = root.GetClassRecord("weapons")!;
        Assert.Equal(List, list.TypeName.FullName);
        // The decoder expands the run of nulls, so the array has its full 8 entries although the
        // stream holds five references and one run.
        var items = ((SZArrayRecord<SerializationRecord>)list.GetArrayRecord("_items")!).GetArray();
        Assert.Equal((5, 8), (list.GetInt32("_size"), items.Length));
        Assert.All(items[5..], Assert.Null);
        var first = (ClassRecord)items[0]!;
        var second = (ClassRecord)items[1]!;
        // Equal record ids mean that both weapons point to the same level record, not to two with
        // the same content.
        Assert.Equal(first.GetClassRecord("weaponUpgradeLevelDefinition")!.Id, second.GetClassRecord("weaponUpgradeLevelDefinition")!.Id);
        Assert.Equal(60, ((ClassRecord)items[2]!).GetClassRecord("weaponUpgradeLevelDefinition")!.GetInt32("D"));
    }

    [Fact]
    public void ReadingGivesBackWhatWasWritten()
    {
        var back = MechInstantiateData.FromByteArray(FiveWeapons().GetByteArray())!;
        Assert.Equal((20003, 1, 0, 1.5f, 0.75f, (MechUpgradeLevelDefinition?)null),
            (back.playerInstanceViewID, back.upgradeLevel, back.paintIndex, back.healthFactor, back.attackFactor, back.mechUpgradeLevelDefinition));
        // A missing id must come back as null and not as an empty text.
        Assert.Equal(new[] { "wpn_a", "wpn_a", "wpn_b", null, null }, back.weapons.Select(w => w.weaponID));
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, back.weapons.Select(w => w.mountPointPosition));
        Assert.Equal((60, "LI", 180, 30), (back.weapons[2].weaponUpgradeLevelDefinition!.D, back.weapons[2].weaponUpgradeLevelDefinition!.Price.VC,
            back.weapons[2].weaponUpgradeLevelDefinition!.Price.Amount, back.weapons[2].weaponUpgradeLevelDefinition!.Time));
        Assert.Null(back.weapons[3].weaponUpgradeLevelDefinition);
    }

    // ---- What is refused ----

    static ClassValue Price() => new(nameof(UpgradeLevelPriceDefinition), false, new Field("VC", Kind.String, "LI"), new Field("Amount", Kind.Int32, 0));

    /// <summary>
    /// Describes a weapon field by field instead of through MechInstantiateDataWeapon, so the tests
    /// can give it values that are out of range.
    /// </summary>
    static ClassValue WeaponValue(string? id, int mount = 0) => new(nameof(MechInstantiateDataWeapon), false,
        new Field("weaponID", Kind.String, id), new Field("mountPointPosition", Kind.Int32, mount),
        new Field("weaponUpgradeLevelDefinition", Kind.Class, null, nameof(WeaponUpgradeLevelDefinition)), new Field("upgradeLevel", Kind.Int32, 0));

    /// <summary>A hand-made payload stream: the given weapons in an array of the given length, and the given factor.</summary>
    static byte[] Crafted(int size, ClassValue?[] items, float healthFactor = 0f, string rootClass = nameof(MechInstantiateData), string library = MechInstantiateData.LibraryName)
    {
        // The size goes into _size and _version, while the array takes its length from items. The
        // two are independent, so a stream can claim more or fewer weapons than it holds.
        var list = new ClassValue(List, true,
            new Field("_items", Kind.Class, new ArrayValue(nameof(MechInstantiateDataWeapon), items), "MechInstantiateDataWeapon[]"),
            new Field("_size", Kind.Int32, size), new Field("_version", Kind.Int32, size));
        // The fields follow the names, order and types of the real root, so with default arguments
        // nothing but the list decides whether the payload is acceptable.
        var root = new ClassValue(rootClass, false,
            new Field("playerInstanceViewID", Kind.Int32, 1), new Field("weapons", Kind.SystemClass, list, List),
            new Field("mechUpgradeLevelDefinition", Kind.Class, null, nameof(MechUpgradeLevelDefinition)),
            new Field("upgradeLevel", Kind.Int32, 0), new Field("paintIndex", Kind.Int32, 0),
            new Field("healthFactor", Kind.Single, healthFactor), new Field("attackFactor", Kind.Single, 0f));
        return NrbfWriter.Write(root, library);
    }

    public static IEnumerable<object[]> Refusals()
    {
        var good = FiveWeapons().GetByteArray();
        yield return new object[] { "empty", Array.Empty<byte>() };
        yield return new object[] { "not NRBF", Encoding.UTF8.GetBytes("{\"playerInstanceViewID\":1}") };
        // One record byte and four ints make 17 bytes, so the cut falls exactly between the header
        // and the library record.
        yield return new object[] { "cut after the header", good[..17] };
        yield return new object[] { "cut inside a weapon", good[..(good.Length / 2)] };
        // The end record is a single byte, so the stream lacks nothing else.
        yield return new object[] { "without its message end", good[..^1] };
        yield return new object[] { "bytes after the end", good.Concat(new byte[] { 0 }).ToArray() };
        // The padding alone is MaxBytes long, so the total is over the limit whatever the good
        // payload's size.
        yield return new object[] { "oversized", good.Concat(new byte[MechInstantiateData.MaxBytes]).ToArray() };
        yield return new object[] { "another root class", Crafted(0, Array.Empty<ClassValue?>(), rootClass: "System.IO.FileInfo") };
        yield return new object[] { "another library", Crafted(0, Array.Empty<ClassValue?>(), library: "Other.Game") };
        yield return new object[] { "a price as the root", NrbfWriter.Write(Price(), MechInstantiateData.LibraryName) };
        // Seven weapons and one null fill an array of 8, as a real list would. i % 6 keeps the
        // mounts within 0 to 5, so no mount number is out of range; the seventh weapon is at mount
        // 0 again.
        var seven = Enumerable.Range(0, 7).Select(i => (ClassValue?)WeaponValue("wpn_a", i % 6)).Append(null).ToArray();
        yield return new object[] { "seven weapons", Crafted(7, seven) };
        // The size says 3, but slots 1 and 2 are null, so the list would count weapons that are
        // not there.
        yield return new object[] { "more weapons than the list holds", Crafted(3, new[] { WeaponValue("wpn_a"), null, null, null }) };
        // The reverse: the size says 1, yet slot 1 holds a second weapon that a reader going by
        // the size would pass over.
        yield return new object[] { "a weapon past the list's end", Crafted(1, new[] { WeaponValue("wpn_a"), WeaponValue("wpn_b"), null, null }) };
        // Mounts run from 0 to 5, so 6 is the first number past the end.
        yield return new object[] { "a weapon at no mount", Crafted(1, new[] { WeaponValue("wpn_a", 6), null, null, null }) };
        yield return new object[] { "an id longer than any item id", Crafted(1, new[] { WeaponValue(new string('w', 65)), null, null, null }) };
        yield return new object[] { "a factor that is no number", Crafted(0, Array.Empty<ClassValue?>(), float.NaN) };
        // The stream is well formed, but the array is declared to hold weapons and its first
        // element is of another class.
        yield return new object[] { "a price where a weapon belongs", Crafted(1, new[] { Price(), null, null, null }) };
    }

    /// <summary>
    /// Refusal has two parts, and both are checked: null instead of an exception, and a warning in
    /// the log. The label appears in the failure message to tell which row was read by mistake.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void AnythingButOurPayloadIsRefusedWithALogLine(string what, byte[] bytes)
    {
        using var game = new TestGame(install: false);
        Assert.True(MechInstantiateData.FromByteArray(bytes) == null, "read a payload " + what);
        Assert.Contains(game.Lines(LogLevel.Warning), l => l.StartsWith("MechInstantiateData: payload refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// The limit of six holds on the sending side too: writing throws, where reading returns null.
    /// </summary>
    [Fact]
    public void MoreThanSixWeaponsAreNotSent()
    {
        var payload = new MechInstantiateData();
        for (int i = 0; i < 7; i++) payload.weapons.Add(new() { weaponID = "wpn_a", mountPointPosition = i % 6 });
        Assert.Throws<InvalidOperationException>(() => payload.GetByteArray());
    }
}
