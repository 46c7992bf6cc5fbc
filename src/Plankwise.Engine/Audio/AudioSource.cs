/*
 * Keeps the playing state of one sound and passes changes on to the runtime's audio system and its
 * output. Enabling registers the source, after which AudioSystem.Update calls Advance with
 * unscaled time to move the position on. IsPlaying and IsPaused are never both true, and both are
 * false when stopped.
 */
using Plankwise.Engine.Core;

namespace Plankwise.Engine.Audio;

public enum MixerGroup { SFX, Music }

/// <summary>A sound source on an object: a clip, a loop flag, play, pause, resume and stop.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake;
    public float volume = 1f;
    public MixerGroup group = MixerGroup.SFX;

    public AudioClip? Clip { get => clip; set => clip = value; }
    public bool Loop { get => loop; set => loop = value; }
    public bool PlayOnAwake { get => playOnAwake; set => playOnAwake = value; }

    public bool IsPlaying { get; internal set; }
    public bool IsPaused { get; internal set; }
    /// <summary>Playing position in seconds.</summary>
    public float Time { get; internal set; }
    /// <summary>Bumped at every start, so the output restarts the sound.</summary>
    public int PlayCount { get; private set; }

    protected internal override void OnEnable()
    {
        Runtime.Audio.Register(this);
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        // Stopping a paused source too makes the output drop a sound it may still hold.
        if (IsPlaying || IsPaused) Stop();
        Runtime.Audio.Unregister(this);
    }

    /// <summary>Plays the clip from its beginning.</summary>
    public void Play()
    {
        if (clip == null) return;
        IsPlaying = true; IsPaused = false; Time = 0; PlayCount++;
        Runtime.Audio.NotifyPlay(this);
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false; IsPaused = true;
        Runtime.Audio.Output?.Pause(this);
    }

    public void UnPause()
    {
        if (!IsPaused) return;
        IsPaused = false; IsPlaying = true;
        Runtime.Audio.Output?.Resume(this);
    }

    public void Stop()
    {
        // Read before the flags are cleared, so the output hears of a stop only if something was
        // playing or paused.
        bool was = IsPlaying || IsPaused;
        IsPlaying = false; IsPaused = false; Time = 0;
        if (was) Runtime.Audio.Output?.Stop(this);
    }

    internal void Advance(float dt)
    {
        if (!IsPlaying || clip == null) return;
        Time += dt;
        if (Time >= clip.Length)
        {
            // The remainder keeps loops in time: at 2.2 s in a 2 s clip, play continues from 0.2.
            // An empty clip ends instead, since a remainder by zero gives NaN.
            if (loop && clip.Length > 0) Time %= clip.Length;
            else { IsPlaying = false; Time = 0; }
        }
    }
}
