/*
 * Fixes the text format of input scripts: one action per line as a time in seconds, an action name
 * and, for some actions, a target. Good scripts are compared with the full list of parsed actions,
 * and malformed ones with the exact error text.
 */
using Plankwise.Engine.Hosting;

namespace Plankwise.Engine.Tests.Hosting;

public class ScriptParserTests
{
    [Fact]
    public void Parse_EveryActionWithCommentsAndBlanks_ReadsActionsInOrder()
    {
        var script = ScriptParser.Parse(
            "# warm-up\r\n" +
            "\n" +
            "0 gaze Plank1\n" +
            "0.5 tap   # confirm\n" +
            "1 select Level/Buttons/Play Button\n" +
            "1 click Row/Plank[2]\n" +
            "   2.25\tback\n" +
            "3 unmount\n" +
            "4 mount\n" +
            "5 focus-lost\n" +
            "6 focus-gained\n" +
            "7 wait\n");

        var got = script.Actions.Select(a => (a.Time, a.Kind, a.Target, a.Line)).ToArray();
        Assert.Equal(new (double, ScriptActionKind, string?, int)[]
        {
            (0, ScriptActionKind.Gaze, "Plank1", 3),
            (0.5, ScriptActionKind.Tap, null, 4),
            (1, ScriptActionKind.Select, "Level/Buttons/Play Button", 5),
            (1, ScriptActionKind.Click, "Row/Plank[2]", 6),
            (2.25, ScriptActionKind.Back, null, 7),
            (3, ScriptActionKind.Unmount, null, 8),
            (4, ScriptActionKind.Mount, null, 9),
            (5, ScriptActionKind.FocusLost, null, 10),
            (6, ScriptActionKind.FocusGained, null, 11),
            (7, ScriptActionKind.Wait, null, 12),
        }, got);
    }

    [Fact]
    public void Parse_EmptyOrCommentsOnly_HasNoActions()
    {
        Assert.Empty(ScriptParser.Parse("").Actions);
        // The last line shows that a # at the start also hides an otherwise valid action.
        Assert.Empty(ScriptParser.Parse("# nothing\n\n   \n#0 tap\n").Actions);
    }

    /// <summary>
    /// Times must be plain decimals with a point, so a comma, NaN and an exponent are refused.
    /// Action names are case-sensitive. Comments go before the line is checked, so "3 # tap" has no
    /// action.
    /// </summary>
    [Theory]
    [InlineData("0 tap\n1 tap\n\n# c\n1 jump", "script line 5: unknown action 'jump'")]
    [InlineData("soon tap", "script line 1: bad time 'soon' (seconds, e.g. 1.5)")]
    [InlineData("1,5 tap", "script line 1: bad time '1,5' (seconds, e.g. 1.5)")]
    [InlineData("NaN tap", "script line 1: bad time 'NaN' (seconds, e.g. 1.5)")]
    [InlineData("1e3 tap", "script line 1: bad time '1e3' (seconds, e.g. 1.5)")]
    [InlineData("-1 tap", "script line 1: time -1 is negative")]
    [InlineData("2 tap\n1.5 tap", "script line 2: time 1.5 is before the previous action's 2")]
    [InlineData("3", "script line 1: missing action after the time")]
    [InlineData("3 # tap", "script line 1: missing action after the time")]
    [InlineData("1 gaze", "script line 1: 'gaze' needs a target object")]
    [InlineData("1 select   ", "script line 1: 'select' needs a target object")]
    [InlineData("1 click", "script line 1: 'click' needs a target object")]
    [InlineData("1 tap Plank1", "script line 1: 'tap' takes no target, got 'Plank1'")]
    [InlineData("1 Tap", "script line 1: unknown action 'Tap'")]
    public void Parse_MalformedLine_FailsNamingTheLine(string text, string message)
    {
        var e = Assert.Throws<ScriptParseException>(() => ScriptParser.Parse(text));
        // The whole message is compared, so any rewording in the parser has to be matched in the
        // cases above.
        Assert.Equal(message, e.Message);
    }
}
