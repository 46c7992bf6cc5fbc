namespace Plankwise.Engine.Core;

/// <summary>The debug log: single lines, handed to listeners as they are written.</summary>
public sealed class DebugLog
{
    readonly List<string> lines = new();

    /// <summary>Raised for each line as it is written.</summary>
    public event Action<string>? LineWritten;

    /// <summary>Keep written lines in memory (tests read them back).</summary>
    public bool Keep { get; set; } = true;

    public IReadOnlyList<string> Lines => lines;

    public void Log(string line)
    {
        line ??= "";
        // A line is one line: fold any breaks so the runner's output stays line-per-entry.
        if (line.IndexOfAny(['\n', '\r']) >= 0) line = line.Replace("\r", "").Replace('\n', ' ');
        if (Keep) lines.Add(line);
        LineWritten?.Invoke(line);
    }

    public void Clear() => lines.Clear();
}
