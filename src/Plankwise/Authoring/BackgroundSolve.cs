using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Plankwise.Authoring;

public enum SolveStatus { Idle, Solving, Done, Failed }

/// <summary>Where a background solve stands; <see cref="Version"/> is the load it was started for.</summary>
public sealed record SolveState(int Version, SolveStatus Status, SolveFigures? Figures = null, string? Problem = null, string? Warning = null, double Seconds = 0)
{
    public static SolveState Idle { get; } = new(0, SolveStatus.Idle);

    /// <summary>The panel's lines for this state.</summary>
    public IReadOnlyList<string> Lines() => Status switch
    {
        SolveStatus.Solving => new[] { "Solving\u2026" },
        SolveStatus.Done when Figures != null => Warning == null ? Figures.Lines() : [.. Figures.Lines(), "Note: " + Warning],
        SolveStatus.Failed => new[] { "Not solved: " + (Problem ?? "the solver failed") },
        _ => Array.Empty<string>(),
    };

    /// <summary>"solved in 2.4 s", for the panel's title line; empty while solving.</summary>
    public string Took => Status is SolveStatus.Done or SolveStatus.Failed
        ? $"solved in {Seconds.ToString("0.0", CultureInfo.InvariantCulture)} s"
        : "";
}

/// <summary>
/// Runs <c>plankwise solve</c> for a level in a child process, away from the window: the solver works on every
/// core and allocates heavily, and in a process of its own it neither pauses the window for its garbage nor
/// shares anything with the window's runtime; it runs at a lower priority, and a newer file ends it at once.
/// </summary>
public sealed class BackgroundSolve : IDisposable
{
    readonly Func<IReadOnlyList<string>, ProcessStartInfo> program;
    readonly object gate = new();
    CancellationTokenSource? running;
    Task? task;
    Process? child;
    readonly List<PosixSignalRegistration> signals = new();
    volatile SolveState state = SolveState.Idle;

    /// <param name="program">How to start the program with the given arguments (default: this program itself).</param>
    public BackgroundSolve(Func<IReadOnlyList<string>, ProcessStartInfo>? program = null)
    {
        this.program = program ?? ThisProgram;
        // Ended from outside (a signal, a logout), the window takes its solver with it; the signal then does what it
        // would have done.
        AppDomain.CurrentDomain.ProcessExit += EndChild;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP, PosixSignal.SIGQUIT })
        {
            try { signals.Add(PosixSignalRegistration.Create(signal, _ => EndChild(null, EventArgs.Empty))); }
            catch (PlatformNotSupportedException) { }
        }
    }

    void EndChild(object? sender, EventArgs e)
    {
        Process? p;
        lock (gate) p = child;
        Kill(p);
    }

    static void Kill(Process? p)
    {
        try { p?.Kill(entireProcessTree: true); }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception or NotSupportedException) { }
    }

    /// <summary>The latest state; read it from any thread.</summary>
    public SolveState State => state;

    /// <summary>Ends the solve under way, if any, and starts one for the scene as its files are now.</summary>
    public void Start(int version, string scene, string contentDir, long? maxCombinations = null)
    {
        var args = new List<string> { "solve", "--scene", scene, "--content", contentDir };
        if (maxCombinations is { } max) { args.Add("--max-combinations"); args.Add(max.ToString(CultureInfo.InvariantCulture)); }
        var cts = new CancellationTokenSource();
        lock (gate)
        {
            CancelLocked();
            running = cts;
            state = new SolveState(version, SolveStatus.Solving);
            task = Task.Run(() => Run(version, args, cts.Token));
        }
    }

    /// <summary>Ends the solve under way; the state goes back to idle.</summary>
    public void Cancel()
    {
        lock (gate)
        {
            CancelLocked();
            state = SolveState.Idle;
        }
    }

    void CancelLocked()
    {
        running?.Cancel();
        running = null;
    }

    /// <summary>Waits for the solve under way (tests); false when it did not end in time.</summary>
    public bool Wait(TimeSpan timeout)
    {
        Task? t;
        lock (gate) t = task;
        return t == null || t.Wait(timeout);
    }

    async Task Run(int version, List<string> args, CancellationToken token)
    {
        var clock = Stopwatch.StartNew();
        SolveState result;
        try
        {
            using var p = new Process { StartInfo = program(args) };
            p.StartInfo.RedirectStandardOutput = true;
            p.StartInfo.RedirectStandardError = true;
            p.StartInfo.UseShellExecute = false;
            p.Start();
            lock (gate) child = p;
            try { p.PriorityClass = ProcessPriorityClass.BelowNormal; }
            catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException) { }
            var stdout = p.StandardOutput.ReadToEndAsync(CancellationToken.None);
            var stderr = p.StandardError.ReadToEndAsync(CancellationToken.None);
            try { await p.WaitForExitAsync(token).ConfigureAwait(false); }
            catch (OperationCanceledException)
            {
                Kill(p);
                return;
            }
            finally
            {
                lock (gate) if (child == p) child = null;
            }
            result = Interpret(version, p.ExitCode, await stdout.ConfigureAwait(false), await stderr.ConfigureAwait(false), clock.Elapsed.TotalSeconds);
        }
        catch (Exception e) when (e is Win32Exception or IOException or InvalidOperationException)
        {
            result = new SolveState(version, SolveStatus.Failed, Problem: $"the solver could not be started: {e.Message}", Seconds: clock.Elapsed.TotalSeconds);
        }
        lock (gate)
        {
            // A newer file's solve owns the state now.
            if (token.IsCancellationRequested || state.Version != version) return;
            state = result;
        }
    }

    /// <summary>What a finished solve's output says: its figures, or why there are none.</summary>
    public static SolveState Interpret(int version, int exitCode, string stdout, string stderr, double seconds)
    {
        const string prefix = "plankwise: ", warning = "warning: ";
        string? problem = null, note = null;
        foreach (var raw in stderr.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (!line.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var text = line[prefix.Length..];
            if (text.StartsWith("content from ", StringComparison.Ordinal)) continue;
            if (text.StartsWith(warning, StringComparison.Ordinal)) note ??= text[warning.Length..];
            else problem ??= text;
        }
        var figures = SolveFigures.Parse(stdout.Split('\n'));
        if (figures != null) return new SolveState(version, SolveStatus.Done, figures, Warning: note, Seconds: seconds);
        return new SolveState(version, SolveStatus.Failed,
            Problem: problem ?? $"the solver ended with exit code {exitCode.ToString(CultureInfo.InvariantCulture)}", Seconds: seconds);
    }

    /// <summary>This program, started again with the arguments: the apphost itself, or the dotnet host with this assembly.</summary>
    public static ProcessStartInfo ThisProgram(IReadOnlyList<string> args)
    {
        var exe = Environment.ProcessPath ?? "plankwise";
        var info = new ProcessStartInfo(exe) { UseShellExecute = false };
        if (string.Equals(Path.GetFileNameWithoutExtension(exe), "dotnet", StringComparison.OrdinalIgnoreCase))
            // The program's own file, found by name: a single-file build has no assembly location.
            info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, typeof(BackgroundSolve).Assembly.GetName().Name + ".dll"));
        // Arguments go one by one to the program, never through a shell.
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>Ends the solve under way and waits a moment for its process to go, so none outlives the window.</summary>
    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= EndChild;
        foreach (var s in signals) s.Dispose();
        signals.Clear();
        Cancel();
        Wait(TimeSpan.FromSeconds(2));
    }
}
