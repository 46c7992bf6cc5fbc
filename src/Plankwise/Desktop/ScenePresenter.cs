using System.Numerics;
using Plankwise.Engine.Core;
using Raylib_cs;

namespace Plankwise.Desktop;

/// <summary>
/// One frame as the player sees it: the scene at the quality's render scale, then the gaze overlay and the
/// fade. At scale 1 the scene is drawn straight onto the output; at any other scale it is drawn off screen
/// and scaled onto it. The window, the screenshot and the benchmark all go through here, so they show the
/// same picture.
/// </summary>
sealed class ScenePresenter : IDisposable
{
    readonly SceneRenderer renderer = new();
    readonly GazeOverlay overlay = new();
    readonly SelectionFeedback feedback = new();
    RenderTexture2D sceneTarget;
    int targetWidth, targetHeight;
    bool direct;

    public SceneRenderer Renderer => renderer;
    public QualityProfile Profile => renderer.Profile;

    public void Load() => renderer.Load();

    public void Apply(QualityProfile profile) => renderer.Profile = profile;

    /// <summary>After each game frame: effects age and the overlay follows the selection ring.</summary>
    public void AfterTick(Runtime rt)
    {
        renderer.AdvanceEffects(rt);
        overlay.Observe(rt);
        feedback.Observe(rt);
    }

    /// <summary>
    /// The work that needs its own render targets (the shadow map; the scaled scene), for an output of the given
    /// size. Call outside any drawing mode, before <see cref="Compose"/>.
    /// </summary>
    public void Prepare(Runtime rt, int outputWidth, int outputHeight)
    {
        renderer.Prepare(rt);
        overlay.Prepare(rt, outputHeight);
        float scale = renderer.Profile.RenderScale;
        int w = Math.Clamp((int)MathF.Round(outputWidth * scale), 1, 8192);
        int h = Math.Clamp((int)MathF.Round(outputHeight * scale), 1, 8192);
        // Drawn straight onto the output there is no copy, and the software rasteriser is not made to finish
        // the scene halfway through the frame so the copy can read it.
        direct = w == outputWidth && h == outputHeight;
        if (direct) { ReleaseTarget(); return; }
        if (w != targetWidth || h != targetHeight)
        {
            ReleaseTarget();
            sceneTarget = Raylib.LoadRenderTexture(w, h);
            // Supersampled frames are averaged down; smaller ones are smoothed up.
            Raylib.SetTextureFilter(sceneTarget.Texture, TextureFilter.Bilinear);
            targetWidth = w; targetHeight = h;
        }
        Raylib.BeginTextureMode(sceneTarget);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var camera = SceneRenderer.CameraFor(rt, w, h);
        renderer.Draw(rt, camera, w, h);
        renderer.DrawHighlights(rt, camera, feedback);
        Raylib.EndTextureMode();
    }

    /// <summary>Puts the scene, the reticle and the fade onto the current output (screen or capture texture).</summary>
    public void Compose(Runtime rt, int outputWidth, int outputHeight)
    {
        if (direct)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            var camera = SceneRenderer.CameraFor(rt, outputWidth, outputHeight);
            renderer.Draw(rt, camera, outputWidth, outputHeight);
            renderer.DrawHighlights(rt, camera, feedback);
        }
        else if (targetWidth > 0)
        {
            // Copied, not blended: see-through surfaces leave partial alpha in the scene target, which must
            // not let the black behind it show through.
            var src = new Rectangle(0, 0, targetWidth, -targetHeight);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(sceneTarget.Texture, src, new Rectangle(0, 0, outputWidth, outputHeight), Vector2.Zero, 0, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        overlay.Draw(rt, outputWidth, outputHeight);
    }

    /// <summary>Renders one frame into an image of the given size (the caller unloads it).</summary>
    public Image Capture(Runtime rt, int width, int height)
    {
        Prepare(rt, width, height);
        var frame = Raylib.LoadRenderTexture(width, height);
        Raylib.BeginTextureMode(frame);
        Compose(rt, width, height);
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(frame.Texture);
        Raylib.UnloadRenderTexture(frame);
        // Textures read back bottom row first; the picture is opaque, so alpha goes.
        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        return image;
    }

    void ReleaseTarget()
    {
        if (targetWidth > 0) Raylib.UnloadRenderTexture(sceneTarget);
        targetWidth = targetHeight = 0;
    }

    public void Dispose()
    {
        ReleaseTarget();
        overlay.Dispose();
        renderer.Dispose();
    }
}
