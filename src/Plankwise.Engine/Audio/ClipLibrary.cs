namespace Plankwise.Engine.Audio;

/// <summary>Named clips. Scenes refer to clips by name; unknown names are made by the synthesiser on first use.</summary>
public sealed class ClipLibrary
{
    readonly Dictionary<string, AudioClip> clips = new();
    static readonly object gate = new();

    /// <summary>Makes the PCM for a clip name; null for an unknown name.</summary>
    public static Func<string, AudioClip?> Synthesiser { get; set; } = ClipSynth.Make;

    public AudioClip? Get(string name)
    {
        lock (gate)
        {
            if (clips.TryGetValue(name, out var c)) return c;
            c = Synthesiser(name);
            if (c != null) clips[name] = c;
            return c;
        }
    }

    public void Add(AudioClip clip) { lock (gate) clips[clip.Name] = clip; }
    public IEnumerable<AudioClip> All { get { lock (gate) return clips.Values.ToArray(); } }
}
