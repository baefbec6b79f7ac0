/*
 * Checks that values survive the trip through WireWriter and WireReader, and that malformed bytes
 * raise WireFormatException. Most tests write into a fresh writer, open a reader on its Written
 * bytes, read back in the same order and call End, which throws if bytes are left over. Exact
 * forms are compared by bits or by type and value, while the compact forms for positions and
 * rotations are held to an error bound. NetworkStream gets the same treatment, with Remaining in
 * place of End. The byte counts asserted here pin the wire format, so a change of encoding shows
 * up as a failed size.
 */
using System.Numerics;
using Steelbay.Services.Realtime;

namespace Steelbay.Services.Tests.Realtime;

public class WireCodecTests
{
    /// <summary>
    /// The closing End makes this more than a read: a value that decodes correctly but leaves a
    /// byte unread still fails.
    /// </summary>
    static object? RoundTrip(object? value)
    {
        var w = new WireWriter();
        w.WriteValue(value);
        var r = new WireReader(w.Written);
        var back = r.ReadValue();
        r.End();
        return back;
    }

    /// <summary>
    /// The ints sit on both sides of the points where a signed number in seven-bit groups needs
    /// another byte: one group holds -64 to 63, two hold -8192 to 8191, three hold -1,048,576 to
    /// 1,048,575. The vectors add negative zero and a subnormal (1e-40f), and the last rows nest
    /// containers and put null inside them.
    /// </summary>
    public static TheoryData<object?> Values => new()
    {
        null, true, false, (byte)200, (short)-7, 42, int.MinValue, long.MaxValue, 1.5f, double.Epsilon,
        0, -1, 63, -64, 64, 8191, -8192, 1_048_575, -1_048_576, 1_048_576, int.MaxValue,
        Vector3.Zero, new Vector3(0, -0f, 80), new Vector3(-19.81f, 0, 1e-40f), Quaternion.Identity, new Quaternion(0, 0.70710677f, 0, 0.70710677f),
        "", "Steelbay ÄÖ 漢字", new byte[] { 0, 1, 255 }, new Vector3(1, -2, 3.5f), new Quaternion(0.1f, 0.2f, 0.3f, 0.9f),
        new[] { 1, -1, int.MaxValue }, new[] { 0.5f, -0.25f }, new string?[] { "a", null, "" },
        new object?[] { 1, "two", null, new object?[] { 3.0 } },
        new Dictionary<string, object?> { ["Level"] = "Arena", ["StartTime"] = 0.0, ["Nested"] = new Dictionary<string, object?> { ["x"] = 1L } },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_value_type_comes_back_equal_and_typed(object? value)
    {
        var back = RoundTrip(value);
        Assert.True(WireValues.AreEqual(value, back), "came back as " + back);
        // Type is checked apart from value so that a long 1 cannot pass after coming back as an
        // int 1. For null both sides of the comparison are null.
        Assert.Equal(value?.GetType(), back?.GetType());
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void Skipping_a_value_steps_over_exactly_what_reading_it_takes(object? value)
    {
        var w = new WireWriter();
        w.WriteValue(value);
        // A marker behind the value: if SkipValue stops short or runs over, the position is not
        // Length - 1 and the next byte read is not the marker.
        w.WriteByte(0x5A);
        var r = new WireReader(w.Written);
        r.SkipValue();
        Assert.Equal(w.Length - 1, r.Position);
        Assert.Equal(0x5A, r.ReadByte());
    }

    // Bit patterns a lossy encoding would bend: signed zero, subnormals, NaN payloads, the extremes.
    static readonly uint[] Bits = [0, 0x80000000, 0x00000001, 0x3F800000, 0x42A00000, 0xC19E7AE1, 0x7FC00000, 0x7FC00001, 0x7F7FFFFF, 0x00100000, 0xFF800000, 0x12340000, 0x12345600];

    [Fact]
    public void Vectors_and_quaternions_come_back_bit_for_bit_in_values_and_state_streams()
    {
        var floats = Bits.Select(BitConverter.UInt32BitsToSingle).ToArray();
        for (int i = 0; i < floats.Length; i++)
        {
            // The offsets, taken modulo the 13 patterns, give each component a different pattern
            // and move the patterns through the components as i grows. At i = 0 the vector gets
            // entries 0, 3 and 7: zero, 1.0 and a NaN with a payload.
            var v = new Vector3(floats[i], floats[(i + 3) % floats.Length], floats[(i + 7) % floats.Length]);
            var q = new Quaternion(floats[(i + 1) % floats.Length], floats[i], floats[(i + 5) % floats.Length], floats[(i + 9) % floats.Length]);

            var w = new WireWriter();
            w.WriteValue(v);
            w.WriteValue(q);
            var r = new WireReader(w.Written);
            AssertSameBits(v, (Vector3)r.ReadValue()!);
            AssertSameBits(q, (Quaternion)r.ReadValue()!);
            r.End();

            var sw = new WireWriter();
            var writing = new NetworkStream(sw);
            writing.Write(v);
            writing.Write(q);
            // A trailing int shows that the reader stands at the right byte after the vector and
            // quaternion, since a misplaced start would garble it.
            writing.Write(-i * 1000);
            var reading = new NetworkStream();
            reading.SetReading(sw.ToArray(), 0, sw.Length);
            AssertSameBits(v, reading.ReadVector3());
            AssertSameBits(q, reading.ReadQuaternion());
            Assert.Equal(-i * 1000, reading.ReadInt());
            Assert.Equal(0, reading.Remaining);
        }
    }

    /// <summary>
    /// Compares raw bits because float equality would hide what matters here: 0 == -0 is true, and
    /// NaN == NaN is false.
    /// </summary>
    static void AssertSameBits(Vector3 a, Vector3 b) =>
        Assert.Equal(new[] { a.X, a.Y, a.Z }.Select(BitConverter.SingleToUInt32Bits), new[] { b.X, b.Y, b.Z }.Select(BitConverter.SingleToUInt32Bits));

    static void AssertSameBits(Quaternion a, Quaternion b) =>
        Assert.Equal(new[] { a.X, a.Y, a.Z, a.W }.Select(BitConverter.SingleToUInt32Bits), new[] { b.X, b.Y, b.Z, b.W }.Select(BitConverter.SingleToUInt32Bits));

    [Theory]
    [InlineData(5, 2)]
    [InlineData(-1000, 3)]
    [InlineData(int.MinValue, 5)]
    [InlineData(2_000_000, 5)]
    public void Small_ints_take_fewer_bytes_and_large_ones_no_more_than_before(int value, int bytes)
    {
        // The length includes one tag byte. 5 needs one byte behind it and -1000 needs two. In
        // seven-bit groups int.MinValue would need five, six with the tag, so the limit of 5 holds
        // only if such values go as four plain bytes.
        var w = new WireWriter();
        w.WriteValue(value);
        Assert.Equal(bytes, w.Length);
    }

    [Fact]
    public void Vectors_with_zero_bytes_shrink_and_full_ones_stay_as_large_as_before()
    {
        // Zero low bytes of a float are left out, at the price of a header byte. 80 is 0x42A00000,
        // so its vector takes tag, header and the two bytes 42 A0, which makes 4; the 1 in
        // Identity (0x3F800000) works the same way. With nothing to drop the header would be a
        // loss, so the full vector is tag plus 12 bytes and the full quaternion tag plus 16.
        int Size(object value) { var w = new WireWriter(); w.WriteValue(value); return w.Length; }
        Assert.Equal(4, Size(Quaternion.Identity));
        Assert.Equal(4, Size(new Vector3(0, 0, 80)));
        Assert.Equal(13, Size(new Vector3(1.1f, 2.2f, 3.3f)));
        Assert.Equal(17, Size(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f)));
    }

    // The compact forms round to what a player cannot see: a millimetre, under a tenth of a degree.
    [Theory]
    [InlineData(1.5f, -2f, 3.25f, 1.5f, -2f, 3.25f)]                  // whole millimetres come back exactly
    [InlineData(0.0004f, -0.0006f, 1.37f, 0f, -0.001f, 1.37f)]
    [InlineData(-123.4567f, 0.0005f, 99.9996f, -123.457f, 0.001f, 100f)]
    [InlineData(3e9f, -3e9f, float.NaN, 2e6f, -2e6f, 0f)]             // clamped, and NaN as nothing
    public void Millimetres_round_to_the_nearest_and_clamp_what_does_not_fit(float x, float y, float z, float ex, float ey, float ez)
    {
        // In the second row -0.0006 is nearest to -1 mm and 0.0004 to 0 mm. The limit of 2e6
        // metres is 2,000,000,000 mm, which still fits a signed 32-bit int. Expected values are
        // compared exactly, so the reader must produce the very float that the literal names.
        var w = new WireWriter();
        w.WriteMillimetres(new Vector3(x, y, z));
        var r = new WireReader(w.Written);
        var back = r.ReadMillimetres();
        r.End();
        Assert.Equal(new Vector3(ex, ey, ez), back);
    }

    // In doubles: near a dot of 1 a float's rounding alone reads as hundredths of a degree.
    static double AngleDegrees(Quaternion a, Quaternion b)
    {
        // Only a is normalized; b's length is divided out below, so a quaternion read back
        // slightly off unit length adds no false angle. The absolute dot makes q and -q count as
        // equal, as they are the same rotation.
        a = Quaternion.Normalize(a);
        double dot = Math.Abs((double)a.X * b.X + (double)a.Y * b.Y + (double)a.Z * b.Z + (double)a.W * b.W);
        double lengths = Math.Sqrt(((double)b.X * b.X + (double)b.Y * b.Y + (double)b.Z * b.Z + (double)b.W * b.W) * ((double)a.X * a.X + (double)a.Y * a.Y + (double)a.Z * a.Z + (double)a.W * a.W));
        // A quaternion's dot product gives the cosine of half the turn, hence the factor 2. Min
        // keeps a quotient just above 1 from turning Acos into NaN.
        return 2 * Math.Acos(Math.Min(1, dot / lengths)) * 180 / Math.PI;
    }

    [Fact]
    public void Rotations_take_five_bytes_and_turn_by_well_under_a_tenth_of_a_degree()
    {
        // The fixed seed gives the same 5000 rotations on each run of a given runtime, so a
        // failure can be repeated. The hand-picked cases add negative identity, ties between
        // components and a half turn.
        var rng = new Random(5);
        double worst = 0;
        var cases = new List<Quaternion> { Quaternion.Identity, new(0, 0, 0, -1), new(0.70710677f, 0, 0, 0.70710677f), new(0.5f, -0.5f, 0.5f, -0.5f), new(0, 1, 0, 0) };
        for (int i = 0; i < 5000; i++)
            cases.Add(Quaternion.Normalize(new Quaternion(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1)));
        foreach (var q in cases)
        {
            var w = new WireWriter();
            w.WriteRotation(q);
            Assert.Equal(5, w.Length);
            var r = new WireReader(w.Written);
            var back = r.ReadRotation();
            r.End();
            Assert.Equal(1f, back.Length(), 5);
            // The worst angle is gathered over the whole loop and judged once, so the failure
            // message gives the real maximum and not just the first case over the limit.
            worst = Math.Max(worst, AngleDegrees(q, back));
        }
        Assert.True(worst < 0.07, "worst turn " + worst + "°");
        // What is no rotation goes as none; a quaternion's length does not matter.
        foreach (var odd in new[] { default, new Quaternion(float.NaN, 0, 0, 1), new Quaternion(0, 0, 0, 3) })
        {
            // The three inputs are all zeros, a NaN component and identity scaled by 3. Each must
            // read back as exactly Identity, not merely close to it.
            var w = new WireWriter();
            w.WriteRotation(odd);
            Assert.Equal(Quaternion.Identity, new WireReader(w.Written).ReadRotation());
        }
    }

    // A view call's arguments: compact where that is shorter, small ints in the tag alone, the rest as
    // every value goes; whatever the form, skipping steps over exactly what reading takes.
    public static TheoryData<object?, int, bool> CallValues => new()
    {
        { 0, 1, true }, { -16, 1, true }, { 47, 1, true }, { 48, 2, true }, { -17, 2, true }, { 1001, 3, true },
        { new Vector3(12.345f, 1.37f, -40.2f), 9, false },                 // a busy position: 3 + 2 + 3 bytes behind the tag
        { new Vector3(0, 0, 80), 4, true },                                 // round: the exact form is shorter
        { new Vector3(1e7f, 1.37f, 2), 12, true },                          // beyond the range: exact
        { Quaternion.Normalize(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f)), 6, false },
        { Quaternion.Identity, 4, true },
        { new Quaternion(0.1f, 0.2f, 0.3f, 0.4f), 17, true },               // not a rotation: exact
        { new object?[] { 3, new Vector3(12.345f, 1.37f, -40.2f), "x" }, 2 + 1 + 9 + 3, false },
        { 1.25f, 5, true }, { "text", 6, true },
    };

