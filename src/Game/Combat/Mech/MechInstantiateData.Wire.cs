/*
 * Turns the spawn payload into MS-NRBF bytes and back. GetByteArray lets Graph build a tree of
 * class values from the fields and hands its root to NrbfWriter. FromByteArray limits the size,
 * has NrbfDecoder parse the bytes into records, and lets Reader copy those onto new objects once
 * class, library and member names match. Reader reports a deviation by throwing, and FromByteArray
 * turns that into a log line and null. The two directions are coupled by names and order: what
 * Graph writes must equal the member arrays that Reader compares with.
 */
using System.Formats.Nrbf;
using System.Reflection.Metadata;
using Steelbay.Common;
using static Steelbay.Game.NrbfWriter;

namespace Steelbay.Game;

// The payload's wire form. The bytes come from other players, so they are read with the safe NRBF
// decoder and mapped by hand onto the known records only: no type named in the stream is ever made.
public sealed partial class MechInstantiateData
{
    /// <summary>The library every record class names, the same text on every client.</summary>
    public const string LibraryName = "Steelbay.Game";
    /// <summary>
    /// The list's full type name, with its element type qualified by the library. Graph writes this
    /// text and Reader compares it whole, so clients whose text differs in a space or bracket
    /// refuse each other's payloads.
    /// </summary>
    public const string WeaponListClass = "System.Collections.Generic.List`1[[" + nameof(MechInstantiateDataWeapon) + ", " + LibraryName + "]]";
    /// <summary>One weapon a mount, at most.</summary>
    public const int MaxWeapons = MountPoint.PositionCount;
    /// <summary>Item ids and currency codes; catalog ids are at most 64 characters.</summary>
    public const int MaxTextLength = 64;
    /// <summary>A payload of six weapons with the longest ids is well under this.</summary>
    public const int MaxBytes = 4096;

    /// <summary>
    /// These arrays are compared in sequence, so order counts as much as spelling. A field that is
    /// added, renamed or moved must change here and in the matching ClassValue below, or the reader
    /// refuses what the writer produces.
    /// </summary>
    static readonly string[] RootMembers = { nameof(playerInstanceViewID), nameof(weapons), nameof(mechUpgradeLevelDefinition), nameof(upgradeLevel), nameof(paintIndex), nameof(healthFactor), nameof(attackFactor) };
    /// <summary>
    /// The private fields of the runtime's List, whose serialized shape the stream follows.
    /// </summary>
    static readonly string[] ListMembers = { "_items", "_size", "_version" };
    static readonly string[] WeaponMembers = { nameof(MechInstantiateDataWeapon.weaponID), nameof(MechInstantiateDataWeapon.mountPointPosition), nameof(MechInstantiateDataWeapon.weaponUpgradeLevelDefinition), nameof(MechInstantiateDataWeapon.upgradeLevel) };
    static readonly string[] MechLevelMembers = { nameof(MechUpgradeLevelDefinition.HP), nameof(MechUpgradeLevelDefinition.Speed), nameof(MechUpgradeLevelDefinition.Price), nameof(MechUpgradeLevelDefinition.Time) };
    static readonly string[] WeaponLevelMembers = { nameof(WeaponUpgradeLevelDefinition.D), nameof(WeaponUpgradeLevelDefinition.Price), nameof(WeaponUpgradeLevelDefinition.Time) };
    static readonly string[] PriceMembers = { nameof(UpgradeLevelPriceDefinition.VC), nameof(UpgradeLevelPriceDefinition.Amount) };

