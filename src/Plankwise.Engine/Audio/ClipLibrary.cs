using System.Collections.Concurrent;

namespace Plankwise.Engine.Audio;

/// <summary>
/// Named clips. Scenes refer to clips by name; the game's own sounds are synthesised once per process
/// and shared by every runtime (their samples are never written after they are made). Clips added to
/// one library stay in it.
/// </summary>
public sealed class ClipLibrary
{
    static readonly ConcurrentDictionary<string, Lazy<AudioClip?>> synthesised = new(StringComparer.Ordinal);

    readonly ConcurrentDictionary<string, AudioClip> own = new(StringComparer.Ordinal);

    public AudioClip? Get(string name)
    {
        if (own.TryGetValue(name, out var c)) return c;
        return synthesised.GetOrAdd(name, static n => new Lazy<AudioClip?>(() => ClipSynth.Make(n))).Value;
    }

    public void Add(AudioClip clip) => own[clip.Name] = clip;

    /// <summary>Every clip this library can hand out that has been made so far.</summary>
    public IEnumerable<AudioClip> All =>
        own.Values.Concat(synthesised.Values.Where(static l => l.IsValueCreated && l.Value != null).Select(static l => l.Value!)).ToArray();
}
