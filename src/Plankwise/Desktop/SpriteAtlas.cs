using System.Numerics;
using Raylib_cs;

namespace Plankwise.Desktop;

/// <summary>The game's pictures, drawn procedurally into textures at start-up (no image files ship with the game).</summary>
sealed class SpriteAtlas : IDisposable
{
    /// <summary>Pictures are designed on a 128-pixel grid and drawn at twice that, with mipmaps, to stay crisp near and far.</summary>
    const int Design = 128, Size = 256;
    readonly Dictionary<string, Texture2D> textures = new();
    // Pictures whose mipmaps the driver made stay in their render textures.
    readonly List<RenderTexture2D> kept = new();
    Texture2D fallback;

    int nextKnown;

    /// <summary>
    /// Makes a picture the frame is about to show, when it is not made yet; call outside any drawing mode (it
    /// draws into a texture of its own). Pictures are made on first use, not all at start-up, so the first
    /// frame waits only for those its scene shows.
    /// </summary>
    public void Ensure(string name)
    {
        if (textures.ContainsKey(name)) return;
        bool known = false;
        foreach (var k in Plankwise.Engine.UI.Sprite.Known) if (k == name) { known = true; break; }
        if (known) textures[name] = Picture(name);
        else EnsureFallback();
    }

    /// <summary>Makes one picture not made yet, so the rest are ready before they are first shown; false once all are.</summary>
    public bool MakeNext()
    {
        var known = Plankwise.Engine.UI.Sprite.Known;
        while (nextKnown < known.Count)
        {
            var name = known[nextKnown++];
            if (textures.ContainsKey(name)) continue;
            textures[name] = Picture(name);
            return true;
        }
        if (fallback.Id != 0) return false;
        EnsureFallback();
        return true;
    }

    void EnsureFallback()
    {
        if (fallback.Id == 0) fallback = Picture("");
    }

    /// <summary>
    /// A made picture, else the fallback. Pictures are stored as render textures draw them, upside down; callers
    /// flip V with a negative source height.
    /// </summary>
    public Texture2D Get(string? name) =>
        name != null && textures.TryGetValue(name, out var t) ? t : fallback;

