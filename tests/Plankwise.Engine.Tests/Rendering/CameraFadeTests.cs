/*
 * Checks how CameraFade drives the view's cover and the audio fade volume together, on a headless
 * host whose frames the tests advance by hand. NewFade builds a tagged camera carrying the fade,
 * and a Waiter yields the enumerator returned by a Begin call, then records when the wait ended
 * and the alpha at that moment. Tests of explicit fades start one through a waiter and look at
 * EndedAt, then compare alpha (1 covered, 0 clear) with FadeVolume (1 full sound). xUnit makes a
 * new instance per test, so host state does not carry over.
 */
using System.Collections;
using Plankwise.Engine.Audio;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Rendering;

namespace Plankwise.Engine.Tests.Rendering;

public sealed class CameraFadeTests
{
    const float Duration = 0.5f;

    /// <summary>Runs a routine that waits for a fade and notes when the wait ended.</summary>
    internal sealed class Waiter : Component
    {
        public double? EndedAt;
        /// <summary>
        /// Starts outside the 0 to 1 range of alpha, so a wait that never ended cannot pass for a
        /// clear view.
        /// </summary>
        public float AlphaAtEnd = -1;

        /// <summary>
        /// The Begin call in the argument has already run by the time the coroutine starts, so
        /// IsFading can be checked straight after this returns.
        /// </summary>
        public void WaitFor(IEnumerator fade, CameraFade f) => StartCoroutine(Wait(fade, f));

        IEnumerator Wait(IEnumerator fade, CameraFade f)
        {
            yield return fade;
            EndedAt = Runtime.Time.UnscaledTime;
            AlphaAtEnd = f.Alpha;
        }
    }

    readonly HeadlessHost host = new();
    Runtime Rt => host.Runtime;

    CameraFade NewFade(bool fadeInOnSceneLoad = true, float duration = Duration)
    {
        var cam = Rt.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.SetActive(false); // fields are set before it wakes, as a scene file would
        cam.AddComponent<Camera>();
        var fade = cam.AddComponent<CameraFade>();
        fade.fadeDuration = duration;
        fade.fadeInOnSceneLoad = fadeInOnSceneLoad;
        cam.SetActive(true);
        return fade;
    }

    Waiter NewWaiter() => Rt.CreateObject("Waiter").AddComponent<Waiter>();

    [Fact]
    public void SceneStart_CoversViewAndSoundThenFadesInOnUnscaledTime()
    {
        Rt.Time.TimeScale = 0f; // fades run while paused
        var fade = NewFade();

        Assert.Equal(1f, fade.Alpha);
        Assert.Equal(0f, Rt.Audio.FadeVolume);
        // Half of 0.5 s is 0.25 s. The range is wide because only being part way matters here, not
        // the shape of the curve.
        host.RunFor(Duration / 2);
        Assert.InRange(fade.Alpha, 0.01f, 0.99f);
        Assert.Equal(1f - fade.Alpha, Rt.Audio.FadeVolume, 4);
        // Brings the total to 0.55 s; the extra 0.05 s lets the last frame land past the end of
        // the fade.
        host.RunFor(Duration / 2 + 0.05);
        Assert.Equal(0f, fade.Alpha);
        Assert.Equal(1f, Rt.Audio.FadeVolume);
        Assert.False(fade.IsFading);
    }

    [Fact]
    public void BeginFadeOut_WaitEndsWhenCoveredAfterItsDuration()
    {
        var fade = NewFade(fadeInOnSceneLoad: false);
        var waiter = NewWaiter();
        Rt.Time.TimeScale = 0f;
        double t0 = Rt.Time.UnscaledTime;

        waiter.WaitFor(fade.BeginFadeOut(true), fade);
        Assert.True(fade.IsFading);
        Assert.True(host.RunUntil(() => waiter.EndedAt != null, 2));

        Assert.Equal(1f, waiter.AlphaAtEnd);
        Assert.True(fade.IsFadedOut);
        Assert.Equal(0f, Rt.Audio.FadeVolume);
        // The lower bound forgives rounding in the summed frame times; the upper one allows three
        // frames for starting the fade, finishing it and resuming the waiter.
        Assert.True(waiter.EndedAt >= t0 + Duration - 1e-6);
        Assert.True(waiter.EndedAt <= t0 + Duration + 3 * HeadlessHost.DefaultDelta);
    }

