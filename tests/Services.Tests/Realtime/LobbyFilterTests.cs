/*
 * Checks LobbyFilter by parsing filter texts and matching the result against one fixed table of
 * room properties. One theory pairs accepted filters with the expected match, a second lists texts
 * that Parse must refuse, and a fact covers quote doubling and size limits. Refusal has to come
 * from Parse itself, before Matches is ever called.
 */
using Steelbay.Services.Realtime;

namespace Steelbay.Services.Tests.Realtime;

public class LobbyFilterTests
{
    /// <summary>
    /// The expected results rest on these values: C0 BETWEEN 1 AND 5 matches at 5 because the upper
    /// bound is inclusive. C9 must stay absent, since the unknown-property cases depend on it.
    /// </summary>
    static readonly Dictionary<string, object?> Room = new() { ["C0"] = 5, ["C1"] = 4, ["C2"] = 8, ["C3"] = "eu" };

    [Theory]
    [InlineData("", true)]
    [InlineData("C0 = 5", true)]
    [InlineData("c0 = 5", true)]
    [InlineData("C0 <> 5", false)]
    [InlineData("C0 < 6 AND C1 <= 4 AND C2 > 7 AND C2 >= 8", true)]
    [InlineData("C0 > 5 OR C1 = 4", true)]
    [InlineData("NOT C0 = 5", false)]
    [InlineData("NOT (C0 = 1 OR C1 = 1)", true)]
    [InlineData("C0 BETWEEN 1 AND 5", true)]
    [InlineData("C0 BETWEEN 6 AND 9", false)]
    [InlineData("C0 NOT BETWEEN 6 AND 9", true)]
    [InlineData("C0 BETWEEN 1 AND 9 AND C1 = 4", true)]
    [InlineData("C3 = 'eu'", true)]
    [InlineData("C3 > 'as'", true)]
    [InlineData("5 = C0", true)]
    [InlineData("C0 >= -3", true)]
    [InlineData("(C0 = 5 AND (C1 = 4 OR C2 = 1)) AND NOT C3 = 'us'", true)]
    // A missing property or a number against a text is unknown: neither it nor its negation matches.
    [InlineData("C9 = 1", false)]
    [InlineData("NOT C9 = 1", false)]
    [InlineData("C3 = 5", false)]
    [InlineData("C9 = 1 OR C0 = 5", true)]
    public void Filters_match_as_written(string filter, bool matches)
    {
        Assert.Equal(matches, LobbyFilter.Parse(filter).Matches(Room));
    }

    [Theory]
    [InlineData("C0 = 1; DROP TABLE rooms")]
    [InlineData("C0 = 1 --")]
    [InlineData("Level = 'Arena'")]
    [InlineData("C10 = 1")]
    [InlineData("C0 LIKE 'a%'")]
    [InlineData("C0 IN (1, 2)")]
    [InlineData("C0 = 1.5")]
    [InlineData("C0 = 1e3")]
    [InlineData("(C0 = 1")]
    [InlineData("C0 = 1)")]
    [InlineData("C0 =")]
    [InlineData("C0 = 'open")]
    [InlineData("C0 = \"x\"")]
    [InlineData("C0 BETWEEN 1")]
    [InlineData("C0 = 99999999999999999999")]
    [InlineData("AND")]
    public void Anything_outside_the_grammar_is_refused_with_a_reason(string filter)
    {
        // Assert.Throws wants this exact type, so even the twenty-digit number, too large for a
        // 64-bit integer, must surface as LobbyFilterException and not as an overflow.
        var e = Assert.Throws<LobbyFilterException>(() => LobbyFilter.Parse(filter));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public void Quotes_are_escaped_by_doubling_and_long_or_deep_filters_are_refused()
    {
        Assert.True(LobbyFilter.Parse("C3 = 'it''s'").Matches(new Dictionary<string, object?> { ["C3"] = "it's" }));
        // The comparison inside is valid, so only the 200 levels of brackets can cause the
        // refusal; the next filter is flat but chains 400 comparisons.
        Assert.Throws<LobbyFilterException>(() => LobbyFilter.Parse(new string('(', 200) + "C0 = 1" + new string(')', 200)));
        Assert.Throws<LobbyFilterException>(() => LobbyFilter.Parse(string.Join(" OR ", Enumerable.Repeat("C0 = 1", 400))));
    }
}
