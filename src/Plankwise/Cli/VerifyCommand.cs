using System.CommandLine;
using Plankwise.Engine.Core;
using Plankwise.Session;
using Plankwise.Tools;
using Plankwise.Tools.Targets;

namespace Plankwise.Cli;

/// <summary>
/// <c>verify</c>: plays each level's solution headless and holds the level to every target of
/// <see cref="TargetCatalog"/>. A level that meets them all prints one PASS line with the game time from Play to
/// the win; otherwise one FAIL line per miss, naming its figure and target id. Verifying every level also checks
/// the game-wide targets. Levels run side by side; the lines come out in build-list order.
/// </summary>
public static class VerifyCommand
{
    public static CliCommand Definition { get; } = new CliCommand(
            "verify",
            "Plays each level's solution (or the named scene's) and checks its design targets.\n" +
            $"In a fresh store, the objects of the level file's solution are selected by gaze and tap {LevelAttempt.DefaultSelectionInterval} s apart, then Play, " +
            $"for up to {LevelAttempt.DefaultTimeLimit} s of game time; then the level is held to its targets (docs/level-authoring.md). " +
            "Prints PASS with the game time from Play to the win, or one FAIL line per miss: FAIL Level30: winning share 14 % > 10 % [winning-share].\n" +
            "With --scene, a second line gives the level's figures (settings, winning share, shortest list, Play moments won, " +
            "planks that start right, decoys); without it the game-wide targets are checked too. Exit 1 if anything fails.",
            Execute)
        .Takes(CliOptions.Scene);

    static int Execute(SessionContext context, ParseResult args)
    {
        var named = args.GetValue(CliOptions.Scene);
        var content = context.Environment.OpenContent();

        var levels = new List<string>();
        if (named != null)
        {
            if (!content.SceneNames.Contains(named))
                throw new SessionFailure($"unknown scene '{named}'");
            levels.Add(named);
        }
        else
        {
            foreach (var n in content.SceneNames) if (IsLevelName(n)) levels.Add(n);
            if (levels.Count == 0) throw new SessionFailure("there are no level scenes (Level1, Level2, ...) to verify");
        }

        var solutionOf = content.Solutions;
        var targets = LevelContent.Of(content.Source, content.SceneNames, solutionOf, content.Timings);
        var lines = new string?[levels.Count];
        var passed = new bool[levels.Count];
        int printed = 0;
        var gate = new object();
        var stdout = context.Stdout;
        Parallel.For(0, levels.Count, i =>
        {
            (passed[i], var line) = VerifyOne(content, solutionOf, levels[i]);
            if (IsLevelName(levels[i]) && LevelContent.IsLevelName(levels[i]))
            {
                var misses = TargetCatalog.CheckLevel(targets.Level(levels[i])).Where(r => !r.Passed).Select(r => r.FailLine()).ToList();
                if (misses.Count > 0)
                {
                    // The solution's own line stays first when it failed; a winning one gives way to the misses.
                    line = string.Join(Environment.NewLine, passed[i] ? misses : misses.Prepend(line));
                    passed[i] = false;
                }
                // One level asked for: its figures too, the counts a designer tunes by.
                if (named != null) line += Environment.NewLine + "  " + TargetCatalog.Figures(targets.Level(levels[i]));
            }
            lock (gate)
            {
                lines[i] = line;
                // Print as soon as every earlier level is done, so a long run shows progress in a fixed order.
                while (printed < lines.Length && lines[printed] != null) stdout.WriteLine(lines[printed++]);
            }
        });

        bool all = true;
        foreach (var p in passed) all &= p;
        if (named == null)
        {
            var facts = levels.Where(LevelContent.IsLevelName).Select(targets.Level).ToList();
            foreach (var t in TargetCatalog.Game)
            {
                var r = t.Check(facts);
                if (r.Passed) continue;
                stdout.WriteLine(r.FailLine());
                all = false;
            }
        }
        return all ? ExitCode.Ok : ExitCode.Failure;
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


    /// <summary>"Level" followed by a level number: the scenes verify plays by default.</summary>
    public static bool IsLevelName(string name)
    {
        const string prefix = "Level";
        if (name.Length <= prefix.Length || !name.StartsWith(prefix, StringComparison.Ordinal)) return false;
        for (int i = prefix.Length; i < name.Length; i++) if (name[i] < '0' || name[i] > '9') return false;
        return true;
    }
}
