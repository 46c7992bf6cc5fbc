/*
 * Drives BackgroundSolve against the real command-line program, so process start, output reading
 * and state changes are tested together. A test calls Start with a version number, waits, and then
 * reads State, whose version tells which request the result belongs to.
 */
using System.Diagnostics;
using Plankwise.Authoring;
using Plankwise.Tests.Process;

namespace Plankwise.Tests.Authoring;

/// <summary>The solver run as the window runs it: the built program in a child process, on the game's content.</summary>
public class BackgroundSolveTests
{
    static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Runs plankwise.dll from the test output folder through the dotnet host. ArgumentList passes
    /// each argument separately, so paths with spaces need no quoting.
    /// </summary>
    static ProcessStartInfo Program(IReadOnlyList<string> args)
    {
        var info = new ProcessStartInfo(ProgramProcess.DotnetHost());
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "plankwise.dll"));
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    [Fact]
    public void Solve_GivesTheLevelsFigures()
    {
        using var solver = new BackgroundSolve(Program);
        solver.Start(1, "Level5", Content);
        // Read straight after Start: the status must already be Solving when Start returns.
        Assert.Equal(SolveStatus.Solving, solver.State.Status);

        Assert.True(solver.Wait(TimeSpan.FromSeconds(120)));
        var state = solver.State;
        Assert.Equal(SolveStatus.Done, state.Status);
        Assert.Equal(1, state.Version);
        Assert.Equal(8, state.Figures!.Settings);
        Assert.True(state.Figures.Wins > 0);
        Assert.NotNull(state.Figures.Solution);
    }

    [Fact]
    public void NewerStart_EndsTheSolveUnderWay_AndOnlyItsResultIsKept()
    {
        using var solver = new BackgroundSolve(Program);
        solver.Start(1, "Level60", Content);
        solver.Start(2, "Level5", Content);

        Assert.True(solver.Wait(TimeSpan.FromSeconds(120)));
        // Version 2 with the 8 settings of Level5 shows that the abandoned Level60 solve has not
        // overwritten the newer result.
        Assert.Equal((2, SolveStatus.Done, 8L), (solver.State.Version, solver.State.Status, solver.State.Figures!.Settings));
    }

    [Fact]
    public void Cancel_GoesBackToIdle_AndAProgramThatCannotStartIsAFailure()
    {
        using var solver = new BackgroundSolve(Program);
        solver.Start(1, "Level60", Content);
        solver.Cancel();
        Assert.True(solver.Wait(TimeSpan.FromSeconds(30)));
        Assert.Equal(SolveStatus.Idle, solver.State.Status);

        // The factory ignores its arguments and names a file that does not exist. Start must not
        // throw; the failure arrives through State.
        using var missing = new BackgroundSolve(_ => new ProcessStartInfo(Path.Combine(Content, "no-such-program")));
        missing.Start(3, "Level5", Content);
        Assert.True(missing.Wait(TimeSpan.FromSeconds(30)));
        Assert.Equal(SolveStatus.Failed, missing.State.Status);
        Assert.StartsWith("Not solved: the solver could not be started", missing.State.Lines()[0], StringComparison.Ordinal);
    }
}
