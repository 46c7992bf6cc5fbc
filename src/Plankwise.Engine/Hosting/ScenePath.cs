using System.Globalization;
using Plankwise.Engine.Core;

namespace Plankwise.Engine.Hosting;

/// <summary>
/// Finds an object of the running scene by the name or '/'-path a script or a solution gives. A segment may
/// pick one of several same-named siblings by its 0-based place among them: <c>Planks/Plank[2]</c>.
/// Only an object active in the hierarchy is found, as with a plain name or path.
/// </summary>
public static class ScenePath
{
    public static GameObject? Resolve(Runtime runtime, string target)
    {
        if (target.IndexOf('[') < 0) return runtime.FindObject(target);

        var segments = target.Split('/');
        var roots = new List<GameObject>();
        runtime.Scenes.GetRoots(roots);
        IReadOnlyList<GameObject> candidates = roots;
        GameObject? current = null;
        for (int s = 0; s < segments.Length; s++)
        {
            current = Pick(candidates, segments[s]);
            if (current == null) return null;
            candidates = current.Children;
        }
        // A switched-off target would turn the head to where it hangs and tap whatever stands there.
        return current is { ActiveInHierarchy: true } ? current : null;
    }

    static GameObject? Pick(IReadOnlyList<GameObject> siblings, string segment)
    {
        // A name that really ends in "[n]" wins over the index reading.
        var literal = Nth(siblings, segment, 0);
        if (literal != null) return literal;
        if (!TrySplitIndex(segment, out var name, out var index)) return null;
        return Nth(siblings, name, index);
    }

    static GameObject? Nth(IReadOnlyList<GameObject> siblings, string name, int index)
    {
        // Inactive siblings count, so an index names the same object whatever is switched off.
        int seen = 0;
        for (int i = 0; i < siblings.Count; i++)
        {
            var o = siblings[i];
            if (o.IsDestroyed || o.Name != name) continue;
            if (seen++ == index) return o;
        }
        return null;
    }

    static bool TrySplitIndex(string segment, out string name, out int index)
    {
        name = segment; index = 0;
        int open = segment.LastIndexOf('[');
        if (open <= 0 || !segment.EndsWith(']')) return false;
        var digits = segment.AsSpan(open + 1, segment.Length - open - 2);
        if (digits.Length == 0 || !int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out index)) return false;
        name = segment[..open];
        return true;
    }
}
