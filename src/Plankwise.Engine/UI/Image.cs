using Plankwise.Engine.Core;

namespace Plankwise.Engine.UI;

/// <summary>An image element on a panel, showing a sprite (or a plain colour when none).</summary>
public sealed class Image : Component
{
    public Sprite? sprite;
    public Color color = Color.White;

    public Sprite? Sprite { get => sprite; set => sprite = value; }
}
