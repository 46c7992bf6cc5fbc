using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Input;
using Plankwise.Engine.Physics;
using Plankwise.Engine.Storage;

namespace Plankwise.Content.Tests;

/// <summary>
/// A level reached from the menu (after a while there, and after a retry) plays exactly as a level run first:
/// nothing of the scenes before — chance, the physics clock, the solver's world, when Start runs — carries over.
/// Recorded attempts and the window's show-me depend on it.
/// </summary>
public class SceneAfterSceneTests
{
    sealed record Outcome(long? WinTick, string Bodies, string Log);

    static Runtime NewRuntime()
    {
        var rt = new Runtime(new MemoryPrefsStore());
        rt.Log.Keep = false;
        rt.Scenes.Source = GameFiles.Source;
        rt.Scenes.SetBuildList(GameFiles.SceneNames);
        return rt;
    }

    /// <summary>Plays the level's solution from the tick after <paramref name="startTick"/> for 12 s.</summary>
    static Outcome PlaySolution(Runtime rt, string level, long startTick)
    {
        var solution = GameFiles.Source.SolutionOf(level);
        var actions = new List<ScriptAction>();
        for (int i = 0; i <= solution.Count; i++)
            actions.Add(new ScriptAction((i + 1) * 0.3, ScriptActionKind.Select, i < solution.Count ? solution[i] : "Play", i + 1));
        rt.Input.Source = new ScriptInputSource(new InputScript(actions), rt);
        long? win = null;
        var log = new List<string>();
        rt.Log.LineWritten += l =>
        {
            log.Add(l);
            if (win == null && l == "Activate next False") win = rt.Time.FrameCount - startTick;
        };
        while (rt.Time.FrameCount - startTick < 12 * 72) rt.Tick(FixedTicks.Tick);
        var bodies = new List<Rigidbody>();
        rt.FindObjectsOfType(bodies);
        return new Outcome(win, string.Join("; ", bodies.Select(b => $"{b.GameObject.Path} {Bits(b.Transform.Position)} {Bits(b.Transform.Rotation)}")),
            string.Join("\n", log));
    }

    static string Bits(Vector3 v) => $"{BitConverter.SingleToInt32Bits(v.X):x8}{BitConverter.SingleToInt32Bits(v.Y):x8}{BitConverter.SingleToInt32Bits(v.Z):x8}";
    static string Bits(Quaternion q) => Bits(new Vector3(q.X, q.Y, q.Z)) + $"{BitConverter.SingleToInt32Bits(q.W):x8}";

    [Theory]
    [InlineData("Level14")]
    [InlineData("Level26")] // fans rattle by chance
    public void Level_ReachedFromTheMenuAndRetried_PlaysAsWhenRunFirst(string level)
    {
        var fresh = NewRuntime();
        Assert.True(fresh.LoadFirstScene(level));
        var expected = PlaySolution(fresh, level, 0);
        Assert.NotNull(expected.WinTick);

        var rt = NewRuntime();
        Assert.True(rt.LoadFirstScene("MainMenu"));
        for (int i = 0; i < 1001; i++) rt.Tick(FixedTicks.Tick);
        rt.Scenes.LoadScene(level);
        rt.Tick(FixedTicks.Tick);
        // Half played, then the level again, as Retry does.
        for (int i = 0; i < 400; i++) rt.Tick(FixedTicks.Tick);
        rt.Scenes.LoadScene(level);
        rt.Tick(FixedTicks.Tick);

        var seen = PlaySolution(rt, level, rt.Time.FrameCount);
        Assert.Equal(expected.WinTick, seen.WinTick);
        Assert.Equal(expected.Bodies, seen.Bodies);
        Assert.Equal(expected.Log, seen.Log);
    }
}
