using Plankwise.Engine.Audio;
using Plankwise.Engine.Core;
using Plankwise.Engine.Physics;

namespace Plankwise.Game.Elements;

/// <summary>
/// One portal of a pair: whatever enters it comes out at its exit portal. The exit is made inactive
/// until the arrival has left it, so nothing is sent straight back.
/// </summary>
public sealed class PortalAction : Component, ITriggerEnterHandler, ITriggerExitHandler
{
    public PortalAction? exitPortalAction;
    public AudioSource? audioSource;
    /// <summary>Run-time state, not a scene setting: cleared by the partner that sends an object here.</summary>
    public bool isPortalActive = true;

    protected override void Start() => audioSource = GetComponent<AudioSource>();

    public void OnTriggerEnter(Collider other)
    {
        if (!isPortalActive || !exitPortalAction.IsAlive() || other == null) return;
        exitPortalAction!.isPortalActive = false;
        // Move the whole body, not just the child that carries the shape.
        var mover = other.AttachedRigidbody?.GameObject ?? other.GameObject;
        mover.Transform.Position = exitPortalAction.Transform.Position;
        if (audioSource.IsAlive()) audioSource!.Play();
    }

    public void OnTriggerExit(Collider other) => isPortalActive = true;
}
