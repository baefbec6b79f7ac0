using System.Text;

namespace Steelbay.Game;

/// <summary>
/// Writes one object graph in MS-NRBF, record for record as the class library's binary serialiser
/// lays out serialisable classes: a header, one library record, then every object once, breadth first
/// in the order it was first referenced, the first object of each class with its member names and
/// types and later ones pointing back to it. Only what the spawn payload needs: Int32, Single and
/// string members, classes, one system class and single-dimensional arrays of a class.
/// </summary>
internal sealed class NrbfWriter
{
    public enum Kind { Int32, Single, String, Class, SystemClass }

    /// <summary>One member in declared order; a class member names its class (an array class ends in "[]").</summary>
    public readonly record struct Member(string Name, Kind Kind, object? Value, string? ClassName = null);

    /// <summary>An object of a class of the library, or a system class when <see cref="IsSystemClass"/>.</summary>
    public sealed class ClassValue(string name, bool isSystemClass, params Member[] members)
    {
        public string Name { get; } = name;
        public bool IsSystemClass { get; } = isSystemClass;
        public Member[] Members { get; } = members;
    }

    /// <summary>A single-dimensional array of objects of one class; null elements are empty slots.</summary>
    public sealed class ArrayValue(string elementClass, ClassValue?[] elements)
    {
        public string ElementClass { get; } = elementClass;
        public ClassValue?[] Elements { get; } = elements;
    }

    // Record types of the format.
    const byte SerializedStreamHeader = 0, ClassWithId = 1, SystemClassWithMembersAndTypes = 4, ClassWithMembersAndTypes = 5,
        BinaryObjectString = 6, BinaryArray = 7, MemberReference = 9, ObjectNull = 10, MessageEnd = 11, BinaryLibrary = 12,
        ObjectNullMultiple256 = 13, ObjectNullMultiple = 14;
    // Binary types of members, and the primitive types among them.
    const byte BinaryTypePrimitive = 0, BinaryTypeString = 1, BinaryTypeSystemClass = 3, BinaryTypeClass = 4;
    const byte PrimitiveInt32 = 8, PrimitiveSingle = 11;
    const byte BinaryArraySingle = 0;

    readonly MemoryStream buffer = new();
    readonly BinaryWriter writer;
    readonly string libraryName;
    readonly Dictionary<object, int> objectIds = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<string, int> stringIds = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> classMetadata = new(StringComparer.Ordinal);
    readonly Queue<object> pending = new();
    int nextId;
    int libraryId;

    NrbfWriter(string libraryName)
    {
        this.libraryName = libraryName;
        writer = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true);
    }

    /// <summary>The stream of the graph under <paramref name="root"/>, an object of the named library.</summary>
    public static byte[] Write(ClassValue root, string libraryName)
    {
        var w = new NrbfWriter(libraryName);
        w.WriteGraph(root);
        return w.buffer.ToArray();
    }

    void WriteGraph(ClassValue root)
    {
        // The root is object 1 and the library the next id, as the serialiser numbers them.
        objectIds[root] = nextId = 1;
        libraryId = ++nextId;
        writer.Write(SerializedStreamHeader);
        writer.Write(1);
        writer.Write(-1);
        writer.Write(1);
        writer.Write(0);
        writer.Write(BinaryLibrary);
        writer.Write(libraryId);
        writer.Write(libraryName);

        pending.Enqueue(root);
        while (pending.Count > 0)
        {
            switch (pending.Dequeue())
            {
                case ClassValue c: WriteClass(c); break;
                case ArrayValue a: WriteArray(a); break;
            }
        }
        writer.Write(MessageEnd);
        writer.Flush();
    }

    void WriteClass(ClassValue c)
    {
        int id = objectIds[c];
        if (classMetadata.TryGetValue(c.Name, out int metadataId))
        {
            writer.Write(ClassWithId);
            writer.Write(id);
            writer.Write(metadataId);
        }
        else
        {
            classMetadata[c.Name] = id;
            writer.Write(c.IsSystemClass ? SystemClassWithMembersAndTypes : ClassWithMembersAndTypes);
            writer.Write(id);
            writer.Write(c.Name);
            writer.Write(c.Members.Length);
            foreach (var m in c.Members) writer.Write(m.Name);
            foreach (var m in c.Members) writer.Write(BinaryType(m.Kind));
            foreach (var m in c.Members) WriteAdditionalInfo(m);
            if (!c.IsSystemClass) writer.Write(libraryId);
        }
        foreach (var m in c.Members) WriteValue(m);
    }

    static byte BinaryType(Kind kind) => kind switch
    {
        Kind.Int32 or Kind.Single => BinaryTypePrimitive,
        Kind.String => BinaryTypeString,
        Kind.SystemClass => BinaryTypeSystemClass,
        _ => BinaryTypeClass,
    };

    void WriteAdditionalInfo(Member m)
    {
        switch (m.Kind)
        {
            case Kind.Int32: writer.Write(PrimitiveInt32); break;
            case Kind.Single: writer.Write(PrimitiveSingle); break;
            case Kind.SystemClass: writer.Write(m.ClassName!); break;
            case Kind.Class:
                writer.Write(m.ClassName!);
                writer.Write(libraryId);
                break;
        }
    }

    void WriteValue(Member m)
    {
        switch (m.Kind)
        {
            case Kind.Int32: writer.Write((int)m.Value!); break;
            case Kind.Single: writer.Write((float)m.Value!); break;
            case Kind.String: WriteString((string?)m.Value); break;
            default: WriteReference(m.Value); break;
        }
    }

    // A text is a string record where it first appears and a reference to that record afterwards.
    void WriteString(string? value)
    {
        if (value == null)
        {
            writer.Write(ObjectNull);
            return;
        }
        if (stringIds.TryGetValue(value, out int id))
        {
            writer.Write(MemberReference);
            writer.Write(id);
            return;
        }
        stringIds[value] = id = ++nextId;
        writer.Write(BinaryObjectString);
        writer.Write(id);
        writer.Write(value);
    }

    // An object is numbered where it is first referenced and written once, after those queued before it.
    void WriteReference(object? value)
    {
        if (value == null)
        {
            writer.Write(ObjectNull);
            return;
        }
        if (!objectIds.TryGetValue(value, out int id))
        {
            objectIds[value] = id = ++nextId;
            pending.Enqueue(value);
        }
        writer.Write(MemberReference);
        writer.Write(id);
    }

    void WriteArray(ArrayValue a)
    {
        writer.Write(BinaryArray);
        writer.Write(objectIds[a]);
        writer.Write(BinaryArraySingle);
        writer.Write(1);
        writer.Write(a.Elements.Length);
        writer.Write(BinaryTypeClass);
        writer.Write(a.ElementClass);
        writer.Write(libraryId);

        int nulls = 0;
        foreach (var element in a.Elements)
        {
            if (element == null)
            {
                nulls++;
                continue;
            }
            WriteNulls(nulls);
            nulls = 0;
            WriteReference(element);
        }
        WriteNulls(nulls);
    }

    // One or two empty slots are null records each; three or more one run record.
    void WriteNulls(int count)
    {
        if (count is 1 or 2)
        {
            for (int i = 0; i < count; i++) writer.Write(ObjectNull);
        }
        else if (count >= 3 && count < 256)
        {
            writer.Write(ObjectNullMultiple256);
            writer.Write((byte)count);
        }
        else if (count >= 256)
        {
            writer.Write(ObjectNullMultiple);
            writer.Write(count);
        }
    }
}
