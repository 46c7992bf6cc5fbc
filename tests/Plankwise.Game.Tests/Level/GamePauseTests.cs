/*
 * Checks that GamePause stops the game by setting the time scale to 0, and sets it back to 1 on
 * resuming. A pause comes from the headset being taken off, from lost focus or from the back
 * button; it also shows the pause object and pauses the sound source on the same GameObject.
 * Headset events are raised directly and act at once, so many checks need no frame between. The
 * back button is polled, so its tests must run frames.
 */
using Plankwise.Engine.Audio;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Input;
using Plankwise.Game.Level;

namespace Plankwise.Game.Tests.Level;

public class GamePauseTests
{
    readonly HeadlessHost host = new();
    Runtime Rt => host.Runtime;

    GamePause MakePause(GameObject? pauseObject)
    {
        var go = Rt.CreateObject("Pause");
        var pause = go.AddComponent<GamePause>();
        // Assigned after the component went live, which is enough while the headset is on and
        // focused. A test that starts paused has to set it before enabling.
        pause.pauseObject = pauseObject;
        host.Frames(1);
        return pause;
    }

    [Fact]
    public void Unmount_ThenMountWithFocus_PausesTimeAndShowsObjectThenResumes()
    {
        var shown = Rt.CreateObject("PausedPanel");
        shown.SetActive(false);
        MakePause(shown);

        Rt.Input.Headset.RaiseUnmounted();
        host.Frames(3);
        Assert.Equal(0f, Rt.Time.TimeScale);
        Assert.Equal(0f, Rt.Time.DeltaTime);
        Assert.True(shown.ActiveSelf);

        Rt.Input.Headset.RaiseMounted();
        // DeltaTime is only renewed by a frame, so one must run before it can be above zero again.
        host.Frames(1);
        Assert.Equal(1f, Rt.Time.TimeScale);
        Assert.True(Rt.Time.DeltaTime > 0f);
        Assert.False(shown.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EnabledWhileHeadsetOffOrUnfocused_StartsPaused_ResumeRunsIt(bool focusLost)
    {
        var headset = Rt.Input.Headset;
        // Raised before any GamePause exists to hear it, so the component has to read the
        // headset's state when it is enabled.
        if (focusLost) headset.RaiseFocusLost(); else headset.RaiseUnmounted();
        var shown = Rt.CreateObject("PausedPanel");
        shown.SetActive(false);
        // As a scene builds it: the field is set before the object goes live.
        var go = Rt.CreateObject("Pause");
        go.SetActive(false);
        go.AddComponent<GamePause>().pauseObject = shown;
        go.SetActive(true);
        Assert.Equal(0f, Rt.Time.TimeScale);
        Assert.True(shown.ActiveSelf);

        if (focusLost) headset.RaiseFocusGained(); else headset.RaiseMounted();
        Assert.Equal(1f, Rt.Time.TimeScale);
        Assert.False(shown.ActiveSelf);
    }

    [Fact]
    public void Mount_WithoutFocus_StaysPausedUntilFocusGained()
    {
        var shown = Rt.CreateObject("PausedPanel");
        MakePause(shown);
        var headset = Rt.Input.Headset;

        headset.RaiseFocusLost();
        headset.RaiseUnmounted();
        // Putting the headset on resumes only if the game also has focus, so this event alone
        // leaves time stopped.
        headset.RaiseMounted();
        Assert.Equal(0f, Rt.Time.TimeScale);
        Assert.True(shown.ActiveSelf);

        headset.RaiseFocusGained();
        Assert.Equal(1f, Rt.Time.TimeScale);
        Assert.False(shown.ActiveSelf);
    }

    [Fact]
    public void TwoPauses_OneResume_Runs_EvenWithoutPauseObjectOrSound()
    {
        MakePause(null);
        Rt.Input.Headset.RaiseUnmounted();
        Rt.Input.Headset.RaiseFocusLost();
        // Pauses are not counted, so one resume undoes both. Regained focus is enough here, even
        // though no mount followed the unmount.
        Rt.Input.Headset.RaiseFocusGained();
        Assert.Equal(1f, Rt.Time.TimeScale);
        Assert.Equal(0, Rt.ExceptionCount);
    }

    [Fact]
    public void Pause_OnlyOwnSoundSource_KeepsItsPositionAndResumesFromThere()
    {
        // Long enough to keep playing through all 72 frames, so a source that stops does so
        // because of the pause.
        var clip = new AudioClip("hum", new float[22050 * 10]);
        var pauseGo = Rt.CreateObject("Pause");
        var own = pauseGo.AddComponent<AudioSource>();
        own.clip = clip;
        pauseGo.AddComponent<GamePause>();
        var otherGo = Rt.CreateObject("Other");
        var other = otherGo.AddComponent<AudioSource>();
        other.clip = clip;
        own.Play();
        other.Play();
        host.Frames(36);

        Rt.Input.Headset.RaiseUnmounted();
        float position = own.Time;
        host.Frames(36);
        Assert.True(own.IsPaused);
        // Half a second of frames passes, yet the position is exactly the same, while the other
        // source plays on.
        Assert.Equal(position, own.Time);
        Assert.True(other.IsPlaying);

        Rt.Input.Headset.RaiseMounted();
        Assert.True(own.IsPlaying);
        Assert.Equal(position, own.Time);
        // Still one entry after resuming: the sound carries on from its position instead of being
        // played anew.
        Assert.Single(Rt.Audio.Played, p => p.ObjectName == "Pause");
    }

    [Fact]
    public void Disabled_IgnoresHeadset()
    {
        var pause = MakePause(null);
        pause.GameObject.SetActive(false);
        // A disabled pause must not react to the headset, so the time scale stays at 1.
        Rt.Input.Headset.RaiseUnmounted();
        Assert.Equal(1f, Rt.Time.TimeScale);

        pause.GameObject.SetActive(true);
        Rt.Input.Headset.RaiseUnmounted();
        Assert.Equal(0f, Rt.Time.TimeScale);
    }

    /// <summary>Holds the back button down during the frames it is told to.</summary>
    sealed class BackButton : Plankwise.Engine.Input.IInputSource
    {
        public bool Down;
        /// <summary>
        /// Writes only true, so a release relies on the input system clearing BackHeld between
        /// frames. Unlike ScriptedInput, it stays down until Down is cleared.
        /// </summary>
        public void Poll(Plankwise.Engine.Input.InputSystem input) { if (Down) input.Headset.BackHeld = true; }
    }

    [Fact]
    public void Back_PausesLikeTheHeadsetOff_HeldItStaysPaused_ASecondPressResumes()
    {
        var shown = Rt.CreateObject("PausedPanel");
        shown.SetActive(false);
        MakePause(shown);
        var back = new BackButton();
        Rt.Input.Source = back;

        back.Down = true;
        // Five frames of holding are one press: the game pauses and does not flip back while the
        // button stays down.
        host.Frames(5);
        Assert.Equal(0f, Rt.Time.TimeScale);
        Assert.True(shown.ActiveSelf);

        back.Down = false;
        // Letting go changes nothing; it only makes the next press a new one.
        host.Frames(2);
        Assert.Equal(0f, Rt.Time.TimeScale);

        back.Down = true;
        host.Frames(1);
        back.Down = false;
        host.Frames(1);
        Assert.Equal(1f, Rt.Time.TimeScale);
        Assert.False(shown.ActiveSelf);
    }

    [Fact]
    public void Back_WhileTheHeadsetIsOff_DoesNotResume()
    {
        var shown = Rt.CreateObject("PausedPanel");
        MakePause(shown);
        var back = new BackButton();
        Rt.Input.Source = back;
        Rt.Input.Headset.RaiseUnmounted();

        // Back resumes a pause only while the headset is on. Here the press is ignored, and
        // putting the headset on is what restarts time.
        back.Down = true;
        host.Frames(1);
        back.Down = false;
        host.Frames(1);
        Assert.Equal(0f, Rt.Time.TimeScale);
        Assert.True(shown.ActiveSelf);

        Rt.Input.Headset.RaiseMounted();
        Assert.Equal(1f, Rt.Time.TimeScale);
    }
}
