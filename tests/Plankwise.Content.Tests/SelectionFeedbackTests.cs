using Plankwise.Content.Tests.Menu;
using Plankwise.Desktop;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Input;

namespace Plankwise.Content.Tests;

/// <summary>What the window lights up in the first level, tick by tick, as a player aims, selects and clicks.</summary>
public class SelectionFeedbackTests
{
    [Fact]
    public void Level1_AimSelectAndClick_TintsTheAimedItemAndFlashesEachSelectionAtOnce()
    {
        var s = new MenuSession(scene: "Level1");
        var feedback = new SelectionFeedback();
        var seen = new List<(double T, string? Gazed, string? Pointed, string? Flashed, float Flash)>();
        var script = new ScriptInputSource(ScriptParser.Parse(
            "0.2 gaze Plank1\n0.5 tap\n1.0 select Play\n1.6 gaze Plank1\n2.0 click Home"), s.Rt);
        s.Rt.Input.Source = script;
        s.Host.RunUntil(() =>
        {
            feedback.Observe(s.Rt);
            seen.Add((s.Rt.Time.UnscaledTime, feedback.Gazed?.Name, feedback.Pointed?.Name, feedback.Flashed?.Name, feedback.FlashStrength(s.Rt)));
            return false;
        }, 2.2);

        // Aimed at before the tap: tinted, not flashing.
        var aimed = seen.First(x => x.T > 0.3 && x.T < 0.5);
        Assert.Equal(("Plank1", (string?)null, 0f), (aimed.Gazed, aimed.Flashed, aimed.Flash));
        // The tap's own tick flashes it at full strength; it has faded well before the next selection.
        var tapped = seen.First(x => x.Flashed == "Plank1");
        Assert.InRange(tapped.T, 0.5, 0.5 + 1.5 / 72);
        Assert.Equal(1f, tapped.Flash);
        Assert.Equal(0f, seen.Last(x => x.T < 0.99).Flash);
        // Play freezes the level in the tick it is selected, and still flashes.
        var play = seen.First(x => x.Flashed == "Play");
        Assert.True(play.Flash > 0.9f);
        // Frozen planks are no longer lit under the dot; the pointer's click on Home flashes it.
        Assert.All(seen.Where(x => x.T > 1.7 && x.T < 2.0), x => Assert.Null(x.Gazed));
        var home = seen.First(x => x.Flashed == "Home");
        Assert.Equal(("Home", 1f), (home.Pointed, home.Flash));
    }
}
