namespace Plankwise.Desktop;

/// <summary>How a text element's string becomes the lines drawn.</summary>
public static class TextLines
{
    /// <summary>A width measure of a piece of text.</summary>
    public delegate float Measure(ReadOnlySpan<char> text);

    /// <summary>
    /// Splits at line feeds, then wraps each line at spaces so it fits <paramref name="maxWidth"/> as
    /// <paramref name="measure"/> measures it (a word longer than the width keeps a line to itself).
    /// Carriage returns are dropped wherever they stand — texts come with "\r\n" and "\n\r" alike, and a stray
    /// one would be drawn as a missing glyph — and a tab is four spaces.
    /// </summary>
    public static void Split(string text, List<string> into, float maxWidth = float.PositiveInfinity, Func<string, float>? measure = null)
    {
        var clean = new char[CleanLength(text)];
        Clean(text, clean);
        var ranges = new List<(int Start, int Length)>();
        Ranges(clean, ranges, maxWidth, measure == null ? null : piece => measure(piece.ToString()));
        foreach (var (start, length) in ranges) into.Add(new string(clean, start, length));
    }

    /// <summary>The length of <paramref name="text"/> once cleaned by <see cref="Clean"/>.</summary>
    public static int CleanLength(ReadOnlySpan<char> text)
    {
        int n = text.Length;
        foreach (var ch in text) n += ch == '\r' ? -1 : ch == '\t' ? 3 : 0;
        return n;
    }

    /// <summary>Copies <paramref name="text"/> without carriage returns and with tabs as four spaces; returns the length written.</summary>
    public static int Clean(ReadOnlySpan<char> text, Span<char> into)
    {
        int n = 0;
        foreach (var ch in text)
        {
            if (ch == '\r') continue;
            if (ch == '\t') { into.Slice(n, 4).Fill(' '); n += 4; }
            else into[n++] = ch;
        }
        return n;
    }

    /// <summary>
    /// The lines of a cleaned text as ranges of it, split and wrapped as <see cref="Split"/> says: every line
    /// drawn is a run of the text itself (a wrap drops the space it breaks at, and the spaces a wrapped line
    /// would start with), so nothing new is made.
    /// </summary>
    public static void Ranges(ReadOnlySpan<char> text, List<(int Start, int Length)> into, float maxWidth, Measure? measure)
    {
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            if (measure == null || float.IsPositiveInfinity(maxWidth) || measure(text[start..i]) <= maxWidth) into.Add((start, i - start));
            else Wrap(text, start, i, into, maxWidth, measure);
            start = i + 1;
        }
    }

    static void Wrap(ReadOnlySpan<char> text, int from, int to, List<(int Start, int Length)> into, float maxWidth, Measure measure)
    {
        // The line being filled is text[lineStart..lineEnd), empty until a word with letters starts it.
        int lineStart = from, lineEnd = from;
        bool empty = true;
        for (int wordStart = from; wordStart <= to;)
        {
            int wordEnd = text[wordStart..to].IndexOf(' ');
            wordEnd = wordEnd < 0 ? to : wordStart + wordEnd;
            if (empty)
            {
                if (wordEnd > wordStart) { lineStart = wordStart; lineEnd = wordEnd; empty = false; }
            }
            else if (measure(text[lineStart..wordEnd]) <= maxWidth) lineEnd = wordEnd;
            else
            {
                into.Add((lineStart, lineEnd - lineStart));
                empty = wordEnd == wordStart;
                lineStart = wordStart; lineEnd = wordEnd;
            }
            wordStart = wordEnd + 1;
        }
        into.Add(empty ? (lineStart, 0) : (lineStart, lineEnd - lineStart));
    }
}
