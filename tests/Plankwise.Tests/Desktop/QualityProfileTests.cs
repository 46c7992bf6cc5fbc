/*
 * Checks how QualityProfile.For maps a quality index and a level count onto the labels Low to
 * Ultra, and what each profile costs to draw. An index outside the range takes the nearest end,
 * and a single level gives High.
 */
using Plankwise.Desktop;

namespace Plankwise.Tests.Desktop;

public class QualityProfileTests
{
    [Theory]
    [InlineData(0, 4, "Low")]
    [InlineData(1, 4, "Medium")]
    [InlineData(2, 4, "High")]
    [InlineData(3, 4, "Ultra")]
    [InlineData(0, 6, "Low")]
    [InlineData(5, 6, "Ultra")]
    [InlineData(1, 2, "Ultra")]
    [InlineData(0, 1, "High")]
    [InlineData(-3, 4, "Low")]
    [InlineData(9, 4, "Ultra")]
    public void For_IndexAndCount_MapsOntoTheLadderFromCheapestToFinest(int index, int count, string label)
    {
        Assert.Equal(label, QualityProfile.For(index, count).Label);
    }

    [Fact]
    public void For_EachStepUp_CostsAtLeastAsMuch()
    {
        for (int i = 1; i < 6; i++)
        {
            var lower = QualityProfile.For(i - 1, 6);
            var higher = QualityProfile.For(i, 6);
            Assert.True(higher.RenderScale >= lower.RenderScale);
            Assert.True(higher.ParticleScale >= lower.ParticleScale);
            Assert.True(higher.ShadowMapSize >= lower.ShadowMapSize);
            // Reads as an implication: once a level has shadows, the next one up must have them
            // too.
            Assert.True(!lower.Shadows || higher.Shadows);
        }
        Assert.False(QualityProfile.For(0, 4).Shadows);
        Assert.True(QualityProfile.For(2, 4).Shadows);
        Assert.True(QualityProfile.For(3, 4).RenderScale > 1f, "the top level supersamples");
    }

    /// <summary>
    /// At Low 60 particles become 21, yet a request for 1 keeps 1 so that small effects do not
    /// vanish. Negative requests give 0, and High leaves positive counts unscaled.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(-5, 0)]
    [InlineData(1, 1)]
    [InlineData(60, 21)]
    public void Particles_Requested_ScaledButNeverAllDropped(int requested, int atLow)
    {
        Assert.Equal(atLow, QualityProfile.For(0, 4).Particles(requested));
        Assert.Equal(Math.Max(0, requested), QualityProfile.For(2, 4).Particles(requested));
    }
}
