using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Input;
using Plankwise.Engine.Rendering;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Plankwise.Desktop;

/// <summary>
/// What the gaze kit shows on top of the view: a small dot at the centre, a ring with a dot while it rests on
/// something selectable, the ring filling round when a tap completes a selection, and the camera fade over
/// everything. The reticle is drawn four times larger into a small texture and shrunk with mipmaps, so its
/// edges stay smooth without multisampling.
/// </summary>
sealed class GazeOverlay : IDisposable
{
    /// <summary>Seconds the ring takes to fill after a completed selection, and how long it stays full.</summary>
    public const float FillSeconds = 0.18f, HoldSeconds = 0.2f;
    const int Super = 4;
    /// <summary>Reticle canvas half-size in output pixels at 720 lines.</summary>
    const float HalfSize = 22f;

    readonly Action completed;
    double filledAt = double.NegativeInfinity;
    float ringShown;
    SelectionRing? watched;
    Runtime? runtime;
    RenderTexture2D canvas;
    // The canvas with mipmaps made on the CPU: the driver's own would compile a program on the first frame.
    Texture2D mipped;
    byte[] chain = [];
    int canvasSize;
    (float shown, float fill) drawn = (-1, -1);

    public GazeOverlay() { completed = HandleSelectionComplete; }

    // The ring is filled and emptied again within the tap's own frame, so the completion report is what shows it.
    void HandleSelectionComplete()
    {
        if (runtime != null) filledAt = runtime.Time.UnscaledTime;
    }

    /// <summary>Each frame of game time: follows the main camera's ring (a new scene brings a new one) and its opening.</summary>
    public void Observe(Runtime rt)
    {
        runtime = rt;
        var ring = rt.MainCamera?.GameObject.GetComponent<SelectionRing>();
        if (!ReferenceEquals(ring, watched))
        {
            if (watched != null) watched.OnSelectionComplete -= completed;
            watched = ring;
            if (ring != null) ring.OnSelectionComplete += completed;
            filledAt = double.NegativeInfinity;
        }
        // The ring opens and closes over a few frames instead of popping.
        float target = ring is { IsShown: true } ? 1f : 0f;
        float step = rt.Time.UnscaledDeltaTime / 0.08f;
        ringShown = target > ringShown ? MathF.Min(target, ringShown + step) : MathF.Max(target, ringShown - step);
    }

    /// <summary>Draws the reticle into its canvas; call outside any drawing mode.</summary>
    public void Prepare(Runtime rt, int height)
    {
        float s = MathF.Max(0.5f, height / 720f);
        int size = (int)MathF.Ceiling(2 * HalfSize * s * Super);
        if (size != canvasSize)
        {
            if (canvasSize > 0) Raylib.UnloadRenderTexture(canvas);
            canvas = Raylib.LoadRenderTexture(size, size);
            canvasSize = size;
            drawn = (-1, -1);
        }
        double since = rt.Time.UnscaledTime - filledAt;
        float fill = since >= 0 && since < FillSeconds + HoldSeconds ? Math.Clamp((float)(since / FillSeconds), 0f, 1f) : 0f;
        // Most frames show the same reticle as the last one.
        if (drawn == (ringShown, fill)) return;
        drawn = (ringShown, fill);
        float k = s * Super;
        var c = new Vector2(size / 2f, size / 2f);
        var shadow = new RColor(0, 0, 0, 110);
        Raylib.BeginTextureMode(canvas);
        Raylib.ClearBackground(new RColor(0, 0, 0, 0));
        // Alpha adds up instead of being squared, so the canvas holds premultiplied colour.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        if (ringShown > 0.01f)
        {
            float open = ringShown;
            float inner = (7 + 6 * open) * k, outer = inner + 3f * k;
            Raylib.DrawRing(c, inner - 1.5f * k, outer + 1.5f * k, 0, 360, 64, shadow);
            Raylib.DrawRing(c, inner, outer, 0, 360, 64, new RColor((byte)255, (byte)255, (byte)255, (byte)(255 * open)));
            if (fill > 0) Raylib.DrawRing(c, inner - 0.5f * k, outer + 0.5f * k, -90, -90 + 360 * fill, 64, new RColor(90, 205, 255, 255));
            Raylib.DrawCircleV(c, 3.5f * k, shadow);
            Raylib.DrawCircleV(c, 2.2f * k, RColor.White);
        }
        else
        {
            Raylib.DrawCircleV(c, 5f * k, shadow);
            Raylib.DrawCircleV(c, 3.5f * k, RColor.White);
        }
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        if (MipChain.Remake(canvas.Texture, ref mipped, ref chain)) return;
        Raylib.GenTextureMipmaps(ref canvas.Texture);
        Raylib.SetTextureFilter(canvas.Texture, TextureFilter.Trilinear);
    }

    public void Draw(Runtime rt, int width, int height)
    {
        if (canvasSize > 0)
        {
            float half = canvasSize / (2f * Super);
            var dest = new Rectangle(width / 2f - half, height / 2f - half, 2 * half, 2 * half);
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            var shown = mipped.Id != 0 ? mipped : canvas.Texture;
            Raylib.DrawTexturePro(shown, new Rectangle(0, 0, canvasSize, -canvasSize), dest, Vector2.Zero, 0, RColor.White);
            Raylib.EndBlendMode();
        }
        DrawFade(rt, width, height);
    }

    static void DrawFade(Runtime rt, int width, int height)
    {
        var fade = rt.MainCamera?.GameObject.GetComponent<CameraFade>();
        if (fade == null || fade.Alpha <= 0) return;
        Raylib.DrawRectangle(0, 0, width, height, SceneRenderer.C(fade.fadeColor.WithAlpha(fade.Alpha * fade.fadeColor.A)));
    }

    public void Dispose()
    {
        if (watched != null) watched.OnSelectionComplete -= completed;
        watched = null;
        if (canvasSize > 0) Raylib.UnloadRenderTexture(canvas);
        canvasSize = 0;
        if (mipped.Id != 0) Raylib.UnloadTexture(mipped);
        mipped = default;
    }
}
