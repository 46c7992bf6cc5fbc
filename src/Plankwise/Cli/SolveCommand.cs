using System.Globalization;
using System.Text;
using System.Text.Json;
using Plankwise.Engine.Core;
using Plankwise.Tools;

namespace Plankwise.Cli;

/// <summary>
/// <c>solve</c>: tries every combination of selection counts of a level's selectable planks and reports how
/// many win and the shortest winning list, in the form a level file's "solution" takes.
/// </summary>
public static class SolveCommand
{
    /// <summary>
    /// Above this many combinations the search asks to be told to go on. A losing combination plays the full
    /// 30 s of game time, about a sixth of a second of one core, so the default is minutes of work on a desktop.
    /// </summary>
    public const long DefaultMaxCombinations = 20_000;

    public static CliCommand Definition { get; } = new(
        "solve",
        "solve --scene NAME [--max-combinations N]",
        "tries every setting of the level's selectable planks (each selected 0 to angles - 1 times) and\n" +
        "selectable switches (each selected 0 or 1 times),\n" +
        "each simulated from a fresh start as verify plays it, on every core; prints how many win and the\n" +
        $"shortest winning selection list. Refuses more than N combinations (default {DefaultMaxCombinations}).\n" +
        "Exit 1 when no combination wins.",
        Execute);

    static readonly string[] ValueOptions = { "--scene", "--max-combinations" };

    static int Execute(CliContext context, string[] args)
    {
        var options = new OptionReader(args, ValueOptions);
        var scene = options.Require("--scene");
        long max = DefaultMaxCombinations;
        if (options.Get("--max-combinations") is { } text &&
            (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out max) || max < 1))
            throw new UsageException($"--max-combinations wants a whole number of at least 1, got '{text}'");

        var content = context.Environment.OpenContent();
        if (!content.SceneNames.Contains(scene)) throw new CliFailure($"unknown scene '{scene}'");

        IReadOnlyList<SelectablePlank> planks;
        try { planks = PlankSolver.FindPlanks(content.Source, content.SceneNames, scene); }
        catch (SceneLoadException e) { throw new CliFailure(e.Message); }

        long m = PlankSolver.CountCombinations(planks);
        var stdout = context.Stdout;
        stdout.WriteLine($"{scene}: {Describe(planks)}: {Count(m)} combinations");
        if (m > max)
            throw new CliFailure($"{Count(m)} combinations are more than the limit of {max}; give --max-combinations {Count(m)} to try them all");

        var report = PlankSolver.Solve(content.Source, content.SceneNames, scene, planks);
        stdout.WriteLine($"{report.Wins} of {report.Combinations} combinations win");
        if (report.Shortest != null)
            stdout.WriteLine($"shortest: {JsonSerializer.Serialize(report.Shortest)} ({report.ShortestResult!.Describe()})");
        if (report.FirstError is { } err)
            context.Stderr.WriteLine($"plankwise: warning: {report.Errors} combinations logged an exception; the first, {JsonSerializer.Serialize(err.Selections)}: {err.Reason}");
        return report.Wins > 0 ? ExitCode.Ok : ExitCode.Failure;
    }

    static string Describe(IReadOnlyList<SelectablePlank> planks)
    {
        if (planks.Count == 0) return "no selectable planks";
        var sb = new StringBuilder();
        for (int i = 0; i < planks.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(planks[i].Name);
            if (planks[i].IsSwitch) { sb.Append(" (switch)"); continue; }
            sb.Append(" (").Append(planks[i].Angles.ToString(CultureInfo.InvariantCulture))
              .Append(planks[i].Angles == 1 ? " angle)" : " angles)");
        }
        return sb.ToString();
    }

    static string Count(long m) => m == long.MaxValue ? "more than 9e18" : m.ToString(CultureInfo.InvariantCulture);
}
