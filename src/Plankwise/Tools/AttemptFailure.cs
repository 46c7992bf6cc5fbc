namespace Plankwise.Tools;

/// <summary>Why an attempt at a level did not end in a win.</summary>
public enum AttemptFailure
{
    /// <summary>The level was won.</summary>
    None,
    /// <summary>The scene is not in the build list, or its file is bad.</summary>
    SceneNotLoaded,
    /// <summary>A selection entry names no object of the level.</summary>
    EntryNotFound,
    /// <summary>The level has no object "Play".</summary>
    NoPlay,
    /// <summary>An entry (or Play) carries no selectable item.</summary>
    NotSelectable,
    /// <summary>Gaze and tap were sent but the entry's selectable item did not report a selection.</summary>
    NotSelected,
    /// <summary>The time limit after Play passed without a win.</summary>
    Timeout,
    /// <summary>The ball came to rest (or rocked in one spot) with nothing else in the level moving: no win can follow.</summary>
    Settled,
    /// <summary>The ball dropped below everything it could land on.</summary>
    FellOut,
    /// <summary>A component threw; the runtime logged it.</summary>
    Exception,
    /// <summary>Another scene replaced the level (Retry, Home, Next).</summary>
    LeftLevel,
    /// <summary>The game clock stood still (time scale 0) for far longer than the time limit.</summary>
    Paused,
}
