using System.Numerics;
using Steelbay.Services.Realtime;

namespace Steelbay.Services.Tests.Realtime;

public class WireCodecTests
{
    static object? RoundTrip(object? value)
    {
        var w = new WireWriter();
        w.WriteValue(value);
        var r = new WireReader(w.Written);
        var back = r.ReadValue();
        r.End();
        return back;
    }

    public static TheoryData<object?> Values => new()
    {
        null, true, false, (byte)200, (short)-7, 42, int.MinValue, long.MaxValue, 1.5f, double.Epsilon,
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
        Assert.Equal(value?.GetType(), back?.GetType());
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
    public void Hostile_input_is_refused_without_allocating_what_it_claims(byte[] data)
    {
        Assert.Throws<WireFormatException>(() => { var r = new WireReader(data); r.ReadValue(); r.End(); });
    }

    [Fact]
    public void Nesting_deeper_than_the_limit_is_refused_both_ways()
    {
        object? deep = 1;
        for (int i = 0; i < WireReader.MaxDepth + 2; i++) deep = new object?[] { deep };
        Assert.Throws<WireFormatException>(() => new WireWriter().WriteValue(deep));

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
