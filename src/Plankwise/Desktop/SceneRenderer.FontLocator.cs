/*
 * Picks the typeface for scene text by trying a fixed list of font paths in order, so earlier
 * entries win when several are installed. The code point list is built once and limits which
 * characters the loaded font has glyphs for.
 */
using Raylib_cs;

namespace Plankwise.Desktop;

// The font: the first of the usual system sans fonts that loads, raylib's own otherwise.
sealed partial class SceneRenderer
{
    /// <summary>
    /// The flag is true only for a font loaded here, whose texture is then separate from raylib's
    /// shared default font.
    /// </summary>
    static Font LoadFont(out bool own)
    {
        string[] candidates =
        {
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/TTF/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
            "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
            "/usr/share/fonts/liberation/LiberationSans-Regular.ttf",
            "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
            "/usr/share/fonts/noto/NotoSans-Regular.ttf",
            "C:/Windows/Fonts/segoeui.ttf",
            "C:/Windows/Fonts/arial.ttf",
            "/System/Library/Fonts/Supplemental/Arial.ttf",
            "/Library/Fonts/Arial.ttf",
        };
        var codepoints = Codepoints();
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            var f = Raylib.LoadFontEx(path, (int)TextCache.GlyphPixels, codepoints, codepoints.Length);
            if (!Raylib.IsFontValid(f)) continue;
            // Mipmaps keep small, far text from shimmering.
            if (MipChain.WithMipmaps(f.Texture) is { } made)
            {
                // The old atlas goes first: once the field is overwritten its handle is lost, and
                // unloading afterwards would free the new texture.
                Raylib.UnloadTexture(f.Texture);
                f.Texture = made;
            }
            else
            {
                // Passed by reference so the font's own texture record takes the new mipmap count.
                Raylib.GenTextureMipmaps(ref f.Texture);
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            }
            own = true;
            return f;
        }
        own = false;
        return Raylib.GetFontDefault();
    }

    static readonly int[] CaptionSymbols = { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x00D7 };

    /// <summary>Latin-1 and the few symbols captions use (dashes, quotes, arrows, bullet, ellipsis, check mark).</summary>
    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        // Skips 127 to 159, which are control codes: 95 + 96 entries here, 205 with the 14
        // symbols.
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(CaptionSymbols);
        return list.ToArray();
    }
}
