/*
 * Checks the mipmap chains that MipChain builds, first as plain arithmetic on bytes and then
 * against the mipmaps the graphics driver generates. The display tests open a hidden window, draw
 * the same picture twice with Pattern, let the driver fill one copy and MipChain the other, and
 * compare the two through Minified at each power-of-two reduction. Textures need the open window,
 * so the inner finally unloads them before the outer one closes it. The window belongs to the
 * whole process, hence the display collection: xUnit runs the tests of one collection one after
 * another.
 */
using System.Numerics;
using Plankwise.Desktop;
using Raylib_cs;

namespace Plankwise.Tests.Desktop;

[Collection(DisplayCollection.Name)]
public sealed class MipChainTests
{
    /// <summary>
    /// The larger side decides the count: 512×128 takes nine halvings to reach 1×1, ten levels with
    /// the full size, and 3×1 goes straight to 1×1 because halves round down.
    /// </summary>
    [Theory]
    [InlineData(256, 256, 9)]
    [InlineData(512, 128, 10)]
    [InlineData(3, 1, 2)]
    [InlineData(1, 1, 1)]
    public void Levels_GoDownToOneTexel(int w, int h, int levels) => Assert.Equal(levels, MipChain.Levels(w, h));

    [Fact]
    public void Build_EachTexelIsTheRoundedBilinearMeanOfTheFourUnderIt()
    {
        // 4×2 grey-alpha: the levels are 4×2, 2×1 and 1×1, back to back.
        byte[] level0 =
        {
            0, 255,   1, 255,   10, 0,  20, 0,
            1, 255,   1, 255,   30, 0,  41, 0,
        };
        var chain = MipChain.Build(level0, 4, 2, 2);
        Assert.Equal((8 + 2 + 1) * 2, chain.Length);
        Assert.Equal(level0, chain[..16]);
        // Each lerp rounds halfway up: 0,1 → 1; and 10,20 → 15 over 30,41 → 36 gives 26, where the plain mean is 25.
        Assert.Equal(new byte[] { 1, 255, 26, 0 }, chain[16..20]);
        // A level one texel high takes its row twice.
        Assert.Equal(new byte[] { 14, 128 }, chain[20..22]);
    }

    /// <summary>
    /// The fixed seed and the fixed order of draws from it give the same picture on each call with
    /// the same size, so two copies differ only in who made their mipmaps. A size under 12 would
    /// put size / 4 below the minimum radius of 3, and Next would throw. The caller unloads the
    /// result.
    /// </summary>
    static RenderTexture2D Pattern(int size)
    {
        var rt = Raylib.LoadRenderTexture(size, size);
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        var rng = new Random(7);
        for (int i = 0; i < 40; i++)
        {
            var c = new Color((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(60, 256));
            Raylib.DrawCircleV(new Vector2(rng.Next(size), rng.Next(size)), rng.Next(3, size / 4), c);
        }
        Raylib.EndTextureMode();
        return rt;
    }

    /// <summary>
    /// Shrinking the texture by a power of two makes trilinear sampling land on one mip level: size
    /// 128 at scale 4 fills 32×32 pixels from level 2.
    /// </summary>
    static Color[] Minified(Texture2D texture, int size, int scale)
    {
        int s = size / scale;
        var target = Raylib.LoadRenderTexture(s, s);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        // raylib queues its draws while the blend switch acts at once, so the queue is flushed
        // before the switch and again before blending returns. With blending off, the sampled
        // values reach the target as they are, alpha included.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, size, size), new Rectangle(0, 0, s, s), Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        var pixels = new Color[s * s];
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++) pixels[y * s + x] = Raylib.GetImageColor(image, x, y);
        Raylib.UnloadImage(image);
        Raylib.UnloadRenderTexture(target);
        return pixels;
    }

    [DisplayFact]
    public void WithMipmaps_SampledAtEveryLevel_MatchesTheDriversOwnMipmapsToTheBit()
    {
        const int size = 128;
        GameWindow.Open(64, 64, visible: false, vsync: false);
        try
        {
            var driver = Pattern(size);
            Raylib.GenTextureMipmaps(ref driver.Texture);
            Raylib.SetTextureFilter(driver.Texture, TextureFilter.Trilinear);
            var drawn = Pattern(size);
            var ours = MipChain.WithMipmaps(drawn.Texture);
            Assert.NotNull(ours);
            Assert.Equal(MipChain.Levels(size, size), ours.Value.Mipmaps);
            try
            {
                for (int scale = 1; scale <= size; scale *= 2)
                    Assert.Equal(Minified(driver.Texture, size, scale), Minified(ours.Value, size, scale));
            }
            finally
            {
                Raylib.UnloadTexture(ours.Value);
                Raylib.UnloadRenderTexture(drawn);
                Raylib.UnloadRenderTexture(driver);
            }
        }
        finally { GameWindow.Close(); }
    }

    [DisplayFact]
    public void Remake_MatchesTheDriversMipmaps_AndReusesItsBuffer()
    {
        const int size = 64;
        GameWindow.Open(64, 64, visible: false, vsync: false);
        try
        {
            var driver = Pattern(size);
            Raylib.GenTextureMipmaps(ref driver.Texture);
            Raylib.SetTextureFilter(driver.Texture, TextureFilter.Trilinear);
            var drawn = Pattern(size);
            Texture2D made = default;
            byte[] buffer = [];
            try
            {
                Assert.True(MipChain.Remake(drawn.Texture, ref made, ref buffer));
                var kept = buffer;
                // For 64×64 at four bytes a texel the seven levels hold 4096 + 1024 + 256 + 64 +
                // 16 + 4 + 1 = 5461 texels, 21844 bytes.
                Assert.Equal(MipChain.ChainBytes(size, size, 4), kept.Length);
                // A redraw of the same size grows nothing and replaces the texture.
                Assert.True(MipChain.Remake(drawn.Texture, ref made, ref buffer));
                Assert.Same(kept, buffer);
                Assert.Equal(MipChain.Levels(size, size), made.Mipmaps);
                for (int scale = 1; scale <= size; scale *= 2)
                    Assert.Equal(Minified(driver.Texture, size, scale), Minified(made, size, scale));
            }
            finally
            {
                // An Id of 0 means that no texture was made, as when the first Remake fails.
                if (made.Id != 0) Raylib.UnloadTexture(made);
                Raylib.UnloadRenderTexture(drawn);
                Raylib.UnloadRenderTexture(driver);
            }
        }
        finally { GameWindow.Close(); }
    }
}
