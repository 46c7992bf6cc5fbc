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
        var chain = new byte[ChainBytes(width, height, bytesPerPixel)];
        Build(level0, width, height, bytesPerPixel, chain);
        return chain;
    }

    /// <summary>Bytes of a full chain, every level back to back.</summary>
    public static int ChainBytes(int width, int height, int bytesPerPixel)
    {
        long total = 0;
        for (int l = 0, w = width, h = height, levels = Levels(width, height); l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2)) total += (long)w * h * bytesPerPixel;
        return checked((int)total);
    }

    /// <summary>As <see cref="Build(ReadOnlySpan{byte}, int, int, int)"/>, into a buffer of at least <see cref="ChainBytes"/>.</summary>
    public static void Build(ReadOnlySpan<byte> level0, int width, int height, int bytesPerPixel, Span<byte> chain)
    {
        int levels = Levels(width, height);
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

    /// <summary>
    /// Remakes <paramref name="made"/> (unloading the one it held) as <paramref name="source"/>'s pixels with a
    /// full chain, built in <paramref name="buffer"/> (grown when too small), so a picture redrawn now and then
    /// allocates nothing on the managed heap. False, and <paramref name="made"/> unloaded, when the format is
    /// not one handled here or the texture cannot be read back.
    /// </summary>
    public static unsafe bool Remake(Texture2D source, ref Texture2D made, ref byte[] buffer)
    {
        if (made.Id != 0) Raylib.UnloadTexture(made);
        made = default;
        int bpp = BytesPerPixel(source.Format);
        if (bpp == 0) return false;
        var image = Raylib.LoadImageFromTexture(source);
        try
        {
            if (image.Data == null || image.Format != source.Format || image.Width != source.Width || image.Height != source.Height) return false;
            int bytes = ChainBytes(source.Width, source.Height, bpp);
            if (buffer.Length < bytes) buffer = new byte[bytes];
            Build(new ReadOnlySpan<byte>(image.Data, source.Width * source.Height * bpp), source.Width, source.Height, bpp, buffer);
        }
        finally { Raylib.UnloadImage(image); }
        fixed (byte* data = buffer)
        {
            var withMips = new Image { Data = data, Width = source.Width, Height = source.Height, Mipmaps = Levels(source.Width, source.Height), Format = source.Format };
            made = Raylib.LoadTextureFromImage(withMips);
        }
        if (made.Id == 0) return false;
        Raylib.SetTextureFilter(made, TextureFilter.Trilinear);
        return true;
    }
}
