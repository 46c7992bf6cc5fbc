using System.Numerics;
using Plankwise.Engine.Audio;
using Plankwise.Engine.Core;
using Plankwise.Engine.Input;
using Plankwise.Engine.Rendering;
using Plankwise.Engine.Storage;
using Plankwise.Game.Menu;
using Plankwise.Session;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Plankwise.Desktop;

/// <summary>
/// The game in a native window: one runtime on the game's content, drawn at the display's rate, with sound
/// and the desktop's devices standing in for the headset. Also the keys that belong to the window rather
/// than the game: F11 full screen, F1 the controls, − and = the mouse sensitivity.
/// </summary>
public sealed class DesktopGame : IDisposable, IFrameDevices
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    static readonly string[] HelpLines =
    {
        "Look: move the mouse (or the right stick)",
        "Select: left click, Space or gamepad A",
        "Back: Esc, Backspace or gamepad B (in a level: pause)",
        "Tab: free the pointer to click objects directly",
        "H: take the headset off / put it back on",
        "- and =: mouse sensitivity",
        "F2 in a level: a hint (after three attempts)",
        "F3 in a solved level: show me the solution (any key or click takes over)",
        "F11: full screen      F1: this help (a click closes it)",
    };

    static readonly string[] EditHelpLines = [.. HelpLines, "F4: hide or show the solver's panel"];

    readonly ScenePresenter presenter = new();
    LevelRehearsal? rehearsal;
    readonly DesktopInput input = new();
    RaylibAudioOutput? audio;
    Runtime? runtime;
    bool showHelp;
    double hintUntil = 8;
    string? toast;
    double toastUntil;
    LevelHints? hints;
    AuthorView? author;
    ShowMe? showMe;
    PlayAids? aids;
    ReplayFolder? replays;
    bool replayFailed;
    string? hintItem, hintText;
    double hintShownUntil;
    int windowedWidth = DefaultWidth, windowedHeight = DefaultHeight;

    /// <summary>
    /// Opens the window on a scene of the game's content with the same content and store set-up as the
    /// command line's <c>run</c>. When the game cannot start (no content, no such scene) the window shows why
    /// until it is closed, and the reason goes to standard error too.
    /// </summary>
    public static int Play(SessionContext context, string firstScene, string? dataDir = null) =>
        Play(context, firstScene, dataDir, null);

    /// <summary>
    /// The author's window on a scene: as <see cref="Play(SessionContext, string, string?)"/>, but the scene reloads
    /// when its files change (the view kept), a file that does not load is shown instead of ending the window, and
    /// a corner panel gives the solver's figures for the file as it stands.
    /// </summary>
    public static int Edit(SessionContext context, string scene, string? dataDir, long? maxCombinations) =>
        Play(context, scene, dataDir, new AuthorView(maxCombinations));

    static int Play(SessionContext context, string firstScene, string? dataDir, AuthorView? author)
    {
        // The store first: a copy of the game already running on the folder is refused before any window opens.
        SessionEnvironment environment;
        IPrefsStore store;
        try { environment = context.Environment.WithStoreOpened(dataDir, out store); }
        catch (SessionFailure e)
        {
            context.Stderr.WriteLine($"plankwise: {e.Message}");
            return ExitCode.Failure;
        }
        try { return PlayOn(context with { Environment = environment }, firstScene, dataDir, author); }
        finally
        {
            author?.Dispose();
            (store as IDisposable)?.Dispose();
        }
    }

    static int PlayOn(SessionContext context, string firstScene, string? dataDir, AuthorView? author)
    {
        // The first scene is built once in the background while the window opens (the author's window loads
        // its own way); content that cannot be opened is reported below, on screen.
        var prewarm = author == null ? ScenePrewarm.Start(context.Environment, firstScene) : null;
        try { GameWindow.Open(DefaultWidth, DefaultHeight, visible: true, vsync: true); }
        catch (WindowException e)
        {
            context.Stderr.WriteLine($"plankwise: {e.Message}");
            return ExitCode.Failure;
        }
        if (author != null) Raylib.SetWindowTitle($"{GameWindow.Title}: editing {firstScene}");
        using var game = new DesktopGame { author = author };
        try
        {
            game.presenter.Load();
        }
        catch (InvalidOperationException e)
        {
            context.Stderr.WriteLine($"plankwise: {e.Message}");
            MessageScreen.Show("Plankwise cannot start", e.Message, null);
            GameWindow.Close();
            return ExitCode.Failure;
        }

        GameSession? session = null;
        Runtime? rt = null;
        string? why = null;
        try
        {
            var content = prewarm?.Content ?? context.Environment.OpenContent();
            if (!content.SceneNames.Contains(firstScene))
                why = $"the scene '{firstScene}' is not in the game's content yet (content/scenes/{firstScene}.json)";
            else if (author != null)
            {
                var live = author.Open(context, firstScene, dataDir, host => game.Attach(host.Runtime));
                rt = live.Runtime;
                if (live.Content != null) game.hints = new LevelHints(live.Content);
                // Hints answer for the files as they are now.
                live.Loaded += l => { if (l.Error == null && l.Content != null) game.hints = new LevelHints(l.Content); };
            }
            else
            {
                game.showMe = new ShowMe(new LevelDemo(content));
                game.replays = ReplaysIn(dataDir);
                session = GameSession.Open(context, firstScene, null, dataDir, host => game.Attach(host.Runtime), content);
                rt = session.Host.Runtime;
                game.hints = new LevelHints(content);
                game.rehearsal = new LevelRehearsal(session.Content);
                game.rehearsal.Attach(rt);
            }
        }
        catch (Exception e) when (e is SessionFailure or SceneLoadException or NotImplementedException or IOException or UnauthorizedAccessException)
        {
            why = e is NotImplementedException ? "the game's scenes cannot be read yet" : e.Message;
        }
        if (rt == null)
        {
            why ??= $"the scene '{firstScene}' could not be opened";
            context.Stderr.WriteLine($"plankwise: {why}");
            MessageScreen.Show("Plankwise cannot start", why, game.presenter.Renderer.Font);
            game.Dispose();
            GameWindow.Close();
            return ExitCode.Failure;
        }
        game.Loop(rt);
        game.Dispose();
        GameWindow.Close();
        return ExitCode.Ok;
    }

    static ReplayFolder? ReplaysIn(string? dataDir)
    {
        try { return new ReplayFolder(DataFolder.Resolve(dataDir)); }
        catch (IOException) { return null; }
    }

    void Attach(Runtime rt)
    {
        runtime = rt;
        // A long session must not grow the record of every sound start that tests read.
        rt.Audio.RecordPlays = false;
        AlsaErrors.Silence();
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
        {
            audio = new RaylibAudioOutput(rt.Audio);
        }
        else rt.Log.Log("No audio device: playing silently");
        input.CameraProvider = () => SceneRenderer.CameraFor(rt, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // The author's reload keeps the view: the author is looking at what was just changed. Nor is an author's
        // try at a changing file an attempt to keep.
        aids = new PlayAids(rt, input.Queue, input.Look, showMe, SaveReplay)
        {
            KeepView = () => author?.Live?.Loading == true,
            Records = author == null,
        };
        DesktopPrefs.Restore(rt, input.Look);
        rt.Quality.Changed += QualityChosen;
        ApplyQuality(rt.Quality.CurrentIndex);
        input.Capture();
    }

    void ApplyQuality(int index)
    {
        if (runtime != null) presenter.Apply(QualityProfile.For(index, runtime.Quality.Names.Count));
    }

    // A choice in the menu is kept for the next start.
    void QualityChosen(int index)
    {
        ApplyQuality(index);
        if (runtime != null) DesktopPrefs.SaveQuality(runtime);
    }

    void Loop(Runtime rt)
    {
        var loop = new DesktopLoop(rt, new RaylibClock(), this) { AfterTick = AfterTick };
        while (!Raylib.WindowShouldClose() && loop.Running)
        {
            author?.BeforeFrame(Raylib.GetTime());
            loop.Frame();
            audio?.Update();
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            presenter.Prepare(rt, w, h);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(RColor.Black);
            presenter.Compose(rt, w, h);
            DrawDesktopOverlay(rt, w, h);
            Raylib.EndDrawing();
            rehearsal?.Release();
        }
    }

    void AfterTick(Runtime rt)
    {
        presenter.AfterTick(rt);
        aids?.AfterTick();
    }

    /// <summary>Keeps one attempt in the data folder's replays; a folder that cannot take it is said once in the log.</summary>
    string? SaveReplay(int level, string script)
    {
        if (replays == null) return null;
        try { return replays.Save(level, DateTime.UtcNow, script); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!replayFailed) runtime?.Log.Log($"Replays: cannot save in {replays.Path} ({e.Message})");
            replayFailed = true;
            return null;
        }
    }

    /// <summary>Raylib's measure of the frame just drawn (its wait for the display included).</summary>
    sealed class RaylibClock : IFrameClock
    {
        public double NextFrame() => Raylib.GetFrameTime();
    }

    void IFrameDevices.ReadFrame(double frameSeconds)
    {
        if (runtime == null) return;
        aids?.FollowHead();
        input.HeadHeld = aids?.HeadHeld ?? false;
        input.ReadFrame(runtime.Input.Headset, (float)frameSeconds);
        WindowKeys();
    }

    /// <summary>While the solution is shown, any key but F1, F3 and F11 (and any press) hands the level to the player.</summary>
    void TakeOverOnInput()
    {
        if (aids == null) return;
        bool key = false;
        foreach (var k in input.PressedKeys) key |= k is not (KeyboardKey.F1 or KeyboardKey.F3 or KeyboardKey.F11);
        if (aids.TakeOver(key)) input.HeadHeld = false;
    }

    void WindowKeys()
    {
        if (input.Pressed(KeyboardKey.F11)) ToggleFullscreen();
        bool helpShown = showHelp;
        if (input.Pressed(KeyboardKey.F1) || (BackPressed() && BackMeansNothingHere())) { showHelp = !showHelp; hintUntil = 0; }
        // The help covers the view: a tap or a click closes it and selects nothing hidden behind it.
        if (helpShown && (input.Queue.PendingTaps > 0 || input.Queue.PendingClicks > 0))
        {
            input.Queue.DropPresses();
            showHelp = false;
        }
        TakeOverOnInput();
        if (input.Pressed(KeyboardKey.F2) && runtime != null && hints != null)
        {
            aids?.Recorder.HintAsked();
            ShowHint(runtime, hints);
        }
        if (input.Pressed(KeyboardKey.F3) && aids?.RequestShow() is { } why) ShowLine(why);
        if (author != null && input.Pressed(KeyboardKey.F4)) author.PanelShown = !author.PanelShown;
        float step = 0;
        if (input.Pressed(KeyboardKey.Minus) || input.Pressed(KeyboardKey.KpSubtract)) step = 1 / 1.2f;
        if (input.Pressed(KeyboardKey.Equal) || input.Pressed(KeyboardKey.KpAdd)) step = 1.2f;
        if (step != 0)
        {
            input.Look.Sensitivity *= step;
            if (runtime != null) DesktopPrefs.SaveSensitivity(runtime, input.Look);
            Toast($"Mouse sensitivity {input.Look.Sensitivity / HeadLook.DefaultSensitivity:0.00}x");
        }
    }

    /// <summary>A short line where the hint's label goes.</summary>
    void ShowLine(string line)
    {
        hintItem = null;
        hintText = line;
        hintShownUntil = Raylib.GetTime() + 4;
    }

    void ShowHint(Runtime rt, LevelHints levelHints)
    {
        var (hint, line) = levelHints.Ask(rt);
        hintItem = hint?.Item;
        // A refusal keeps its "Hint:" so the player knows what the words answer.
        hintText = hint?.Label ?? line;
        hintShownUntil = Raylib.GetTime() + 4;
    }

    /// <summary>A ring around the hinted item with its label beside it; the label alone when no item is meant.</summary>
    void DrawHint(Runtime rt, Font font, int w, int h, float s)
    {
        if (hintText == null) return;
        var target = hintItem == null ? null : rt.FindObject(hintItem);
        if (target == null || !target.ActiveInHierarchy)
        {
            Banner(font, hintText, w, h * 0.3f, s);
            return;
        }
        // The renderer mirrors x into raylib's right-handed frame.
        var p = target.Transform.Position;
        var at = Raylib.GetWorldToScreenEx(new Vector3(-p.X, p.Y, p.Z), SceneRenderer.CameraFor(rt, w, h), w, h);
        // Pulses so it reads as a pointer, not part of the scene.
        float r = (34 + 6 * MathF.Sin((float)Raylib.GetTime() * 8)) * s;
        var gold = new RColor(255, 200, 40, 255);
        Raylib.DrawRing(at, r, r + 5 * s, 0, 360, 48, gold);
        float size = 24 * s;
        var m = Raylib.MeasureTextEx(font, hintText, size, 1);
        var box = new Rectangle(at.X - m.X / 2 - 12 * s, at.Y - r - m.Y - 22 * s, m.X + 24 * s, m.Y + 12 * s);
        Raylib.DrawRectangleRounded(box, 0.35f, 8, new RColor(10, 12, 20, 220));
        Raylib.DrawTextEx(font, hintText, new Vector2(box.X + 12 * s, box.Y + 6 * s), size, 1, gold);
    }

    bool BackPressed() => input.Pressed(KeyboardKey.Escape) || input.Pressed(KeyboardKey.Backspace);

    readonly List<MenuButtonManager> menuButtons = new();

    /// <summary>
    /// At the menu's main panel no button listens to back, so a player pressing Esc would see nothing
    /// happen: there it shows the controls instead. In a level back pauses; in a menu panel it goes back.
    /// </summary>
    bool BackMeansNothingHere()
    {
        if (runtime == null || runtime.Scenes.ActiveScene.BuildIndex != 0) return false;
        menuButtons.Clear();
        runtime.FindObjectsOfType(menuButtons);
        bool listened = false;
        foreach (var b in menuButtons) listened |= b.enableBackButton && b.IsActiveAndEnabled;
        menuButtons.Clear();
        return !listened;
    }

    void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            windowedWidth = Raylib.GetScreenWidth();
            windowedHeight = Raylib.GetScreenHeight();
            int m = Raylib.GetCurrentMonitor();
            // Full screen at the monitor's own size, not a mode change to the window's size.
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.ToggleFullscreen();
        }
        else
        {
            // The reverse order of entering: full screen is left first, so the saved size applies
            // to the window.
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(windowedWidth, windowedHeight);
        }
        // The switch can move the cursor, so capturing again drops the next few mouse motions;
        // with the pointer free this does nothing.
        input.Capture();
    }

    void Toast(string text)
    {
        toast = text;
        toastUntil = Raylib.GetTime() + 2;
    }

    void DrawDesktopOverlay(Runtime rt, int w, int h)
    {
        var font = presenter.Renderer.Font;
        float s = MathF.Max(0.75f, h / 720f);
        double now = Raylib.GetTime();
        var headset = rt.Input.Headset;
        author?.Draw(font, w, h, s);
        if (showHelp) { DrawHelp(author == null ? HelpLines : EditHelpLines, font, w, h, s); return; }
        // Near the bottom edge: the game shows its own pause panel in the middle of the view.
        if (!headset.IsMounted)
            Banner(font, "Headset off. Press H to put it back on.", w, h - 104 * s, s);
        else if (!headset.HasFocus)
            Banner(font, "The window lost focus: click into it to go on.", w, h - 104 * s, s);
        if (aids is { HeadHeld: true })
            Banner(font, "Showing the solution. Any key or click takes over.", w, h - 104 * s, s);
        if (input.PointerFree)
            Banner(font, "Pointer free: click objects directly. Tab captures it again.", w, h - 56 * s, s);
        if (now < hintShownUntil) DrawHint(rt, font, w, h, s);
        if (toast != null && now < toastUntil)
            Banner(font, toast, w, 24 * s, s);
        if (now < hintUntil)
            Raylib.DrawTextEx(font, "F1: controls", new Vector2(16 * s, h - 34 * s), 20 * s, 1, new RColor(255, 255, 255, 170));
    }

    static void Banner(Font font, string text, int w, float y, float s)
    {
        float size = 22 * s;
        var m = Raylib.MeasureTextEx(font, text, size, 1);
        // y is the top of the text, not of the box, which reaches 8 units above it.
        var box = new Rectangle((w - m.X) / 2 - 16 * s, y - 8 * s, m.X + 32 * s, m.Y + 16 * s);
        Raylib.DrawRectangleRounded(box, 0.35f, 8, new RColor(10, 12, 20, 200));
        Raylib.DrawTextEx(font, text, new Vector2(box.X + 16 * s, y), size, 1, RColor.White);
    }

    static void DrawHelp(string[] lines, Font font, int w, int h, float s)
    {
        float size = 22 * s, lh = 32 * s;
        float bw = 0;
        foreach (var line in lines) bw = MathF.Max(bw, Raylib.MeasureTextEx(font, line, size, 1).X);
        bw += 48 * s;
        float bh = lines.Length * lh + 36 * s;
        float x = (w - bw) / 2, y = (h - bh) / 2;
        // Opaque: the help reads the same over any scene.
        Raylib.DrawRectangleRounded(new Rectangle(x, y, bw, bh), 0.08f, 8, new RColor(10, 12, 20, 255));
        for (int i = 0; i < lines.Length; i++)
            Raylib.DrawTextEx(font, lines[i], new Vector2(x + 24 * s, y + 18 * s + i * lh), size, 1, RColor.White);
    }

    bool disposed;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (runtime != null)
        {
            aids?.Close();
            aids?.Dispose();
            runtime.Quality.Changed -= QualityChosen;
            runtime.Audio.Output = null;
            runtime.Input.Source = null;
            runtime = null;
        }
        audio?.Dispose();
        audio = null;
        input.Dispose();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        presenter.Dispose();
    }
}