    [Fact]
    public void BeginFadeOut_WithoutAudio_LeavesSoundAlone()
    {
        var fade = NewFade(fadeInOnSceneLoad: false);
        var waiter = NewWaiter();

        waiter.WaitFor(fade.BeginFadeOut(false), fade);
        Assert.True(host.RunUntil(() => waiter.EndedAt != null, 2));

        Assert.Equal(1f, fade.Alpha);
        Assert.Equal(1f, Rt.Audio.FadeVolume);
    }

    [Fact]
    public void BeginFadeIn_AfterFadeOut_ClearsViewAndSound()
    {
        var fade = NewFade(fadeInOnSceneLoad: false);
        var waiter = NewWaiter();
        waiter.WaitFor(fade.BeginFadeOut(true), fade);
        Assert.True(host.RunUntil(() => waiter.EndedAt != null, 2));

        var back = NewWaiter();
        back.WaitFor(fade.BeginFadeIn(true), fade);
        Assert.True(host.RunUntil(() => back.EndedAt != null, 2));

        Assert.Equal(0f, back.AlphaAtEnd);
        Assert.Equal(1f, Rt.Audio.FadeVolume);
    }

    [Fact]
    public void BeginFadeOut_ZeroDuration_CoversAtOnce()
    {
        var fade = NewFade(fadeInOnSceneLoad: false, duration: 0f);
        var waiter = NewWaiter();

        waiter.WaitFor(fade.BeginFadeOut(true), fade);

        Assert.NotNull(waiter.EndedAt); // no frame needed
        Assert.Equal(1f, fade.Alpha);
        Assert.Equal(0f, Rt.Audio.FadeVolume);
    }

    [Fact]
    public void BeginFadeOut_OnDisabledFade_StillEnds()
    {
        var fade = NewFade(fadeInOnSceneLoad: false);
        fade.Enabled = false;
        var waiter = NewWaiter();

        waiter.WaitFor(fade.BeginFadeOut(true), fade);
        // Two frames are far less than the 0.5 s fade, so the wait can only have ended because the
        // disabled fade finished early.
        host.Frames(2);

        Assert.NotNull(waiter.EndedAt);
        Assert.Equal(1f, fade.Alpha);
    }

    [Fact]
    public void FadeDisabledHalfWay_WaitStillEnds()
    {
        var fade = NewFade(fadeInOnSceneLoad: false);
        var waiter = NewWaiter();
        waiter.WaitFor(fade.BeginFadeOut(true), fade);
        host.RunFor(Duration / 2);

        fade.GameObject.SetActive(false);
        host.Frames(2);

        Assert.NotNull(waiter.EndedAt);
        // The cut-short fade jumps to its target: the waiter sees 1, not the value reached at 0.25
        // s.
        Assert.Equal(1f, waiter.AlphaAtEnd);
    }

    [Fact]
    public void ReenabledMidScene_DoesNotCoverTheViewAgain()
    {
        var fade = NewFade();
        host.RunFor(Duration + 0.1);

        // The first fade-in is over after 0.6 s, so any cover seen after this toggle would come
        // from enabling again.
        fade.GameObject.SetActive(false);
        fade.GameObject.SetActive(true);

        Assert.Equal(0f, fade.Alpha);
        Assert.Equal(1f, Rt.Audio.FadeVolume);
    }

    [Fact]
    public void SceneStart_WithoutFadeIn_IsClearAndRestoresSoundOfAnEarlierFadeOut()
    {
        Rt.Audio.FadeVolume = 0f; // the previous scene faded out with sound

        var fade = NewFade(fadeInOnSceneLoad: false);

        Assert.Equal(0f, fade.Alpha);
        Assert.False(fade.IsFading);
        Assert.Equal(1f, Rt.Audio.FadeVolume);
    }
}
