using Plankwise.Engine.Audio;
using Plankwise.Engine.Core;
using Plankwise.Engine.Input;

namespace Plankwise.Game.Level;

/// <summary>
/// Stops the game while the headset is off or the game has lost the input focus: time stands still,
/// the sound source on this object pauses and the pause object is shown.
/// </summary>
public sealed class GamePause : Component
{
    public GameObject? pauseObject;
    public AudioSource? audioSource;

    readonly Action pauseHandler;
    readonly Action unPauseHandler;
    HeadsetRuntime? headset;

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

    public void PauseGame()
    {
        if (pauseObject.IsAlive()) pauseObject!.SetActive(true);
        Runtime.Time.TimeScale = 0f;
        if (audioSource.IsAlive()) audioSource!.Pause();
    }

    public void UnPauseGame()
    {
        // Putting the headset on is not enough: without the input focus the game stays stopped.
        if (!Runtime.Input.Headset.HasFocus) return;
        if (pauseObject.IsAlive()) pauseObject!.SetActive(false);
        Runtime.Time.TimeScale = 1f;
        if (audioSource.IsAlive()) audioSource!.UnPause();
    }
}
