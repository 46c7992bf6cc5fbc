using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Input;
using Plankwise.Session;

namespace Plankwise.Desktop;

/// <summary>
/// F3 in a level the player has solved: the level starts again and its verified solution plays as <c>verify</c>
/// plays it, the head turning to each item before it is selected so the player sees which one. Any input of the
/// player's stops it and leaves the level as it is then. The whole attempt counts for nothing: its writes to the
/// progress (attempts, the win, the first-attempt flag, the best time) are kept from the store until the next scene.
/// </summary>
public sealed class ShowMe(LevelDemo demo)
{
    string? pendingScene;
    IReadOnlyList<string>? pendingSolution;
    bool building;
    ShowMeSource? source;
    ProgressShield? shield;

    /// <summary>The solution is playing: the head and the selections are the show's.</summary>
    public bool Driving => source != null;

    /// <summary>The running attempt is a show-me (until the next scene).</summary>
    public bool Shown => shield != null;

    /// <summary>Starts the show in the running level; null when it starts, else the line that says why not.</summary>
    public string? Request(Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        var (solution, line) = demo.Check(rt);
        if (solution == null) return line;
        pendingScene = rt.Scenes.ActiveScene.Name;
        pendingSolution = solution;
        rt.Scenes.LoadScene(pendingScene);
        return null;
    }

    /// <summary>
    /// A scene was just built and enabled, before its Starts: the show before is over; this load is the show's when
    /// it is the one asked for. True then.
    /// </summary>
    public bool SceneStarted(Runtime rt, string scene, IInputSource playerInput)
    {
        ArgumentNullException.ThrowIfNull(rt);
        if (shield != null) rt.Prefs = shield.Inner;
        shield = null;
        if (source != null) Stop(rt, playerInput);
        bool ours = pendingScene == scene;
        pendingScene = null;
        if (!ours) { pendingSolution = null; return false; }
        // Before the level's Starts: the first one counts the attempt.
        rt.Prefs = shield = new ProgressShield(rt.Prefs);
        building = true;
        return true;
    }

    /// <summary>
    /// After each tick. Right after the show's load the level has started, as a first scene does when <c>verify</c>
    /// plans its input: the plan is made then, on the same clock.
    /// </summary>
    public void AfterTick(Runtime rt, IInputSource playerInput)
    {
        ArgumentNullException.ThrowIfNull(rt);
        if (building)
        {
            building = false;
            var script = LevelDemo.Script(rt, pendingSolution!);
            pendingSolution = null;
            rt.Input.Source = source = new ShowMeSource(new ScriptInputSource(script, rt), rt);
            rt.Log.Log("Show me: " + rt.Scenes.ActiveScene.Name);
            return;
        }
        if (source is { Finished: true }) Stop(rt, playerInput);
    }

    /// <summary>The player takes over: the level stays as it is, input is theirs again.</summary>
    public void Stop(Runtime rt, IInputSource playerInput)
    {
        ArgumentNullException.ThrowIfNull(rt);
        if (source == null) return;
        source = null;
        rt.Input.Source = playerInput;
    }

    /// <summary>
    /// The solution's script, with the head gliding onto each item in the last moments before it is selected. The
    /// tick a selection fires, and the one after that taps, keep the script's exact aim.
    /// </summary>
    sealed class ShowMeSource(ScriptInputSource script, Runtime rt) : IInputSource
    {
        const double GlideSeconds = 0.2;
        Quaternion? glideFrom;
        GameObject? glideTarget;
        double glideStart;
        long firedTick = long.MinValue;

        public bool Finished => script.Finished;

        public void Poll(InputSystem input)
        {
            var before = script.Next;
            script.Poll(input);
            long tick = rt.Time.FrameCount;
            if (script.Next != before) { firedTick = tick; glideFrom = null; return; }
            if (tick - firedTick < 2 || script.Next is not { } next || next.Target == null) return;
            double now = script.Now, left = next.Time - now;
            if (left > GlideSeconds) return;
            // Looked up once per glide: finding by name walks the scene.
            if (glideFrom == null)
            {
                glideTarget = ScenePath.Resolve(rt, next.Target);
                glideFrom = input.Headset.HeadRotation;
                glideStart = now;
            }
            if (glideTarget == null || ScriptInputSource.HeadToward(rt, glideTarget) is not { } aim) return;
            double span = next.Time - glideStart;
            float t = span <= 0 ? 1 : (float)Math.Clamp((now - glideStart) / span, 0, 1);
            t = t * t * (3 - 2 * t);
            input.Headset.HeadRotation = Quaternion.Normalize(Quaternion.Slerp(glideFrom.Value, aim, t));
        }
    }
}
