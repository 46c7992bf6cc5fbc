using System.Numerics;
using Plankwise.Engine.Core;
using Raylib_cs;

namespace Plankwise.Desktop;

/// <summary>
/// One frame as the player sees it: the scene drawn off screen at the quality's render scale, then scaled
/// onto the output with the gaze overlay and the fade. The window, the screenshot and the benchmark all go
/// through here, so they show the same picture.
/// </summary>
sealed class ScenePresenter : IDisposable
{
    readonly SceneRenderer renderer = new();
    readonly GazeOverlay overlay = new();
    RenderTexture2D sceneTarget;
    int targetWidth, targetHeight;

    public SceneRenderer Renderer => renderer;
    public QualityProfile Profile => renderer.Profile;

    public void Load() => renderer.Load();

    public void Apply(QualityProfile profile) => renderer.Profile = profile;

    /// <summary>After each game frame: effects age and the overlay follows the selection ring.</summary>
    public void AfterTick(Runtime rt)
    {
        renderer.AdvanceEffects(rt);
        overlay.Observe(rt);
    }

    /// <summary>Draws the scene off screen for an output of the given size; call outside any drawing mode.</summary>
    public void RenderScene(Runtime rt, int outputWidth, int outputHeight)
    {
        float scale = renderer.Profile.RenderScale;
        int w = Math.Clamp((int)MathF.Round(outputWidth * scale), 1, 8192);
        int h = Math.Clamp((int)MathF.Round(outputHeight * scale), 1, 8192);
        if (w != targetWidth || h != targetHeight)
        {
            if (targetWidth > 0) Raylib.UnloadRenderTexture(sceneTarget);
            sceneTarget = Raylib.LoadRenderTexture(w, h);
            // Supersampled frames are averaged down; smaller ones are smoothed up.
            Raylib.SetTextureFilter(sceneTarget.Texture, TextureFilter.Bilinear);
            targetWidth = w; targetHeight = h;
        }
        var camera = SceneRenderer.CameraFor(rt);
        renderer.Prepare(rt);
        Raylib.BeginTextureMode(sceneTarget);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        renderer.Draw(rt, camera);
        Raylib.EndTextureMode();
    }

    /// <summary>Puts the scene, the reticle and the fade onto the current output (screen or capture texture).</summary>
    public void Composite(Runtime rt, int outputWidth, int outputHeight)
    {
        if (targetWidth == 0) return;
        Rlgl.DrawRenderBatchActive();
        if (targetWidth == outputWidth && targetHeight == outputHeight)
        {
            // Same size: a straight framebuffer copy, the cheapest way for a software rasteriser.
            uint output = (uint)Rlgl.GetActiveFramebuffer();
            Rlgl.BindFramebuffer(NativeRlgl.ReadFramebuffer, sceneTarget.Id);
            Rlgl.BindFramebuffer(NativeRlgl.DrawFramebuffer, output);
            NativeRlgl.BlitFramebuffer(0, 0, targetWidth, targetHeight, 0, 0, outputWidth, outputHeight, NativeRlgl.ColourBufferBit);
            Rlgl.BindFramebuffer(NativeRlgl.Framebuffer, output);
        }
        else
        {
            // Copied, not blended: see-through surfaces leave partial alpha in the scene target, which must
            // not let the black behind it show through.
            var src = new Rectangle(0, 0, targetWidth, -targetHeight);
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
        RenderScene(rt, width, height);
        var frame = Raylib.LoadRenderTexture(width, height);
        Raylib.BeginTextureMode(frame);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Composite(rt, width, height);
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(frame.Texture);
        Raylib.UnloadRenderTexture(frame);
        // Textures read back bottom row first; the picture is opaque, so alpha goes.
        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        return image;
    }

    public void Dispose()
    {
        if (targetWidth > 0) Raylib.UnloadRenderTexture(sceneTarget);
        targetWidth = targetHeight = 0;
        renderer.Dispose();
    }
}
