using Plankwise.Engine.Core;

namespace Plankwise.Engine.Rendering;

/// <summary>
/// Moving streaks that show an air stream: they run along the object's local +x through its unit box (the box a
/// wind field's collider fills), fading in and out. Drawn only while the object is active.
/// </summary>
public sealed class WindStreaks : Component
{
    public int count = 12;
    /// <summary>World units per second.</summary>
    public float speed = 1.6f;
    /// <summary>Each streak's length as a share of the box's length.</summary>
    public float length = 0.3f;
    /// <summary>World units.</summary>
    public float width = 0.014f;
    public Color color = new(0.8f, 0.93f, 1f, 0.55f);

    /// <summary>Seconds of game time the streaks have run (wrapped, so float precision holds in a long session).</summary>
    public float Age { get; private set; }

    /// <summary>Advanced by whoever draws it, with scaled time: the wind freezes in a pause.</summary>
    public void Advance(float dt)
    {
        Age += dt;
        if (Age > 3600f) Age -= 3600f;
    }
}
