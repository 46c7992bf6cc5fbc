/*
 * Pins how TextLines.Split cuts text into lines, at line breaks alone or also at spaces to fit a
 * width. The whole list is compared, so empty lines and kept spaces count.
 */
using Plankwise.Desktop;

namespace Plankwise.Tests.Desktop;

public class TextLinesTests
{
    /// <summary>
    /// A carriage return adds no line of its own, a trailing break leaves an empty last line, and a
    /// tab becomes four spaces.
    /// </summary>
    [Theory]
    [InlineData("Level 1", new[] { "Level 1" })]
    [InlineData("", new[] { "" })]
    [InlineData("Welcome\n\r\n\rLook around", new[] { "Welcome", "", "Look around" })]
    [InlineData("one\r\ntwo\r\n", new[] { "one", "two", "" })]
    [InlineData("a\tb", new[] { "a    b" })]
    public void Split_LineBreaksOfAnyHabit_GiveCleanLines(string text, string[] lines)
    {
        var into = new List<string>();
        TextLines.Split(text, into);
        Assert.Equal(lines, into);
    }

    [Theory]
    [InlineData("turn the planks then press play", 12, new[] { "turn the", "planks then", "press play" })]
    [InlineData("short", 12, new[] { "short" })]
    [InlineData("a extraordinarily b", 5, new[] { "a", "extraordinarily", "b" })]
    [InlineData("first line\nsecond line here", 11, new[] { "first line", "second line", "here" })]
    // Spaces: a wrapped line starts at its first letter, keeps the spaces inside it, and loses the one it breaks at.
    [InlineData("  lead word here", 6, new[] { "lead", "word", "here" })]
    [InlineData("a  b", 3, new[] { "a ", "b" })]
    [InlineData("abc  d", 3, new[] { "abc", "d" })]
    [InlineData("a\tb c", 7, new[] { "a    b", "c" })]
    public void Split_NarrowWidth_WrapsAtSpaces(string text, float width, string[] lines)
    {
        var into = new List<string>();
        // Measuring by character count makes the width a number of characters: at 12, "turn the"
        // stands alone because "turn the planks" is 15.
        TextLines.Split(text, into, width, s => s.Length);
        Assert.Equal(lines, into);
    }
}
