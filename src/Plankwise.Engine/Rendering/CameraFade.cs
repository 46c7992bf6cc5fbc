using System.Collections;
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

    protected internal override void OnEnable()
    {
        if (fadeInOnSceneLoad)
        {
            Alpha = 1f; target = 0f; fadingAudio = true;
            Runtime.Audio.FadeVolume = 0f;
        }
    }

    /// <summary>Starts the fade-out and returns a routine that ends when the view is covered.</summary>
    public IEnumerator BeginFadeOut(bool fadeAudio)
    {
        target = 1f;
        fadingAudio = fadeAudio;
        if (fadeDuration <= 0) Apply(1f);
        return WaitForTarget(1f);
    }

    public IEnumerator BeginFadeIn(bool fadeAudio)
    {
        target = 0f;
        fadingAudio = fadeAudio;
        if (fadeDuration <= 0) Apply(0f);
        return WaitForTarget(0f);
    }

    IEnumerator WaitForTarget(float value)
    {
        while (Alpha != value && target == value) yield return null;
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
