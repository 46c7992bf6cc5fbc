namespace Plankwise.Desktop;

/// <summary>
/// What one render quality level changes in the window. All of it takes effect on the next frame: the scene is
/// drawn into an off-screen target, so its resolution (a scale above 1 is supersampled anti-aliasing), the
/// shadow map and the particle counts can change while the game runs. Multisampling of the window itself is
/// fixed when it opens and only smooths the overlay drawn on top (reticle, messages).
/// </summary>
public readonly record struct QualityProfile(
    string Label,
    float RenderScale,
    bool Shadows,
    int ShadowMapSize,
    int ShadowFilterRadius,
    float ParticleScale,
    bool Specular,
    float ShadowSpread = 0.75f)
{
    static readonly QualityProfile[] Ladder =
    {
        new("Low", 0.6f, false, 0, 0, 0.35f, false),
        new("Medium", 0.8f, false, 0, 0, 0.65f, true),
        // High's coarser map filtered once gives soft edges for a quarter of the filtering of Ultra's four
        // lookups on a finer map.
        new("High", 1f, true, 640, 1, 1f, true),
        new("Ultra", 1.5f, true, 2048, 2, 1.5f, true, 1.6f),
    };

    /// <summary>
    /// The profile of quality index <paramref name="index"/> out of <paramref name="count"/> levels. The game's
    /// usual four names map one to one; a list of another length is spread over the same ladder, lowest to
    /// lowest and highest to highest, so a longer or shorter list still goes from cheapest to finest.
    /// </summary>
    public static QualityProfile For(int index, int count)
    {
        if (count <= 1) return Ladder[2];
        index = Math.Clamp(index, 0, count - 1);
        int step = (int)MathF.Round(index * (Ladder.Length - 1) / (float)(count - 1));
        return Ladder[step];
    }

    /// <summary>How many of an effect's particles are drawn (at least one while any were asked for).</summary>
    public int Particles(int requested) =>
        requested <= 0 ? 0 : Math.Max(1, (int)MathF.Round(requested * ParticleScale));
}
