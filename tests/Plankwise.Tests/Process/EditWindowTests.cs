/*
 * Runs the built program's edit command as a child process on a temporary copy of the content,
 * changes its JSON files and follows the reactions on standard output. The output handler queues
 * lines as they arrive, and WaitFor takes them off in order, so the waits must follow the order in
 * which the program prints. At the end the window is terminated and /proc is searched for a solver
 * left running.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Plankwise.Desktop;
using Plankwise.Tests.Desktop;

namespace Plankwise.Tests.Process;

/// <summary>The author's window as an author uses it: the built program on a copy of the game's content, edited on disk.</summary>
[Collection(DisplayCollection.Name)]
public sealed class EditWindowTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "plankwise-editwin-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Filled by the output handler on another thread and emptied by the test's thread in WaitFor.
    /// </summary>
    readonly BlockingCollection<string> lines = new();

    public EditWindowTests()
    {
        // Edits go to this copy, so the content beside the test program stays unchanged for other
        // tests.
        var from = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var sub in new[] { "scenes", "templates" })
        {
            Directory.CreateDirectory(Path.Combine(dir, sub));
            foreach (var f in Directory.GetFiles(Path.Combine(from, sub))) File.Copy(f, Path.Combine(dir, sub, Path.GetFileName(f)));
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Ends the program as a desktop's logout or a terminal's kill does.</summary>
    static void Terminate(int pid)
    {
        // SIGTERM lets the program run its own shutdown, whereas Process.Kill sends SIGKILL on
        // Linux, which it could not handle.
        using var kill = System.Diagnostics.Process.Start("kill", new[] { "-TERM", pid.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        kill.WaitForExit();
    }

    string WaitFor(string prefix, int seconds = 90)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        // Lines that do not match are consumed and lost to later waits. The short timeout on each
        // take keeps the deadline checked while the program is silent.
        while (DateTime.UtcNow < end)
            if (lines.TryTake(out var line, TimeSpan.FromMilliseconds(200)) && line.StartsWith(prefix, StringComparison.Ordinal)) return line;
        Assert.Fail($"no line starting '{prefix}' within {seconds} s");
        return "";
    }

    void Edit(string file, string from, string to)
    {
        var text = File.ReadAllText(file);
        // Replace does nothing when the text is absent, and the test would then fail later,
        // waiting for a reload that no edit caused.
        Assert.Contains(from, text, StringComparison.Ordinal);
        File.WriteAllText(file, text.Replace(from, to, StringComparison.Ordinal));
    }

    /// <summary>
    /// Arguments in /proc end with a NUL, so each search matches the end of an argument. The
    /// window's own command line also holds the folder, and only the solve argument tells a solver
    /// apart. A process that vanishes or denies access while being read counts as no match.
    /// </summary>
    bool SolverRunning() => Directory.GetDirectories("/proc").Any(p =>
    {
        try { return File.ReadAllText(Path.Combine(p, "cmdline")).Contains(dir + "\0", StringComparison.Ordinal) && File.ReadAllText(Path.Combine(p, "cmdline")).Contains("solve\0", StringComparison.Ordinal); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    });

    [DisplayFact]
    public void SavedChanges_Reload_AFaultIsShownUntilFixed_AndTheSolverFollows()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the test reads /proc");
        var info = new ProcessStartInfo(ProgramProcess.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "plankwise.dll"), "edit", "--scene", "Level5", "--content", dir }) info.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(info)!;
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Add(e.Data); };
        p.BeginOutputReadLine();
        // Reading in the background keeps a full error pipe from blocking the program, and the
        // text is checked once it has ended.
        var stderr = p.StandardError.ReadToEndAsync();
        try
        {
            WaitFor("Editing Level5 (");
            // The wait takes any solver line, so a different outcome fails at once instead of
            // after 90 seconds.
            Assert.StartsWith("Solver: Level5 solved in ", WaitFor("Solver: "), StringComparison.Ordinal);

            var scene = Path.Combine(dir, "scenes", "Level5.json");
            Edit(scene, "\"position\": [-0.8, 0.6, 0]", "\"position\": [-0.8, 0.5, 0]");
            WaitFor("Reloaded Level5 (", 10);

            Edit(scene, "\"rotateZAngles\": [15, -15]", "\"rotateZAngles\": \"15\"");
            Assert.StartsWith($"Level5 does not load: scenes{Path.DirectorySeparatorChar}Level5.json: $.objects[", WaitFor("Level5 does not load", 10), StringComparison.Ordinal);

            // A template the scene uses, two levels down, reloads it too.
            Edit(scene, "\"rotateZAngles\": \"15\"", "\"rotateZAngles\": [15, -15]");
            WaitFor("Reloaded Level5 (", 10);
            Edit(Path.Combine(dir, "templates", "Plank.json"), "\"friction\": 0.3", "\"friction\": 0.31");
            WaitFor("Reloaded Level5 (", 10);
            WaitFor("Solver: Level5 solved in ");
            Assert.False(p.HasExited);

            // Ended while it solves, the window takes the solve with it.
            Edit(Path.Combine(dir, "templates", "Plank.json"), "\"friction\": 0.31", "\"friction\": 0.3");
            WaitFor("Reloaded Level5 (", 10);
            var end = DateTime.UtcNow.AddSeconds(10);
            while (!SolverRunning() && DateTime.UtcNow < end) Thread.Sleep(20);
            // Without a solve seen running here, the check after the exit would pass without
            // proving anything.
            Assert.True(SolverRunning(), "no solve started after the reload");
        }
        finally
        {
            if (!p.HasExited) Terminate(p.Id);
            // A program that ignores the signal for 20 seconds is killed with its children, so a
            // failed test leaves none of them behind.
            if (!p.WaitForExit(20_000)) p.Kill(entireProcessTree: true);
        }
        Assert.False(SolverRunning(), "a solve outlived the window");
        Assert.DoesNotContain("Unhandled", stderr.Result, StringComparison.Ordinal);
    }
}
