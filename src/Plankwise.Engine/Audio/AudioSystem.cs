using Plankwise.Engine.Core;

namespace Plankwise.Engine.Audio;

/// <summary>Where sound goes: the desktop program plays it, headless runs record it.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source);
    void Pause(AudioSource source);
    void Resume(AudioSource source);
    void Stop(AudioSource source);
}

/// <summary>One sound start as recorded for tests: when, which clip, on which object.</summary>
public readonly record struct PlayedSound(double UnscaledTime, double GameTime, string Clip, string ObjectName);

/// <summary>The mixer (Master, Music, SFX; exposed decibel parameters), the live sources and the output seam.</summary>
public sealed class AudioSystem
{
    public const string MasterParam = "volumeMaster";
    public const string MusicParam = "volumeMusic";
    public const string SfxParam = "volumeSFX";

    readonly Runtime runtime;
    readonly Dictionary<string, float> parameters = new()
    {
        [MasterParam] = 0f, [MusicParam] = 0f, [SfxParam] = 0f,
    };
    readonly List<AudioSource> sources = new();
    readonly List<PlayedSound> played = new();

    internal AudioSystem(Runtime runtime) { this.runtime = runtime; }

    public IAudioOutput? Output { get; set; }
    public ClipLibrary Clips { get; } = new();

    /// <summary>Camera fade's share of the volume, 0 to 1.</summary>
    public float FadeVolume { get; set; } = 1f;

    public IReadOnlyList<PlayedSound> Played => played;

    /// <summary>Keep a record of every sound start (tests and tools read it); the window turns it off so a long session does not grow it.</summary>
    public bool RecordPlays { get; set; } = true;
    public IReadOnlyList<AudioSource> Sources => sources;

    public bool SetParameter(string name, float db)
    {
        if (!parameters.ContainsKey(name)) return false;
        parameters[name] = db;
        return true;
    }

    public bool TryGetParameter(string name, out float db) => parameters.TryGetValue(name, out db);

    public float GetParameter(string name) => parameters.TryGetValue(name, out var v) ? v : 0f;

    public static float DbToGain(float db) => MathF.Pow(10f, db / 20f);

    /// <summary>Linear gain of a source through its group, the master and the fade.</summary>
    public float GainOf(AudioSource s)
    {
        float group = s.group == MixerGroup.Music ? GetParameter(MusicParam) : GetParameter(SfxParam);
        return DbToGain(GetParameter(MasterParam)) * DbToGain(group) * s.volume * FadeVolume;
    }

    internal void Register(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }
    internal void Unregister(AudioSource s) => sources.Remove(s);

    internal void NotifyPlay(AudioSource s)
    {
        if (RecordPlays) played.Add(new PlayedSound(runtime.Time.UnscaledTime, runtime.Time.Time, s.clip?.Name ?? "", s.GameObject.Name));
        Output?.Play(s);
    }

    public void ClearRecord() => played.Clear();

    /// <summary>Sound runs on the wall clock: pausing the game pauses sources only where a component says so.</summary>
    internal void Update()
    {
        float dt = runtime.Time.UnscaledDeltaTime;
        for (int i = 0; i < sources.Count; i++) sources[i].Advance(dt);
    }
}