    [Theory]
    [MemberData(nameof(CallValues))]
    public void Call_values_go_compact_where_shorter_and_read_back_as_their_type(object? value, int bytes, bool exact)
    {
        // WriteCallValue picks the form, but ReadValue and SkipValue serve both forms, so the tag
        // alone must tell them apart. The size is taken before the marker byte is added and later
        // compared with where SkipValue stops.
        var w = new WireWriter();
        w.WriteCallValue(value);
        Assert.Equal(bytes, w.Length);
        w.WriteByte(0x5A);
        var r = new WireReader(w.Written);
        var back = r.ReadValue();
        Assert.Equal(0x5A, r.ReadByte());
        r.End();
        var skip = new WireReader(w.Written);
        skip.SkipValue();
        Assert.Equal(bytes, skip.Position);
        Assert.Equal(value?.GetType(), back?.GetType());
        // Rounding moves each axis by at most half a millimetre, so the distance is at most about
        // 0.87 mm (0.5 times the root of 3) and stays below the 0.001 bound.
        if (exact) Assert.True(WireValues.AreEqual(value, back), "came back as " + back);
        else if (value is Vector3 v) Assert.True(Vector3.Distance(v, (Vector3)back!) < 0.001f);
        else if (value is Quaternion q) Assert.True(AngleDegrees(q, (Quaternion)back!) < 0.07);
    }

