using Plankwise.Engine.Audio;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Game.State;
using Plankwise.Tools;

namespace Plankwise.Session;

/// <summary>
/// Plays a level's solution once, headless, on a background thread, the first time the level (or, from the
/// menu, the level the player is likely to open) loads in this process. Play, the ball's run, the gadgets it
/// meets, the hoop and the win then run there first, so their code is compiled and their types loaded before
/// the player's own frames need them, instead of making those frames late. The rehearsal shares nothing with
/// the player's runtime: it has its own runtime, a fresh store in memory and its own log.
/// </summary>
public sealed class LevelRehearsal
{
    const string LevelPrefix = "Level";
    const string MenuScene = "MainMenu";
    const int AfterWinFrames = 4 * 72;

    readonly GameContent content;
    readonly Func<string, IReadOnlyList<string>>? solutionOf;
    readonly object gate = new();
    readonly HashSet<string> asked = new(StringComparer.Ordinal);
    readonly List<string> levels = new();
    readonly Queue<string> queue = new();
    bool working, held = true;
    int completed;

    public LevelRehearsal(GameContent content)
    {
        this.content = content;
        solutionOf = content.Solutions;
    }

    /// <summary>Rehearsals are done (none queued or running); for tests and measurements.</summary>
    public bool Idle { get { lock (gate) return !working && queue.Count == 0; } }

    /// <summary>The levels queued so far, in order.</summary>
    public IReadOnlyList<string> Levels { get { lock (gate) return levels.ToArray(); } }

    /// <summary>Levels rehearsed to the end so far.</summary>
    public int Completed => Volatile.Read(ref completed);

    /// <summary>
    /// Lets the queued rehearsals start. They wait for it so that the window's start-up, up to its first frame,
    /// has the machine to itself.
    /// </summary>
    public void Release()
    {
        lock (gate)
        {
            if (!held) return;
            held = false;
        }
        StartWorker();
    }

    /// <summary>Rehearses the scene the runtime holds now and each level it loads from now on.</summary>
    public void Attach(Runtime rt)
    {
        rt.Scenes.SceneLoaded += scene => OnSceneLoaded(rt, scene.Name);
        OnSceneLoaded(rt, rt.Scenes.ActiveScene.Name);
    }

    void OnSceneLoaded(Runtime rt, string scene)
    {
        if (scene.StartsWith(LevelPrefix, StringComparison.Ordinal)) { Ask(scene); return; }
        if (scene != MenuScene) return;
        // From the menu the next level to play is the likeliest: its first Play then finds the code ready.
        var was = Runtime.Current;
        Runtime.Current = rt;
        try { Ask(LevelPrefix + Math.Clamp(GameManagerMain.GameLastSuccessLevel + 1, 1, 72)); }
        finally { Runtime.Current = was; }
    }

    /// <summary>Queues a rehearsal of the level unless it was asked for before; false when it has no solution to play.</summary>
    public bool Ask(string level)
    {
        IReadOnlyList<string> solution;
        lock (gate)
        {
            if (!asked.Add(level)) return false;
        }
        try { solution = solutionOf?.Invoke(level) ?? Array.Empty<string>(); }
        catch (Exception e) when (e is not OutOfMemoryException) { return false; }
        if (solution.Count == 0 || !content.SceneNames.Contains(level)) return false;
        lock (gate) { queue.Enqueue(level); levels.Add(level); }
        StartWorker();
        return true;
    }

    void StartWorker()
    {
        lock (gate)
        {
            if (held || working || queue.Count == 0) return;
            working = true;
        }
        var thread = new Thread(Work) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "level rehearsal" };
        thread.Start();
    }

    void Work()
    {
        while (true)
        {
            string level;
            lock (gate)
            {
                if (queue.Count == 0) { working = false; return; }
                level = queue.Dequeue();
            }
            try
            {
                var attempt = new LevelAttempt(content.Source, content.SceneNames, level, solutionOf!(level));
                attempt.Runtime.Audio.RecordPlays = false;
                attempt.Run();
                // The celebration (the pop-out, fireworks, the gate opening) runs in the frames after the win.
                var rt = attempt.Runtime;
                for (int i = 0; i < AfterWinFrames && !rt.QuitRequested; i++) rt.Tick(HeadlessHost.DefaultDelta);
                Interlocked.Increment(ref completed);
            }
            // Only a head start: whatever goes wrong here, the player's own run is untouched.
            catch (Exception e) when (e is not OutOfMemoryException) { }
        }
    }
}
