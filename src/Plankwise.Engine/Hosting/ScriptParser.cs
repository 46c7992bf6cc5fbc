using System.Globalization;

namespace Plankwise.Engine.Hosting;

/// <summary>
/// Reads input scripts: one action per line, <c>TIME ACTION [TARGET]</c>. TIME is seconds since the run
/// started on the unscaled clock and never decreases; TARGET is the rest of the line (names may hold
/// spaces). Blank lines and <c>#</c> comments are skipped. The whole text is checked before anything runs.
/// </summary>
public static class ScriptParser
{
    public static InputScript Parse(string text)
    {
        var actions = new List<ScriptAction>();
        double previous = 0;
        int lineNo = 0;
        using var reader = new StringReader(text);
        for (string? raw = reader.ReadLine(); raw != null; raw = reader.ReadLine())
        {
            lineNo++;
            var line = StripComment(raw).Trim();
            if (line.Length == 0) continue;

            var (timeText, rest) = SplitWord(line);
            if (!double.TryParse(timeText, NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingSign,
                    CultureInfo.InvariantCulture, out var time) || !double.IsFinite(time))
                throw new ScriptParseException(lineNo, $"bad time '{timeText}' (seconds, e.g. 1.5)");
            if (time < 0) throw new ScriptParseException(lineNo, $"time {Format(time)} is negative");
            if (time < previous)
                throw new ScriptParseException(lineNo, $"time {Format(time)} is before the previous action's {Format(previous)}");

            var (actionText, target) = SplitWord(rest);
            if (actionText.Length == 0) throw new ScriptParseException(lineNo, "missing action after the time");
            if (!TryKind(actionText, out var kind)) throw new ScriptParseException(lineNo, $"unknown action '{actionText}'");

            bool needsTarget = kind is ScriptActionKind.Gaze or ScriptActionKind.Select or ScriptActionKind.Click;
            if (needsTarget && target.Length == 0) throw new ScriptParseException(lineNo, $"'{actionText}' needs a target object");
            if (!needsTarget && target.Length != 0) throw new ScriptParseException(lineNo, $"'{actionText}' takes no target, got '{target}'");

            actions.Add(new ScriptAction(time, kind, needsTarget ? target : null, lineNo));
            previous = time;
        }
        return new InputScript(actions);
    }

    /// <summary>A '#' at the start of a line or after a space begins a comment.</summary>
    static string StripComment(string line)
    {
        for (int i = 0; i < line.Length; i++)
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return line[..i];
        return line;
    }

    static (string Word, string Remainder) SplitWord(string s)
    {
        int i = 0;
        while (i < s.Length && !char.IsWhiteSpace(s[i])) i++;
        return (s[..i], s[i..].Trim());
    }

    static bool TryKind(string word, out ScriptActionKind kind)
    {
        switch (word)
        {
            case "gaze": kind = ScriptActionKind.Gaze; return true;
            case "tap": kind = ScriptActionKind.Tap; return true;
            case "select": kind = ScriptActionKind.Select; return true;
            case "click": kind = ScriptActionKind.Click; return true;
            case "back": kind = ScriptActionKind.Back; return true;
            case "unmount": kind = ScriptActionKind.Unmount; return true;
            case "mount": kind = ScriptActionKind.Mount; return true;
            case "focus-lost": kind = ScriptActionKind.FocusLost; return true;
            case "focus-gained": kind = ScriptActionKind.FocusGained; return true;
            case "wait": kind = ScriptActionKind.Wait; return true;
            case "hint": kind = ScriptActionKind.Hint; return true;
            default: kind = default; return false;
        }
    }

    static string Format(double t) => t.ToString("0.###", CultureInfo.InvariantCulture);
}
