using Plankwise.Engine.Storage;
using Plankwise.Game.State;

namespace Plankwise.Desktop;

/// <summary>
/// The store while the window shows a level's solution: the game reads and writes as in any attempt, but what the
/// attempt would add to the player's progress — the attempt count, the level won, the first-attempt flag, the best
/// time — stays here and is forgotten; settings and everything else go through to the real store.
/// </summary>
public sealed class ProgressShield(IPrefsStore inner) : IPrefsStore
{
    static readonly string[] Withheld =
    {
        GameManagerMain.LVLATTEMPTCOUNT, GameManagerMain.GAMELASTLEVELSUCCESS, GameManagerMain.LVLPASSEDFIRSTTIME, GameManagerMain.LVLBESTTIME,
    };

    readonly Dictionary<string, int> kept = new(StringComparer.Ordinal);

    public IPrefsStore Inner => inner;

    /// <summary>The writes kept from the real store.</summary>
    public IReadOnlyDictionary<string, int> Kept => kept;

    public int GetInt(string key, int defaultValue = 0) => kept.TryGetValue(key, out var v) ? v : inner.GetInt(key, defaultValue);

    public void SetInt(string key, int value)
    {
        if (IsProgress(key)) kept[key] = value;
        else inner.SetInt(key, value);
    }

    public bool HasKey(string key) => kept.ContainsKey(key) || inner.HasKey(key);

    static bool IsProgress(string key)
    {
        foreach (var prefix in Withheld)
        {
            if (!key.StartsWith(prefix, StringComparison.Ordinal)) continue;
            // The level keys are the prefix and a number; the won level is a key of its own.
            if (key.Length == prefix.Length || char.IsAsciiDigit(key[prefix.Length])) return true;
        }
        return false;
    }
}
