using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.UI;

namespace Plankwise.Engine.Tweening;

public enum TweenProperty
{
    Position, PositionX, PositionY, PositionZ,
    LocalPosition, LocalPositionX, LocalPositionY, LocalPositionZ,
    Euler, LocalEuler, EulerZ,
    RotateAround,
    LocalScale, LocalScaleZ,
    TextAlpha,
    AnchoredPosition, AnchoredPositionY,
    Value,
}

public enum LoopMode { None, Restart, PingPong }

/// <summary>
/// One property of one object animated from its value when the tween begins to a target. Evaluated from
/// the elapsed time, so the end is exact. Configure with the Set... calls right after creation.
/// </summary>
public sealed class Tween : IOwnedWork
{
    internal Text? text;
    internal RectTransform? rect;
    internal Vector3 from, to, axis;
    internal Vector3 end; // the value set on arrival: the target as given (Euler tweens interpolate to its nearest equivalent)
    internal double delay, elapsed; // double: loops that run for an hour keep in step with the game clock
    internal Ease ease = Ease.Linear;
    internal LoopMode loop;
    internal int playsLeft; // for ping-pong n: 2n plays; -1 forever
    internal bool begun, backward, done;
    internal float lastFactor;
    internal Action<float>? onUpdate;
    internal bool valueFromSet;

    public bool IsRunning => !done;
    public GameObject Target { get; internal set; } = null!;
    public TweenProperty Property { get; internal set; }
    public float Duration { get; internal set; }

    public Tween SetEase(Ease e) { ease = e; return this; }
    public Tween SetDelay(float seconds) { delay = Math.Max(0, seconds); return this; }
    /// <summary>Plays again from the start, forever.</summary>
    public Tween SetLoopRestart() { loop = LoopMode.Restart; playsLeft = -1; return this; }
    /// <summary>Forward then backward; count n gives n forward and n backward plays, a negative count forever, 0 a single forward play.</summary>
    public Tween SetLoopPingPong(int count = -1)
    {
        if (count == 0) { loop = LoopMode.None; playsLeft = 0; return this; }
        loop = LoopMode.PingPong; playsLeft = count < 0 ? -1 : 2 * count; return this;
    }
    /// <summary>Start value given instead of read (value and alpha tweens).</summary>

    public void Cancel() => done = true;
}
