using Plankwise.Engine.Core;
using Plankwise.Engine.Tweening;
using Plankwise.Game.Elements;
using Plankwise.Game.Interaction;

namespace Plankwise.Game.Level;

/// <summary>
/// The Next button and the gate that decides the level is won: it opens once every goal switch has reported
/// on and no platform-broke switch has reported off; selecting it open asks for the next level.
/// </summary>
public sealed class GameNext : Component, ISwitchSignal
{
    const float flashInterval = 0.5f;
    const float shakeDist = 0.01f;
    const float shakeTime = 0.1f;
    // When the gate opens the button swells and settles a few times, so the eye finds it.
    const float pulseScale = 1.3f, pulseTime = 0.7f;
    const int pulseCount = 2;

    /// <summary>
    /// True is closed. The default false starts the gate open, so a gate that must be earned has to
    /// be set to true beforehand.
    /// </summary>
    public bool isPressed;
    public VRSelectInteractive? m_GetUserInput;
    public List<SwitchManager>? m_GetSwitchInput = new();
    public List<SwitchManager>? m_GetInputPlatformBrokeSwitches = new();
    public Color buttonColor = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>False when the gate opens (the level is won); true when the open gate is selected.</summary>
    public event Action<bool>? SwithActivated;

    readonly PushButtonLook look = new();
    Tween? pulse;
    System.Numerics.Vector3 restScale;
    int numGoalSwitches = -1;
    int numSwitchesActivated;
    int activateCountPlatformBroke;

    // What OnEnable subscribed to, so OnDisable removes exactly that.
    VRSelectInteractive? subscribedInput;
    readonly List<SwitchManager> subscribedGoals = new();
    readonly List<SwitchManager> subscribedBroke = new();

    protected override void OnEnable()
    {
        look.Take(GameObject, 0.2f);
        if (look.HasMaterial) buttonColor.A = look.RestColor.A;
        if (m_GetUserInput.IsAlive())
        {
            subscribedInput = m_GetUserInput;
            subscribedInput!.OnButtonSelected += HandleClick;
        }
        if (m_GetSwitchInput != null)
        {
            numGoalSwitches = m_GetSwitchInput.Count;
            foreach (var s in m_GetSwitchInput)
                if (s.IsAlive()) { s.SwithActivated += HandleActivate; subscribedGoals.Add(s); }
        }
        if (m_GetInputPlatformBrokeSwitches != null)
        {
            foreach (var s in m_GetInputPlatformBrokeSwitches)
                if (s.IsAlive()) { s.SwithActivated += HandleActivatePlatformBroke; subscribedBroke.Add(s); }
        }
        HandlePressed(isPressed);
    }

    protected override void OnDisable()
    {
        if (subscribedInput != null) subscribedInput.OnButtonSelected -= HandleClick;
        subscribedInput = null;
        foreach (var s in subscribedGoals) s.SwithActivated -= HandleActivate;
        subscribedGoals.Clear();
        foreach (var s in subscribedBroke) s.SwithActivated -= HandleActivatePlatformBroke;
        subscribedBroke.Clear();
    }

    void HandleClick()
    {
        if (!isPressed)
        {
            isPressed = true;
            HandlePressed(true);
            return;
        }
        // Closed: refuse with a small shake, nothing announced.
        Tweens.MoveX(GameObject, Transform.Position.X + shakeDist, shakeTime).SetEase(Ease.Shake).SetLoopPingPong(1);
    }

    void HandlePressed(bool pressed)
    {
        if (pressed)
        {
            CancelInvoke();
            StopPulse();
            look.Paint(buttonColor);
            if (look.Move(GameObject, pushedIn: true)) SwithActivated?.Invoke(true);
            return;
        }

        InvokeRepeating(nameof(InvokeIsActive), flashInterval / 5f, flashInterval);
        if (look.Move(GameObject, pushedIn: false)) SwithActivated?.Invoke(false);
        look.Rest();
    }

    void InvokeIsActive() => look.Flash();

    void HandleActivate(bool activate)
    {
        if (!activate) return;
        numSwitchesActivated++;
        if (numSwitchesActivated >= numGoalSwitches && activateCountPlatformBroke <= 0)
        {
            bool opening = isPressed;
            isPressed = false;
            HandlePressed(false);
            if (opening) StartPulse();
        }
    }

    void StartPulse()
    {
        StopPulse();
        restScale = Transform.LocalScale;
        pulse = Tweens.Scale(GameObject, restScale * pulseScale, pulseTime).SetEase(Ease.Punch).SetLoopPingPong(pulseCount);
    }

    void StopPulse()
    {
        if (pulse == null) return;
        bool running = pulse.IsRunning;
        pulse.Cancel();
        pulse = null;
        if (running) Transform.LocalScale = restScale;
    }

    void HandleActivatePlatformBroke(bool pressed)
    {
        // A break is only counted here: it blocks later openings, since the gate is tested on goal
        // reports alone, but does not close a gate already open.
        if (m_GetInputPlatformBrokeSwitches != null && !pressed) activateCountPlatformBroke++;
    }
}
