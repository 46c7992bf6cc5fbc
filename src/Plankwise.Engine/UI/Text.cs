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

    public string Value { get => text; set => text = value ?? ""; }
    public float Alpha
    {
        get => color.A;
        set => color = color.WithAlpha(value);
    }
}
