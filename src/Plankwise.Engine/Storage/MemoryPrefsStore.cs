/*
 * Keeps integer preferences in a dictionary with case-sensitive ordinal keys and counts each
 * SetInt call in Writes, even one that stores the value a key already has.
 */
namespace Plankwise.Engine.Storage;

/// <summary>A store that lives in memory only (tests, the solver).</summary>
public sealed class MemoryPrefsStore : IPrefsStore
{
    readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    public int Writes { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;
    public void SetInt(string key, int value) { values[key] = value; Writes++; }
    public bool HasKey(string key) => values.ContainsKey(key);
    public IReadOnlyDictionary<string, int> Values => values;
}
