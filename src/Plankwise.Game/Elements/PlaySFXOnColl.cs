using Plankwise.Engine.Audio;
using Plankwise.Engine.Core;
using Plankwise.Engine.Physics;

namespace Plankwise.Game.Elements;

/// <summary>Plays this object's sound from the start whenever a contact is faster than 0.5 units per second.</summary>
public sealed class PlaySFXOnColl : Component, ICollisionEnterHandler
{
    const float MinSpeed = 0.5f;
    AudioSource? audioSource;

    protected override void Start() => audioSource = GetComponent<AudioSource>();

    public void OnCollisionEnter(Collision collision)
    {
        if (!audioSource.IsAlive() || collision == null) return;
        if (collision.RelativeVelocity.Length() > MinSpeed) audioSource!.Play();
    }
}
