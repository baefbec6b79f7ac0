using System.Numerics;

namespace Steelbay.Services.Realtime;

/// <summary>
/// A view's state at one send. On the controlling client it writes; on the others it reads the
/// values back in the order they were written. Values carry no type tags: reader and writer agree
/// by order. Ints are varints and vectors drop zero bytes, exactly; the compact forms round what a
/// player cannot see (<see cref="WriteMillimetres"/>, <see cref="WriteRotation"/>, <see cref="WriteDegrees"/>)
/// and both sides must use the same one. Reading past the end throws, and the dispatcher drops the rest of that view's state.
/// </summary>
public sealed class NetworkStream
{
    readonly WireWriter? writer;
    byte[] data = [];
    int position, end;

    internal NetworkStream(WireWriter writer) { this.writer = writer; IsWriting = true; }
    internal NetworkStream() { IsWriting = false; }

    internal void SetReading(byte[] source, int start, int length)
    {
        data = source;
        position = start;
        end = start + length;
    }

    public bool IsWriting { get; }
    public bool IsReading => !IsWriting;
    /// <summary>Unread bytes when reading.</summary>
    public int Remaining => end - position;

    WireWriter W => writer ?? throw new InvalidOperationException("NetworkStream: writing to a stream that reads");

    WireReader Reader()
    {
        if (IsWriting) throw new InvalidOperationException("NetworkStream: reading from a stream that writes");
        return new WireReader(data.AsSpan(position, end - position));
    }

    public void Write(bool v) => W.WriteBool(v);
    public void Write(byte v) => W.WriteByte(v);
    public void Write(short v) => W.WriteShort(v);
    public void Write(int v) => W.WriteVarInt(v);
    public void Write(long v) => W.WriteLong(v);
    public void Write(float v) => W.WriteFloat(v);
    public void Write(double v) => W.WriteDouble(v);
    public void Write(Vector3 v) => W.WritePackedVector3(v);
    public void Write(Quaternion v) => W.WritePackedQuaternion(v);
    public void Write(string? v) => W.WriteString(v);
    public void Write(byte[] v) => W.WriteBytes(v);

    /// <summary>A position, velocity or offset to the millimetre: 7 to 9 bytes for an arena's coordinates, against 13.</summary>
    public void WriteMillimetres(Vector3 v) => W.WriteMillimetres(v);
    /// <summary>A rotation to within 0.07°: 5 bytes against 17.</summary>
    public void WriteRotation(Quaternion v) => W.WriteRotation(v);
    /// <summary>An angle or a turn rate in degrees, to a tenth of a degree (beyond ±200 million degrees it is clamped).</summary>
    public void WriteDegrees(float degrees) => W.WriteVarInt(float.IsNaN(degrees) ? 0 : (int)MathF.Round(Math.Clamp(degrees, -2e8f, 2e8f) * 10f));

    public bool ReadBool() { var r = Reader(); var v = r.ReadBool(); position += r.Position; return v; }
    public byte ReadByte() { var r = Reader(); var v = r.ReadByte(); position += r.Position; return v; }
    public short ReadShort() { var r = Reader(); var v = r.ReadShort(); position += r.Position; return v; }
    public int ReadInt() { var r = Reader(); var v = r.ReadVarInt(); position += r.Position; return v; }
    public long ReadLong() { var r = Reader(); var v = r.ReadLong(); position += r.Position; return v; }
    public float ReadFloat() { var r = Reader(); var v = r.ReadFloat(); position += r.Position; return v; }
    public double ReadDouble() { var r = Reader(); var v = r.ReadDouble(); position += r.Position; return v; }
    public Vector3 ReadVector3() { var r = Reader(); var v = r.ReadPackedVector3(); position += r.Position; return v; }
    public Quaternion ReadQuaternion() { var r = Reader(); var v = r.ReadPackedQuaternion(); position += r.Position; return v; }
    public string? ReadString() { var r = Reader(); var v = r.ReadString(); position += r.Position; return v; }
    public byte[] ReadBytes() { var r = Reader(); var v = r.ReadBytes(); position += r.Position; return v; }
    public Vector3 ReadMillimetres() { var r = Reader(); var v = r.ReadMillimetres(); position += r.Position; return v; }
    public Quaternion ReadRotation() { var r = Reader(); var v = r.ReadRotation(); position += r.Position; return v; }
    public float ReadDegrees() { var r = Reader(); var v = r.ReadVarInt() / 10f; position += r.Position; return v; }

    /// <summary>Writes the value when writing, replaces it when reading: one line serves both sides.</summary>
    public void Serialize(ref float v) { if (IsWriting) Write(v); else v = ReadFloat(); }
    public void Serialize(ref int v) { if (IsWriting) Write(v); else v = ReadInt(); }
    public void Serialize(ref bool v) { if (IsWriting) Write(v); else v = ReadBool(); }
    public void Serialize(ref Vector3 v) { if (IsWriting) Write(v); else v = ReadVector3(); }
    public void Serialize(ref Quaternion v) { if (IsWriting) Write(v); else v = ReadQuaternion(); }
    public void SerializeMillimetres(ref Vector3 v) { if (IsWriting) WriteMillimetres(v); else v = ReadMillimetres(); }
    public void SerializeRotation(ref Quaternion v) { if (IsWriting) WriteRotation(v); else v = ReadRotation(); }
    public void SerializeDegrees(ref float v) { if (IsWriting) WriteDegrees(v); else v = ReadDegrees(); }
}
