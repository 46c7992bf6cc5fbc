using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.UI;

namespace Plankwise.Engine.Input;

/// <summary>
/// On a panel: stops the gaze ray and the pointer, so what stands behind it cannot be selected through it.
/// It takes no part in physics. The stopping face is the panel's layout rectangle (following its anchored
/// position and scale as the panel moves), or <see cref="size"/> round <see cref="center"/> without one.
/// </summary>
public sealed class GazeBlocker : Component
{
    public Vector3 size = new(1f, 1f, 0.02f);
    public Vector3 center;

    protected internal override void OnEnable() => Runtime.Input.AddBlocker(this);
    protected internal override void OnDisable() => Runtime.Input.RemoveBlocker(this);

    /// <summary>Distance along the ray (unit direction) to the panel's face, or false when the ray passes it.</summary>
    internal bool Hit(Vector3 origin, Vector3 dir, float maxDistance, out float distance)
    {
        Vector3 min, max;
        if (GetComponent<RectTransform>() is { } rect)
        {
            var a = rect.offsetMin * rect.UnitsToWorld;
            var b = rect.offsetMax * rect.UnitsToWorld;
            min = new Vector3(Vector2.Min(a, b), -0.01f);
            max = new Vector3(Vector2.Max(a, b), 0.01f);
        }
        else
        {
            min = center - size / 2;
            max = center + size / 2;
        }
        return PickShapes.RayBox(PanelWorld(GameObject), min, max, origin, dir, maxDistance, out distance);
    }

    /// <summary>The world matrix of a panel element, every anchored position on the way applied, as the window draws it.</summary>
    static Matrix4x4 PanelWorld(GameObject go)
    {
        var t = go.Transform;
        var local = t.LocalPosition;
        if (go.GetComponent<RectTransform>() is { } rect) local += new Vector3(rect.anchoredPosition * rect.UnitsToWorld, 0);
        var m = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(local);
        return go.Parent is { } p ? m * PanelWorld(p) : m;
    }
}
