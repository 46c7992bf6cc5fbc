using System.Text;

namespace Plankwise.Desktop;

/// <summary>How a text element's string becomes the lines drawn.</summary>
public static class TextLines
{
    /// <summary>
    /// Splits at line feeds, then wraps each line at spaces so it fits <paramref name="maxWidth"/> as
    /// <paramref name="measure"/> measures it (a word longer than the width keeps a line to itself).
    /// Carriage returns are dropped wherever they stand — texts come with "\r\n" and "\n\r" alike, and a stray
    /// one would be drawn as a missing glyph — and a tab is four spaces.
    /// </summary>
    public static void Split(string text, List<string> into, float maxWidth = float.PositiveInfinity, Func<string, float>? measure = null)
    {
        int start = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            var line = Clean(text.AsSpan(start, i - start));
            if (measure == null || float.IsPositiveInfinity(maxWidth) || measure(line) <= maxWidth) into.Add(line);
            else Wrap(line, into, maxWidth, measure);
            start = i + 1;
        }
    }

    static void Wrap(string line, List<string> into, float maxWidth, Func<string, float> measure)
    {
        var current = new StringBuilder();
        foreach (var word in line.Split(' '))
        {
            if (current.Length == 0) { current.Append(word); continue; }
            var longer = current + " " + word;
            if (measure(longer) <= maxWidth) { current.Append(' ').Append(word); continue; }
            into.Add(current.ToString());
            current.Clear().Append(word);
        }
        into.Add(current.ToString());
    }

    static string Clean(ReadOnlySpan<char> line)
    {
        if (line.IndexOfAny('\r', '\t') < 0) return line.ToString();
        var sb = new StringBuilder(line.Length + 8);
        foreach (var ch in line)
        {
            if (ch == '\r') continue;
            if (ch == '\t') sb.Append("    ");
            else sb.Append(ch);
        }
        return sb.ToString();
    }
}
