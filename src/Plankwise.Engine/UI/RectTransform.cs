using System.Numerics;
using Plankwise.Engine.Core;

namespace Plankwise.Engine.UI;

/// <summary>
/// Layout rectangle of a world-space panel element, in layout units (1 unit = <see cref="UnitsToWorld"/> scene units):
/// anchored position of its pivot, size, and corner offsets from its anchors.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchoredPosition;
    /// <summary>Lower-left corner offset from the anchors.</summary>
    public Vector2 offsetMin = new(-0.5f, -0.5f);
    /// <summary>Upper-right corner offset from the anchors.</summary>
    public Vector2 offsetMax = new(0.5f, 0.5f);
    /// <summary>Scene units per layout unit.</summary>
    public float UnitsToWorld = 1f;

    public Vector2 AnchoredPosition { get => anchoredPosition; set => anchoredPosition = value; }
    public Vector2 OffsetMax { get => offsetMax; set => offsetMax = value; }
    public Vector2 OffsetMin { get => offsetMin; set => offsetMin = value; }

    /// <summary>Width and height from the corner offsets.</summary>
    public Vector2 Size => offsetMax - offsetMin;
}