    /// <summary>The payload as MS-NRBF bytes; throws when it holds more than it may (receivers would drop it).</summary>
    public byte[] GetByteArray()
    {
        // A null list is written as an empty one, because the reader refuses a payload whose list
        // record is null.
        var list = weapons ?? new List<MechInstantiateDataWeapon>();
        if (list.Count > MaxWeapons) throw new InvalidOperationException("a mech carries at most " + MaxWeapons + " weapons, not " + list.Count);
        var graph = new Graph();
        var root = new ClassValue(nameof(MechInstantiateData), false,
            new Member(nameof(playerInstanceViewID), Kind.Int32, playerInstanceViewID),
            new Member(nameof(weapons), Kind.SystemClass, graph.WeaponList(list), WeaponListClass),
            new Member(nameof(mechUpgradeLevelDefinition), Kind.Class, graph.MechLevel(mechUpgradeLevelDefinition), nameof(MechUpgradeLevelDefinition)),
            new Member(nameof(upgradeLevel), Kind.Int32, upgradeLevel),
            new Member(nameof(paintIndex), Kind.Int32, paintIndex),
            new Member(nameof(healthFactor), Kind.Single, healthFactor),
            new Member(nameof(attackFactor), Kind.Single, attackFactor));
        return NrbfWriter.Write(root, LibraryName);
    }

