using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Plankwise.Authoring;
using Plankwise.Engine.Content;
using Plankwise.Engine.Hosting;
using Plankwise.Game.Level;
using Plankwise.Session;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Plankwise.Desktop;

/// <summary>
/// What the author's window adds to the game's: the scene follows its files (<see cref="LiveScene"/>), a file
/// that does not load is shown over the view, and a corner panel gives the solver's figures for the file as it
/// stands, worked out in the background after each load.
/// </summary>
sealed class AuthorView : IDisposable
{
    readonly BackgroundSolve solver;
    readonly long? maxCombinations;
    readonly PanelText panel = new(), error = new();
    readonly List<DestEnter> hoops = new();
    readonly List<Vector2> hoopPoints = new();
    object? panelKey, errorKey;
    float panelScale, errorScale;
    bool dimLast;
    double lastFrameAt, frameSum, worstFrame;
    int framesWhileSolving, statsVersion;
    bool reloadedLastFrame;
    SolveState? reported;
    string loadedAt = "";

    public AuthorView(long? maxCombinations, BackgroundSolve? solver = null)
    {
        this.maxCombinations = maxCombinations;
        this.solver = solver ?? new BackgroundSolve();
    }

    public LiveScene? Live { get; private set; }

    /// <summary>Whether the solver's panel is drawn (F4 hides it, to see what is behind).</summary>
    public bool PanelShown { get; set; } = true;

    /// <summary>Opens the runtime on the scene; a scene that does not load leaves the window open on its error.</summary>
    public LiveScene Open(SessionContext context, string scene, string? dataDir, Action<HeadlessHost> attach)
    {
        var live = LiveScene.Open(context, scene, dataDir, attach);
        Live = live;
        live.Loaded += Solve;
        Solve(live);
        return live;
    }

    void Solve(LiveScene live)
    {
        hoops.Clear();
        if (live.Error == null) live.Runtime.FindObjectsOfType(hoops);
        if (live.Error == null) loadedAt = DateTime.Now.ToString("HH:mm:ss", CultureInfo.InvariantCulture);
        if (live.Error == null && live.Content?.Source is ContentSceneSource files)
            solver.Start(live.Version, live.Scene, files.ContentDir, maxCombinations);
        else solver.Cancel();
    }

    /// <summary>Before each drawn frame: the files are looked at (every quarter second) and the scene reloaded when they changed.</summary>
    public void BeforeFrame(double nowSeconds)
    {
        if (Live is not { } live) return;
        double frame = nowSeconds - lastFrameAt;
        lastFrameAt = nowSeconds;
        var state = solver.State;
        // A newer solve (the file saved again) counts its own frames.
        if (state.Version != statsVersion) { statsVersion = state.Version; framesWhileSolving = 0; frameSum = worstFrame = 0; }
        // The frame that carried a reload is the reload's, not the solve's; the window's first second is its start-up's.
        if (state.Status == SolveStatus.Solving && !reloadedLastFrame && frame > 0 && nowSeconds > 1)
        {
            framesWhileSolving++;
            frameSum += frame;
            worstFrame = Math.Max(worstFrame, frame);
        }
        if (!ReferenceEquals(state, reported) && state.Status is SolveStatus.Done or SolveStatus.Failed)
        {
            reported = state;
            // How the window fared while the solver ran beside it.
            live.Runtime.Log.Log(string.Create(CultureInfo.InvariantCulture,
                $"Solver: {live.Scene} {(state.Status == SolveStatus.Done ? "solved" : "not solved")} in {state.Seconds:0.0} s; " +
                $"{framesWhileSolving} frames meanwhile, mean {Millis(frameSum / Math.Max(1, framesWhileSolving))}, worst {Millis(worstFrame)}"));
        }
        if (state.Status != SolveStatus.Solving) { framesWhileSolving = 0; frameSum = worstFrame = 0; }
        reloadedLastFrame = live.Poll(nowSeconds);
    }

    static string Millis(double seconds) => (seconds * 1000).ToString("0.0", CultureInfo.InvariantCulture) + " ms";

    public void Draw(Font font, int w, int h, float s)
    {
        if (Live is not { } live) return;
        if (live.Error is { } err) DrawError(live, err, font, w, h, s);
        if (PanelShown) DrawSolver(live, font, w, h, s);
    }

    /// <summary>Where the hoops show on screen now.</summary>
    List<Vector2> HoopsOnScreen(LiveScene live, int w, int h)
    {
        hoopPoints.Clear();
        var camera = SceneRenderer.CameraFor(live.Runtime, w, h);
        foreach (var hoop in hoops)
        {
            if (!hoop.IsActiveAndEnabled) continue;
            // The renderer mirrors x into raylib's right-handed frame.
            var p = hoop.Transform.Position;
            hoopPoints.Add(Raylib.GetWorldToScreenEx(new Vector3(-p.X, p.Y, p.Z), camera, w, h));
        }
        return hoopPoints;
    }

    /// <summary>
    /// Whether the panel takes the bottom left corner: the right one is used unless a hoop shows within
    /// <paramref name="clear"/> of it, then the left one unless a hoop shows there too, then whichever is
    /// farther from the hoops. The goal is what an author watches most.
    /// </summary>
    internal static bool PanelOnLeft(List<Vector2> hoops, Rectangle right, Rectangle left, float clear)
    {
        float nearestLeft = float.MaxValue, nearestRight = float.MaxValue;
        foreach (var at in hoops)
        {
            nearestRight = MathF.Min(nearestRight, Distance(at, right));
            nearestLeft = MathF.Min(nearestLeft, Distance(at, left));
        }
        if (nearestRight >= clear) return false;
        return nearestLeft >= clear || nearestLeft > nearestRight;
    }

