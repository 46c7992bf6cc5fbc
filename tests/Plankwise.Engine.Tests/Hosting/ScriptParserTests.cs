/*
 * Checks the text format of timed input scripts from both ends. The parser tests feed literal text
 * to ScriptParser and compare the actions, the header or the exact error message. The recorder
 * tests write a script with ScriptRecorder, parse it again and compare it with what went in, so a
 * format change on one side shows up as a mismatch with the other. The tests share no state and
 * start no runtime.
 */
using Plankwise.Engine.Hosting;

namespace Plankwise.Engine.Tests.Hosting;

public class ScriptParserTests
{
    [Fact]
    public void Parse_EveryActionWithCommentsAndBlanks_ReadsActionsInOrder()
    {
        // The input mixes CRLF with LF, a tab with spaces, leading blanks and a trailing comment.
        // Two actions share time 1, which is legal because times may repeat but not go back.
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
        // The last line shows that '#' needs no space after it: "#0 tap" is a comment, not an
        // action.
        Assert.Empty(ScriptParser.Parse("# nothing\n\n   \n#0 tap\n").Actions);
    }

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
    [InlineData("1 look 10", "script line 1: 'look' wants YAW PITCH in degrees, got '10'")]
    [InlineData("1 look 10 5 0", "script line 1: 'look' wants YAW PITCH in degrees, got '10 5 0'")]
    [InlineData("1 look ten 5", "script line 1: bad yaw 'ten' (degrees, e.g. -12.5)")]
    [InlineData("1 look 10 5,5", "script line 1: bad pitch '5,5' (degrees, e.g. -12.5)")]
    [InlineData("1 look NaN 0", "script line 1: bad yaw 'NaN' (degrees, e.g. -12.5)")]
    [InlineData("1 look 0 1e39", "script line 1: bad pitch '1e39' (degrees, e.g. -12.5)")]
    [InlineData("1 look 0 90.5", "script line 1: pitch 90.5 is beyond straight up or down (-90 to 90)")]
    [InlineData("0 tap\nscene Level3", "script line 2: 'scene' must come before the first action")]
    [InlineData("scene Level3\nscene Level4", "script line 2: a second 'scene' line (the script starts in 'Level3')")]
    [InlineData("scene", "script line 1: 'scene' needs the name of the scene the script starts in")]
    [InlineData("store LVLATMCNT3", "script line 1: 'store' wants KEY VALUE, got 'LVLATMCNT3'")]
    [InlineData("store LVL-3 1", "script line 1: bad store key 'LVL-3' (letters, digits and '_')")]
    [InlineData("store A 1.5", "script line 1: bad store value '1.5' (a whole number)")]
    [InlineData("store A 1\nstore A 2", "script line 2: a second 'store' line for 'A'")]
    [InlineData("0 tap\nstore A 1", "script line 2: 'store' must come before the first action")]
    public void Parse_MalformedLine_FailsNamingTheLine(string text, string message)
    {
        // Assert.Throws wants exactly this exception type, so a FormatException leaking from
        // number parsing would fail the case.
        var e = Assert.Throws<ScriptParseException>(() => ScriptParser.Parse(text));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Parse_RecordingHeader_GivesSceneStoreAndLooks()
    {
        var script = ScriptParser.Parse(
            "# made in the window\n" +
            "scene Level 3\n" +
            "store LVLATMCNT3 2\n" +
            "store TUTATLVL1 -1\n" +
            "0.013889 look 12.5 -3E-05\n" +
            "0.5 look -0 90\n" +
            "2 wait\n");

        // The scene name runs to the end of the line, so it may hold a space.
        Assert.Equal("Level 3", script.Scene);
        Assert.Equal(new Dictionary<string, int> { ["LVLATMCNT3"] = 2, ["TUTATLVL1"] = -1 }, script.Store);
        // The length comes from the closing wait at time 2, which is how a script can last beyond
        // its last input.
        Assert.Equal(2, script.Length);
        var look = script.Actions[0];
        Assert.Equal((ScriptActionKind.Look, 12.5f, -3E-05f, 5), (look.Kind, look.Yaw, look.Pitch, look.Line));
        // -0 equals 0 in a normal comparison, so only the sign test can tell that "-0" kept its
        // sign.
        Assert.True(float.IsNegative(script.Actions[1].Yaw));
        // A script without header lines gives null, not an empty name or dictionary.
        Assert.Null(ScriptParser.Parse("0 tap").Scene);
        Assert.Null(ScriptParser.Parse("0 tap").Store);
    }

    [Fact]
    public void Recorder_WhatItWritesParsesBack_AnglesBitForBitAndEveryTickItsOwnTime()
    {
        // The note holds a line break on purpose: its second line must not end up as a script
        // line, or the parse below would throw.
        var rec = new ScriptRecorder("Level7", startTick: 1000, note: "two\nlines");
        rec.AddStore("LVLATMCNT7", 3);
        float[] angles = { 0f, -0f, float.Epsilon, 1e-8f, 359.99997f, -84.99999f, 1f / 3f, 123456.79f };
        // The looks take ticks 1001 to 1008, one each. Unary minus binds before %, so the pitch
        // keeps the negated sign and stays inside -90 to 90: 359.99997 gives about -89.99997.
        for (int i = 0; i < angles.Length; i++) rec.AddLook(1001 + i, angles[i], -angles[i] % 90);
        rec.Add(1010, ScriptActionKind.Tap);
        rec.Add(1011, ScriptActionKind.Click, "Row/Plank[2]");
        rec.Add(1011, ScriptActionKind.Back);
        var text = rec.Finish(5000, "won");

        var script = ScriptParser.Parse(text);
        Assert.Equal("Level7", script.Scene);
        Assert.Equal(3, script.Store!["LVLATMCNT7"]);
        // Comparing bits rather than values also catches a lost sign on zero and a last digit
        // rounded away.
        for (int i = 0; i < angles.Length; i++)
        {
            Assert.Equal(BitConverter.SingleToInt32Bits(angles[i]), BitConverter.SingleToInt32Bits(script.Actions[i].Yaw));
            Assert.Equal(BitConverter.SingleToInt32Bits(-angles[i] % 90), BitConverter.SingleToInt32Bits(script.Actions[i].Pitch));
        }
        // Each action lands in its own tick when replayed at the fixed tick.
        var ticks = script.Actions.Select(a => (long)Math.Round(a.Time / FixedTicks.Tick)).ToArray();
        // Ticks count from the start tick, 1000. Tick 1009 had no action, so 9 is absent; click
        // and back share 11; finishing at 5000 gives the closing wait at 4000.
        Assert.Equal(new long[] { 1, 2, 3, 4, 5, 6, 7, 8, 10, 11, 11, 4000 }, ticks);
        Assert.All(script.Actions, a => Assert.True(Math.Abs(a.Time - Math.Round(a.Time / FixedTicks.Tick) * FixedTicks.Tick) < 1e-6));
        // Index 9 is the click: eight looks fill 0 to 7 and the tap is 8.
        Assert.Equal((ScriptActionKind.Click, "Row/Plank[2]"), (script.Actions[9].Kind, script.Actions[9].Target));
        Assert.Equal(ScriptActionKind.Wait, script.Actions[^1].Kind);
    }

    /// <summary>
    /// "Sign#2" passes and "Sign #2" does not, because a '#' after a blank starts a comment. Outer
    /// blanks would be trimmed, and a line break would start a second action.
    /// </summary>
    [Theory]
    [InlineData("Plank1", true)]
    [InlineData("Level/Buttons/Play Button", true)]
    [InlineData("Row/Plank[2]", true)]
    [InlineData("Sign#2", true)]
    [InlineData("Sign #2", false)]
    [InlineData("#Plank", false)]
    [InlineData(" Plank", false)]
    [InlineData("Plank ", false)]
    [InlineData("Plank\n0 tap", false)]
    [InlineData("", false)]
    public void Recorder_Targets_OnlyThoseALineReadsBackAsThemselves(string name, bool safe)
    {
        Assert.Equal(safe, ScriptRecorder.IsSafeTarget(name));
        var rec = new ScriptRecorder("S", 0);
        if (!safe)
        {
            // An unsafe name is refused when it is added, before it can reach the script text.
            Assert.Throws<ArgumentException>(() => rec.Add(1, ScriptActionKind.Gaze, name));
            return;
        }
        rec.Add(1, ScriptActionKind.Gaze, name);
        // The round trip proves the accepted names, so IsSafeTarget cannot be looser than the
        // parser for them.
        Assert.Equal(name, ScriptParser.Parse(rec.Finish(1)).Actions[0].Target);
    }
}
