using System.Numerics;
using Plankwise.Engine.Core;

namespace Plankwise.Engine.UI;

/// <summary>An image element on a panel, showing a sprite (or a plain colour when none).</summary>
public sealed class Image : Component
{
    public Sprite? sprite;
    public Color color = Color.White;
    /// <summary>
    /// A backing that follows a text: drawn round that text's block with <see cref="fitPadding"/> on each side
    /// (in the text's units), so a long caption never spills over its panel. Its own rectangle is then unused.
    /// </summary>
    public Text? fitText;
    public Vector2 fitPadding = new(0.15f, 0.06f);

    public Sprite? Sprite { get => sprite; set => sprite = value; }
}