    static float Distance(Vector2 p, Rectangle r)
    {
        float dx = MathF.Max(0, MathF.Max(r.X - p.X, p.X - (r.X + r.Width)));
        float dy = MathF.Max(0, MathF.Max(r.Y - p.Y, p.Y - (r.Y + r.Height)));
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    void DrawSolver(LiveScene live, Font font, int w, int h, float s)
    {
        var state = solver.State;
        object key = live.Error == null ? state : live.Error;
        float size = 17 * s, lh = 22 * s, pad = 12 * s;
        float width = MathF.Min(480 * s, w * 0.42f);
        if (!ReferenceEquals(key, panelKey) || panelScale != s)
        {
            panelKey = key;
            panelScale = s;
            var lines = new List<string> { live.Content == null ? $"{live.Scene}: not loaded yet" : $"{live.Scene}: loaded {loadedAt}" };
            if (live.Error != null) lines.Add("The solver waits for the file to load");
            else lines.AddRange(state.Lines());
            var took = live.Error == null ? state.Took : "";
            dimLast = took.Length > 0;
            if (dimLast) lines.Add(took);
            panel.Set(lines, font, size, width - 2 * pad);
        }
        float bh = panel.Count * lh + 2 * pad - (lh - size);
        // Above the window's own "F1: controls" line.
        float margin = 16 * s, y = h - bh - 3 * margin;
        var right = new Rectangle(w - width - margin, y, width, bh);
        var left = new Rectangle(margin, y, width, bh);
        float x = PanelOnLeft(HoopsOnScreen(live, w, h), right, left, 70 * s) ? margin : w - width - margin;
        Raylib.DrawRectangleRounded(new Rectangle(x, y, width, bh), 0.08f, 8, new RColor(10, 12, 20, 200));
        for (int i = 0; i < panel.Count; i++)
        {
            var colour = i == 0 ? new RColor(255, 214, 120, 255) : panel.IsLast(i) && dimLast
                ? new RColor(150, 155, 170, 255) : new RColor(225, 230, 240, 255);
            panel.Draw(i, font, new Vector2(x + pad, y + pad + i * lh), size, colour);
        }
    }

    void DrawError(LiveScene live, LoadError err, Font font, int w, int h, float s)
    {
        float size = 22 * s, lh = 30 * s, pad = 22 * s;
        float width = MathF.Min(1000 * s, w * 0.8f);
        if (!ReferenceEquals(err, errorKey) || errorScale != s)
        {
            errorKey = err;
            errorScale = s;
            var lines = new List<string> { $"{live.Scene} does not load" };
            if (err.File != null) lines.Add("File: " + err.File);
            if (err.JsonPath != null) lines.Add("At: " + err.JsonPath);
            lines.Add("Problem: " + err.Problem);
            foreach (var use in err.UsedBy) lines.Add("Used by: " + use);
            lines.Add(live.Content == null
                ? "Save a fix and the scene loads."
                : "Showing the last version that loaded. Save a fix and it reloads.");
            error.Set(lines, font, size, width - 2 * pad);
        }
        // The scene behind is the last good one: dimmed, so the message reads as the state of the file.
        Raylib.DrawRectangle(0, 0, w, h, new RColor(0, 0, 0, 120));
        float bh = error.Count * lh + 2 * pad - (lh - size);
        float x = (w - width) / 2, y = MathF.Max(16 * s, h * 0.2f);
        Raylib.DrawRectangleRounded(new Rectangle(x, y, width, bh), 0.05f, 8, new RColor(40, 12, 14, 235));
        for (int i = 0; i < error.Count; i++)
        {
            var colour = i == 0 ? new RColor(255, 120, 110, 255) : error.IsLast(i) ? new RColor(170, 170, 180, 255) : RColor.White;
            error.Draw(i, font, new Vector2(x + pad, y + pad + i * lh), size, colour);
        }
    }

    public void Dispose()
    {
        solver.Dispose();
        panel.Dispose();
        error.Dispose();
    }

    /// <summary>Lines wrapped to a width and copied to native memory once, so drawing them each frame allocates nothing.</summary>
    sealed class PanelText : IDisposable
    {
        readonly List<IntPtr> lines = new();
        int lastStart;

        public int Count => lines.Count;

        /// <summary>Whether the line was wrapped from the last line given (a footnote, drawn dimmer).</summary>
        public bool IsLast(int i) => i >= lastStart;

        public void Set(List<string> source, Font font, float size, float width)
        {
            Free();
            var scratch = new List<string>();
            for (int k = 0; k < source.Count; k++)
            {
                if (k == source.Count - 1) lastStart = lines.Count;
                scratch.Clear();
                TextLines.Split(source[k], scratch, width, t => Raylib.MeasureTextEx(font, t, size, 1).X);
                foreach (var line in scratch) lines.Add(Marshal.StringToCoTaskMemUTF8(line));
            }
        }

        public unsafe void Draw(int i, Font font, Vector2 at, float size, RColor colour) =>
            Raylib.DrawTextEx(font, (sbyte*)lines[i], at, size, 1, colour);

        void Free()
        {
            foreach (var p in lines) Marshal.FreeCoTaskMem(p);
            lines.Clear();
            lastStart = 0;
        }

        public void Dispose() => Free();
    }
}
