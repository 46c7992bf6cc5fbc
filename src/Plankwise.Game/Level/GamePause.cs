using Plankwise.Engine.Audio;
using Plankwise.Engine.Core;
using Plankwise.Engine.Input;

namespace Plankwise.Game.Level;

/// <summary>
/// Stops the game while the headset is off or the game has lost the input focus: time stands still,
/// the sound source on this object pauses and the pause object is shown. The back button pauses the
/// same way, and a second press resumes (only with the headset on and the focus held).
/// </summary>
public sealed class GamePause : Component, IUpdatable
{
    public GameObject? pauseObject;
    public AudioSource? audioSource;

    readonly Action pauseHandler;
    readonly Action unPauseHandler;
    HeadsetRuntime? headset;
    bool paused;
    bool backWasHeld = true;

    public GamePause()
    {
        pauseHandler = PauseGame;
        unPauseHandler = UnPauseGame;
    }

    protected override void OnEnable()
    {
        headset = Runtime.Input.Headset;
        headset.Unmounted += pauseHandler;
        headset.Mounted += unPauseHandler;
        headset.FocusLost += pauseHandler;
        headset.FocusGained += unPauseHandler;
        audioSource = GetComponent<AudioSource>();
        // A back press still held from the scene before (the menu's Back) is not a press here.
        backWasHeld = true;
        // A scene entered with the headset off starts stopped, showing why.
        if (!headset.IsMounted || !headset.HasFocus) PauseGame();
    }

    protected override void OnDisable()
    {
        if (headset == null) return;
        headset.Unmounted -= pauseHandler;
        headset.Mounted -= unPauseHandler;
        headset.FocusLost -= pauseHandler;
        headset.FocusGained -= unPauseHandler;
        headset = null;
    }

    public void Update()
    {
        if (headset == null) return;
        bool held = headset.BackHeld;
        bool pressed = held && !backWasHeld;
        backWasHeld = held;
        if (!pressed) return;
        if (!paused) PauseGame();
        else if (headset.IsMounted) UnPauseGame();
    }

    public void PauseGame()
    {
        paused = true;
        if (pauseObject.IsAlive()) pauseObject!.SetActive(true);
        Runtime.Time.TimeScale = 0f;
        if (audioSource.IsAlive()) audioSource!.Pause();
    }

    public void UnPauseGame()
    {
        // Putting the headset on is not enough: without the input focus the game stays stopped.
        if (!Runtime.Input.Headset.HasFocus) return;
        paused = false;
        if (pauseObject.IsAlive()) pauseObject!.SetActive(false);
        Runtime.Time.TimeScale = 1f;
        if (audioSource.IsAlive()) audioSource!.UnPause();
    }
}
