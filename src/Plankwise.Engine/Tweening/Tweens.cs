/*
 * Creates tweens for the common properties and returns them for chained Set... calls. Each method
 * finds the TweenManager through M, packs its target into a Vector3 and adds the tween; nothing is
 * written to the object until the manager's Update steps it. That gap lets the methods fill in the
 * axis, text, rect or callback after Add.
 */
using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.UI;

namespace Plankwise.Engine.Tweening;

/// <summary>Starting tweens. Each animates from the property's value when the tween begins (after its delay).</summary>
public static class Tweens
{
    /// <summary>
    /// The object's own runtime comes first, then the current one; with neither, starting a tween
    /// throws InvalidOperationException.
    /// </summary>
    static TweenManager M(GameObject go) => (go.Runtime ?? Runtime.Current ?? throw new InvalidOperationException("No runtime")).Tweens;

    public static Tween Move(GameObject go, Vector3 to, float time) => M(go).Add(go, TweenProperty.Position, to, time);
    public static Tween MoveX(GameObject go, float x, float time) => M(go).Add(go, TweenProperty.PositionX, new Vector3(x, 0, 0), time);
    /// <summary>
    /// The y target travels in the X slot, because the manager reads and writes single-axis values
    /// through X.
    /// </summary>
    public static Tween MoveY(GameObject go, float y, float time) => M(go).Add(go, TweenProperty.PositionY, new Vector3(y, 0, 0), time);
    public static Tween MoveZ(GameObject go, float z, float time) => M(go).Add(go, TweenProperty.PositionZ, new Vector3(z, 0, 0), time);
    public static Tween MoveLocal(GameObject go, Vector3 to, float time) => M(go).Add(go, TweenProperty.LocalPosition, to, time);
    public static Tween MoveLocalX(GameObject go, float x, float time) => M(go).Add(go, TweenProperty.LocalPositionX, new Vector3(x, 0, 0), time);
    public static Tween MoveLocalY(GameObject go, float y, float time) => M(go).Add(go, TweenProperty.LocalPositionY, new Vector3(y, 0, 0), time);
    public static Tween MoveLocalZ(GameObject go, float z, float time) => M(go).Add(go, TweenProperty.LocalPositionZ, new Vector3(z, 0, 0), time);

    /// <summary>World Euler angles, each axis by the nearest-angle rule.</summary>
    public static Tween Rotate(GameObject go, Vector3 euler, float time) => M(go).Add(go, TweenProperty.Euler, euler, time);
    /// <summary>
    /// Each local axis heads for the nearest equivalent of its target, and the final step sets the
    /// angles exactly as given here.
    /// </summary>
    public static Tween RotateLocal(GameObject go, Vector3 euler, float time) => M(go).Add(go, TweenProperty.LocalEuler, euler, time);
    /// <summary>Only the z angle of the world rotation; x and y stay.</summary>
    public static Tween RotateZ(GameObject go, float z, float time) => M(go).Add(go, TweenProperty.EulerZ, new Vector3(0, 0, z), time);

    /// <summary>Turns the object by degrees about a world axis through its own position.</summary>
    public static Tween RotateAround(GameObject go, Vector3 axis, float degrees, float time)
    {
        // Degrees are not wrapped to a nearest angle, so 720 makes two full turns and a negative
        // number turns the other way.
        var t = M(go).Add(go, TweenProperty.RotateAround, new Vector3(degrees, 0, 0), time);
        // Normalizing a zero vector would give NaN components, so a zero axis falls back to the y
        // axis.
        t.axis = axis == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(axis);
        return t;
    }

    public static Tween Scale(GameObject go, Vector3 to, float time) => M(go).Add(go, TweenProperty.LocalScale, to, time);
    public static Tween ScaleZ(GameObject go, float z, float time) => M(go).Add(go, TweenProperty.LocalScaleZ, new Vector3(z, 0, 0), time);

    public static Tween Alpha(Text text, float to, float time)
    {
        var t = M(text.GameObject).Add(text.GameObject, TweenProperty.TextAlpha, new Vector3(to, 0, 0), time);
        // The manager reads and writes alpha through this reference; without it the tween would
        // run but change nothing.
        t.text = text;
        return t;
    }

    public static Tween AnchoredPosition(RectTransform rect, Vector2 to, float time)
    {
        var t = M(rect.GameObject).Add(rect.GameObject, TweenProperty.AnchoredPosition, new Vector3(to, 0), time);
        t.rect = rect;
        return t;
    }

    /// <summary>
    /// The x position is read again at each write, so it can change while y is animated.
    /// </summary>
    public static Tween AnchoredPositionY(RectTransform rect, float y, float time)
    {
        var t = M(rect.GameObject).Add(rect.GameObject, TweenProperty.AnchoredPositionY, new Vector3(y, 0, 0), time);
        t.rect = rect;
        return t;
    }

    /// <summary>A plain value from one number to another, handed to the callback at every step.</summary>
    public static Tween Value(GameObject owner, float from, float to, float time, Action<float> onUpdate)
    {
        // The owner supplies the runtime and the lifetime: destroying it ends the tween, but none
        // of its properties are written.
        var t = M(owner).Add(owner, TweenProperty.Value, new Vector3(to, 0, 0), time);
        // Begin reads no start for a Value tween, so it has to be set here.
        t.from = new Vector3(from, 0, 0);
        t.valueFromSet = true;
        // This callback is the tween's only output, and a later SetOnUpdate would replace it.
        t.onUpdate = onUpdate;
        return t;
    }
}
