using Raylib_cs;

namespace Plankwise.Desktop;

/// <summary>
/// Mipmaps made on the CPU with a 2×2 box filter — what the driver's own generation does for power-of-two
/// sizes — so that start-up does not wait for a software rasteriser to compile a blit program for each pixel
/// format. 8-bit RGBA and grey-alpha images only.
/// </summary>
static class MipChain
{
    /// <summary>Levels of a full chain down to 1×1, as the driver makes them.</summary>
    public static int Levels(int width, int height) => 1 + (int)Math.Floor(Math.Log2(Math.Max(Math.Max(width, height), 1)));

    /// <summary>Bytes per pixel of the formats handled; 0 for any other.</summary>
    public static int BytesPerPixel(PixelFormat format) => format switch
    {
        PixelFormat.UncompressedR8G8B8A8 => 4,
        PixelFormat.UncompressedGrayAlpha => 2,
        _ => 0,
    };

    /// <summary>
    /// Every level of the chain, level 0 first, back to back as a texture upload wants them. Each texel of a
    /// level is the mean of the 2×2 texels under it (one texel where the level above is one wide or high).
    /// </summary>
    public static byte[] Build(ReadOnlySpan<byte> level0, int width, int height, int bytesPerPixel)
    {
        int levels = Levels(width, height);
        long total = 0;
        for (int l = 0, w = width, h = height; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += (long)w * h * bytesPerPixel;
        var chain = new byte[total];
        level0[..(width * height * bytesPerPixel)].CopyTo(chain);
        int src = 0, sw = width, sh = height;
        int dst = width * height * bytesPerPixel;
        for (int l = 1; l < levels; l++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    int a = src + (y0 * sw + x0) * bytesPerPixel, b = src + (y0 * sw + x1) * bytesPerPixel;
                    int c = src + (y1 * sw + x0) * bytesPerPixel, d = src + (y1 * sw + x1) * bytesPerPixel;
                    int o = dst + (y * dw + x) * bytesPerPixel;
                    for (int k = 0; k < bytesPerPixel; k++)
                        chain[o + k] = Mean(chain[a + k], chain[b + k], chain[c + k], chain[d + k]);
                }
            }
            src = dst;
            dst += dw * dh * bytesPerPixel;
            sw = dw; sh = dh;
        }
        return chain;
    }

    /// <summary>
    /// The driver's bilinear halfway sample, to the bit: a rounded 8-bit lerp across each row pair, then down
    /// (a plain rounded mean differs by a level or two on some texels).
    /// </summary>
    static byte Mean(int a, int b, int c, int d)
    {
        int top = a + (((b - a) * 128 + 128) >> 8), bottom = c + (((d - c) * 128 + 128) >> 8);
        return (byte)(top + (((bottom - top) * 128 + 128) >> 8));
    }

    /// <summary>
    /// A new texture holding the texture's pixels with a full mipmap chain, filtered trilinearly (the texture
    /// given stays the caller's). Null when its format is not one handled here or it cannot be read back: the
    /// caller then lets the driver make the mipmaps.
    /// </summary>
    public static unsafe Texture2D? WithMipmaps(Texture2D texture)
    {
        int bpp = BytesPerPixel(texture.Format);
        if (bpp == 0) return null;
        var image = Raylib.LoadImageFromTexture(texture);
        if (image.Data == null || image.Format != texture.Format || image.Width != texture.Width || image.Height != texture.Height)
        {
            Raylib.UnloadImage(image);
            return null;
        }
        byte[] chain;
        try { chain = Build(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * bpp), image.Width, image.Height, bpp); }
        finally { Raylib.UnloadImage(image); }
        Texture2D made;
        fixed (byte* data = chain)
        {
            var withMips = new Image { Data = data, Width = texture.Width, Height = texture.Height, Mipmaps = Levels(texture.Width, texture.Height), Format = texture.Format };
            made = Raylib.LoadTextureFromImage(withMips);
        }
        if (made.Id == 0) return null;
        Raylib.SetTextureFilter(made, TextureFilter.Trilinear);
        return made;
    }
}
