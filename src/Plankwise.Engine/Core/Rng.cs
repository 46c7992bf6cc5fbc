namespace Plankwise.Engine.Core;

/// <summary>Seeded uniform random numbers, so a run replays the same.</summary>
public sealed class Rng
{
    Random random;
    public Rng(int seed = 12345) { random = new Random(seed); Seed = seed; }
    public void Reseed(int seed) { random = new Random(seed); Seed = seed; Draws = 0; }

    /// <summary>The seed last set; every scene load starts the numbers from it again.</summary>
    public int Seed { get; private set; }

    /// <summary>Numbers drawn since the seed was set: tools tell by it whether anything is using chance.</summary>
    public long Draws { get; private set; }

    /// <summary>Uniform float in [min, max].</summary>
    public float Range(float min, float max)
    {
        Draws++;
        return min + (float)random.NextDouble() * (max - min);
    }

    /// <summary>Uniform int in [min, max); min when the range is empty (bounds from scene data must not throw).</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        Draws++;
        return random.Next(min, max);
    }
}
