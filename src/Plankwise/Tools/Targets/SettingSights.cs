using System.Collections.Concurrent;
using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Rendering;
using Plankwise.Engine.Storage;
using Plankwise.Game.Elements;
using Plankwise.Game.Interaction;

namespace Plankwise.Tools.Targets;

/// <summary>
/// The selectable items as the eye sees them in every setting of the level: each setting's selections made
/// quickly, the turns left to finish, then the sight lines from the camera's start pose.
/// </summary>
/// <remarks>
/// The selections are handed to each item directly, as a completed selection is, and not aimed with the gaze: an
/// item hidden on the way would send a gazed selection to whatever hides it, and the setting looked at would be
/// another one. Hidden items are what this reports, not what it trips over.
/// </remarks>
public static class SettingSights
{
    const double Spacing = 0.1, Start = 0.3;

    // The item's own selection step, without the gaze ring; reached through its binding, as a timed call would.
    static readonly Action<Component> Activate = TimedCalls.Resolve(typeof(VRSelectInteractive), "ActivateButton");
    /// <summary>Long enough for a plank's turn (0.2 s) and a swing's (0.5 s by default) to end.</summary>
    const double Finish = 0.8;

    public static List<string> Hidden(LevelFacts level)
    {
        var solve = level.Solve;
        var clicked = solve.Model.Items.Where(i => i.Kind == ItemKind.Glass).Select(i => i.Name).ToHashSet(StringComparer.Ordinal);
        // The example is the first setting, in the solve's order, that shows the problem: the same on every run.
        var seen = new ConcurrentDictionary<string, (int Count, int First)>(StringComparer.Ordinal);
        Parallel.For(0, solve.Settings.Count, i =>
        {
            foreach (var p in ProblemsIn(level, solve.Settings[i].Selections, clicked))
                seen.AddOrUpdate(p, (1, i), (_, had) => (had.Count + 1, Math.Min(had.First, i)));
        });
        int all = solve.Settings.Count;
        return seen.OrderBy(kv => kv.Key, StringComparer.Ordinal)
            .Select(kv => kv.Value.Count == all ? $"{kv.Key} in every setting"
                : $"{kv.Key} in {kv.Value.Count} of {all} settings, e.g. after {NameList.Json(solve.Settings[kv.Value.First].Selections)}")
            .ToList();
    }

    static List<string> ProblemsIn(LevelFacts level, IReadOnlyList<string> selections, HashSet<string> clicked)
    {
        var host = new HeadlessHost(new MemoryPrefsStore());
        var rt = host.Runtime;
        rt.Log.Keep = false;
        rt.Scenes.Source = level.Content.Source;
        rt.Scenes.SetBuildList(level.Content.BuildList);
        if (!rt.LoadFirstScene(level.Name)) return new List<string> { rt.Scenes.LastError ?? "the level does not load" };
        var look = rt.MainCamera?.Transform.Rotation ?? Quaternion.Identity;
        host.RunFor(Start);
        foreach (var name in selections)
        {
            var go = ScenePath.Resolve(rt, name);
            if (go == null) return new List<string> { $"no object '{name}'" };
            if (clicked.Contains(name)) go.GetComponent<BreakableObject>()?.OnMouseDown();
            else if (go.GetComponent<VRSelectInteractive>() is { } item) Activate(item);
            host.RunFor(Spacing);
        }
        host.RunFor(Finish);
        return new Sightlines(rt, look).HiddenItems();
    }
}
