/*
 * Checks that Text.ShowPrefix limits what Shown and Value give while the text field keeps the
 * whole string, and that a string set later is not cut to the old length.
 */
using Plankwise.Engine.UI;

namespace Plankwise.Engine.Tests.UI;

public class TextPrefixTests
{
    /// <summary>
    /// Lengths outside the string are clamped: 99 shows all 7 characters and -2 shows none.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(3, "Wel")]
    [InlineData(7, "Welcome")]
    [InlineData(99, "Welcome")]
    [InlineData(-2, "")]
    public void A_prefix_shows_and_reads_as_that_many_characters(int length, string expected)
    {
        var t = new Text();
        t.ShowPrefix("Welcome", length);
        Assert.Equal(expected, t.Shown.ToString());
        Assert.Equal(expected, t.Value);
        Assert.Equal("Welcome", t.text);
    }

    [Fact]
    public void Any_later_string_shows_whole_however_it_is_set()
    {
        var t = new Text();
        t.ShowPrefix("Welcome", 3);
        t.Value = "Close";
        Assert.Equal("Close", t.Shown.ToString());
        Assert.Equal("Close", t.Value);

        t.ShowPrefix("Welcome", 3);
        t.text = "Retry"; // scene values and copies write the field itself
        Assert.Equal("Retry", t.Shown.ToString());
        Assert.Equal("Retry", t.Value);

        t.ShowPrefix("Welcome", 3);
        t.Value = null!;
        Assert.Equal("", t.Value);
        Assert.True(t.Shown.IsEmpty);
    }
}
