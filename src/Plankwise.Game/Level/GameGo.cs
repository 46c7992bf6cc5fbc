/*
 * Drives a button that keeps its own in/out state. A selection, or the headset back button while
 * enableBackButton is set, flips isPressed and hands it to HandlePressed, which starts the slide,
 * the alpha flash and the delayed icon swap, then raises SwithActivated. OnEnable takes the same
 * path with the starting value, and isFirstTime makes the first such run skip the icon and the
 * event. LevelManager listens: Play in freezes selection and Play out reloads the level, while
 * Home in loads the menu.
 */
using Plankwise.Engine.Core;
using Plankwise.Engine.Rendering;
using Plankwise.Engine.Tweening;
using Plankwise.Engine.UI;
using Plankwise.Game.Interaction;

namespace Plankwise.Game.Level;

/// <summary>
/// A 3D push button (Play/Retry, Home): a selection toggles it in or out; it flashes while in, swaps its
/// icon after the push, and announces every change after the silent start state.
/// </summary>
public sealed class GameGo : Component, IUpdatable
{
    const float flashInterval = 0.8f;
    const float pushDist = 0.05f;
    const float firstMoveTime = 0.01f;
    const float moveTime = 0.2f;

    public bool isPressed;
    public VRSelectInteractive? m_GetInput;
    public Sprite? spritePlay;
    public Sprite? spriteReload;
    public Image? imageOnButton;
    public bool enableBackButton;

    /// <summary>True when pushed in, false when out; never for the start state.</summary>
    public event Action<bool>? SwithActivated;

    Material? m_Material;
    Color colorA, colorB;
    float buttonStartZ;
    bool invokeFlashLst;
    bool isFirstTime = true;
    /// <summary>
    /// The input actually subscribed to, so OnDisable detaches from it even if m_GetInput has been
    /// reassigned meanwhile.
    /// </summary>
    VRSelectInteractive? subscribedInput;

    protected override void OnEnable()
    {
        m_Material = GetComponent<MeshRenderer>()?.Material;
        if (m_Material != null)
        {
            colorA = m_Material.Color;
            colorB = colorA.WithAlpha(colorA.A - 0.1f);
        }
        // Must be read before HandlePressed below, which works out both slide targets from it.
        buttonStartZ = Transform.Position.Z;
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
        // Disarms after one toggle, so holding the button does not flip the state every frame;
        // nothing in this class arms it again.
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
            // The first flash comes 0.8 / 5 = 0.16 s after the push, then one every 0.8 s.
            InvokeRepeating(nameof(InvokeIsActive), flashInterval / 5f, flashInterval);
            if (isFirstTime)
            {
                Tweens.MoveZ(GameObject, buttonStartZ + pushDist, firstMoveTime).SetEase(Ease.OutBack);
                isFirstTime = false;
                return;
            }
            Tweens.MoveZ(GameObject, buttonStartZ + pushDist, moveTime).SetEase(Ease.OutBack);
            Invoke(nameof(UpdateIconToReload), moveTime);
            SwithActivated?.Invoke(true);
            return;
        }

        // Stops the flash and also drops an icon swap still waiting from a push less than 0.2 s
        // ago, so the swap back to Play has to be scheduled after this.
        CancelInvoke();
        if (isFirstTime)
        {
            Tweens.MoveZ(GameObject, buttonStartZ, firstMoveTime).SetEase(Ease.OutBack);
            isFirstTime = false;
        }
        else
        {
            Tweens.MoveZ(GameObject, buttonStartZ, moveTime).SetEase(Ease.OutBack);
            Invoke(nameof(UpdateIconToPlay), moveTime);
            SwithActivated?.Invoke(false);
        }
        // Restores the full colour whichever flash phase was showing; clearing the flag makes the
        // next push start with colorB.
        if (m_Material != null) m_Material.Color = colorA;
        invokeFlashLst = false;
    }

    void InvokeIsActive()
    {
        if (m_Material != null) m_Material.Color = invokeFlashLst ? colorA : colorB;
        invokeFlashLst = !invokeFlashLst;
    }

    void UpdateIconToReload()
    {
        if (imageOnButton.IsAlive() && spriteReload != null) imageOnButton!.Sprite = spriteReload;
    }

    void UpdateIconToPlay()
    {
        if (imageOnButton.IsAlive() && spritePlay != null) imageOnButton!.Sprite = spritePlay;
    }
}
