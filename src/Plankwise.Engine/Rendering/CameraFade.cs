using System.Collections;
using Plankwise.Engine.Audio;
using Plankwise.Engine.Core;

namespace Plankwise.Engine.Rendering;

/// <summary>
/// On the main camera: fades the view (and, when asked, the sound) to its colour over its duration on
/// unscaled time, as a routine one can wait for; fades back in when a scene starts.
/// </summary>
public sealed class CameraFade : Component, IUpdatable
{
    public float fadeDuration = 0.5f;
    public Color fadeColor = Color.Black;
    public bool fadeInOnSceneLoad = true;

    float target;
    bool fadingAudio;

    /// <summary>0 = clear view, 1 = fully covered.</summary>
    public float Alpha { get; private set; }
    public bool IsFading => Alpha != target;
    public bool IsFadedOut => Alpha >= 1f;

    // Once per scene start, not on every enable: switching the camera off and on mid-scene must not black out the view.
    protected internal override void Awake()
    {
        if (fadeInOnSceneLoad)
        {
            target = 0f;
            fadingAudio = true;
            Apply(1f);
        }
        else
        {
            // The previous scene may have faded the sound out; with a clear view it must be heard again.
            Runtime.Audio.FadeVolume = 1f;
        }
    }

    /// <summary>Starts the fade-out and returns a routine that ends when the view is covered.</summary>
    public IEnumerator BeginFadeOut(bool fadeAudio) => Begin(1f, fadeAudio);

    /// <summary>Starts the fade-in and returns a routine that ends when the view is clear.</summary>
    public IEnumerator BeginFadeIn(bool fadeAudio) => Begin(0f, fadeAudio);

    IEnumerator Begin(float to, bool fadeAudio)
    {
        target = to;
        fadingAudio = fadeAudio;
        if (fadeDuration <= 0 || !IsActiveAndEnabled) Apply(to);
        return WaitForTarget(to);
    }

    IEnumerator WaitForTarget(float value)
    {
        while (Alpha != value && target == value)
        {
            // Without updates the fade would never end, and neither would whoever waits for it.
            if (!IsActiveAndEnabled) { Apply(value); yield break; }
            yield return null;
        }
    }

    public void Update()
    {
        if (Alpha == target) return;
        float step = fadeDuration <= 0 ? 1f : Runtime.Time.UnscaledDeltaTime / fadeDuration;
        Apply(target > Alpha ? MathF.Min(target, Alpha + step) : MathF.Max(target, Alpha - step));
    }

    void Apply(float a)
    {
        Alpha = a;
        if (fadingAudio) Runtime.Audio.FadeVolume = 1f - a;
    }
}
