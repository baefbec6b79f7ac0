using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Steelbay.Services.Realtime;

/// <summary>The type tags of the "any value" slot. Never renumber: peers of other builds read them.</summary>
public enum WireType : byte
{
    Null = 0,
    Bool = 1,
    Byte = 2,
    Short = 3,
    Int = 4,
    Long = 5,
    Float = 6,
    Double = 7,
    String = 8,
    Bytes = 9,
    Vector3 = 10,
    Quaternion = 11,
    Array = 12,
    Dictionary = 13,
    IntArray = 14,
    FloatArray = 15,
    StringArray = 16,
    /// <summary>An int as a zigzag varint, when that is shorter than four bytes.</summary>
    VarInt = 17,
    /// <summary>A Vector3 whose floats drop their zero low bytes (exact: nothing is rounded).</summary>
    PackedVector3 = 18,
    PackedQuaternion = 19,
    /// <summary>A Vector3 to the millimetre: three zigzag varints (view calls only, which opt in).</summary>
    Millimetres = 20,
    /// <summary>A rotation to well under a tenth of a degree in five bytes (view calls only, which opt in).</summary>
    Rotation = 21,
    /// <summary>Tags from here to <see cref="SmallIntLast"/> are ints from -16 to 47 in the tag alone (view calls only).</summary>
    SmallIntFirst = 0xC0,
    SmallIntLast = 0xFF,
}

/// <summary>Thrown for any value the encoding cannot carry and any input that does not decode.</summary>
public sealed class WireFormatException(string message) : Exception(message);

/// <summary>
/// Writes our compact little-endian encoding into a growing buffer. Counts and lengths are 7-bit
/// varints, so small messages stay small.
/// </summary>
public sealed class WireWriter
{
    byte[] buffer;
    int length;

    public WireWriter(int capacity = 256) => buffer = new byte[Math.Max(16, capacity)];