    Texture2D Picture(string name)
    {
        var rt = Draw(name);
        // Read back with its rows as drawn, so the picture keeps the render texture's orientation.
        if (MipChain.WithMipmaps(rt.Texture) is { } made)
        {
            Raylib.UnloadRenderTexture(rt);
            return made;
        }
        Raylib.GenTextureMipmaps(ref rt.Texture);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Trilinear);
        kept.Add(rt);
        return rt.Texture;
    }

    static RenderTexture2D Draw(string name)
    {
        var rt = Raylib.LoadRenderTexture(Size, Size);
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Rlgl.PushMatrix();
        Rlgl.Scalef(Size / (float)Design, Size / (float)Design, 1);
        var c = new Vector2(Design / 2f, Design / 2f);
        var w = Color.White;
        switch (name)
        {
            case "play":
                Raylib.DrawTriangle(new Vector2(40, 28), new Vector2(40, 100), new Vector2(100, 64), w);
                break;
            case "retry":
                Raylib.DrawRing(c, 30, 42, 40, 330, 48, w);
                Raylib.DrawTriangle(new Vector2(84, 20), new Vector2(84, 52), new Vector2(110, 36), w);
                break;
            case "home":
                Raylib.DrawTriangle(new Vector2(64, 18), new Vector2(16, 62), new Vector2(112, 62), w);
                Raylib.DrawRectangle(30, 60, 68, 48, w);
                Erase(() => Raylib.DrawRectangleRounded(new Rectangle(55, 76, 18, 32), 0.3f, 6, new Color(0, 0, 0, 0)));
                break;
            case "next":
                Raylib.DrawTriangle(new Vector2(24, 28), new Vector2(24, 100), new Vector2(68, 64), w);
                Raylib.DrawTriangle(new Vector2(64, 28), new Vector2(64, 100), new Vector2(108, 64), w);
                break;
            case "lock":
                Raylib.DrawRing(new Vector2(64, 54), 18, 28, 180, 360, 32, w);
                Raylib.DrawRectangleRounded(new Rectangle(30, 54, 68, 54), 0.25f, 8, w);
                Erase(() =>
                {
                    Raylib.DrawCircle(64, 76, 8, new Color(0, 0, 0, 0));
                    Raylib.DrawRectangle(61, 78, 6, 16, new Color(0, 0, 0, 0));
                });
                break;
            case "done":
            case "ticked":
                if (name == "ticked") Raylib.DrawRectangleLinesEx(new Rectangle(14, 14, 100, 100), 8, w);
                Raylib.DrawLineEx(new Vector2(30, 66), new Vector2(54, 92), 14, new Color(90, 230, 110, 255));
                Raylib.DrawLineEx(new Vector2(52, 92), new Vector2(100, 36), 14, new Color(90, 230, 110, 255));
                break;
            case "unticked":
                Raylib.DrawRectangleLinesEx(new Rectangle(14, 14, 100, 100), 8, w);
                break;
            case "firstAttempt":
                DrawStar(c, 52, 22, new Color(255, 210, 60, 255));
                break;
            case "volume0":
            case "volume1":
            case "volume2":
                Raylib.DrawRectangle(18, 48, 22, 32, w);
                Raylib.DrawTriangle(new Vector2(38, 48), new Vector2(38, 80), new Vector2(70, 100), w);
                Raylib.DrawTriangle(new Vector2(38, 48), new Vector2(70, 100), new Vector2(70, 28), w);
                if (name == "volume0")
                {
                    Raylib.DrawLineEx(new Vector2(82, 44), new Vector2(112, 84), 8, w);
                    Raylib.DrawLineEx(new Vector2(112, 44), new Vector2(82, 84), 8, w);
                }
                else
                {
                    Raylib.DrawRing(new Vector2(66, 64), 22, 30, -50, 50, 16, w);
                    if (name == "volume2") Raylib.DrawRing(new Vector2(66, 64), 38, 46, -50, 50, 16, w);
                }
                break;
            case "cup":
                var gold = new Color(255, 200, 40, 255);
                Raylib.DrawRectangleRounded(new Rectangle(34, 16, 60, 56), 0.5f, 8, gold);
                Raylib.DrawRing(new Vector2(34, 38), 10, 16, 90, 270, 16, gold);
                Raylib.DrawRing(new Vector2(94, 38), 10, 16, -90, 90, 16, gold);
                Raylib.DrawRectangle(58, 70, 12, 22, gold);
                Raylib.DrawRectangle(40, 92, 48, 14, gold);
                break;
            case "panel":
                Raylib.DrawRectangleRounded(new Rectangle(2, 2, Design - 4, Design - 4), 0.2f, 8, w);
                break;
            case "ring":
                Raylib.DrawRing(c, 48, 60, 0, 360, 64, w);
                break;
            case "dot":
                Raylib.DrawCircleV(c, 20, w);
                break;
            default:
                Raylib.DrawRectangle(0, 0, Design, Design, w);
                break;
        }
        Rlgl.PopMatrix();
        Raylib.EndTextureMode();
        return rt;
    }

    /// <summary>Cuts a hole: what is drawn replaces the pixels (alpha included) instead of blending over them.</summary>
    static void Erase(Action draw)
    {
        // Raylib batches its drawing, so shapes already queued must go out while blending is still
        // on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        draw();
        // Sends the hole out before blending returns; blended, a fully transparent colour would
        // change nothing.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    static void DrawStar(Vector2 c, float outer, float inner, Color col)
    {
        for (int i = 0; i < 5; i++)
        {
            // Starts at -90 degrees, straight up on screen, and steps by 72. With an outer radius
            // of 52 around (64, 64) the first tip is at (64, 12).
            float a0 = -MathF.PI / 2 + i * 2 * MathF.PI / 5;
            // The notches lie 36 degrees either side of the tip, so neighbouring points share one
            // and leave no gap.
            float a1 = a0 + MathF.PI / 5, am = a0 - MathF.PI / 5;
            var tip = c + outer * new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var r = c + inner * new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            var l = c + inner * new Vector2(MathF.Cos(am), MathF.Sin(am));
            Raylib.DrawTriangle(tip, l, c, col);
            Raylib.DrawTriangle(tip, c, r, col);
            Raylib.DrawTriangle(c, l, r, col);
        }
    }

    public void Dispose()
    {
        var owned = new HashSet<uint>();
        foreach (var rt in kept) { owned.Add(rt.Texture.Id); Raylib.UnloadRenderTexture(rt); }
        foreach (var t in textures.Values) if (!owned.Contains(t.Id)) Raylib.UnloadTexture(t);
        if (fallback.Id != 0 && !owned.Contains(fallback.Id)) Raylib.UnloadTexture(fallback);
        textures.Clear();
        kept.Clear();
        fallback = default;
    }
}
