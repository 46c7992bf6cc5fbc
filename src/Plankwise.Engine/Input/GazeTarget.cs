using Plankwise.Engine.Core;

namespace Plankwise.Engine.Input;

/// <summary>Per object: reports when the head gaze comes onto it and when it leaves.</summary>
public sealed class GazeTarget : Component
{
    public event Action? OnOver;
    public event Action? OnOut;

    public bool IsOver { get; private set; }

    /// <summary>The gaze has come onto this object (sent by the caster; public so tools and tests can drive it).</summary>
    public void ReportOver() { IsOver = true; OnOver?.Invoke(); }
    /// <summary>The gaze has left this object.</summary>
    public void ReportOut() { IsOver = false; OnOut?.Invoke(); }

    protected internal override void OnEnable() => Runtime.Input.AddTarget(this);

    protected internal override void OnDisable()
    {
        Runtime.Input.RemoveTarget(this);
        if (IsOver) Runtime.Input.ForgetGaze(this);
    }
}
