using Plankwise.Engine.Audio;
using Raylib_cs;
using EAudioClip = Plankwise.Engine.Audio.AudioClip;

namespace Plankwise.Desktop;

/// <summary>Plays the game's sources through raylib: one sound per clip, an alias per playing source.</summary>
sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    readonly AudioSystem audio;
    readonly Dictionary<EAudioClip, Sound> sounds = new();
    readonly Dictionary<AudioSource, Sound> voices = new();
    readonly List<AudioSource> scratch = new();

    public RaylibAudioOutput(AudioSystem audio) { this.audio = audio; }

    unsafe Sound? SoundFor(EAudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var s)) return Raylib.IsSoundValid(s) ? s : null;
        var pcm = new short[clip.Samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * 32767f);
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            s = Raylib.LoadSoundFromWave(wave);
        }
        sounds[clip] = s;
        return Raylib.IsSoundValid(s) ? s : null;
    }

    Sound? VoiceFor(AudioSource src)
    {
        if (src.clip == null) return null;
        if (voices.TryGetValue(src, out var v)) return v;
        var baseSound = SoundFor(src.clip);
        if (baseSound == null) return null;
        // Aliases of an invalid sound crash raylib; the base is checked above.
        v = Raylib.LoadSoundAlias(baseSound.Value);
        voices[src] = v;
        return v;
    }

    public void Play(AudioSource source)
    {
        Drop(source);
        if (VoiceFor(source) is { } v)
        {
            Raylib.SetSoundVolume(v, audio.GainOf(source));
            Raylib.PlaySound(v);
        }
    }

    public void Pause(AudioSource source) { if (voices.TryGetValue(source, out var v)) Raylib.PauseSound(v); }
    public void Resume(AudioSource source) { if (voices.TryGetValue(source, out var v)) Raylib.ResumeSound(v); }
    public void Stop(AudioSource source) => Drop(source);

    void Drop(AudioSource source)
    {
        if (!voices.Remove(source, out var v)) return;
        Raylib.StopSound(v);
        Raylib.UnloadSoundAlias(v);
    }

    /// <summary>Each frame: volumes follow the mixer and the fade, loops restart, finished voices go.</summary>
    public void Update()
    {
        scratch.Clear();
        foreach (var (src, v) in voices)
        {
            if (src.IsDestroyed || (!src.IsPlaying && !src.IsPaused)) { scratch.Add(src); continue; }
            Raylib.SetSoundVolume(v, audio.GainOf(src));
            if (src.IsPlaying && !Raylib.IsSoundPlaying(v) && src.loop) Raylib.PlaySound(v);
        }
        foreach (var s in scratch) Drop(s);
    }

    public void Dispose()
    {
        foreach (var v in voices.Values) { Raylib.StopSound(v); Raylib.UnloadSoundAlias(v); }
        voices.Clear();
        foreach (var s in sounds.Values) if (Raylib.IsSoundValid(s)) Raylib.UnloadSound(s);
        sounds.Clear();
    }
}
