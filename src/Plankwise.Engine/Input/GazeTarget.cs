using Plankwise.Engine.Core;

namespace Plankwise.Engine.Input;

/// <summary>Per object: reports when the head gaze comes onto it and when it leaves.</summary>
public sealed class GazeTarget : Component
{
    public event Action? OnOver;
    public event Action? OnOut;

    public bool IsOver { get; private set; }

    internal void Over() { IsOver = true; OnOver?.Invoke(); }
    internal void Out() { IsOver = false; OnOut?.Invoke(); }

    protected internal override void OnDisable()
    {
        if (IsOver) Runtime.Input.ForgetGaze(this);
    }
}
