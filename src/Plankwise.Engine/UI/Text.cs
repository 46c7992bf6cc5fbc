using Plankwise.Engine.Core;

namespace Plankwise.Engine.UI;

public enum TextAlign { Left, Center, Right }

/// <summary>A text element on a world-space panel.</summary>
public sealed class Text : Component
{
    public string text = "";
    /// <summary>Height of a line in scene units.</summary>
    public float fontSize = 0.1f;
    public Color color = Color.White;
    public TextAlign align = TextAlign.Center;

    // A typewriter shows a growing prefix of one string; keeping the string and a length spares a new
    // string per letter. The prefix holds only while `text` is still that string.
    string? prefixOf;
    int prefixLength;

    /// <summary>What the element shows: all of <see cref="text"/>, or the prefix set by <see cref="ShowPrefix"/>.</summary>
    public ReadOnlySpan<char> Shown => ReferenceEquals(prefixOf, text) ? text.AsSpan(0, prefixLength) : text;

    /// <summary>Shows the first <paramref name="length"/> characters of <paramref name="full"/> (clamped to its length).</summary>
    public void ShowPrefix(string full, int length)
    {
        ArgumentNullException.ThrowIfNull(full);
        text = full;
        prefixOf = full;
        prefixLength = Math.Clamp(length, 0, full.Length);
    }

    public string Value
    {
        get => ReferenceEquals(prefixOf, text) && prefixLength < text.Length ? text[..prefixLength] : text;
        set { text = value ?? ""; prefixOf = null; }
    }
    public float Alpha
    {
        get => color.A;
        set => color = color.WithAlpha(value);
    }
}
