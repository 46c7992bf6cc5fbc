using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Plankwise.Engine.Audio;
using Raylib_cs;
using EAudioClip = Plankwise.Engine.Audio.AudioClip;

namespace Plankwise.Desktop;

/// <summary>
/// Plays the game's sources through raylib. A one-shot is an alias of one loaded sound per clip, so the same
/// clip can overlap itself. A looping source is a music stream over the clip kept in memory as a WAV, which
/// raylib loops without a gap. Volumes follow the mixer (group, master, fade) every frame.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    readonly AudioSystem audio;
    readonly Dictionary<EAudioClip, Sound> sounds = new();
    readonly Dictionary<EAudioClip, (IntPtr data, int size)> wavs = new();
    readonly Dictionary<AudioSource, Sound> voices = new();
    readonly Dictionary<AudioSource, Music> streams = new();
    readonly List<AudioSource> scratch = new();

    public RaylibAudioOutput(AudioSystem audio) { this.audio = audio; }

    /// <summary>Sounds and streams held for sources now (playing or paused).</summary>
    public int ActiveVoices => voices.Count + streams.Count;

    /// <summary>Whether raylib is playing the source's sound or stream right now.</summary>
    public bool IsSounding(AudioSource source) =>
        voices.TryGetValue(source, out var v) ? Raylib.IsSoundPlaying(v)
        : streams.TryGetValue(source, out var m) && Raylib.IsMusicStreamPlaying(m);

    unsafe Sound? SoundFor(EAudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var s)) return Raylib.IsSoundValid(s) ? s : null;
        var pcm = ToPcm(clip);
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            s = Raylib.LoadSoundFromWave(wave);
        }
        sounds[clip] = s;
        return Raylib.IsSoundValid(s) ? s : null;
    }

    static short[] ToPcm(EAudioClip clip)
    {
        var pcm = new short[clip.Samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * 32767f);
        return pcm;
    }

    /// <summary>The clip as a WAV file in native memory, which a music stream reads from for as long as it plays.</summary>
    unsafe (IntPtr data, int size) WavFor(EAudioClip clip)
    {
        if (wavs.TryGetValue(clip, out var w)) return w;
        var file = Wav(ToPcm(clip), clip.SampleRate);
        var mem = NativeMemory.Alloc((nuint)file.Length);
        file.CopyTo(new Span<byte>(mem, file.Length));
        w = ((IntPtr)mem, file.Length);
        wavs[clip] = w;
        return w;
    }

    /// <summary>A mono 16-bit PCM WAV file.</summary>
    static byte[] Wav(short[] pcm, int rate)
    {
        int dataBytes = pcm.Length * 2;
        var file = new byte[44 + dataBytes];
        var span = file.AsSpan();
        "RIFF"u8.CopyTo(span); BinaryPrimitives.WriteInt32LittleEndian(span[4..], file.Length - 8); "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]); BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], rate); BinaryPrimitives.WriteInt32LittleEndian(span[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2); BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]); BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (int i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(span[(44 + 2 * i)..], pcm[i]);
        return file;
    }

    unsafe Music? StreamFor(EAudioClip clip)
    {
        var (data, size) = WavFor(clip);
        var type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
        var m = Raylib.LoadMusicStreamFromMemory(type, (byte*)data, size);
        if (!Raylib.IsMusicValid(m)) return null;
        m.Looping = true;
        return m;
    }

    public void Play(AudioSource source)
    {
        Drop(source);
        if (source.clip == null) return;
        float gain = audio.GainOf(source);
        if (source.loop)
        {
            if (StreamFor(source.clip) is not { } m) return;
            streams[source] = m;
            Raylib.SetMusicVolume(m, gain);
            Raylib.PlayMusicStream(m);
            return;
        }
        // Aliases of an invalid sound crash raylib; SoundFor only returns valid ones.
        if (SoundFor(source.clip) is not { } baseSound) return;
        var v = Raylib.LoadSoundAlias(baseSound);
        voices[source] = v;
        Raylib.SetSoundVolume(v, gain);
        Raylib.PlaySound(v);
    }

    public void Pause(AudioSource source)
    {
        if (voices.TryGetValue(source, out var v)) Raylib.PauseSound(v);
        if (streams.TryGetValue(source, out var m)) Raylib.PauseMusicStream(m);
    }

    public void Resume(AudioSource source)
    {
        if (voices.TryGetValue(source, out var v)) Raylib.ResumeSound(v);
        if (streams.TryGetValue(source, out var m)) Raylib.ResumeMusicStream(m);
    }

    public void Stop(AudioSource source) => Drop(source);

    void Drop(AudioSource source)
    {
        if (voices.Remove(source, out var v))
        {
            Raylib.StopSound(v);
            Raylib.UnloadSoundAlias(v);
        }
        if (streams.Remove(source, out var m))
        {
            Raylib.StopMusicStream(m);
            Raylib.UnloadMusicStream(m);
        }
    }

    /// <summary>Each frame: volumes follow the mixer and the fade, streams are fed, finished voices go.</summary>
    public void Update()
    {
        scratch.Clear();
        foreach (var (src, v) in voices)
        {
            if (src.IsDestroyed || (!src.IsPlaying && !src.IsPaused)) { scratch.Add(src); continue; }
            Raylib.SetSoundVolume(v, audio.GainOf(src));
        }
        foreach (var (src, m) in streams)
        {
            if (src.IsDestroyed || (!src.IsPlaying && !src.IsPaused)) { scratch.Add(src); continue; }
            Raylib.SetMusicVolume(m, audio.GainOf(src));
            Raylib.UpdateMusicStream(m);
        }
        foreach (var s in scratch) Drop(s);
        scratch.Clear();
    }

    public unsafe void Dispose()
    {
        foreach (var v in voices.Values) { Raylib.StopSound(v); Raylib.UnloadSoundAlias(v); }
        voices.Clear();
        foreach (var m in streams.Values) { Raylib.StopMusicStream(m); Raylib.UnloadMusicStream(m); }
        streams.Clear();
        foreach (var s in sounds.Values) if (Raylib.IsSoundValid(s)) Raylib.UnloadSound(s);
        sounds.Clear();
        foreach (var (data, _) in wavs.Values) NativeMemory.Free((void*)data);
        wavs.Clear();
    }
}
