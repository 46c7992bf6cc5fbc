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
/// everything.
/// </summary>
sealed class GazeOverlay
{
    /// <summary>Seconds the ring takes to fill after a completed selection, and how long it stays full.</summary>
    public const float FillSeconds = 0.18f, HoldSeconds = 0.2f;

    double filledAt = double.NegativeInfinity;
    float ringShown;
    SelectionRing? watched;
    Runtime? runtime;
    readonly Action completed;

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

    public void Draw(Runtime rt, int width, int height)
    {
        DrawReticle(rt, width, height);
        DrawFade(rt, width, height);
    }

    void DrawReticle(Runtime rt, int width, int height)
    {
        var centre = new Vector2(width / 2f, height / 2f);
        float s = MathF.Max(0.5f, height / 720f);
        var shadow = new RColor(0, 0, 0, 90);
        if (ringShown > 0.01f)
        {
            float k = ringShown;
            float inner = (7 + 6 * k) * s, outer = inner + 3.5f * s;
            Raylib.DrawRing(centre, inner - 1.5f * s, outer + 1.5f * s, 0, 360, 48, shadow);
            Raylib.DrawRing(centre, inner, outer, 0, 360, 48, new RColor((byte)255, (byte)255, (byte)255, (byte)(210 * k)));
            double since = rt.Time.UnscaledTime - filledAt;
            float fill = since >= 0 && since < FillSeconds + HoldSeconds ? Math.Clamp((float)(since / FillSeconds), 0f, 1f) : 0f;
            if (fill > 0) Raylib.DrawRing(centre, inner - 0.5f * s, outer + 0.5f * s, -90, -90 + 360 * fill, 48, new RColor(110, 215, 255, 255));
            Raylib.DrawCircleV(centre, 4f * s, shadow);
            Raylib.DrawCircleV(centre, 2.5f * s, RColor.White);
        }
        else
        {
            Raylib.DrawCircleV(centre, 5f * s, shadow);
            Raylib.DrawCircleV(centre, 3.5f * s, new RColor(255, 255, 255, 235));
        }
    }

    static void DrawFade(Runtime rt, int width, int height)
    {
        var fade = rt.MainCamera?.GameObject.GetComponent<CameraFade>();
        if (fade == null || fade.Alpha <= 0) return;
        Raylib.DrawRectangle(0, 0, width, height, SceneRenderer.C(fade.fadeColor.WithAlpha(fade.Alpha * fade.fadeColor.A)));
    }
}
