/*
 * Runs a scene through a warm-up and then a timed span, and prints what its frames cost in time
 * and allocated memory. Execute checks the options and picks one of two loops: Headless only ticks
 * the runtime, while Rendered also draws each frame in a window. Both loops take baselines of CPU
 * time, collections and allocated bytes once the warm-up is over, gather per-frame milliseconds in
 * lists, and read the counters again before they build the report text. The session writes to a
 * null output; the report goes to the caller's own.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Plankwise.Engine.Audio;
using Plankwise.Engine.Rendering;
using Plankwise.Session;
using Raylib_cs;

namespace Plankwise.Cli;

/// <summary>
/// <c>bench</c>: how fast a scene runs. With <c>--render</c> it is drawn in a window as fast as the machine
/// allows and the report gives frames per second, the main thread's time per frame for the game update,
/// for building the picture and for handing it to the screen, and the start-up time to the first frame.
/// Without it the scene runs headless and only the update is measured.
/// </summary>
public static class BenchCommand
{
    public const double DefaultSeconds = CliOptions.DefaultSeconds;
    /// <summary>Frames of the first second are not counted: code is still being compiled and caches filled.</summary>
    public const double WarmUpSeconds = 1;

    /// <summary>
    /// Has to stay above Definition: static initialisers run in textual order, and Definition would
    /// otherwise pass null to Takes.
    /// </summary>
    static readonly Option<bool> Render = new("--render")
    {
        Description = "draw in a window as fast as the machine allows (no vertical sync); without it only the update is measured, headless",
        Arity = ArgumentArity.Zero,
    };

    public static CliCommand Definition { get; } = new CliCommand(
            "bench",
            $"Measures how fast a scene runs, for S seconds after {WarmUpSeconds} s of warm-up.\n" +
            "With --render: frames per second, the main thread's update and drawing time per frame, the process's CPU time " +
            "and the start-up to the first frame; else headless, the update time per frame. The store is a fresh one unless " +
            "--data-dir is given.",
            Execute)
        .Takes(Render)
        .Needs(CliOptions.Scene)
        .Takes(CliOptions.Seconds, CliOptions.Script, CliOptions.Width, CliOptions.Height, CliOptions.Quality, CliOptions.DataDir);

    static int Execute(SessionContext context, ParseResult args)
    {
        var render = RenderOptions.Read(args);
        var seconds = args.GetValue(CliOptions.Seconds);
        if (seconds <= 0) throw new UsageException($"--seconds wants a positive number, got '{args.Written(CliOptions.Seconds)}'");
        bool rendered = args.GetValue(Render);
        // These only shape the window, so without one they are refused rather than silently
        // ignored. Like the check on seconds, this runs before a session or window is opened.
        if (!rendered && (args.Given(CliOptions.Width) || args.Given(CliOptions.Height) || args.Given(CliOptions.Quality)))
            throw new UsageException("--width, --height and --quality need --render");
        // The game's log is not the product here; the report is.
        var quiet = context with { Stdout = TextWriter.Null };
        return rendered ? Rendered(context, quiet, render, seconds) : Headless(context, quiet, render, seconds);
    }

    /// <summary>
    /// The loop does not wait between ticks, so game time is not wall time: at 0.5 ms a tick and a
    /// delta of 1/60 s, 10 s of measuring plays about 333 s of the scene.
    /// </summary>
    static int Headless(SessionContext context, SessionContext quiet, RenderOptions render, double seconds)
    {
        using var session = GameSession.Open(quiet with { Environment = RenderSession.IsolatedStore(context.Environment) }, render.Scene, render.Script, render.DataDir);
        var rt = session.Host.Runtime;
        rt.Audio.RecordPlays = false;
        float dt = session.Host.FrameDelta;
        // A quit request ends either loop early. One during the warm-up leaves no samples, which
        // Stats and the divisors of at least 1 below allow for.
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed.TotalSeconds < WarmUpSeconds && !rt.QuitRequested) rt.Tick(dt);
        // Created before the baseline, so its 65536 entries are not counted, but growth is: 200000
        // ticks double it twice, about 3.1 MB or 16 bytes a frame in the report.
        var update = new List<double>(1 << 16);
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var gc0 = Collections();
        // Taken after the process object above has been allocated, and read again before the next
        // one is, so neither counts as the frames' allocation. It covers this thread only, whereas
        // the CPU time is the whole process's.
        long allocated0 = GC.GetAllocatedBytesForCurrentThread();
        wall.Restart();
        long t = Stopwatch.GetTimestamp();
        while (wall.Elapsed.TotalSeconds < seconds && !rt.QuitRequested)
        {
            rt.Tick(dt);
            long now = Stopwatch.GetTimestamp();
            // Each sample runs from the previous timestamp to this one, so no time is lost between
            // samples; the loop check and the previous Add are part of it.
            update.Add(Ms(now - t));
            t = now;
        }
        double elapsed = wall.Elapsed.TotalSeconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocated0;
        var gc1 = Collections();
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds;
        var o = context.Stdout;
        o.WriteLine(F($"scene {rt.Scenes.ActiveScene.Name}, headless, {elapsed:0.0} s measured after {WarmUpSeconds:0.#} s warm-up, frame delta {dt * 1000:0.00} ms"));
        o.WriteLine(F($"frames      {update.Count} ({update.Count / elapsed:0} per second)"));
        o.WriteLine("update      " + Stats(update));
        o.WriteLine(F($"process CPU {cpu / Math.Max(1, update.Count):0.000} ms per frame"));
        o.WriteLine(Memory(allocated, Math.Max(1, update.Count), gc0, gc1));
        return ExitCode.Ok;
    }

    static int Rendered(SessionContext context, SessionContext quiet, RenderOptions render, double seconds)
    {
        using var session = RenderSession.Open(quiet, render, visible: true, vsync: false);
        var rt = session.Runtime;
        var presenter = session.Presenter;
        int w = render.Width, h = render.Height;

        // Room for minutes of frames, so growing the lists does not show up as the frames' allocation.
        var update = new List<double>(1 << 16);
        var scene = new List<double>(1 << 16);
        var present = new List<double>(1 << 16);
        double firstFrame = 0;
        bool measuring = false;
        var cpu0 = TimeSpan.Zero;
        var gc0 = (0, 0, 0);
        long allocated0 = 0, drawingAllocated = 0;
        var wall = Stopwatch.StartNew();
        double measuredFrom = 0;
        int frames = 0;
        while (!rt.QuitRequested && !Raylib.WindowShouldClose())
        {
            // t0 to t1 is the update, t1 to t2 building the picture, t2 to t3 EndDrawing. a1 and
            // a3 enclose the same span as t1 to t3, which lets drawing's allocation be split from
            // the rest.
            long t0 = Stopwatch.GetTimestamp();
            session.Step();
            long t1 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            presenter.Prepare(rt, w, h);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            presenter.Compose(rt, w, h);
            long t2 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            long t3 = Stopwatch.GetTimestamp();
            long a3 = GC.GetAllocatedBytesForCurrentThread();
            frames++;
            // The time is read before the release, so the release does not count towards start-up.
            if (frames == 1) { firstFrame = SinceProcessStart(); session.Rehearsal.Release(); }
            double now = wall.Elapsed.TotalSeconds;
            if (!measuring)
            {
                // The frame that crosses the limit only sets the baselines, as it began before
                // them. With frames ending at 0.995 s and 1.004 s neither is counted, and a 10 s
                // run stops at the first frame ending at 11.004 s or later.
                if (now < WarmUpSeconds) continue;
                measuring = true;
                measuredFrom = now;
                cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
                gc0 = Collections();
                allocated0 = GC.GetAllocatedBytesForCurrentThread();
                continue;
            }
            drawingAllocated += a3 - a1;
            update.Add(Ms(t1 - t0));
            scene.Add(Ms(t2 - t1));
            present.Add(Ms(t3 - t2));
            if (now - measuredFrom >= seconds) break;
        }
        // Read before anything else allocates: the process object below is the measurement's, not a frame's.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocated0;
        var gc1 = Collections();
        double elapsed = wall.Elapsed.TotalSeconds - measuredFrom;
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds;
        int n = Math.Max(1, update.Count);
        var profile = presenter.Profile;
        var o = context.Stdout;
        // The profile is read after the loop, so the report shows the quality in force at the end.
        // "Not available" means the profile asks for shadows but the renderer has none.
        string shadows = !profile.Shadows ? "off" : presenter.Renderer.ShadowsAvailable ? $"{profile.ShadowMapSize} map" : "not available";
        o.WriteLine(F($"scene {rt.Scenes.ActiveScene.Name}, {w}x{h}, quality {rt.Quality.CurrentName} (render scale {profile.RenderScale:0.00}, shadows {shadows}), {elapsed:0.0} s measured after {WarmUpSeconds:0.#} s warm-up"));
        double fps = update.Count / Math.Max(elapsed, 1e-9);
        o.WriteLine(F($"frames      {update.Count} ({fps:0.0} per second)"));
        o.WriteLine("update      " + Stats(update));
        o.WriteLine("drawing     " + Stats(Sum(scene, present)));
        o.WriteLine("  building  " + Stats(scene));
        o.WriteLine("  present   " + Stats(present) + " (the rasteriser finishing, buffer swap)");
        o.WriteLine(F($"process CPU {cpu / n:0.00} ms per frame (all threads)"));
        o.WriteLine(Memory(allocated, n, gc0, gc1));
        o.WriteLine(F($"  drawing   {drawingAllocated / (double)n:0} bytes per frame ({drawingAllocated} in all)"));
        // A remainder, not a direct reading: whatever the loop allocates outside drawing lands
        // here, including growth of the three lists beyond 65536 frames.
        long updateAllocated = allocated - drawingAllocated;
        o.WriteLine(F($"  update    {updateAllocated / (double)n:0} bytes per frame ({updateAllocated} in all)"));
        o.WriteLine(F($"first frame {firstFrame:0.00} s after the process started (window and renderer {session.WindowSeconds:0.00} s, scene {session.SceneSeconds:0.00} s)"));
        double meanUpdate = Mean(update);
        // A single byte misses an allocation goal, and an unknown first-frame time (NaN) compares
        // false and reads as missed. Missed goals do not change the exit code.
        o.WriteLine(F($"goals       {Mark(fps >= 60)} 60 frames per second, {Mark(meanUpdate < 1)} update under 1 ms, {Mark(firstFrame <= 1.5)} first frame within 1.5 s, {Mark(drawingAllocated == 0)} nothing allocated by drawing, {Mark(updateAllocated == 0)} nothing allocated by the update"));
        return ExitCode.Ok;
    }

    /// <summary>
    /// A collection of an older generation also counts for the younger ones: differences of 8, 3
    /// and 1 mean 8 collections in all, 5 of them gen0 only.
    /// </summary>
    static (int, int, int) Collections() => (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));

    /// <summary>What the frames allocated on the main thread (the measurement's own lists included) and the collections it caused.</summary>
    static string Memory(long allocated, int frames, (int, int, int) before, (int, int, int) after) =>
        F($"allocated   {allocated / (double)frames:0} bytes per frame ({allocated} in all); collections gen0 {after.Item1 - before.Item1}, gen1 {after.Item2 - before.Item2}, gen2 {after.Item3 - before.Item3}");

    static string Mark(bool met) => met ? "met:" : "MISSED:";

    /// <summary>
    /// Uses the system clock because the process started before any stopwatch here could. StartTime
    /// is local time, so it is paired with Now, not UtcNow.
    /// </summary>
    static double SinceProcessStart()
    {
        try { return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds; }
        catch (InvalidOperationException) { return double.NaN; }
    }

    /// <summary>
    /// Stopwatch ticks depend on the machine and are not TimeSpan ticks: at a frequency of
    /// 10,000,000, 25,000 ticks are 2.5 ms.
    /// </summary>
    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Adds frame by frame, since medians cannot be added: building 1, 5, 1 and present 5, 1, 1
    /// give 6, 6, 2 with median 6, while their own medians total 2. Both lists must be in frame
    /// order and equally long.
    /// </summary>
    static List<double> Sum(List<double> a, List<double> b)
    {
        var s = new List<double>(a.Count);
        for (int i = 0; i < a.Count; i++) s.Add(a[i] + b[i]);
        return s;
    }

    static double Mean(List<double> v)
    {
        if (v.Count == 0) return 0;
        double s = 0;
        foreach (var x in v) s += x;
        return s / v.Count;
    }

    /// <summary>Mean, median, 95th percentile and worst, in milliseconds.</summary>
    static string Stats(List<double> v)
    {
        if (v.Count == 0) return "no frames";
        // Sorts a copy, so the caller's list keeps the frame order Sum relies on.
        var sorted = v.ToArray();
        Array.Sort(sorted);
        // Picks the nearest actual sample without interpolating: of 10 values the median is index
        // 5, the sixth smallest, and the 95th percentile is index 9, the worst.
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * (sorted.Length - 1) + 0.5))];
        return F($"{Mean(v):0.000} ms per frame (median {P(0.5):0.000}, 95th percentile {P(0.95):0.000}, worst {sorted[^1]:0.000})");
    }

    /// <summary>
    /// Taking a FormattableString delays formatting until the invariant culture is applied, so
    /// decimals keep their point on any machine. The argument must be one interpolated string; a
    /// concatenation is already a plain string.
    /// </summary>
    static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
