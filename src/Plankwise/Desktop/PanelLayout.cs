using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.UI;

namespace Plankwise.Desktop;

/// <summary>
/// Where a panel element sits. A layout rectangle's anchored position shifts its object (and so every child)
/// within the parent's plane, like a local offset; its corner offsets give the element's own rectangle round
/// the object's origin. Layout units become scene units through the rectangle's <c>UnitsToWorld</c>, and the
/// object's transform (scale included) applies on top, so scaling a panel scales what is on it.
/// </summary>
public static class PanelLayout
{
    /// <summary>The object's world matrix (row vectors, the engine's left-handed world) with every anchored position on the way applied.</summary>
    public static Matrix4x4 WorldMatrix(GameObject go)
    {
        var t = go.Transform;
        var local = t.LocalPosition;
        if (go.GetComponent<RectTransform>() is { } rect)
            local += new Vector3(rect.anchoredPosition * rect.UnitsToWorld, 0);
        var m = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(local);
        return go.Parent is { } p ? m * WorldMatrix(p) : m;
    }

    /// <summary>The element's rectangle in its object's own plane, in scene units before the object's scale; null without a layout rectangle.</summary>
    public static (Vector2 Min, Vector2 Max)? Rect(GameObject go)
    {
        if (go.GetComponent<RectTransform>() is not { } rect) return null;
        var min = rect.offsetMin * rect.UnitsToWorld;
        var max = rect.offsetMax * rect.UnitsToWorld;
        return (Vector2.Min(min, max), Vector2.Max(min, max));
    }
}
