/*
 * Runs the levels command on two levels built in memory and compares its printed lines, its
 * Markdown table and its SVG curve with figures that can be worked out by hand.
 */
using System.Xml.Linq;
using Plankwise.Session;
using Plankwise.Tests.Tools;

namespace Plankwise.Tests.Cli;

public class LevelsCommandTests
{
    static readonly float[] TwoWay = { 0, 45 };

    [Fact]
    public void Levels_WritesARowPerLevelAndACurveOfThreeLines()
    {
        // Level1 wins at one of its 2 angles. Level2 needs both planks at 45, which is 1 of 2 × 2
        // = 4 settings. Only Level1 has a solution listed, hence the dash for Level2.
        var env = CommandRunner.Content(
            new Dictionary<string, string[]> { ["Level1"] = new[] { "Plank1" } },
            ("Level1", new TestLevel { Planks = { TwoWay }, Opens = a => a[0] == 45 }),
            ("Level2", new TestLevel { Planks = { TwoWay, TwoWay }, Opens = a => a[0] == 45 && a[1] == 45 }));
        // The folder is not created here, so the command has to make it; the clean-up checks that
        // it exists because a failure may come first.
        var dir = Path.Combine(Path.GetTempPath(), "plankwise-levels-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, stdout, stderr) = CommandRunner.Run(env, "levels", "--out", dir);

            Assert.Equal(ExitCode.Ok, code);
            Assert.Empty(stderr);
            Assert.Equal("Level1: 2 settings, 1 win (50.0 %), shortest 1, solution 100.0 %", stdout[0]);
            Assert.Equal("Level2: 4 settings, 1 win (25.0 %), shortest 2, solution —", stdout[1]);
            var table = File.ReadAllLines(Path.Combine(dir, "levels.md"));
            Assert.Contains("| 1 | 2 | 1 | 50.0 % | 1 | 100.0 % | plank |", table);
            Assert.Contains("| 2 | 4 | 1 | 25.0 % | 2 | — | plank |", table);
            // The row holds averages over both levels: (2 + 4) / 2 settings, (50 + 25) / 2 percent
            // and (1 + 2) / 2 selections.
            Assert.Contains("| 1–12 | 3.0 | 37.5 % | 1.50 |", table);

            var svg = XDocument.Load(Path.Combine(dir, "levels-curve.svg"));
            XNamespace ns = "http://www.w3.org/2000/svg";
            var lines = svg.Descendants(ns + "polyline").ToList();
            Assert.Equal(3, lines.Count);
            // Each line has one point per level, so two here.
            Assert.All(lines, l => Assert.Equal(2, l.Attribute("points")!.Value.Split(' ').Length));
            Assert.False(File.Exists(Path.Combine(dir, "levels.md.tmp")));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