    [Fact]
    public void A_state_stream_reads_its_compact_values_back_in_order()
    {
        // The reads must follow the order of the writes. The closing int and Remaining == 0 show
        // that each compact read took just its own bytes.
        var sw = new WireWriter();
        var writing = new NetworkStream(sw);
        var aim = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 3)), 1.234f);
        writing.WriteMillimetres(new Vector3(51.2345f, 1.37f, -3.9f));
        writing.WriteRotation(aim);
        writing.WriteDegrees(-37.46f);
        writing.Write(7);
        var reading = new NetworkStream();
        reading.SetReading(sw.ToArray(), 0, sw.Length);
        Assert.Equal(new Vector3(51.235f, 1.37f, -3.9f), reading.ReadMillimetres());
        Assert.True(AngleDegrees(aim, reading.ReadRotation()) < 0.07);
        Assert.Equal(-37.5f, reading.ReadDegrees());
        Assert.Equal(7, reading.ReadInt());
        Assert.Equal(0, reading.Remaining);
    }

    // A state send carries the low 16 bits of its time in milliseconds; the reader's clock supplies the rest.
    [Theory]
    [InlineData(100.000, 100.000, 100.000)]
    [InlineData(100.000, 99.250, 99.250)]      // three quarters of a second under way
    [InlineData(100.000, 100.004, 100.004)]    // a sender whose clock runs a little ahead
    [InlineData(65.540, 65.530, 65.530)]       // the stamp's 16 bits wrapped between send and read
    [InlineData(65.530, 65.540, 65.540)]
    [InlineData(0.0, 12.0, 0.0)]               // no clock yet: no age
    public void A_state_stamp_names_the_send_time_nearest_the_readers_clock(double now, double sent, double expected)
    {
        // The cast drops whole multiples of 65,536 ms. A send at 65.540 s gives stamp 4; read at
        // 65.530 s, the candidates are 0.004 s and 65.540 s, and the nearer one wins. The same
        // rule makes a send time more than about 32.8 s from the reader's clock come out wrong by
        // a whole wrap. With now at 0 the result is 0, whatever the stamp.
        ushort stamp = unchecked((ushort)(long)Math.Round(sent * 1000));
        Assert.Equal(expected, RealtimeClient.SentTime(stamp, now), 6);
    }

    [Fact]
    public void A_missing_text_differs_from_an_empty_one()
    {
        var w = new WireWriter();
        w.WriteString(null);
        w.WriteString("");
        var r = new WireReader(w.Written);
        Assert.Null(r.ReadString());
        Assert.Equal("", r.ReadString());
    }

    [Fact]
    public void Every_cut_of_a_message_is_refused_not_misread()
    {
        var w = new WireWriter();
        w.WriteValue(new Dictionary<string, object?> { ["a"] = new object?[] { 1, "x", new Vector3(1, 2, 3) }, ["b"] = new byte[] { 9, 9 } });
        var bytes = w.ToArray();
        // Starts at 0, so the empty message is refused too, and stops one byte short of the full
        // length, which is valid.
        for (int cut = 0; cut < bytes.Length; cut++)
        {
            var head = bytes.AsSpan(0, cut).ToArray();
            Assert.Throws<WireFormatException>(() => { var r = new WireReader(head); r.ReadValue(); r.End(); });
        }
    }

    [Theory]
    [InlineData(new byte[] { 99 })]                                  // unknown type
    [InlineData(new byte[] { 9, 0xFF, 0xFF, 0xFF, 0x7F })]            // bytes claiming 268 MB
    [InlineData(new byte[] { 12, 0xFF, 0xFF, 0x03 })]                 // array claiming 65535 items
    [InlineData(new byte[] { 1, 7 })]                                 // bool that is not 0 or 1
    [InlineData(new byte[] { 4, 0, 0, 0, 0, 0 })]                     // bytes left over
    [InlineData(new byte[] { 2, 0x80, 0x80, 0x80, 0x80, 0x80, 0x01 })] // count that never ends
    [InlineData(new byte[] { 17, 0xFF, 0xFF, 0xFF, 0xFF, 0x1F })]     // varint wider than 32 bits
    [InlineData(new byte[] { 17, 0x80 })]                             // varint cut short
    [InlineData(new byte[] { 18, 0x40 })]                             // vector header naming a fourth float
    [InlineData(new byte[] { 18, 0x03, 1, 2, 3 })]                    // packed float cut short
    [InlineData(new byte[] { 19, 0xFF, 1, 2, 3, 4, 5, 6, 7, 8 })]     // packed quaternion cut short
    [InlineData(new byte[] { 13, 1, 0, 0 })]                          // dictionary with a missing key
    [InlineData(new byte[] { 20, 4, 0x80 })]                          // millimetres cut short
    [InlineData(new byte[] { 21, 1, 2, 3 })]                          // rotation cut short
    [InlineData(new byte[] { 21, 1, 2, 3, 4, 0x40 })]                 // rotation with bits past its 38
    public void Hostile_input_is_refused_without_allocating_what_it_claims(byte[] data)
    {
        // Reading and skipping are separate paths and must refuse the same input. End is needed
        // for the row with bytes left over: tag 4 takes four bytes, which decode without
        // complaint, and only End notices the fifth. In the row for a varint wider than 32 bits,
        // four groups fill 28 bits and the last byte 0x1F brings five more where four fit.
        Assert.Throws<WireFormatException>(() => { var r = new WireReader(data); r.ReadValue(); r.End(); });
        Assert.Throws<WireFormatException>(() => { var r = new WireReader(data); r.SkipValue(); r.End(); });
    }

    [Fact]
    public void Nesting_deeper_than_the_limit_is_refused_both_ways()
    {
        // Each pass wraps the previous value in a one-item array, which ends two levels beyond
        // MaxDepth.
        object? deep = 1;
        for (int i = 0; i < WireReader.MaxDepth + 2; i++) deep = new object?[] { deep };
        Assert.Throws<WireFormatException>(() => new WireWriter().WriteValue(deep));

        // Built by hand, because the writer refuses to produce such a message. Each pair 12, 1
        // opens an array of one item, and the final 0 is the null in the innermost one.
        var bytes = new List<byte>();
        for (int i = 0; i < WireReader.MaxDepth + 2; i++) { bytes.Add(12); bytes.Add(1); }
        bytes.Add(0);
        Assert.Throws<WireFormatException>(() => { var r = new WireReader(bytes.ToArray()); r.ReadValue(); });
    }

    [Fact]
    public void A_type_the_encoding_does_not_carry_is_refused_at_the_sender()
    {
        Assert.Throws<WireFormatException>(() => new WireWriter().WriteValue(new DateTime(2020, 1, 1)));
    }
}
