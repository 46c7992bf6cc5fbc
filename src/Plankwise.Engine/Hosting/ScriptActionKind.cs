namespace Plankwise.Engine.Hosting;

/// <summary>What one line of an input script does.</summary>
public enum ScriptActionKind
{
    Gaze,
    Tap,
    Select,
    Click,
    Back,
    Unmount,
    Mount,
    FocusLost,
    FocusGained,
    Wait,
    Hint,
    Look,
}
