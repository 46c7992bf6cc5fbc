using System.Numerics;
using Plankwise.Engine.Audio;
using Plankwise.Engine.Core;
using Plankwise.Engine.Physics;
using Plankwise.Engine.Tweening;

namespace Plankwise.Game.Elements;

/// <summary>A ram: knocks a body entering its trigger sideways with an impulse and swings its arm out and back.</summary>
public sealed class RamManager : Component, ITriggerEnterHandler
{
    public GameObject? arm;
    public float force = 2.0f;
    public bool directionRight;
    public AudioSource? audioSource;

    const float ArmStroke = 0.2f;

    protected override void Start() => audioSource = GetComponent<AudioSource>();

    public void OnTriggerEnter(Collider other)
    {
        if (!arm.IsAlive() || other == null) return;
        var body = other.AttachedRigidbody;
        if (body == null) return;

        body.AddImpulse(new Vector3(directionRight ? force : -force, 0f, 0f));

        // The arm's position now is its rest, even when a previous strike has not settled yet.
        float rest = arm!.Transform.Position.X;
        Tweens.MoveX(arm, directionRight ? rest + ArmStroke : rest - ArmStroke, 0.1f).SetEase(Ease.OutBounce);
        Tweens.MoveX(arm, rest, 2.0f).SetDelay(0.1f);

        if (audioSource.IsAlive()) audioSource!.Play();
    }
}
