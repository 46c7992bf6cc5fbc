using System.Globalization;

namespace Plankwise.Engine.Hosting;

/// <summary>
/// Reads input scripts: one action per line, <c>TIME ACTION [TARGET]</c>. TIME is seconds since the run
/// started on the unscaled clock and never decreases; TARGET is the rest of the line (names may hold
/// spaces). Blank lines and <c>#</c> comments are skipped. Before the first action a <c>scene NAME</c> line may
/// say which scene the script starts in, and <c>store KEY VALUE</c> lines what the store held then (a recording's
/// header). The whole text is checked before anything runs.
/// </summary>
public static class ScriptParser
{
    /// <summary>The header word naming the scene a script starts in.</summary>
    public const string SceneWord = "scene";

    /// <summary>The header word giving one stored value the script starts from.</summary>
    public const string StoreWord = "store";

    public static InputScript Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var actions = new List<ScriptAction>();
        string? scene = null;
        Dictionary<string, int>? store = null;
        double previous = 0;
        int lineNo = 0;
        using var reader = new StringReader(text);
        for (string? raw = reader.ReadLine(); raw != null; raw = reader.ReadLine())
        {
            lineNo++;
            var line = StripComment(raw).Trim();
            if (line.Length == 0) continue;

            var (timeText, rest) = SplitWord(line);
            if (timeText == SceneWord)
            {
                if (rest.Length == 0) throw new ScriptParseException(lineNo, "'scene' needs the name of the scene the script starts in");
                if (scene != null) throw new ScriptParseException(lineNo, $"a second 'scene' line (the script starts in '{scene}')");
                if (actions.Count > 0) throw new ScriptParseException(lineNo, "'scene' must come before the first action");
                scene = rest;
                continue;
            }
            if (timeText == StoreWord)
            {
                if (actions.Count > 0) throw new ScriptParseException(lineNo, "'store' must come before the first action");
                var (key, value) = StoreLine(rest, lineNo);
                store ??= new Dictionary<string, int>(StringComparer.Ordinal);
                if (!store.TryAdd(key, value)) throw new ScriptParseException(lineNo, $"a second 'store' line for '{key}'");
                continue;
            }
            if (!double.TryParse(timeText, NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingSign,
                    CultureInfo.InvariantCulture, out var time) || !double.IsFinite(time))
                throw new ScriptParseException(lineNo, $"bad time '{timeText}' (seconds, e.g. 1.5)");
            if (time < 0) throw new ScriptParseException(lineNo, $"time {Format(time)} is negative");
            if (time < previous)
                throw new ScriptParseException(lineNo, $"time {Format(time)} is before the previous action's {Format(previous)}");

            var (actionText, target) = SplitWord(rest);
            if (actionText.Length == 0) throw new ScriptParseException(lineNo, "missing action after the time");
            if (!TryKind(actionText, out var kind)) throw new ScriptParseException(lineNo, $"unknown action '{actionText}'");

            if (kind == ScriptActionKind.Look) actions.Add(Look(time, target, lineNo));
            else
            {
                bool needsTarget = kind is ScriptActionKind.Gaze or ScriptActionKind.Select or ScriptActionKind.Click;
                if (needsTarget && target.Length == 0) throw new ScriptParseException(lineNo, $"'{actionText}' needs a target object");
                if (!needsTarget && target.Length != 0) throw new ScriptParseException(lineNo, $"'{actionText}' takes no target, got '{target}'");
                actions.Add(new ScriptAction(time, kind, needsTarget ? target : null, lineNo));
            }
            previous = time;
        }
        return new InputScript(actions, scene, store);
    }

    /// <summary><c>store KEY VALUE</c>: a key of letters, digits and '_', a whole number.</summary>
    static (string Key, int Value) StoreLine(string args, int lineNo)
    {
        var (key, rest) = SplitWord(args);
        var (valueText, extra) = SplitWord(rest);
        if (valueText.Length == 0 || extra.Length != 0)
            throw new ScriptParseException(lineNo, $"'store' wants KEY VALUE, got '{args}'");
        foreach (char c in key)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') throw new ScriptParseException(lineNo, $"bad store key '{key}' (letters, digits and '_')");
        if (!int.TryParse(valueText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            throw new ScriptParseException(lineNo, $"bad store value '{valueText}' (a whole number)");
        return (key, value);
    }

    /// <summary><c>look YAW PITCH</c>: degrees, as the round-trip formats write them (exponents allowed).</summary>
    static ScriptAction Look(double time, string args, int lineNo)
    {
        var (yawText, rest) = SplitWord(args);
        var (pitchText, extra) = SplitWord(rest);
        if (pitchText.Length == 0 || extra.Length != 0)
            throw new ScriptParseException(lineNo, $"'look' wants YAW PITCH in degrees, got '{args}'");
        float yaw = Degrees(yawText, "yaw", lineNo);
        float pitch = Degrees(pitchText, "pitch", lineNo);
        if (pitch < -90 || pitch > 90) throw new ScriptParseException(lineNo, $"pitch {pitchText} is beyond straight up or down (-90 to 90)");
        return new ScriptAction(time, ScriptActionKind.Look, null, lineNo) { Yaw = yaw, Pitch = pitch };
    }

    static float Degrees(string text, string what, int lineNo)
    {
        if (!float.TryParse(text, NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingSign | NumberStyles.AllowExponent,
                CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
            throw new ScriptParseException(lineNo, $"bad {what} '{text}' (degrees, e.g. -12.5)");
        return v;
    }

    /// <summary>A '#' at the start of a line or after a space begins a comment.</summary>
    static string StripComment(string line)
    {
        // "click Box#2 # note" keeps "click Box#2 ", since the first '#' follows a letter.
        for (int i = 0; i < line.Length; i++)
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return line[..i];
        return line;
    }

    /// <summary>
    /// "1.5 click Red Ball" gives "1.5" and "click Red Ball"; a second call gives "click" and "Red
    /// Ball". Empty input gives two empty strings, which is how Parse notices a missing action.
    /// </summary>
    static (string Word, string Remainder) SplitWord(string s)
    {
        int i = 0;
        while (i < s.Length && !char.IsWhiteSpace(s[i])) i++;
        return (s[..i], s[i..].Trim());
    }

    /// <summary>The word a script uses for each action.</summary>
    public static string Word(ScriptActionKind kind) => kind switch
    {
        ScriptActionKind.Gaze => "gaze",
        ScriptActionKind.Tap => "tap",
        ScriptActionKind.Select => "select",
        ScriptActionKind.Click => "click",
        ScriptActionKind.Back => "back",
        ScriptActionKind.Unmount => "unmount",
        ScriptActionKind.Mount => "mount",
        ScriptActionKind.FocusLost => "focus-lost",
        ScriptActionKind.FocusGained => "focus-gained",
        ScriptActionKind.Wait => "wait",
        ScriptActionKind.Hint => "hint",
        ScriptActionKind.Look => "look",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    static bool TryKind(string word, out ScriptActionKind kind)
    {
        for (var k = ScriptActionKind.Gaze; k <= ScriptActionKind.Look; k++)
            if (Word(k) == word) { kind = k; return true; }
        kind = default;
        return false;
    }

    static string Format(double t) => t.ToString("0.###", CultureInfo.InvariantCulture);
}
