using System.Numerics;
using Plankwise.Engine.Audio;
using Plankwise.Engine.Core;
using Plankwise.Engine.Tweening;
using Plankwise.Game.Interaction;

namespace Plankwise.Game.Elements;

/// <summary>
/// A fan's rotor: spins up and down by a fixed step per frame, presses its on/off button, plays the
/// start, running and stop clips, switches its wind field, and follows its switches and the Play button.
/// </summary>
public sealed class FanManager : Component, IUpdatable
{
    public float speedOfRotationEnd = 2000f;
    /// <summary>Change of speed per frame (not per second) while spinning up or down.</summary>
    public float speedStepIncrease = 10f;
    public bool isRotating = true;
    public FanShake? fanShake;
    public GameObject? fanOnOffButton;
    public float fanOnOffButtonOrigY;
    public float fanOnOffMoveYDelta = 0.012f;
    public float speedOfRotation;
    public bool buttonPressed;
    public AudioClip? fanStart;
    public AudioClip? fanRunning;
    public AudioClip? fanStop;
    public AudioSource? fanAudioSource;
    public GameObject? fanEffectField;
    public List<SwitchManager?> switches = new();
    public ISwitchSignal? m_GetInput;

    const float ButtonTime = 0.2f;

    readonly Action<bool> switchHandler;
    readonly Action<bool> activateHandler;
    // What was subscribed at enabling, so disabling removes exactly that even if the scene's list changed.
    readonly List<SwitchManager> subscribedSwitches = new();
    ISwitchSignal? subscribedButton;

    public FanManager()
    {
        switchHandler = HandleSwitch;
        activateHandler = HandleFanActivate;
    }

    protected override void OnEnable()
    {
        if (switches != null)
        {
            for (int i = 0; i < switches.Count; i++)
            {
                var s = switches[i];
                if (!s.IsAlive()) continue;
                s!.SwithActivated += switchHandler;
                subscribedSwitches.Add(s);
            }
        }
        if (m_GetInput is Component button && button.IsAlive())
        {
            m_GetInput!.SwithActivated += activateHandler;
            subscribedButton = m_GetInput;
        }
    }

    protected override void OnDisable()
    {
        for (int i = 0; i < subscribedSwitches.Count; i++) subscribedSwitches[i].SwithActivated -= switchHandler;
        subscribedSwitches.Clear();
        if (subscribedButton != null) subscribedButton.SwithActivated -= activateHandler;
        subscribedButton = null;
    }

    protected override void Start()
    {
        if (fanOnOffButton.IsAlive()) fanOnOffButtonOrigY = fanOnOffButton!.Transform.Position.Y;
        fanAudioSource = GetComponent<AudioSource>();
    }

    public void Update()
    {
        if (isRotating)
        {
            if (!buttonPressed)
            {
                buttonPressed = true;
                if (fanOnOffButton.IsAlive())
                    Tweens.MoveY(fanOnOffButton!, fanOnOffButtonOrigY - fanOnOffMoveYDelta, ButtonTime).SetEase(Ease.OutBounce);
                PlayFanSound(true, false);
                if (fanEffectField.IsAlive() && !fanEffectField!.ActiveSelf) fanEffectField.SetActive(true);
            }
            if (speedOfRotation < speedOfRotationEnd)
            {
                speedOfRotation += speedStepIncrease;
                if (fanShake.IsAlive() && !fanShake!.isShaking) fanShake.isShaking = true;
            }
        }
        else
        {
            if (speedOfRotation <= 0f) return;
            if (buttonPressed)
            {
                buttonPressed = false;
                if (fanOnOffButton.IsAlive())
                    Tweens.MoveY(fanOnOffButton!, fanOnOffButtonOrigY, ButtonTime).SetEase(Ease.InBounce);
                PlayFanSound(false, true);
                if (fanEffectField.IsAlive()) fanEffectField!.SetActive(false);
            }
            speedOfRotation -= speedStepIncrease;
            if (fanShake.IsAlive() && fanShake!.isShaking && speedOfRotation < speedOfRotationEnd * 0.5f)
                fanShake.isShaking = false;
        }

        float degrees = Runtime.Time.DeltaTime * speedOfRotation;
        if (degrees != 0f)
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);
    }

    /// <summary>Plays the start clip once (then the running clip follows), the stop clip once, or loops the running clip.</summary>
    public void PlayFanSound(bool starting, bool stopping)
    {
        if (!fanAudioSource.IsAlive()) return;
        var source = fanAudioSource!;
        source.loop = !starting && !stopping;
        source.clip = starting ? fanStart : stopping ? fanStop : fanRunning;
        source.Play();
        if (starting) Invoke(nameof(PlayFanRunningSound), fanStart?.Length ?? 0f);
        if (stopping) CancelInvoke();
    }

    void PlayFanRunningSound()
    {
        if (isRotating) PlayFanSound(false, false);
    }

    void HandleSwitch(bool switchOn)
    {
        isRotating = switchOn;
        if (switches == null) return;
        // Keep every switch of this fan showing its state; a flip with a value raises nothing, so no echo.
        for (int i = 0; i < switches.Count; i++)
        {
            var s = switches[i];
            if (s.IsAlive()) s!.SwithFlip(isRotating);
        }
    }

    void HandleFanActivate(bool pressed)
    {
        // Play turns the fan on; the button going back to Retry leaves it as it is.
        if (pressed) isRotating = true;
    }
}
