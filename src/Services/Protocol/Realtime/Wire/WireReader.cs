/*
 * Decodes the little-endian wire encoding from a borrowed span, moving one cursor forward. Reads
 * that consume input go through Take, which checks the bounds and advances position, so fields
 * must be read in the order they were written. ReadValue picks a decoder from a leading tag byte
 * and recurses for arrays and dictionaries. SkipValue walks the same grammar without building
 * results, so a change to a tag's layout has to be made in both. Malformed input ends in
 * WireFormatException, with the cursor left where decoding stopped.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Steelbay.Services.Realtime;

/// <summary>
/// Reads what <see cref="WireWriter"/> wrote. Every length is checked against what is left and
/// against the limits below before anything is allocated, so a hostile packet costs nothing.
/// </summary>
public ref struct WireReader
{
    /// <summary>
    /// The outermost value has depth 0 and the test is depth &gt; MaxDepth, so a value may sit
    /// inside at most 16 containers. WireWriter tests the same constant.
    /// </summary>
    public const int MaxDepth = 16;
    /// <summary>
    /// Caps the counts that pass through ReadItemCount, byte array lengths included. String lengths
    /// use ReadCount and are bounded by the bytes left.
    /// </summary>
    public const int MaxCount = 65_536;

    readonly ReadOnlySpan<byte> data;
    /// <summary>
    /// Lives in the struct, so a copy of the reader advances on its own; pass it by ref to share
    /// progress.
    /// </summary>
    int position;

    public WireReader(ReadOnlySpan<byte> data) { this.data = data; position = 0; }

    public int Position => position;
    public int Remaining => data.Length - position;
    public bool AtEnd => position == data.Length;
    /// <summary>
    /// Takes absolute offsets, such as Position before and after SkipValue, and leaves the cursor
    /// alone. The result views the same memory and is not a copy.
    /// </summary>
    public ReadOnlySpan<byte> Slice(int start, int end) => data[start..end];

    ReadOnlySpan<byte> Take(int n)
    {
        // Compares with the bytes left rather than testing position + n, which could overflow to a
        // negative number for a huge n.
        if (n < 0 || n > data.Length - position) throw new WireFormatException("message ends early");
        var span = data.Slice(position, n);
        position += n;
        return span;
    }

    public byte ReadByte() => Take(1)[0];
    public void Skip(int n) => Take(n);
    public bool ReadBool()
    {
        byte b = ReadByte();
        if (b > 1) throw new WireFormatException("bad bool");
        return b == 1;
    }
    public short ReadShort() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public long ReadLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    /// <summary>
    /// Seven bits per byte, lowest group first, with 0x80 meaning more follow: 0xAC 0x02 gives 44 +
    /// (2 &lt;&lt; 7) = 300. Five bytes without an end are refused.
    /// </summary>
    public int ReadCount()
    {
        uint v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte();
            v |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                // Above int.MaxValue the cast would turn negative, so it leaves the loop for the
                // throw.
                if (v > int.MaxValue) break;
                return (int)v;
            }
        }
        throw new WireFormatException("bad count");
    }

    /// <summary>A count of items that take at least <paramref name="minBytes"/> each: checked before allocating.</summary>
    int ReadItemCount(int minBytes)
    {
        int n = ReadCount();
        // With 10 bytes left, a count of three 4-byte items needs 12 and fails here, before the
        // caller sizes an array from it.
        if (n > MaxCount || (long)n * minBytes > Remaining) throw new WireFormatException("count " + n + " exceeds the message");
        return n;
    }

    /// <summary>
    /// The stored number is the byte length plus one: 0 is null, 1 is empty, 4 is three bytes.
    /// Encoding.UTF8 replaces invalid sequences instead of throwing.
    /// </summary>
    public string? ReadString()
    {
        int n = ReadCount();
        if (n == 0) return null;
        return Encoding.UTF8.GetString(Take(n - 1));
    }

    public string ReadText() => ReadString() ?? throw new WireFormatException("missing text");

    public byte[] ReadBytes() => Take(ReadItemCount(1)).ToArray();

    /// <summary>
    /// C# evaluates arguments left to right, so the components are consumed in the order X, Y, Z
    /// that the writer used.
    /// </summary>
    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());
    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    public Dictionary<string, object?> ReadDictionary(int depth = 0)
    {
        // An entry takes at least two bytes: one for the key's length and one for the value's tag.
        int n = ReadItemCount(2);
        var d = new Dictionary<string, object?>(n);
        for (int i = 0; i < n; i++)
        {
            string key = ReadText();
            // The indexer lets a repeated key overwrite the earlier value, where Add would throw
            // ArgumentException.
            d[key] = ReadValue(depth + 1);
        }
        return d;
    }

    public object? ReadValue(int depth = 0)
    {
        if (depth > MaxDepth) throw new WireFormatException("value nested too deep");
        var type = (WireType)ReadByte();
        // The tag is the whole value: 0xC0 gives -16, 0xD0 gives 0 and 0xFF gives 47. The sum is
        // an int, so it boxes like the Int and VarInt cases.
        if (type >= WireType.SmallIntFirst && type <= WireType.SmallIntLast) return type - WireType.SmallIntFirst + WireWriter.SmallIntMin;
        switch (type)
        {
            case WireType.Null: return null;
            case WireType.Bool: return ReadBool();
            case WireType.Byte: return ReadByte();
            case WireType.Short: return ReadShort();
            case WireType.Int: return ReadInt();
            case WireType.Long: return ReadLong();
            case WireType.Float: return ReadFloat();
            case WireType.Double: return ReadDouble();
            case WireType.String: return ReadString();
            case WireType.Bytes: return ReadBytes();
            case WireType.Vector3: return ReadVector3();
            case WireType.Quaternion: return ReadQuaternion();
            case WireType.VarInt: return ReadVarInt();
            case WireType.PackedVector3: return ReadPackedVector3();
            case WireType.PackedQuaternion: return ReadPackedQuaternion();
            case WireType.Millimetres: return ReadMillimetres();
            case WireType.Rotation: return ReadRotation();
            case WireType.IntArray:
            {
                var a = new int[ReadItemCount(4)];
                for (int i = 0; i < a.Length; i++) a[i] = ReadInt();
                return a;
            }
            case WireType.FloatArray:
            {
                var a = new float[ReadItemCount(4)];
                for (int i = 0; i < a.Length; i++) a[i] = ReadFloat();
                return a;
            }
            case WireType.StringArray:
            {
                var a = new string?[ReadItemCount(1)];
                for (int i = 0; i < a.Length; i++) a[i] = ReadString();
                return a;
            }
            case WireType.Array:
            {
                var a = new object?[ReadItemCount(1)];
                for (int i = 0; i < a.Length; i++) a[i] = ReadValue(depth + 1);
                return a;
            }
            // Depth goes on unchanged because ReadDictionary adds the level for its values.
            case WireType.Dictionary: return ReadDictionary(depth);
            default: throw new WireFormatException("unknown value type " + (byte)type);
        }
    }

    /// <summary>
    /// Checks one tagged value as <see cref="ReadValue"/> would and steps over it without building
    /// it: a relay needs to know a payload is sound, not what it says.
    /// </summary>
    public void SkipValue(int depth = 0)
    {
        if (depth > MaxDepth) throw new WireFormatException("value nested too deep");
        var type = (WireType)ReadByte();
        if (type >= WireType.SmallIntFirst && type <= WireType.SmallIntLast) return;
        switch (type)
        {
            case WireType.Null: return;
            // Decoded rather than stepped over, so a byte above 1 is refused just as ReadValue
            // refuses it.
            case WireType.Bool: ReadBool(); return;
            case WireType.Byte: Take(1); return;
            case WireType.Short: Take(2); return;
            case WireType.Int: case WireType.Float: Take(4); return;
            case WireType.Long: case WireType.Double: Take(8); return;
            case WireType.VarInt: ReadVarInt(); return;
            case WireType.String: { int n = ReadCount(); if (n > 0) Take(n - 1); return; }
            case WireType.Bytes: Take(ReadItemCount(1)); return;
            case WireType.Vector3: Take(12); return;
            case WireType.Quaternion: Take(16); return;
            case WireType.PackedVector3: SkipPacked(3); return;
            case WireType.PackedQuaternion: SkipPacked(4); return;
            case WireType.Millimetres: ReadMillimetres(); return;
            // The size is fixed, but decoding also runs the range checks on the packed bits.
            case WireType.Rotation: ReadRotation(); return;
            // ReadItemCount has already bounded the count, so multiplying by 4 cannot overflow.
            case WireType.IntArray: Take(ReadItemCount(4) * 4); return;
            case WireType.FloatArray: Take(ReadItemCount(4) * 4); return;
            case WireType.StringArray:
            {
                int n = ReadItemCount(1);
                for (int i = 0; i < n; i++) { int len = ReadCount(); if (len > 0) Take(len - 1); }
                return;
            }
            case WireType.Array:
            {
                int n = ReadItemCount(1);
                for (int i = 0; i < n; i++) SkipValue(depth + 1);
                return;
            }
            case WireType.Dictionary:
            {
                int n = ReadItemCount(2);
                for (int i = 0; i < n; i++)
                {
                    int len = ReadCount();
                    // A null key fails here as it does in ReadText; an empty key has length 1 and
                    // passes.
                    if (len == 0) throw new WireFormatException("missing text");
                    Take(len - 1);
                    SkipValue(depth + 1);
                }
                return;
            }
            default: throw new WireFormatException("unknown value type " + (byte)type);
        }
    }

    /// <summary>A zigzag varint: small numbers of either sign take one or two bytes.</summary>
    public int ReadVarInt()
    {
        uint v = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte();
            // The fifth byte has room for only bits 28 to 31, so a larger one carries either
            // overflow or a continuation flag.
            if (shift == 28 && b > 0x0F) break;
            v |= (uint)(b & 0x7F) << shift;
            // Undoes the zigzag: the low bit selects an all-ones mask that flips the rest. For v =
            // 3, 1 ^ -1 = -2; for v = 2, 1 ^ 0 = 1.
            if ((b & 0x80) == 0) return (int)(v >> 1) ^ -(int)(v & 1);
        }
        throw new WireFormatException("bad varint");
    }

    /// <summary>
    /// Floats behind a header of two bits each: how many of their high bytes follow (none: +0,
    /// else two, three or four); the dropped low bytes are zero, so the value is exact.
    /// </summary>
    float ReadPackedFloat(int code)
    {
        if (code == 0) return 0f;
        int n = code + 1;
        var bytes = Take(n);
        uint bits = 0;
        // Bytes come highest first, unlike ReadFloat. 1.5f is 0x3FC00000, so code 1 carries just
        // 3F C0.
        for (int i = 0; i < n; i++) bits |= (uint)bytes[i] << (24 - 8 * i);
        return BitConverter.UInt32BitsToSingle(bits);
    }

    void SkipPacked(int components)
    {
        byte header = ReadByte();
        // Three codes fill six bits, so the top two must be clear; four components use the whole
        // byte.
        if (components == 3 && header > 0x3F) throw new WireFormatException("bad packed header");
        for (int i = 0; i < components; i++)
        {
            int code = (header >> (2 * i)) & 3;
            if (code != 0) Take(code + 1);
        }
    }

    public Vector3 ReadPackedVector3()
    {
        byte h = ReadByte();
        // Header 0x09 holds codes 1, 2 and 0 for X, Y and Z, so two, three and no bytes follow.
        if (h > 0x3F) throw new WireFormatException("bad packed header");
        return new(ReadPackedFloat(h & 3), ReadPackedFloat((h >> 2) & 3), ReadPackedFloat((h >> 4) & 3));
    }

    public Quaternion ReadPackedQuaternion()
    {
        byte h = ReadByte();
        return new(ReadPackedFloat(h & 3), ReadPackedFloat((h >> 2) & 3), ReadPackedFloat((h >> 4) & 3), ReadPackedFloat((h >> 6) & 3));
    }

    /// <summary>A vector written to the millimetre.</summary>
    public Vector3 ReadMillimetres() => new(ReadVarInt() / 1000f, ReadVarInt() / 1000f, ReadVarInt() / 1000f);

    /// <summary>A rotation written in five bytes; a unit quaternion with its largest component positive.</summary>
    public Quaternion ReadRotation()
    {
        var bytes = Take(5);
        // Two index bits and three 12-bit fields make 38 of the 40 bits, so the top two must be
        // zero.
        if (bytes[4] > 0x3F) throw new WireFormatException("bad rotation");
        ulong bits = 0;
        for (int i = 0; i < 5; i++) bits |= (ulong)bytes[i] << (8 * i);
        int largest = (int)(bits & 3);
        const int mask = (1 << WireWriter.RotationBits) - 1;
        Span<float> c = stackalloc float[4];
        int shift = 2;
        float sum = 0;
        for (int i = 0; i < 4; i++)
        {
            // The largest component has no field, so shift must not advance for it.
            if (i == largest) continue;
            int u = (int)((bits >> shift) & mask);
            shift += WireWriter.RotationBits;
            // RotationHalf is 2047, so valid fields run from 0 to 4094; the 12-bit value 4095 is
            // refused.
            if (u > 2 * WireWriter.RotationHalf) throw new WireFormatException("bad rotation");
            // Field 2047 gives exactly 0, while 0 and 4094 give the two ends of ±RotationRange.
            c[i] = (u - WireWriter.RotationHalf) / (float)WireWriter.RotationHalf * WireWriter.RotationRange;
            sum += c[i] * c[i];
        }
        // Three fields at their limits sum to about 1.5, so without the clamp the root would be
        // NaN. Normalize then restores unit length.
        c[largest] = MathF.Sqrt(MathF.Max(0f, 1f - sum));
        return Quaternion.Normalize(new Quaternion(c[0], c[1], c[2], c[3]));
    }

    /// <summary>Fails when bytes are left over: a message is exactly what its operation says.</summary>
    public void End()
    {
        // Call it after the last field, since it compares the cursor with the end of the whole
        // span.
        if (!AtEnd) throw new WireFormatException(Remaining + " bytes left over");
    }
}
