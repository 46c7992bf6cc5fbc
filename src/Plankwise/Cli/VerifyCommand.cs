using Plankwise.Engine.Content;
using Plankwise.Engine.Core;
using Plankwise.Tools;

namespace Plankwise.Cli;

/// <summary>
/// <c>verify</c>: plays each level's solution headless and prints one line per level, PASS with the game time
/// from Play to the win, or FAIL with why. Levels run side by side; the lines come out in build-list order.
/// </summary>
public static class VerifyCommand
{
    public static CliCommand Definition { get; } = new(
        "verify",
        "verify [--scene NAME]",
        "plays each level's solution (or the named scene's) in a fresh store: the listed objects selected\n" +
        $"by gaze and tap {LevelAttempt.DefaultSelectionInterval} s apart, then Play, up to {LevelAttempt.DefaultTimeLimit} s of game time;\n" +
        "one line per level: PASS with the game time from Play to the win, or FAIL with why.\n" +
        "Exit 1 if any level fails or has no solution.",
        Execute);

    static readonly string[] ValueOptions = { "--scene" };

    static int Execute(CliContext context, string[] args)
    {
        var options = new OptionReader(args, ValueOptions);
        var named = options.Get("--scene");
        var content = context.Environment.OpenContent();

        var levels = new List<string>();
        if (named != null)
        {
            if (!content.SceneNames.Contains(named))
                throw new CliFailure($"unknown scene '{named}'");
            levels.Add(named);
        }
        else
        {
            foreach (var n in content.SceneNames) if (IsLevelName(n)) levels.Add(n);
            if (levels.Count == 0) throw new CliFailure("there are no level scenes (Level1, Level2, ...) to verify");
        }

        var solutionOf = SolutionsOf(content);
        var lines = new string?[levels.Count];
        var passed = new bool[levels.Count];
        int printed = 0;
        var gate = new object();
        var stdout = context.Stdout;
        Parallel.For(0, levels.Count, i =>
        {
            (passed[i], var line) = VerifyOne(content, solutionOf, levels[i]);
            lock (gate)
            {
                lines[i] = line;
                // Print as soon as every earlier level is done, so a long run shows progress in a fixed order.
                while (printed < lines.Length && lines[printed] != null) stdout.WriteLine(lines[printed++]);
            }
        });

        foreach (var p in passed) if (!p) return ExitCode.Failure;
        return ExitCode.Ok;
    }

    static (bool Passed, string Line) VerifyOne(GameContent content, Func<string, IReadOnlyList<string>>? solutionOf, string level)
    {
        IReadOnlyList<string> solution;
        try
        {
            solution = solutionOf?.Invoke(level) ?? Array.Empty<string>();
        }
        catch (SceneLoadException e)
        {
            return (false, $"FAIL {level}: {e.Message}");
        }
        if (solution.Count == 0) return (false, $"FAIL {level}: no solution in the level file");

        AttemptResult result;
        try
        {
            result = LevelAttempt.Run(content.Source, content.SceneNames, level, solution);
        }
        catch (Exception e)
        {
            // A fault outside the components' guard: this level fails, the others still run.
            return (false, $"FAIL {level}: {e.GetType().Name}: {e.Message}");
        }
        return result.Won ? (true, $"PASS {level} {result.Describe()}") : (false, $"FAIL {level}: {result.Reason}");
    }

    /// <summary>Where the level files' solutions come from: given with the content, or read from the scene files.</summary>
    internal static Func<string, IReadOnlyList<string>>? SolutionsOf(GameContent content) =>
        content.SolutionOf ?? (content.Source is ContentSceneSource files ? files.SolutionOf : null);

    /// <summary>"Level" followed by a level number: the scenes verify plays by default.</summary>
    public static bool IsLevelName(string name)
    {
        const string prefix = "Level";
        if (name.Length <= prefix.Length || !name.StartsWith(prefix, StringComparison.Ordinal)) return false;
        for (int i = prefix.Length; i < name.Length; i++) if (name[i] < '0' || name[i] > '9') return false;
        return true;
    }
}
