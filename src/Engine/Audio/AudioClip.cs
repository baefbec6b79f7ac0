/*
 * Holds decoded sound as floats and converts it from and to file bytes. Decode chooses a decoder
 * by the leading bytes: WAV chunks are walked here and ReadPcm turns their data into floats, while
 * OGG goes through raylib's native decoder. Both paths end in the constructor, and unsupported
 * content gives null with a warning instead of an exception. EncodeWav goes the other way, always
 * to 16 bits.
 */
using System.Buffers.Binary;
using Raylib_cs;
using Steelbay.Common;

namespace Steelbay.Engine.Audio;

/// <summary>
/// Sound in memory: float samples from -1 to 1, channels interleaved. Decoded from WAV (PCM 8, 16,
/// 24 or 32 bit, or 32-bit float) or OGG Vorbis, or made by <see cref="AudioSynth"/>.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        // The array is kept, not copied, so later writes by the caller change this clip.
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 2) throw new ArgumentException("AudioClip: " + channels + " channels; 1 or 2 are played");
        if (frequency <= 0) throw new ArgumentException("AudioClip: frequency must be positive");
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    public string Name { get; set; }
    public float[] Samples { get; }
    public int Channels { get; }
    public int Frequency { get; }
    /// <summary>
    /// A frame is one sample for each channel: 88200 stereo samples are 44100 frames, one second at
    /// 44100 Hz.
    /// </summary>
    public int SampleFrames => Samples.Length / Channels;
    /// <summary>Seconds.</summary>
    public float Length => SampleFrames / (float)Frequency;

    /// <summary>Set by the mixer for the device's copy.</summary>
    internal object? DeviceHandle;

    /// <summary>A WAV or OGG file by its first bytes; null (logged) when it is neither or is damaged.</summary>
    public static AudioClip? Decode(byte[] data, string name = "Clip")
    {
        // The WAV test reads up to byte 12; null or shorter data returns null without a log entry.
        if (data == null || data.Length < 12) return null;
        if (data.AsSpan(0, 4).SequenceEqual("RIFF"u8) && data.AsSpan(8, 4).SequenceEqual("WAVE"u8)) return DecodeWav(data, name);
        if (data.AsSpan(0, 4).SequenceEqual("OggS"u8)) return DecodeOgg(data, name);
        Log.Warning("AudioClip: " + name + " is neither WAV nor OGG");
        return null;
    }

    /// <summary>
    /// Called directly, this skips Decode's header test and goes straight to the chunks.
    /// </summary>
    public static AudioClip? DecodeWav(byte[] data, string name = "Clip")
    {
        try
        {
            int format = 0, channels = 0, rate = 0, bits = 0;
            // Chunks start after the 12-byte RIFF header, each with a 4-byte id and a 4-byte
            // little-endian size.
            int pos = 12;
            while (pos + 8 <= data.Length)
            {
                var id = data.AsSpan(pos, 4);
                int size = BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(pos + 4, 4));
                // A size with its top bit set reads as negative and is also cut to the rest of the
                // file. The long sum keeps a huge size from overflowing past the check.
                if (size < 0 || pos + 8 + (long)size > data.Length) size = data.Length - pos - 8; // a truncated last chunk plays what is there
                var body = data.AsSpan(pos + 8, size);
                // The fields read below end at byte 16, so a shorter format chunk is passed over.
                if (id.SequenceEqual("fmt "u8) && size >= 16)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                    channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                    rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                    bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                    // 0xFFFE marks the extensible layout, whose real format code is the first two
                    // bytes of the sub-format at offset 24.
                    if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                }
                else if (id.SequenceEqual("data"u8))
                {
                    // The format chunk must come before the data; otherwise channels is still 0
                    // and decoding ends in the warning.
                    if (channels is < 1 or > 2 || rate <= 0) break;
                    var samples = ReadPcm(body, format, bits);
                    if (samples == null) break;
                    // Drops an incomplete last frame: 7 stereo samples become 6.
                    int whole = samples.Length - samples.Length % channels;
                    return new AudioClip(name, whole == samples.Length ? samples : samples[..whole], channels, rate);
                }
                // Chunks are padded to an even length: a size of 5 advances 8 + 5 + 1 = 14 bytes.
                pos += 8 + size + (size & 1);
            }
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException)
        {
        }
        Log.Warning("AudioClip: " + name + " is not a WAV file this engine plays (PCM or float, mono or stereo)");
        return null;
    }

    /// <summary>
    /// Returns null for an unsupported format and bit depth. The integer divisions drop leftover
    /// bytes that don't fill a sample.
    /// </summary>
    static float[]? ReadPcm(ReadOnlySpan<byte> b, int format, int bits)
    {
        if (format == 3 && bits == 32)
        {
            var f = new float[b.Length / 4];
            // Float files may hold values beyond full scale, which the integer formats can't, so
            // only these are clamped.
            for (int i = 0; i < f.Length; i++) f[i] = Math.Clamp(BinaryPrimitives.ReadSingleLittleEndian(b[(i * 4)..]), -1f, 1f);
            return f;
        }
        if (format != 1) return null;
        switch (bits)
        {
            case 8:
            {
                var f = new float[b.Length];
                // 8-bit WAV is unsigned with silence at 128: 0 gives -1 and 255 gives about 0.992.
                for (int i = 0; i < f.Length; i++) f[i] = (b[i] - 128) / 128f;
                return f;
            }
            case 16:
            {
                var f = new float[b.Length / 2];
                for (int i = 0; i < f.Length; i++) f[i] = BinaryPrimitives.ReadInt16LittleEndian(b[(i * 2)..]) / 32768f;
                return f;
            }
            case 24:
            {
                var f = new float[b.Length / 3];
                for (int i = 0; i < f.Length; i++)
                {
                    // The sbyte cast carries the sign into the upper bits: FF FF FF gives -1,
                    // where a plain byte would give 16777215.
                    int v = b[i * 3] | (b[i * 3 + 1] << 8) | ((sbyte)b[i * 3 + 2] << 16);
                    f[i] = v / 8388608f;
                }
                return f;
            }
            case 32:
            {
                var f = new float[b.Length / 4];
                for (int i = 0; i < f.Length; i++) f[i] = BinaryPrimitives.ReadInt32LittleEndian(b[(i * 4)..]) / 2147483648f;
                return f;
            }
        }
        return null;
    }

    // Raylib's decoders run without an audio device.
    static unsafe AudioClip? DecodeOgg(byte[] data, string name)
    {
        Wave wave;
        try { wave = Raylib.LoadWaveFromMemory(".ogg", data); }
        catch (Exception e)
        {
            Log.Warning("AudioClip: cannot decode " + name + ": " + e.Message);
            return null;
        }
        try
        {
            // Checked before the conversion below, which needs real sample data.
            if (wave.Data == null || wave.SampleCount == 0 || wave.Channels is < 1 or > 2)
            {
                Log.Warning("AudioClip: " + name + " is not an OGG file this engine plays");
                return null;
            }
            // Converts to 32-bit float samples so the buffer can be read as floats; rate and
            // channels stay as they were.
            Raylib.WaveFormat(ref wave, (int)wave.SampleRate, 32, (int)wave.Channels);
            // SampleCount counts frames here, hence the multiplication. ToArray must copy before
            // the finally block frees the native buffer.
            var samples = new ReadOnlySpan<float>(wave.Data, (int)(wave.SampleCount * wave.Channels)).ToArray();
            return new AudioClip(name, samples, (int)wave.Channels, (int)wave.SampleRate);
        }
        finally
        {
            // Also runs when the wave was rejected above; with null data there is nothing to free.
            if (wave.Data != null) Raylib.UnloadWave(wave);
        }
    }

    /// <summary>16-bit PCM WAV of the clip.</summary>
    public byte[] EncodeWav()
    {
        int dataBytes = Samples.Length * 2;
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes: 44 + dataBytes - 8.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        "WAVE"u8.CopyTo(b.AsSpan(8));
        "fmt "u8.CopyTo(b.AsSpan(12));
        // Length of the plain PCM format body, followed by format code 1 for PCM.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)Channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), Frequency);
        // Bytes per second: 44100 Hz stereo gives 176400.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), Frequency * Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        // Scaling by 32767 makes 1 the largest short, and the clamp stops louder samples from
        // wrapping round. Decoding divides by 32768, so 1 comes back as about 0.99997.
        for (int i = 0; i < Samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)Math.Clamp((int)MathF.Round(Samples[i] * 32767f), -32768, 32767));
        return b;
    }

    public override string ToString() => "AudioClip " + Name + " (" + Length.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s)";
}
