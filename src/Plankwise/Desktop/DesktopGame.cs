using System.Diagnostics;
using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Rendering;
using Raylib_cs;

namespace Plankwise.Desktop;

/// <summary>The game in a native window: window, drawing, sound and devices around one runtime.</summary>
public sealed class DesktopGame
{
    readonly Runtime runtime;
    readonly SceneRenderer renderer = new();
    readonly DesktopInput input = new();
    RaylibAudioOutput? audio;
    bool showHelp;
    int renderWidth, renderHeight;
    RenderTexture2D target;
    float renderScale = 1f;

    public DesktopGame(Runtime runtime) { this.runtime = runtime; }

    /// <summary>Seconds from construction to the first presented frame.</summary>
    public double StartupSeconds { get; private set; }

    /// <summary>Opens the window and plays until the window closes or the game quits.</summary>
    public void Run(string firstScene, int width = 1280, int height = 720)
    {
        var clock = Stopwatch.StartNew();
        Open(width, height);
        if (!runtime.LoadFirstScene(firstScene))
        {
            Close();
            throw new InvalidOperationException(runtime.Scenes.LastError ?? $"Scene '{firstScene}' could not be loaded");
        }
        bool first = true;
        while (!Raylib.WindowShouldClose() && !runtime.QuitRequested)
        {
            Frame(Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f));
            if (first) { StartupSeconds = clock.Elapsed.TotalSeconds; first = false; }
        }
        Close();
    }

    public void Open(int width, int height)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "Plankwise");
        Raylib.SetExitKey(KeyboardKey.Null); // Esc is the back button
        int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(hz > 0 ? hz : 60);
        runtime.Audio.RecordPlays = false;
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
        {
            audio = new RaylibAudioOutput(runtime.Audio);
            runtime.Audio.Output = audio;
        }
        else runtime.Log.Log("No audio device: playing silently");
        renderer.Load();
        input.CameraProvider = () => renderer.CameraFor(runtime, Aspect);
        runtime.Input.Source = input;
        runtime.Quality.Changed += ApplyQuality;
        ApplyQuality(runtime.Quality.CurrentIndex);
        input.Capture();
    }

    float Aspect => Raylib.GetScreenHeight() == 0 ? 1 : Raylib.GetScreenWidth() / (float)Raylib.GetScreenHeight();

    void ApplyQuality(int index)
    {
        // Low renders at reduced resolution with few particles; higher levels add particles (and shadows in the renderer).
        renderScale = index switch { 0 => 0.6f, 1 => 0.8f, _ => 1f };
        renderer.ParticleBudget = index switch { 0 => 1, 1 => 2, 2 => 3, _ => 4 };
    }

    public void Frame(float dt)
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleFullscreen();
        if (Raylib.IsKeyPressed(KeyboardKey.F1)) showHelp = !showHelp;
        runtime.Tick(dt);
        audio?.Update();
        Draw();
    }

    void Draw()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        int rw = Math.Max(1, (int)(w * renderScale)), rh = Math.Max(1, (int)(h * renderScale));
        if (rw != renderWidth || rh != renderHeight)
        {
            if (renderWidth > 0) Raylib.UnloadRenderTexture(target);
            target = Raylib.LoadRenderTexture(rw, rh);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            renderWidth = rw; renderHeight = rh;
        }
        var camera = renderer.CameraFor(runtime, Aspect);
        var bg = runtime.MainCamera?.background ?? new Plankwise.Engine.Core.Color(0.08f, 0.09f, 0.13f);
        var clear = new Raylib_cs.Color((byte)(bg.R * 255), (byte)(bg.G * 255), (byte)(bg.B * 255), (byte)255);

        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(clear);
        renderer.Draw(runtime, camera);
        Raylib.EndTextureMode();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, rw, -rh), new Rectangle(0, 0, w, h), Vector2.Zero, 0, Raylib_cs.Color.White);
        renderer.DrawReticle(runtime, w, h);
        SceneRenderer.DrawFade(runtime, w, h);
        if (showHelp) DrawHelp(w, h);
        Raylib.EndDrawing();
    }

    void DrawHelp(int w, int h)
    {
        string[] lines =
        {
            "Look: move the mouse (or right stick)",
            "Select: left click, Space or gamepad A",
            "Back: Esc, Backspace or gamepad B",
            "Tab: free the pointer and click objects directly",
            "H: take the headset off / put it on",
            "F11: full screen     F1: this help",
        };
        int lh = 28, bw = 560, bh = lines.Length * lh + 30;
        int x = (w - bw) / 2, y = (h - bh) / 2;
        Raylib.DrawRectangleRounded(new Rectangle(x, y, bw, bh), 0.1f, 8, new Raylib_cs.Color(10, 12, 20, 220));
        for (int i = 0; i < lines.Length; i++)
            Raylib.DrawTextEx(renderer.Font, lines[i], new Vector2(x + 20, y + 15 + i * lh), 22, 1, Raylib_cs.Color.White);
    }

    /// <summary>Writes the current view to a PNG.</summary>
    public void SaveScreenshot(string path)
    {
        var img = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
    }

    public void Close()
    {
        runtime.Quality.Changed -= ApplyQuality;
        runtime.Audio.Output = null;
        audio?.Dispose();
        renderer.Dispose();
        if (renderWidth > 0) Raylib.UnloadRenderTexture(target);
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
    }
}
