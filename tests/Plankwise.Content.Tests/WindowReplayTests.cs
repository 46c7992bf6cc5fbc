/*
 * Plays a level's solution twice, once by ticking the runtime directly and once through
 * DesktopLoop with a made-up frame clock, and expects identical results. Play sets up a fresh
 * runtime with scripted input for either run and notes the tick of the win. The direct run goes
 * first because its win fixes the tick at which both runs are compared.
 */
using System.Numerics;
using Plankwise.Desktop;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Input;
using Plankwise.Engine.Physics;
using Plankwise.Engine.Storage;

namespace Plankwise.Content.Tests;

/// <summary>
/// A level played through the window's loop, whatever the display's rate, is the level `run` and `verify`
/// replay: same tick of the win, same bodies bit for bit.
/// </summary>
public class WindowReplayTests
{
    const string WinLine = "Activate next False";

    sealed class Clock(Func<int, double> frame) : IFrameClock
    {
        int i;
        public double NextFrame() => frame(i++);
    }

    sealed record Outcome(long? WinTick, string Bodies);

    sealed class Play
    {
        public readonly Runtime Rt = new(new MemoryPrefsStore());
        public long? WinTick;

        public Play(string level)
        {
            Rt.Log.Keep = false;
            // Keeps the first win only; a later repeat of the line does not move the tick.
            Rt.Log.LineWritten += line => { if (WinTick == null && line == WinLine) WinTick = Rt.Time.FrameCount; };
            Rt.Scenes.Source = GameFiles.Source;
            Rt.Scenes.SetBuildList(GameFiles.SceneNames);
            Assert.True(Rt.LoadFirstScene(level), Rt.Scenes.LastError);
            var solution = GameFiles.Source.SolutionOf(level);
            var actions = new List<ScriptAction>();
            // One step more than the solution has, for the final Play. Two items are selected at
            // 0.3 s and 0.6 s, and Play at 0.9 s.
            for (int i = 0; i <= solution.Count; i++)
                actions.Add(new ScriptAction((i + 1) * 0.3, ScriptActionKind.Select, i < solution.Count ? solution[i] : "Play", i + 1));
            Rt.Input.Source = new ScriptInputSource(new InputScript(actions), Rt);
        }

        /// <summary>
        /// Bodies are listed in the order the runtime finds them, so a different order also counts
        /// as a difference.
        /// </summary>
        public Outcome Now()
        {
            var bodies = new List<Rigidbody>();
            Rt.FindObjectsOfType(bodies);
            var text = string.Join("; ", bodies.Select(b => $"{b.GameObject.Path} {Bits(b.Transform.Position)} {Bits(b.Transform.Rotation)}"));
            return new Outcome(WinTick, text);
        }

        /// <summary>
        /// The raw bits in hex show a difference in the last bit, which rounded decimals could
        /// hide.
        /// </summary>
        static string Bits(Vector3 v) => $"{BitConverter.SingleToInt32Bits(v.X):x8}{BitConverter.SingleToInt32Bits(v.Y):x8}{BitConverter.SingleToInt32Bits(v.Z):x8}";
        static string Bits(Quaternion q) => Bits(new Vector3(q.X, q.Y, q.Z)) + $"{BitConverter.SingleToInt32Bits(q.W):x8}";
    }

    /// <summary>Display rates and an uneven clock: jitter, a half-second stall, frames the clock got wrong.</summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var level in new[] { "Level14", "Level26" })
            foreach (var clock in new[] { "60", "144", "240", "uneven" })
                data.Add(level, clock);
        return data;
    }

    /// <summary>
    /// Uneven frames depend only on their index, so a failure repeats. 7919 % 37 is 1, so the usual
    /// frame climbs from 3 ms to 39 ms in 1 ms steps and starts over.
    /// </summary>
    static Clock ClockFor(string name) => name switch
    {
        "uneven" => new Clock(i => i switch
        {
            100 => 0.5,
            150 => double.NaN,
            151 => -0.01,
            _ => 0.003 + (i * 7919 % 37) / 1000.0,
        }),
        _ => new Clock(_ => 1.0 / double.Parse(name)),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void WindowLoop_AtAnyDisplayRate_PlaysTheSolutionAsRunDoes(string level, string clock)
    {
        // What `run` does: one fixed tick after another.
        var run = new Play(level);
        while (run.WinTick == null && run.Rt.Time.FrameCount < 30 * 72) run.Rt.Tick(HeadlessHost.DefaultDelta);
        Assert.True(run.WinTick != null, $"{level} is not won headless");
        // Going 72 ticks past the win also catches bodies that drift apart afterwards: a win at
        // tick 500 is compared at 572.
        long end = run.WinTick!.Value + 72;
        while (run.Rt.Time.FrameCount < end) run.Rt.Tick(HeadlessHost.DefaultDelta);
        var expected = run.Now();

        var window = new Play(level);
        Outcome? seen = null;
        // The snapshot is taken after a tick, not after a frame, because one frame can run several
        // ticks and pass the end.
        var loop = new DesktopLoop(window.Rt, ClockFor(clock))
        {
            AfterTick = rt => { if (rt.Time.FrameCount == end) seen = window.Now(); },
        };
        int frames = 0, most = 0;
        // The frame limit ends the loop if the tick never comes; seen then stays null and the next
        // assertion fails.
        while (seen == null && frames < 100_000) { most = Math.Max(most, loop.Frame()); frames++; }

        Assert.NotNull(seen);
        Assert.Equal(expected.WinTick, seen!.WinTick);
        Assert.Equal(expected.Bodies, seen.Bodies);
        // The uneven clock gives two frames without a usable length, NaN and -0.01, and the drawn
        // count is expected to be two short. Changing the bad frames in ClockFor means changing
        // this 2.
        Assert.Equal(frames, window.Rt.Time.DrawnFrames + (clock == "uneven" ? 2 : 0));
        Assert.True(most <= FixedTicks.MaxTicksPerFrame);
    }
}
