using Plankwise.Engine.Audio;
using Plankwise.Engine.Core;
using Plankwise.Engine.Input;
using Plankwise.Engine.Rendering;

namespace Plankwise.Game.Interaction;

/// <summary>
/// Makes an object selectable: joins the gaze reports of its object and the camera's shared selection ring
/// into one selected event, plays the selection sound, and accepts a mouse click as a selection too.
/// </summary>
public sealed class VRSelectInteractive : Component, IMouseOverHandler
{
    public bool isSelectable = true;
    public SelectionRing? m_SelectionRing;
    public GazeTarget? m_InteractiveItem;
    public AudioSource? audioSource;
    public bool m_GazeOver;

    public event Action? OnButtonSelected;

    // What OnEnable subscribed to, so OnDisable removes exactly that even if a field changed meanwhile.
    GazeTarget? subscribedTarget;
    SelectionRing? subscribedRing;

    protected override void OnEnable()
    {
        if (m_InteractiveItem == null) m_InteractiveItem = GetComponent<GazeTarget>();
        if (m_SelectionRing == null) m_SelectionRing = Runtime.MainCamera?.GetComponent<SelectionRing>();

        if (m_InteractiveItem.IsAlive())
        {
            subscribedTarget = m_InteractiveItem;
            subscribedTarget!.OnOver += HandleOver;
            subscribedTarget.OnOut += HandleOut;
        }
        if (m_SelectionRing.IsAlive())
        {
            subscribedRing = m_SelectionRing;
            subscribedRing!.OnSelectionComplete += HandleSelectionComplete;
        }

        if (audioSource == null) audioSource = GetComponent<AudioSource>();
    }

    protected override void OnDisable()
    {
        if (subscribedTarget != null)
        {
            subscribedTarget.OnOver -= HandleOver;
            subscribedTarget.OnOut -= HandleOut;
            subscribedTarget = null;
        }
        if (subscribedRing != null)
        {
            subscribedRing.OnSelectionComplete -= HandleSelectionComplete;
            subscribedRing = null;
        }
        // Once unsubscribed this item would never hear the gaze leave: drop the gaze now, or the ring stays
        // shown and a later tap on another item would select this one as well.
        if (m_GazeOver) HandleOut();
    }

    void HandleOver()
    {
        if (!isSelectable) return;
        if (m_SelectionRing.IsAlive()) m_SelectionRing!.Show();
        m_GazeOver = true;
    }

    void HandleOut()
    {
        if (m_SelectionRing.IsAlive()) m_SelectionRing!.Hide();
        m_GazeOver = false;
    }

    void HandleSelectionComplete()
    {
        if (m_GazeOver) ActivateButton();
        if (m_SelectionRing.IsAlive()) m_SelectionRing!.Empty();
    }

    /// <summary>The engine calls this every frame while the pointer is over the object's collider.</summary>
    public void OnMouseOver()
    {
        if (isSelectable && Runtime.Input.PrimaryButtonDown) ActivateButton();
    }

    /// <summary>Runs to its end in the same frame: the subscribers first, then the sound.</summary>
    void ActivateButton()
    {
        var handlers = OnButtonSelected;
        if (handlers == null) return;
        handlers();
        if (audioSource.IsAlive() && audioSource!.clip != null) audioSource.Play();
    }
}
