/*
 * Runs a two-state push button whose selections and one-shot back press both flip isPressed and
 * then pass through HandlePressed. That method starts or stops the flash timer, lets
 * PushButtonLook slide the button, and raises the event and schedules the icon swap only when Move
 * returns true. OnEnable sends the initial state down the same path, where the look's first Move
 * returns false and keeps it silent.
 */
using Plankwise.Engine.Core;
using Plankwise.Engine.Input;
using Plankwise.Engine.UI;
using Plankwise.Game.Interaction;

namespace Plankwise.Game.Level;

/// <summary>
/// A 3D push button (Play/Retry, Home): a selection toggles it in or out; it flashes while in, swaps its
/// icon after the push, and announces every change after the silent start state.
/// </summary>
public sealed class GameGo : Component, IUpdatable, ISwitchSignal
{
    const float flashInterval = 0.8f;

    public bool isPressed;
    public VRSelectInteractive? m_GetInput;
    public Sprite? spritePlay;
    public Sprite? spriteReload;
    public Image? imageOnButton;
    public bool enableBackButton;

    /// <summary>True when pushed in, false when out; never for the start state.</summary>
    public event Action<bool>? SwithActivated;

    readonly PushButtonLook look = new();
    /// <summary>
    /// Holds the input actually subscribed to, so OnDisable unhooks that one even if m_GetInput has
    /// been reassigned.
    /// </summary>
    VRSelectInteractive? subscribedInput;

    protected override void OnEnable()
    {
        look.Take(GameObject, 0.1f);
        if (m_GetInput.IsAlive())
        {
            subscribedInput = m_GetInput;
            subscribedInput!.OnButtonSelected += HandleClick;
        }
        HandlePressed(isPressed);
    }

    protected override void OnDisable()
    {
        if (subscribedInput != null) subscribedInput.OnButtonSelected -= HandleClick;
        subscribedInput = null;
    }

    public void Update()
    {
        if (!enableBackButton || !Runtime.Input.Headset.BackHeld) return;
        isPressed = !isPressed;
        HandlePressed(isPressed);
        // BackHeld stays true while the button is down, so without this the state would toggle
        // again on the next frame.
        enableBackButton = false;
    }

    void HandleClick()
    {
        isPressed = !isPressed;
        HandlePressed(isPressed);
    }

    void HandlePressed(bool pressed)
    {
        if (pressed)
        {
            // First beat after 0.8 / 5 = 0.16 s, then one every 0.8 s.
            InvokeRepeating(nameof(InvokeIsActive), flashInterval / 5f, flashInterval);
            if (!look.Move(GameObject, pushedIn: true)) return;
            Invoke(nameof(UpdateIconToReload), PushButtonLook.MoveTime);
            SwithActivated?.Invoke(true);
            return;
        }

        // Must precede the Invoke below, which it would otherwise cancel; it also drops a reload
        // icon swap still pending from a push under 0.2 s ago.
        CancelInvoke();
        if (look.Move(GameObject, pushedIn: false))
        {
            Invoke(nameof(UpdateIconToPlay), PushButtonLook.MoveTime);
            SwithActivated?.Invoke(false);
        }
        // The flash may have stopped on a dim beat, so the rest colour is restored.
        look.Rest();
    }

    void InvokeIsActive() => look.Flash();

    void UpdateIconToReload()
    {
        if (imageOnButton.IsAlive() && spriteReload != null) imageOnButton!.Sprite = spriteReload;
    }

    void UpdateIconToPlay()
    {
        if (imageOnButton.IsAlive() && spritePlay != null) imageOnButton!.Sprite = spritePlay;
    }
}
