using Plankwise.Engine.Core;

namespace Plankwise.Engine.Rendering;

public enum ParticleKind { Fireworks, Shatter, Sparkle }

/// <summary>A burst of particles that plays when enabled and lasts its duration; the window draws it.</summary>
public sealed class ParticleEffect : Component
{
    public ParticleKind kind = ParticleKind.Fireworks;
    public float duration = 2f;
    public int count = 60;
    public Color color = new(1f, 0.8f, 0.2f, 1f);
    public float speed = 2f;
    public bool loop;

    /// <summary>Seconds since the effect last started (unaffected while not playing).</summary>
    public float Age { get; private set; }
    public int Seed { get; private set; }
    public bool IsPlaying => IsActiveAndEnabled && (loop || Age < duration);

    public float Duration => duration;

    protected internal override void OnEnable()
    {
        Age = 0;
        Seed = Runtime.Random.Range(0, int.MaxValue);
    }

    /// <summary>Advanced by the frame loop owner that draws it; headless runs never need it.</summary>
    public void Advance(float dt) { Age += dt; if (loop && Age > duration) Age -= duration; }
}
