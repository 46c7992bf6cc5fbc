using Plankwise.Tools.Targets;

namespace Plankwise.Tests.Tools;

/// <summary>
/// The targets that read the solve, on levels whose win is a lock on the plank angles (and, where asked, on
/// when Play is pressed): the figures are known exactly.
/// </summary>
public class TargetCheckTests
{
    static readonly float[] Four = { 0, 45, 0, -45 };

    static LevelFacts Level(int n, TestLevel level, string[] solution, bool timing = false)
    {
        string name = "Level" + n;
        var source = TestLevel.Source((name, level));
        return LevelContent.Of(source, new[] { name }, _ => solution, _ => timing).Level(name);
    }

    static TargetResult Check(string target, LevelFacts level) =>
        TargetCatalog.FindLevelTarget(target)!.Check(level) ?? throw new InvalidOperationException($"{target} does not apply");

    [Theory]
    // Plank2 is not in the lock: a quarter of the 16 settings win, and Plank2 decides nothing.
    [InlineData(25, false, "winning share 25 % > 10 % (4 of 16 settings win)", "Plank2 never decides between a win and a loss")]
    // Both planks in the lock: 1 of 16.
    [InlineData(25, true, "winning share 6.3 % (1 of 16)", null)]
    [InlineData(49, true, "winning share 6.3 % > 3 % (1 of 16 settings win)", null)]
    public void WinningShareAndPlanksMatter_ReadTheWholeSolve(int n, bool bothInLock, string share, string? idle)
    {
        var level = Level(n, new TestLevel
        {
            Planks = { Four, Four },
            Opens = bothInLock ? a => a[0] == 45 && a[1] == -45 : a => a[0] == 45,
        }, bothInLock ? new[] { "Plank1", "Plank2", "Plank2", "Plank2" } : new[] { "Plank1" });

        var r = Check("winning-share", level);
        Assert.Equal(share, r.Figure);
        Assert.Equal(share.Contains('>'), !r.Passed);

        var m = Check("planks-matter", level);
        Assert.Equal(idle == null, m.Passed);
        if (idle != null) Assert.Equal(idle, m.Figure);
    }

    [Theory]
    // Two two-angle planks: 4 settings, enough in chapter 1, not in chapter 2.
    [InlineData(12, "settings", true, "settings 4 ≥ 4")]
    [InlineData(13, "settings", false, "settings 4 < 16")]
    // Plank1 one step from its start wins: every item once wins, from Level 4 on that is a miss.
    [InlineData(4, "all-once-loses", false, "every plank and switch selected once wins (won at 1.00 s)")]
    [InlineData(4, "start-loses", true, "the untouched start loses")]
    public void SettingsAndTheEasySettings(int n, string target, bool passes, string figure)
    {
        var level = Level(n, new TestLevel { Planks = { new float[] { 0, 45 }, new float[] { 0, 45 } }, Opens = a => a[0] == 45 }, new[] { "Plank1" });
        var r = Check(target, level);
        Assert.Equal((passes, figure), (r.Passed, r.Figure));
    }

    [Fact]
    public void StartRight_PlankTheSolutionLeavesAndNoOtherAngleWins_IsCounted()
    {
        // Plank1 must be turned to 45; Plank2 must stay at its start (index 0); Plank3 is free.
        var level = Level(13, new TestLevel
        {
            Planks = { new float[] { 0, 45 }, new float[] { 10, 20, 30 }, new float[] { 0, 45 } },
            Opens = a => a[0] == 45 && a[1] == 10,
        }, new[] { "Plank1" });
        Assert.Equal(new[] { "Plank2" }, level.PlanksStartingRight);
        Assert.Equal(new[] { "Plank3" }, level.IdleItems);
    }

    [Theory]
    // The lock only opens for a Play pressed before 4 s: most Play moments of the 8 s lose.
    [InlineData(false, false, "wins at 45.6 % of Play moments < 95 %")]
    // Declared a timing level: 40 % is enough for the moments, but selections 1.5 s apart leave too little of the window.
    [InlineData(true, false, "loses with selections 1.5 s apart as [\"Plank1\"]: wins at 28.1 % of Play moments < 40 %")]
    // An open window: every moment and every spacing wins.
    [InlineData(false, true, "wins at 100 % of Play moments; wins at every spacing and order")]
    public void Robust_PlayMomentsSpacingsAndOrders(bool timing, bool open, string figure)
    {
        var level = Level(5, new TestLevel
        {
            Planks = { Four },
            Opens = a => a[0] == 45,
            PlayWindow = (0, open ? 1000 : 4),
        }, new[] { "Plank1" }, timing);
        var r = Check("robust", level);
        Assert.Equal(open, r.Passed);
        Assert.True(r.Figure.StartsWith(figure, StringComparison.Ordinal), r.Figure);
    }

    [Theory]
    [InlineData(new[] { "A" }, new[] { "A" })]
    [InlineData(new[] { "A", "A", "B" }, new[] { "A,A,B", "B,A,A", "A,B,A" })]
    [InlineData(new[] { "A", "B", "A" }, new[] { "A,B,A" })]   // reversed and spread are the written order again
    public void Robust_OrdersTried_WrittenReversedAndSpreadEachOnce(string[] solution, string[] orders) =>
        Assert.Equal(orders, Robustness.Orders(solution).Select(o => string.Join(",", o)));

    [Fact]
    public void TimingCaption_AndTimingLevels_FollowTheTimingKey()
    {
        var plain = Level(50, new TestLevel { Planks = { Four }, Opens = a => a[0] == 45 }, new[] { "Plank1" });
        Assert.Null(TargetCatalog.FindLevelTarget("timing-caption")!.Check(plain));
        // A timing level with no caption at all says nothing about what to wait for.
        var timed = Level(51, new TestLevel { Planks = { Four }, Opens = a => a[0] == 45 }, new[] { "Plank1" }, timing: true);
        Assert.False(Check("timing-caption", timed).Passed);

        var names = Enumerable.Range(1, 5).Select(i => "Level" + (i * 12)).ToArray();
        var source = new Plankwise.Engine.Hosting.InMemorySceneSource();
        foreach (var n in names) source.Add(n, _ => new TestLevel { Planks = { Four } }.Build());
        var content = LevelContent.Of(source, names, _ => new[] { "Plank1" }, n => n is "Level12" or "Level48" or "Level60");
        var r = TargetCatalog.FindGameTarget("timing-levels")!.Check(names.Select(content.Level).ToList());
        Assert.False(r.Passed);
        Assert.Equal("timing levels outside Levels 49-60: Level12, Level48", r.Figure);
    }
}
