using Plankwise.Engine.Core;

namespace Plankwise.Tools;

/// <summary>What a hint says: the item to press and how often more, or (no item) that the setting is right.</summary>
public sealed record Hint(string? Item, int Presses)
{
    public string Label => Item == null ? "Ready: press Play" : Presses == 1 ? "once more" : $"{Presses} more";

    public override string ToString() => Item == null ? Label : Item + ": " + Label;
}

/// <summary>Hints from the level's verified solution, against the setting the running level is in.</summary>
public static class LevelHint
{
    /// <summary>Attempts without a win before hints open up.</summary>
    public const int AttemptsBeforeHints = 3;

    // Beyond this many press vectors the current setting is not searched for.
    const long MaxSearch = 1_000_000;

    /// <summary>Hints are open once the level was started three times before this attempt, or was won.</summary>
    public static bool Available(int attemptCount, bool won) => won || attemptCount > AttemptsBeforeHints;

    /// <summary>
    /// The first item (in the model's order) whose presses so far differ from the solution's, modulo its choices;
    /// null when the running level's setting matches no press vector (after Play, say).
    /// </summary>
    public static Hint? For(LevelModel model, Runtime live, IReadOnlyList<string> solution)
    {
        var target = model.CountsOfSelections(solution);
        for (int i = 0; i < target.Length; i++) target[i] %= model.Items[i].Choices;
        var now = model.ReadState(live);
        if (model.Apply(target).Equals(now)) return new Hint(null, 0);

        long vectors = model.PressVectors;
        if (vectors > MaxSearch) return null;
        // Linked items can reach one state in several ways: take the reading closest to the solution.
        int[]? best = null;
        int bestDiff = int.MaxValue;
        for (long v = 0; v < vectors; v++)
        {
            var c = model.CountsOf(v);
            int diff = 0;
            for (int i = 0; i < c.Length; i++) if (c[i] != target[i]) diff++;
            if (diff >= bestDiff || !model.Apply(c).Equals(now)) continue;
            best = c;
            bestDiff = diff;
        }
        if (best == null) return null;
        for (int i = 0; i < best.Length; i++)
        {
            if (best[i] == target[i]) continue;
            int n = model.Items[i].Choices;
            return new Hint(model.Items[i].Name, ((target[i] - best[i]) % n + n) % n);
        }
        return new Hint(null, 0);
    }
}
