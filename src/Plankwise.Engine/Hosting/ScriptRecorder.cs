using System.Globalization;
using System.Text;

namespace Plankwise.Engine.Hosting;

/// <summary>
/// Writes an input script from what happened tick by tick, in the form <see cref="ScriptParser"/> reads: a
/// <c>scene NAME</c> line, then one action per line at the time of its tick, counted from the tick the recording
/// started after. Replayed from that scene's start, every action fires in the tick it was recorded in.
/// </summary>
public sealed class ScriptRecorder
{
    readonly StringBuilder text = new();
    readonly long startTick;
    long lastTick;

    /// <summary>
    /// A recording of a run that started in <paramref name="scene"/> after tick <paramref name="startTick"/>.
    /// The scene's name must keep the script one line per action: no line breaks, no leading or trailing space.
    /// </summary>
    public ScriptRecorder(string scene, long startTick, string? note = null)
    {
        if (!IsSafeTarget(scene)) throw new ArgumentException($"scene name '{scene}' cannot be written in a script", nameof(scene));
        Scene = scene;
        this.startTick = lastTick = startTick;
        if (note != null)
            foreach (var line in note.Split('\n')) text.Append("# ").AppendLine(line.TrimEnd('\r'));
        text.Append(ScriptParser.SceneWord).Append(' ').AppendLine(scene);
    }

    public string Scene { get; }

    /// <summary>
    /// One stored value the recording starts from; only before the first action. The replay starts from a store
    /// holding these, so what the level reads from it (attempts, tutorials) is the same.
    /// </summary>
    public void AddStore(string key, int value)
    {
        if (Count > 0) throw new InvalidOperationException("store lines come before the first action");
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("a store key is needed", nameof(key));
        foreach (char c in key)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_') throw new ArgumentException($"store key '{key}' cannot be written", nameof(key));
        text.Append(ScriptParser.StoreWord).Append(' ').Append(key).Append(' ')
            .AppendLine(value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Actions written so far.</summary>
    public int Count { get; private set; }

    /// <summary>Seconds from the start to the last tick recorded.</summary>
    public double Seconds => TimeOf(lastTick);

    /// <summary>One action in tick <paramref name="tick"/> (the runtime's frame count while that tick runs).</summary>
    public void Add(long tick, ScriptActionKind kind, string? target = null)
    {
        if (kind == ScriptActionKind.Look) throw new ArgumentException("a look has angles: use AddLook", nameof(kind));
        bool needsTarget = kind is ScriptActionKind.Gaze or ScriptActionKind.Select or ScriptActionKind.Click;
        if (needsTarget != (target != null)) throw new ArgumentException($"'{ScriptParser.Word(kind)}' {(needsTarget ? "needs" : "takes no")} target", nameof(target));
        if (target != null && !IsSafeTarget(target)) throw new ArgumentException($"'{target}' cannot be written as a target", nameof(target));
        Begin(tick).Append(ScriptParser.Word(kind));
        if (target != null) text.Append(' ').Append(target);
        text.AppendLine();
    }

    /// <summary>The head turned to <paramref name="yaw"/>, <paramref name="pitch"/> degrees, written so they read back to the same floats.</summary>
    public void AddLook(long tick, float yaw, float pitch)
    {
        if (!float.IsFinite(yaw) || !float.IsFinite(pitch)) throw new ArgumentException("a look needs finite angles");
        // Formatted into the builder: a recording made while playing allocates no strings per tick.
        Begin(tick).Append(CultureInfo.InvariantCulture, $"look {yaw:R} {pitch:R}").AppendLine();
    }

    /// <summary>A comment line (what the reader of the file should know; the parser skips it).</summary>
    public void Comment(string line) => text.Append("# ").AppendLine(line.ReplaceLineEndings(" "));

    /// <summary>The script, closed by a <c>wait</c> at <paramref name="endTick"/> so a replay runs as long as the recording did.</summary>
    public string Finish(long endTick, string? why = null)
    {
        var end = new StringBuilder(text.ToString());
        end.Append(CultureInfo.InvariantCulture, $"{TimeOf(Math.Max(endTick, lastTick)):0.000000} wait");
        if (why != null) end.Append("   # ").Append(why.ReplaceLineEndings(" "));
        return end.AppendLine().ToString();
    }

    StringBuilder Begin(long tick)
    {
        if (tick < lastTick) throw new ArgumentException($"tick {tick} is before the last one recorded ({lastTick})", nameof(tick));
        lastTick = tick;
        Count++;
        return text.Append(CultureInfo.InvariantCulture, $"{TimeOf(tick):0.000000} ");
    }

    // Six decimals sit well inside the replay's slack, and every tick keeps a time of its own.
    double TimeOf(long tick) => (tick - startTick) * (double)FixedTicks.Tick;

    /// <summary>
    /// Whether a name or path reads back from a script line as itself: not empty, no line breaks or other control
    /// characters, no space at either end, and no '#' that would start a comment.
    /// </summary>
    public static bool IsSafeTarget(string name)
    {
        if (string.IsNullOrEmpty(name) || char.IsWhiteSpace(name[0]) || char.IsWhiteSpace(name[^1]) || name[0] == '#') return false;
        for (int i = 0; i < name.Length; i++)
        {
            if (char.IsControl(name[i])) return false;
            if (name[i] == '#' && char.IsWhiteSpace(name[i - 1])) return false;
        }
        return true;
    }
}
