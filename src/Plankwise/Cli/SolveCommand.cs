/*
 * Counts the distinct settings of a level, simulates them and reports how many win. Execute loads
 * the model, applies two size limits, fetches the level's own solution and hands the search to
 * LevelSolve.Run; Report then turns the result into lines. Results go to standard output and
 * warnings to standard error, and the exit code depends only on whether some setting wins.
 */
using System.CommandLine;
using System.Globalization;
using Plankwise.Engine.Core;
using Plankwise.Session;
using Plankwise.Tools;

namespace Plankwise.Cli;

/// <summary>
/// <c>solve</c>: simulates every setting a player can reach before Play and reports how many win, the share,
/// the shortest winning list (in the form a level file's "solution" takes) and how robust the level's own
/// solution is to the moment Play is pressed.
/// </summary>
public static class SolveCommand
{
    /// <summary>Above this many settings the search asks to be told to go on.</summary>
    public const long DefaultMaxCombinations = 20_000;

    public static CliCommand Definition { get; } = new CliCommand(
            "solve",
            "Tries every setting a player can reach before Play and tells how many win.\n" +
            "Each plank goes through the cycle of its angles and of what it drags, each switch up to twice the cycle of what it steps, " +
            "swings and clickable glass both ways; equal states are simulated once, from a fresh start as verify plays them, on every core. " +
            "Prints the settings, how many win and their share, the shortest winning selection list, and the share of Play " +
            $"moments (every {LevelSolve.MomentStep} s over {LevelSolve.MomentSpan} s after the last selection) at which the level's solution wins. " +
            "Exit 1 when no setting wins.",
            Execute)
        .Needs(CliOptions.Scene)
        .Takes(CliOptions.MaxCombinations);

    static int Execute(SessionContext context, ParseResult args)
    {
        var scene = args.GetRequiredValue(CliOptions.Scene);
        long max = args.GetValue(CliOptions.MaxCombinations);

        var content = context.Environment.OpenContent();
        if (!content.SceneNames.Contains(scene)) throw new SessionFailure($"unknown scene '{scene}'");

        LevelModel model;
        try { model = LevelModel.Load(content.Source, content.SceneNames, scene); }
        catch (SceneLoadException e) { throw new SessionFailure(e.Message); }

        var stdout = context.Stdout;
        long vectors = model.PressVectors;
        // This limit must come before Distinct, which has to work through the press vectors to
        // find the equal ones. A level can have few settings and still too many vectors to
        // enumerate.
        if (vectors > SolveOptions.Default.MaxPressVectors)
            throw new SessionFailure($"{scene}: {model.Describe()}: {Count(vectors)} press vectors are too many to enumerate");
        long settings = LevelSolve.Distinct(model).Count;
        // Printed before the limit below is tested, so the count is shown even when the search is
        // refused.
        stdout.WriteLine($"{scene}: {model.Describe()}: {Count(settings)} settings");
        if (model.Ignored.Count > 0)
            context.Stderr.WriteLine($"plankwise: warning: left untouched, their effect is not known: {string.Join(", ", model.Ignored)}");
        // A count equal to the limit still runs. With a limit of 20000, 25000 settings are refused
        // and the message gives 25000 as the value to pass.
        if (settings > max)
            throw new SessionFailure($"{Count(settings)} settings are more than the limit of {max}; give --max-combinations {Count(settings)} to try them all");

        var solutionOf = content.Solutions;
        IReadOnlyList<string>? solution = null;
        // An unreadable solution is only a warning, because the search does not need it: solution
        // stays null, the settings are still tried, and Report says there is none.
        try { solution = solutionOf?.Invoke(scene); }
        catch (SceneLoadException e) { context.Stderr.WriteLine($"plankwise: warning: {e.Message}"); }

        LevelSolve solve;
        try { solve = LevelSolve.Run(content.Source, content.SceneNames, scene, null, solution); }
        catch (SceneLoadException e) { throw new SessionFailure(e.Message); }
        foreach (var line in Report(solve)) stdout.WriteLine(line);
        // Settings that logged an exception are reported but do not change the exit code; the
        // selections of the first let a maintainer reproduce it.
        if (solve.FirstError is { } err)
            context.Stderr.WriteLine($"plankwise: warning: {solve.Errors} settings logged an exception; the first, {NameList.Json(err.Selections)}: {err.Result.Reason}");
        return solve.Wins > 0 ? ExitCode.Ok : ExitCode.Failure;
    }

    /// <summary>The lines after the first: wins and share, the shortest, the solution's Play moments.</summary>
    public static IEnumerable<string> Report(LevelSolve solve)
    {
        yield return $"{solve.Wins} of {solve.Settings.Count} settings win ({Percent(solve.WinningShare)})";
        if (solve.Shortest is { } best)
            yield return $"shortest: {NameList.Json(best.Selections)} ({best.Result.Describe()})";
        // Null and empty lists are treated alike, and the sequence ends here without a line on
        // Play moments.
        if (solve.Solution is not { Count: > 0 } solution)
        {
            yield return "solution: none in the level file";
            yield break;
        }
        // Relies on LevelSolve filling SolutionMoments whenever it has a non-empty solution; a
        // change there that breaks this pairing would fail on the next line.
        var moments = solve.SolutionMoments!;
        yield return $"solution {NameList.Json(solution)}: wins at {moments.Wins} of {moments.Moments.Count} Play moments ({Percent(moments.Share)})";
    }

    /// <summary>
    /// A share of 0.125 becomes "12.5 %", with a point as the decimal sign in every locale.
    /// </summary>
    public static string Percent(double share) => (share * 100).ToString("0.0", CultureInfo.InvariantCulture) + " %";

    /// <summary>
    /// The largest long is read as a count that outgrew the type, so it is printed as a lower bound
    /// and not as an exact figure.
    /// </summary>
    static string Count(long m) => m == long.MaxValue ? "more than 9e18" : m.ToString(CultureInfo.InvariantCulture);
}
