using Plankwise.Engine.Core;
using Plankwise.Engine.Input;

namespace Plankwise.Desktop;

/// <summary>
/// What the window adds to play that needs no window, wired to its runtime: every scene starts looking ahead, the
/// player's attempts are recorded, and a solved level's solution can be shown (<see cref="Desktop.ShowMe"/>), with the
/// player taking over on any input. The window feeds it its devices' queue and mouse look.
/// </summary>
public sealed class PlayAids : IDisposable
{
    readonly Runtime runtime;
    readonly InputQueue queue;
    readonly HeadLook look;
    readonly Action<Scene> onSceneLoaded;
    bool wasHeld;

    public PlayAids(Runtime runtime, InputQueue queue, HeadLook look, ShowMe? showMe, Func<int, string, string?> saveAttempt)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(queue);
        ArgumentNullException.ThrowIfNull(look);
        this.runtime = runtime;
        this.queue = queue;
        this.look = look;
        ShowMe = showMe;
        Recorder = new AttemptRecorder(runtime, queue, () => (look.Yaw, look.Pitch), saveAttempt);
        onSceneLoaded = scene =>
        {
            // Next opens a level with the view where the last one left it (the Next button sits top right).
            if (KeepView?.Invoke() != true) look.Recentre();
            runtime.Input.Headset.HeadRotation = look.Rotation;
            bool shown = ShowMe?.SceneStarted(runtime, scene.Name, Recorder) ?? false;
            Recorder.SceneStarted(scene.Name, record: Records && !shown);
        };
        runtime.Scenes.SceneLoaded += onSceneLoaded;
        runtime.Input.Source = Recorder;
    }

    public AttemptRecorder Recorder { get; }

    /// <summary>Whether a scene load keeps the view where it was (the author's reload of a changed file); null: never.</summary>
    public Func<bool>? KeepView { get; init; }

    /// <summary>Whether attempts are recorded at all.</summary>
    public bool Records { get; init; } = true;
    public ShowMe? ShowMe { get; }

    /// <summary>The show steers the head: the mouse must leave it alone.</summary>
    public bool HeadHeld => ShowMe is { Driving: true };

    /// <summary>At the start of each drawn frame: a show that ended by itself hands the head to the mouse where it left it.</summary>
    public void FollowHead()
    {
        if (wasHeld && !HeadHeld) look.Face(runtime.Input.Headset.HeadRotation);
        wasHeld = HeadHeld;
    }

    /// <summary>After each tick.</summary>
    public void AfterTick()
    {
        Recorder.AfterTick();
        ShowMe?.AfterTick(runtime, Recorder);
    }

    /// <summary>F3: null when the show starts, else the line that says why not.</summary>
    public string? RequestShow() => ShowMe == null ? "Show me: not here" : ShowMe.Request(runtime);

    /// <summary>
    /// While the solution is shown, a press waiting for the game, a headset or focus change, or
    /// <paramref name="keyPressed"/> (a key other than those that leave the show alone) hands the level to the player
    /// as it is. The press that takes over selects nothing; a headset or focus change still reaches the game.
    /// </summary>
    public bool TakeOver(bool keyPressed)
    {
        if (!HeadHeld) return false;
        bool pressed = queue.PendingTaps > 0 || queue.PendingBacks > 0 || queue.PendingClicks > 0 || queue.BackDown;
        if (!pressed && !keyPressed && queue.PendingChanges == 0) return false;
        queue.DropPresses();
        ShowMe!.Stop(runtime, Recorder);
        look.Face(runtime.Input.Headset.HeadRotation);
        wasHeld = false;
        return true;
    }

    /// <summary>The window closes: the attempt going on is saved.</summary>
    public void Close() => Recorder.Close();

    public void Dispose()
    {
        runtime.Scenes.SceneLoaded -= onSceneLoaded;
        Recorder.Dispose();
    }
}