    /// <summary>
    /// Reads a payload; null (with a log line) for anything that is not exactly a payload of ours:
    /// not NRBF, truncated, too large, another root class or library, a member of another kind,
    /// more than six weapons, a mount outside the six, a text longer than an item id, a factor that
    /// is no number.
    /// </summary>
    public static MechInstantiateData? FromByteArray(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0) return Refuse("no bytes");
        // Tested before decoding, so an oversized array is turned away without being parsed.
        if (bytes.Length > MaxBytes) return Refuse(bytes.Length + " bytes, more than " + MaxBytes);
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            // The stream has to stay open, since its position is read on the next line.
            var root = NrbfDecoder.Decode(stream, leaveOpen: true);
            // The decoder stops at the end of the message, so the position tells whether the whole
            // array was used up.
            if (stream.Position != stream.Length) return Refuse("bytes after the end of the stream");
            return new Reader().Payload(root);
        }
        catch (PayloadException e) { return Refuse(e.Message); }
        catch (Exception e) when (e is System.Runtime.Serialization.SerializationException or NotSupportedException or IOException
                                   or ArgumentException or InvalidOperationException or KeyNotFoundException
                                   or FormatException or OverflowException or InvalidCastException)
        {
            // The filter names the exceptions that malformed input can raise in the decoder or the
            // record getters. Any other type passes on to the caller.
            return Refuse(e.GetType().Name + ": " + e.Message);
        }
    }

    /// <summary>
    /// Returns null itself, so that a caller can log and leave in one statement.
    /// </summary>
    static MechInstantiateData? Refuse(string why)
    {
        Log.Warning("MechInstantiateData: payload refused, " + why);
        return null;
    }

    /// <summary>
    /// Carries Reader's own reason for a refusal. It is caught separately so that the log shows the
    /// bare message without a type name.
    /// </summary>
    sealed class PayloadException(string message) : Exception(message);

    // Builds the writer's graph; a record shared by two weapons becomes one object of the stream.
    sealed class Graph
    {
        /// <summary>
        /// Keyed by reference, not by value: two weapons with equal contents stay two objects,
        /// while one level record used by both is written once.
        /// </summary>
        readonly Dictionary<object, ClassValue> made = new(ReferenceEqualityComparer.Instance);

        public ClassValue WeaponList(List<MechInstantiateDataWeapon> list)
        {
            // The list grows to 4 on its first add and doubles after; its change count is its length,
            // since payloads are only ever appended to.
            int capacity = list.Count == 0 ? 0 : Math.Max(4, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)list.Count));
            // Slots past the count stay null, which the reader insists on. Five weapons give 8
            // slots with the last three null; one weapon rounds to 1 and is raised to 4.
            var items = new ClassValue?[capacity];
            for (int i = 0; i < list.Count; i++) items[i] = Weapon(list[i]);
            return new ClassValue(WeaponListClass, true,
                new Member("_items", Kind.Class, new ArrayValue(nameof(MechInstantiateDataWeapon), items), nameof(MechInstantiateDataWeapon) + "[]"),
                new Member("_size", Kind.Int32, list.Count),
                new Member("_version", Kind.Int32, list.Count));
        }

        ClassValue? Weapon(MechInstantiateDataWeapon? w)
        {
            if (w == null) return null;
            // Fails at the sender, where the cause can be found, since Text would refuse the id on
            // arrival. A null id passes, because comparing a null length yields false.
            if (w.weaponID?.Length > MaxTextLength) throw new InvalidOperationException("the weapon id '" + w.weaponID + "' is longer than " + MaxTextLength);
            // The lambda runs only when this weapon is met for the first time; later meetings get
            // the stored value.
            return Once(w, () => new ClassValue(nameof(MechInstantiateDataWeapon), false,
                new Member(nameof(w.weaponID), Kind.String, w.weaponID),
                new Member(nameof(w.mountPointPosition), Kind.Int32, w.mountPointPosition),
                new Member(nameof(w.weaponUpgradeLevelDefinition), Kind.Class, WeaponLevel(w.weaponUpgradeLevelDefinition), nameof(WeaponUpgradeLevelDefinition)),
                new Member(nameof(w.upgradeLevel), Kind.Int32, w.upgradeLevel)));
        }

        /// <summary>
        /// A null level stays null in the stream. The members follow the order of MechLevelMembers.
        /// </summary>
        public ClassValue? MechLevel(MechUpgradeLevelDefinition? l) => l == null ? null : Once(l, () => new ClassValue(nameof(MechUpgradeLevelDefinition), false,
            new Member(nameof(l.HP), Kind.Int32, l.HP),
            new Member(nameof(l.Speed), Kind.Single, l.Speed),
            new Member(nameof(l.Price), Kind.Class, Price(l.Price), nameof(UpgradeLevelPriceDefinition)),
            new Member(nameof(l.Time), Kind.Int32, l.Time)));

        ClassValue? WeaponLevel(WeaponUpgradeLevelDefinition? l) => l == null ? null : Once(l, () => new ClassValue(nameof(WeaponUpgradeLevelDefinition), false,
            new Member(nameof(l.D), Kind.Int32, l.D),
            new Member(nameof(l.Price), Kind.Class, Price(l.Price), nameof(UpgradeLevelPriceDefinition)),
            new Member(nameof(l.Time), Kind.Int32, l.Time)));

        ClassValue? Price(UpgradeLevelPriceDefinition? p) => p == null ? null : Once(p, () => new ClassValue(nameof(UpgradeLevelPriceDefinition), false,
            new Member(nameof(p.VC), Kind.String, p.VC),
            new Member(nameof(p.Amount), Kind.Int32, p.Amount)));

        /// <summary>
        /// Nested records are built inside make, so a price is stored before the level that holds
        /// it. The value is stored only after make returns, so a record that contained itself would
        /// recurse without end; weapon, level and price nest in one direction only.
        /// </summary>
        ClassValue Once(object record, Func<ClassValue> make)
        {
            if (!made.TryGetValue(record, out var value)) made[record] = value = make();
            return value;
        }
    }

    // Maps decoded records onto our records, checking each one's class, library and members; a record
    // read twice (shared by two weapons) maps to one object.
    sealed class Reader
    {
        /// <summary>
        /// Keyed by the record's id in the stream. Null records are filtered out in Once before the
        /// lookup.
        /// </summary>
        readonly Dictionary<SerializationRecordId, object> read = new();

        public MechInstantiateData? Payload(SerializationRecord root)
        {
            if (root.RecordType == SerializationRecordType.ObjectNull) return null;
            // The class check comes first, so the getters below ask only for member names known to
            // be present.
            var c = Class(root, nameof(MechInstantiateData), RootMembers);
            var data = new MechInstantiateData
            {
                playerInstanceViewID = c.GetInt32(nameof(playerInstanceViewID)),
                weapons = WeaponList(c.GetSerializationRecord(nameof(weapons))),
                mechUpgradeLevelDefinition = MechLevel(c.GetSerializationRecord(nameof(mechUpgradeLevelDefinition))),
                upgradeLevel = c.GetInt32(nameof(upgradeLevel)),
                paintIndex = c.GetInt32(nameof(paintIndex)),
                healthFactor = Factor(c.GetSingle(nameof(healthFactor)), nameof(healthFactor)),
                attackFactor = Factor(c.GetSingle(nameof(attackFactor)), nameof(attackFactor)),
            };
            return data;
        }

        /// <summary>
        /// NaN and the infinities fail the finite test. Zero must pass, because a player's payload
        /// leaves both factors at 0.
        /// </summary>
        static float Factor(float value, string name) =>
            float.IsFinite(value) && value >= 0 ? value : throw new PayloadException(name + " is " + value);

        /// <summary>
        /// Checks in turn that the record is a class, that its name and library fit, and that its
        /// members match in order; a null record fails the first test. It does not look at member
        /// values, so the callers check those.
        /// </summary>
        static ClassRecord Class(SerializationRecord? record, string name, string[] members, bool systemClass = false)
        {
            if (record is not ClassRecord c) throw new PayloadException("a " + (record?.RecordType.ToString() ?? "null") + " record where " + name + " belongs");
            var type = c.TypeName;
            string library = type.AssemblyName?.Name ?? "";
            // The list is a runtime type and does not come from the game's library, so it is
            // accepted with no library name or with mscorlib.
            bool libraryMatches = systemClass ? library is "" or "mscorlib" : library == LibraryName;
            if (type.FullName != name || !libraryMatches) throw new PayloadException("the class '" + type.AssemblyQualifiedName + "' where " + name + " belongs");
            if (!c.MemberNames.SequenceEqual(members)) throw new PayloadException(name + " with the members " + string.Join(", ", c.MemberNames));
            return c;
        }

        List<MechInstantiateDataWeapon> WeaponList(SerializationRecord? record)
        {
            // The list is null only in a stream we did not write; treat it as a deviation.
            var c = Class(record, WeaponListClass, ListMembers, systemClass: true);
            int size = c.GetInt32("_size");
            // The size is bounded before it is used as a capacity below. The value of _version is
            // not read; only its presence is required.
            if (size < 0 || size > MaxWeapons) throw new PayloadException(size + " weapons");
            if (c.GetArrayRecord("_items") is not SZArrayRecord<SerializationRecord> array) throw new PayloadException("the weapons are no array of records");
            // Tested before GetArray builds the array, because NRBF can declare a long run of
            // nulls in a few bytes. With a limit of six weapons, 8 slots for 5 weapons pass, while
            // 4 or 13 are refused.
            if (array.Length < size || array.Length > 2 * MaxWeapons) throw new PayloadException("a weapon array of " + array.Length + " for " + size + " weapons");
            var items = array.GetArray();
            var list = new List<MechInstantiateDataWeapon>(size);
            for (int i = 0; i < items.Length; i++)
            {
                // The loop covers the whole array and not just the first size slots, so that
                // content hidden behind the end is noticed.
                if (i >= size)
                {
                    if (items[i] != null) throw new PayloadException("a weapon past the list's end");
                    continue;
                }
                list.Add(Weapon(items[i]));
            }
            return list;
        }

        /// <summary>
        /// Once returns null for a null record, and the throw at the end turns that into a refusal,
        /// so the finished list holds no null entries. Two slots that refer to one record receive
        /// the same object, and a change through one shows in the other.
        /// </summary>
        MechInstantiateDataWeapon Weapon(SerializationRecord? record) => Once(record, r =>
        {
            var c = Class(r, nameof(MechInstantiateDataWeapon), WeaponMembers);
            // The mount indexes the mech's mount and weapon arrays.
            int mount = c.GetInt32(nameof(MechInstantiateDataWeapon.mountPointPosition));
            if (mount < 0 || mount >= MountPoint.PositionCount) throw new PayloadException("a weapon at mount " + mount);
            return new MechInstantiateDataWeapon
            {
                weaponID = Text(c, nameof(MechInstantiateDataWeapon.weaponID)),
                mountPointPosition = mount,
                weaponUpgradeLevelDefinition = WeaponLevel(c.GetSerializationRecord(nameof(MechInstantiateDataWeapon.weaponUpgradeLevelDefinition))),
                upgradeLevel = c.GetInt32(nameof(MechInstantiateDataWeapon.upgradeLevel)),
            };
        }) ?? throw new PayloadException("an empty weapon slot inside the list");

        MechUpgradeLevelDefinition? MechLevel(SerializationRecord? record) => Once(record, r =>
        {
            var c = Class(r, nameof(MechUpgradeLevelDefinition), MechLevelMembers);
            float speed = c.GetSingle(nameof(MechUpgradeLevelDefinition.Speed));
            // Only the form is tested here, so a negative speed gets through. ReadFromPeer later
            // compares HP and Speed with this client's own level table.
            if (!float.IsFinite(speed)) throw new PayloadException("Speed is " + speed);
            return new MechUpgradeLevelDefinition
            {
                HP = c.GetInt32(nameof(MechUpgradeLevelDefinition.HP)),
                Speed = speed,
                Price = Price(c.GetSerializationRecord(nameof(MechUpgradeLevelDefinition.Price))) ?? new UpgradeLevelPriceDefinition(),
                Time = c.GetInt32(nameof(MechUpgradeLevelDefinition.Time)),
            };
        });

        /// <summary>
        /// A null level is allowed and stays null. A null price inside a level becomes a new,
        /// default price object, so a level that was read has a price to look at.
        /// </summary>
        WeaponUpgradeLevelDefinition? WeaponLevel(SerializationRecord? record) => Once(record, r =>
        {
            var c = Class(r, nameof(WeaponUpgradeLevelDefinition), WeaponLevelMembers);
            return new WeaponUpgradeLevelDefinition
            {
                D = c.GetInt32(nameof(WeaponUpgradeLevelDefinition.D)),
                Price = Price(c.GetSerializationRecord(nameof(WeaponUpgradeLevelDefinition.Price))) ?? new UpgradeLevelPriceDefinition(),
                Time = c.GetInt32(nameof(WeaponUpgradeLevelDefinition.Time)),
            };
        });

        UpgradeLevelPriceDefinition? Price(SerializationRecord? record) => Once(record, r =>
        {
            var c = Class(r, nameof(UpgradeLevelPriceDefinition), PriceMembers);
            return new UpgradeLevelPriceDefinition
            {
                VC = Text(c, nameof(UpgradeLevelPriceDefinition.VC)) ?? "",
                Amount = c.GetInt32(nameof(UpgradeLevelPriceDefinition.Amount)),
            };
        });

        static string? Text(ClassRecord c, string member)
        {
            string? text = c.GetString(member);
            // A text of 64 characters passes and one of 65 is refused. Null is returned as it is,
            // which for weaponID means a mount without a weapon.
            if (text?.Length > MaxTextLength) throw new PayloadException(member + " is " + text.Length + " characters long");
            return text;
        }

        /// <summary>
        /// Maps a record at its first meeting and returns the stored object afterwards. The result
        /// is stored only after map returns, yet a stream whose records refer back to themselves
        /// cannot loop: each nesting step demands another class, so Class throws at the first wrong
        /// one.
        /// </summary>
        T? Once<T>(SerializationRecord? record, Func<SerializationRecord, T> map) where T : class
        {
            if (record == null || record.RecordType == SerializationRecordType.ObjectNull) return null;
            if (read.TryGetValue(record.Id, out var known))
                return known as T ?? throw new PayloadException("one record read as two classes");
            var value = map(record);
            read[record.Id] = value;
            return value;
        }
    }
}
