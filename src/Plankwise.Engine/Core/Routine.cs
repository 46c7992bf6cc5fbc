using System.Collections;

namespace Plankwise.Engine.Core;

/// <summary>Wait a number of seconds of scaled game time inside a routine.</summary>
public sealed class WaitForSeconds
{
    /// <summary>Read when the routine yields it, so a routine may reuse one wait with a new length each time.</summary>
    public float Seconds { get; set; }
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Wait a number of seconds of unscaled time inside a routine (fades run while paused).</summary>
public sealed class WaitForSecondsRealtime
{
    public float Seconds { get; }
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
}

/// <summary>A running routine: a stack of enumerators, the innermost one stepping.</summary>
public sealed class Routine : IOwnedWork
{
    internal readonly Stack<IEnumerator> stack = new();
    internal double resumeAt = double.NegativeInfinity;
    internal bool realtime;
    internal Routine? waitingFor;
    internal long frameStarted;

    public Component Owner { get; }
    public bool IsRunning { get; internal set; } = true;

    internal Routine(Component owner, IEnumerator body) { Owner = owner; stack.Push(body); }
}
