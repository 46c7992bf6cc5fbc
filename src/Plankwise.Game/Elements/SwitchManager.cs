using Plankwise.Engine.Core;
using Plankwise.Engine.Physics;
using Plankwise.Engine.Rendering;
using Plankwise.Game.Interaction;

namespace Plankwise.Game.Elements;

/// <summary>
/// A two-state switch shown by its own colour and its cable's. It flips on selection, on a touch (after a
/// short delay that swallows bursts of contacts) or when its breakable platform breaks, and announces every
/// such flip with its new state. Flips given a state from outside stay silent.
/// </summary>
public sealed class SwitchManager : Component, ISwitchSignal, ITriggerEnterHandler, ICollisionEnterHandler
{
    /// <summary>Delay between a touch and the flip it causes.</summary>
    public const float activationDelay = 0.2f;

    public bool switchOn;
    public bool switchOnContact;
    public bool actAsPlatformTrigger;
    public Color colorOn = new(0f, 1f, 0f, 1f);
    public Color colorOff = new(1f, 0f, 0f, 1f);
    public VRSelectInteractive? m_GetInput;
    public BreakableObject? OnPlatformBroke;
    public string triggerObjectName = "";
    public SwitchManager? otherSwitch;
    public LineRenderer? cable;

    Material? m_Material;
    Material? c_Material;
    bool isFirstTime = true;

    // Exactly what OnEnable subscribed to, so OnDisable removes those and nothing else.
    VRSelectInteractive? subscribedInput;
    BreakableObject? subscribedPlatform;

    public event Action<bool>? SwithActivated;

    public bool IsSwitchOn => switchOn;

    protected override void OnEnable()
    {
        if (m_GetInput == null) m_GetInput = GetComponent<VRSelectInteractive>();
        if (OnPlatformBroke == null) OnPlatformBroke = GetComponent<BreakableObject>();

        if (m_GetInput.IsAlive())
        {
            m_GetInput!.OnButtonSelected += HandleClick;
            subscribedInput = m_GetInput;
        }
        if (OnPlatformBroke.IsAlive())
        {
            OnPlatformBroke!.OnPlatformBroke += HandlePlatformBroke;
            subscribedPlatform = OnPlatformBroke;
        }

        // A switch without a visible surface is a scene error: it still works, only uncoloured.
        m_Material = GetComponent<MeshRenderer>()?.Material;
        if (m_Material != null)
        {
            float a = m_Material.Color.A;
            colorOn = colorOn.WithAlpha(a);
            colorOff = colorOff.WithAlpha(a);
        }

        if (cable.IsAlive()) c_Material = cable!.Material;

        // Keeps the scene state, colours both materials for it and reports it to whoever already listens.
        switchOn = !switchOn;
        SwithFlip();
    }

    protected override void OnDisable()
    {
        if (subscribedInput != null)
        {
            subscribedInput.OnButtonSelected -= HandleClick;
            subscribedInput = null;
        }
        if (subscribedPlatform != null)
        {
            subscribedPlatform.OnPlatformBroke -= HandlePlatformBroke;
            subscribedPlatform = null;
        }
    }

    /// <summary>Without a state: toggles and announces. With a state: sets it silently.</summary>
    public void SwithFlip(bool? switchStateOn = null)
    {
        bool on = switchStateOn ?? !switchOn;
        switchOn = on;
        var color = on ? colorOn : colorOff;
        if (m_Material != null) m_Material.Color = color;

        // With a partner, the cable only shows this switch's state while the partner is on.
        if (c_Material != null && (isFirstTime || !otherSwitch.IsAlive() || otherSwitch!.IsSwitchOn))
            c_Material.Color = color;

        if (!switchStateOn.HasValue) SwithActivated?.Invoke(on);
        isFirstTime = false;
    }

    void HandleClick() => SwithFlip();

    void HandlePlatformBroke() => SwithFlip();

    /// <summary>A touch by the object of that name; flips after the delay, once per burst of touches.</summary>
    public void SwithcTriggered(string otherObjName)
    {
        if (!switchOnContact) return;
        if (!string.IsNullOrEmpty(triggerObjectName) && !string.Equals(triggerObjectName, otherObjName, StringComparison.Ordinal)) return;
        if (actAsPlatformTrigger && GetComponent<Collider>() is { } own) own.IsTrigger = true;
        CancelInvoke();
        Invoke(nameof(HandleClick), activationDelay);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other != null) SwithcTriggered(other.GameObject.Name);
    }

    public void OnCollisionEnter(Collision collision)
    {
        var name = collision?.Collider?.GameObject.Name ?? collision?.GameObject?.Name;
        if (name != null) SwithcTriggered(name);
    }
}
