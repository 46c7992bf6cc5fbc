using System.Diagnostics;

namespace Plankwise.Tests.Process;

/// <summary>The built program run as a child process, as a player or a script starts it.</summary>
static class ProgramProcess
{
    public sealed record Result(int Code, string Stdout, string Stderr);

    /// <summary>Runs <c>plankwise ARGS</c> to its end; <paramref name="env"/> sets (or, with null, removes) variables.</summary>
    public static Result Run(string[] args, IReadOnlyDictionary<string, string?>? env = null, string? workingDir = null, int timeoutSeconds = 120)
    {
        using var p = Start(args, env, workingDir);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"plankwise {string.Join(' ', args)} did not end within {timeoutSeconds} s");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Starts the window (which runs until it is closed), waits until standard output shows the line, and ends
    /// the process; the result's code is -1 when it was ended, its own exit code when it ended first.
    /// </summary>
    public static Result RunUntilLine(string[] args, string line, IReadOnlyDictionary<string, string?>? env = null, int timeoutSeconds = 60)
    {
        using var p = Start(args, env, null);
        var seen = new TaskCompletionSource();
        var stdout = new System.Text.StringBuilder();
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (stdout) stdout.AppendLine(e.Data);
            if (e.Data == line) seen.TrySetResult();
        };
        p.EnableRaisingEvents = true;
        p.Exited += (_, _) => seen.TrySetResult();
        p.BeginOutputReadLine();
        var stderr = p.StandardError.ReadToEndAsync();
        seen.Task.Wait(TimeSpan.FromSeconds(timeoutSeconds));
        bool endedItself = p.HasExited;
        if (!endedItself) p.Kill(entireProcessTree: true);
        p.WaitForExit(); // and the output read to its end
        bool shown;
        lock (stdout) shown = stdout.ToString().Split('\n').Any(l => l.TrimEnd('\r') == line);
        string err = stderr.Result;
        // A display shared with other work may stop answering between our check and the child's start.
        Assert.SkipWhen(!shown && err.Contains("cannot open the X display", StringComparison.Ordinal), "the display stopped answering: " + err.Trim());
        Assert.True(shown, $"'{line}' did not show within {timeoutSeconds} s (ended itself: {endedItself}, exit code {(endedItself ? p.ExitCode : 0)}); standard output: {stdout}; standard error: {err}");
        lock (stdout) return new Result(endedItself ? p.ExitCode : -1, stdout.ToString(), err);
    }

    static System.Diagnostics.Process Start(string[] args, IReadOnlyDictionary<string, string?>? env, string? workingDir)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "plankwise.dll");
        Assert.True(File.Exists(program), "no plankwise.dll beside the tests");
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDir ?? AppContext.BaseDirectory,
        };
        info.ArgumentList.Add(program);
        foreach (var a in args) info.ArgumentList.Add(a);
        if (env != null)
            foreach (var (k, v) in env)
            {
                if (v == null) info.Environment.Remove(k);
                else info.Environment[k] = v;
            }
        return System.Diagnostics.Process.Start(info)!;
    }

    /// <summary>The dotnet host running these tests.</summary>
    internal static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    /// <summary>The lines of a stream's text, without the empty last one.</summary>
    public static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
}