    public int Length => length;
    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);
    public byte[] ToArray() => buffer.AsSpan(0, length).ToArray();
    public void Clear() => length = 0;

    Span<byte> Reserve(int n)
    {
        if (length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + n));
        var span = buffer.AsSpan(length, n);
        length += n;
        return span;
    }

    public void WriteByte(byte v) => Reserve(1)[0] = v;
    public void WriteBool(bool v) => WriteByte(v ? (byte)1 : (byte)0);
    public void WriteShort(short v) => BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), v);
    public void WriteInt(int v) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), v);
    public void WriteLong(long v) => BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), v);
    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), v);
    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Reserve(8), v);

    public void WriteCount(int n)
    {
        if (n < 0) throw new WireFormatException("negative count");
        WriteVarUInt((uint)n);
    }

    void WriteVarUInt(uint v)
    {
        while (v >= 0x80) { WriteByte((byte)(v | 0x80)); v >>= 7; }
        WriteByte((byte)v);
    }

    /// <summary>Length plus one, so a missing text (0) differs from an empty one (1).</summary>
    public void WriteString(string? s)
    {
        if (s == null) { WriteCount(0); return; }
        int n = Encoding.UTF8.GetByteCount(s);
        WriteCount(n + 1);
        if (n > 0) Encoding.UTF8.GetBytes(s, Reserve(n));
    }

    public void WriteBytes(ReadOnlySpan<byte> data)
    {
        WriteCount(data.Length);
        data.CopyTo(Reserve(data.Length));
    }

    public void WriteRaw(ReadOnlySpan<byte> data) => data.CopyTo(Reserve(data.Length));

    public void WriteVector3(Vector3 v) { WriteFloat(v.X); WriteFloat(v.Y); WriteFloat(v.Z); }
    public void WriteQuaternion(Quaternion q) { WriteFloat(q.X); WriteFloat(q.Y); WriteFloat(q.Z); WriteFloat(q.W); }

    // Zigzag: 0, -1, 1, -2 ... become 0, 1, 2, 3 ..., so small numbers of either sign stay short.
    static uint ZigZag(int v) => (uint)((v << 1) ^ (v >> 31));

    public static int VarIntSize(int v)
    {
        uint z = ZigZag(v);
        int n = 1;
        while (z >= 0x80) { z >>= 7; n++; }
        return n;
    }

    /// <summary>A zigzag varint: small numbers of either sign take one or two bytes.</summary>
    public void WriteVarInt(int v) => WriteVarUInt(ZigZag(v));

    // A packed float is its high bytes down to the last non-zero one (at least two, so two bits
    // say how many); +0 is none at all. The dropped bytes are zero: the value is exact.
    static int PackedCode(float f)
    {
        uint bits = BitConverter.SingleToUInt32Bits(f);
        if (bits == 0) return 0;
        if ((bits & 0xFF) != 0) return 3;
        if ((bits & 0xFF00) != 0) return 2;
        return 1;
    }

    static int PackedSize(float f) { int c = PackedCode(f); return c == 0 ? 0 : c + 1; }

    void WritePackedFloat(float f, int code)
    {
        if (code == 0) return;
        uint bits = BitConverter.SingleToUInt32Bits(f);
        var span = Reserve(code + 1);
        for (int i = 0; i < span.Length; i++) span[i] = (byte)(bits >> (24 - 8 * i));
    }

    public void WritePackedVector3(Vector3 v)
    {
        int x = PackedCode(v.X), y = PackedCode(v.Y), z = PackedCode(v.Z);
        WriteByte((byte)(x | y << 2 | z << 4));
        WritePackedFloat(v.X, x); WritePackedFloat(v.Y, y); WritePackedFloat(v.Z, z);
    }

    public void WritePackedQuaternion(Quaternion q)
    {
        int x = PackedCode(q.X), y = PackedCode(q.Y), z = PackedCode(q.Z), w = PackedCode(q.W);
        WriteByte((byte)(x | y << 2 | z << 4 | w << 6));
        WritePackedFloat(q.X, x); WritePackedFloat(q.Y, y); WritePackedFloat(q.Z, z); WritePackedFloat(q.W, w);
    }

    // ---- the compact forms: what a player cannot see is not sent ----

    /// <summary>The furthest from the origin a vector goes to the millimetre (its millimetres fit an int).</summary>
    public const float MillimetreRange = 2_000_000f;

    static int Millimetres(float v) =>
        float.IsNaN(v) ? 0 : (int)Math.Round(Math.Clamp((double)v, -MillimetreRange, MillimetreRange) * 1000.0);

    /// <summary>A vector to the millimetre, three zigzag varints (a metre takes two bytes a component, 8 m three); NaN goes as 0 and the rest is clamped to <see cref="MillimetreRange"/>.</summary>
    public void WriteMillimetres(Vector3 v)
    {
        WriteVarInt(Millimetres(v.X));
        WriteVarInt(Millimetres(v.Y));
        WriteVarInt(Millimetres(v.Z));
    }

    internal const int RotationBits = 12, RotationHalf = (1 << (RotationBits - 1)) - 1;
    internal const float RotationRange = 0.70710678f;

    /// <summary>
    /// A rotation in five bytes: which component is largest (two bits) and the other three, each
    /// within ±1/√2, in twelve bits; the largest follows from the unit length. Off by at most
    /// 0.07°. A quaternion that is not a rotation (zero, not finite) goes as none.
    /// </summary>
    public void WriteRotation(Quaternion q)
    {
        float len = q.Length();
        if (!float.IsFinite(len) || len < 1e-6f) q = Quaternion.Identity;
        else q = Quaternion.Multiply(q, 1f / len);
        Span<float> c = [q.X, q.Y, q.Z, q.W];
        int largest = 0;
        for (int i = 1; i < 4; i++)
            if (MathF.Abs(c[i]) > MathF.Abs(c[largest])) largest = i;
        // q and -q turn alike: the largest goes positive and is left out.
        float sign = c[largest] < 0 ? -1f : 1f;
        ulong bits = (ulong)largest;
        int shift = 2;
        for (int i = 0; i < 4; i++)
        {
            if (i == largest) continue;
            // Steps either side of an exact zero, so a turn about one axis keeps its zeros.
            int steps = Math.Clamp((int)MathF.Round(c[i] * sign / RotationRange * RotationHalf), -RotationHalf, RotationHalf);
            bits |= (ulong)(steps + RotationHalf) << shift;
            shift += RotationBits;
        }
        var span = Reserve(5);
        for (int i = 0; i < 5; i++) span[i] = (byte)(bits >> (8 * i));
    }

    /// <summary>
    /// A tagged value as a view call sends it: vectors to the millimetre and rotations in five bytes
    /// where that is shorter and the value fits (<see cref="WriteMillimetres"/>, <see cref="WriteRotation"/>),
    /// small ints in the tag alone; everything else as <see cref="WriteValue"/>. A call's arguments
    /// are positions, aims and speeds, where a millimetre and seven hundredths of a degree do not show;
    /// properties and events keep every value exact, so what is compared comes back the same.
    /// </summary>
    public void WriteCallValue(object? value, int depth = 0)
    {
        if (depth > WireReader.MaxDepth) throw new WireFormatException("value nested too deep");
        switch (value)
        {
            case int i when i >= SmallIntMin && i <= SmallIntMax:
                WriteByte((byte)((int)WireType.SmallIntFirst + i - SmallIntMin));
                return;
            // Compact only where that is shorter than the exact form: a zero or a round value stays exact.
            case Vector3 v when Fits(v.X) && Fits(v.Y) && Fits(v.Z):
            {
                int packed = PackedSize(v.X) + PackedSize(v.Y) + PackedSize(v.Z);
                int compact = VarIntSize(Millimetres(v.X)) + VarIntSize(Millimetres(v.Y)) + VarIntSize(Millimetres(v.Z));
                if (compact >= (packed < 12 ? packed + 1 : 12)) break;
                WriteByte((byte)WireType.Millimetres);
                WriteMillimetres(v);
                return;
            }
            case Quaternion q when MathF.Abs(q.LengthSquared() - 1f) < 1e-3f:
            {
                int packed = PackedSize(q.X) + PackedSize(q.Y) + PackedSize(q.Z) + PackedSize(q.W);
                if (5 >= (packed < 16 ? packed + 1 : 16)) break;
                WriteByte((byte)WireType.Rotation);
                WriteRotation(q);
                return;
            }
            case object?[] items:
                WriteByte((byte)WireType.Array); WriteCount(items.Length);
                foreach (var item in items) WriteCallValue(item, depth + 1);
                return;
        }
        WriteValue(value, depth);
    }

    internal const int SmallIntMin = -16, SmallIntMax = SmallIntMin + (WireType.SmallIntLast - WireType.SmallIntFirst);

    static bool Fits(float f) => float.IsFinite(f) && MathF.Abs(f) <= MillimetreRange;

    public void WriteDictionary(IReadOnlyDictionary<string, object?>? d)
    {
        if (d == null) { WriteCount(0); return; }
        WriteCount(d.Count);
        foreach (var (k, v) in d) { WriteString(k); WriteValue(v); }
    }

    /// <summary>Writes a tagged value: the "any value" slot.</summary>
    public void WriteValue(object? value, int depth = 0)
    {
        if (depth > WireReader.MaxDepth) throw new WireFormatException("value nested too deep");
        switch (value)
        {
            case null: WriteByte((byte)WireType.Null); break;
            case bool b: WriteByte((byte)WireType.Bool); WriteBool(b); break;
            case byte b: WriteByte((byte)WireType.Byte); WriteByte(b); break;
            case short s: WriteByte((byte)WireType.Short); WriteShort(s); break;
            case int i:
                if (VarIntSize(i) <= 3) { WriteByte((byte)WireType.VarInt); WriteVarInt(i); }
                else { WriteByte((byte)WireType.Int); WriteInt(i); }
                break;
            case long l: WriteByte((byte)WireType.Long); WriteLong(l); break;
            case float f: WriteByte((byte)WireType.Float); WriteFloat(f); break;
            case double d: WriteByte((byte)WireType.Double); WriteDouble(d); break;
            case string s: WriteByte((byte)WireType.String); WriteString(s); break;
            case byte[] bytes: WriteByte((byte)WireType.Bytes); WriteBytes(bytes); break;
            case Vector3 v:
                if (PackedSize(v.X) + PackedSize(v.Y) + PackedSize(v.Z) < 12) { WriteByte((byte)WireType.PackedVector3); WritePackedVector3(v); }
                else { WriteByte((byte)WireType.Vector3); WriteVector3(v); }
                break;
            case Quaternion q:
                if (PackedSize(q.X) + PackedSize(q.Y) + PackedSize(q.Z) + PackedSize(q.W) < 16) { WriteByte((byte)WireType.PackedQuaternion); WritePackedQuaternion(q); }
                else { WriteByte((byte)WireType.Quaternion); WriteQuaternion(q); }
                break;
            case int[] ints:
                WriteByte((byte)WireType.IntArray); WriteCount(ints.Length);
                foreach (var i in ints) WriteInt(i);
                break;
            case float[] floats:
                WriteByte((byte)WireType.FloatArray); WriteCount(floats.Length);
                foreach (var f in floats) WriteFloat(f);
                break;
            case string[] strings:
                WriteByte((byte)WireType.StringArray); WriteCount(strings.Length);
                foreach (var s in strings) WriteString(s);
                break;
            case IReadOnlyDictionary<string, object?> dict:
                WriteByte((byte)WireType.Dictionary); WriteCount(dict.Count);
                foreach (var (k, v) in dict) { WriteString(k); WriteValue(v, depth + 1); }
                break;
            case IDictionary<string, object> dict:
                WriteByte((byte)WireType.Dictionary); WriteCount(dict.Count);
                foreach (var (k, v) in dict) { WriteString(k); WriteValue(v, depth + 1); }
                break;
            case object?[] items:
                WriteByte((byte)WireType.Array); WriteCount(items.Length);
                foreach (var item in items) WriteValue(item, depth + 1);
                break;
            default:
                throw new WireFormatException("cannot send a value of type " + value.GetType().Name);
        }
    }
}
