using Plankwise.Engine.Core;
using Plankwise.Game.Elements;
using Plankwise.Game.Level;

namespace Plankwise.Tools.Targets;

/// <summary>
/// The gadgets of a level — fans, portal pairs, rams, sliding pads, shrink and grow planks, glass, sensors —
/// and whether each one earns its place: taken out of the level, the set of winning settings changes (or none is
/// left). Selectable switches and glass broken by a click are the player's items; <see cref="LevelFacts.IdleItems"/>
/// holds them to account.
/// </summary>
public static class Gadgets
{
    /// <summary>
    /// One gadget and how to take it out: the root objects to leave out (fans, portals, rams, pads), or a change to
    /// the object at <see cref="Path"/>: glass that no longer breaks, a sensor that no longer reacts, a plank that
    /// no longer changes the ball's size. Glass and sensors stay where they are, so what is taken out is the
    /// gadget and not the floor it makes.
    /// </summary>
    public sealed record Gadget(string Kind, string Name, IReadOnlyList<string> Roots, string? Path = null, Action<GameObject>? Change = null)
    {
        public ISceneSource Without(ISceneSource source, string scene)
        {
            if (Path is { } path && Change is { } change)
                return new ChangedSceneSource(source, scene, roots => change(Find(roots, path)));
            foreach (var root in Roots) source = ChangedSceneSource.Without(source, scene, root);
            return source;
        }
    }

    static GameObject Find(IReadOnlyList<GameObject> roots, string path)
    {
        var parts = path.Split('/', 2);
        foreach (var r in roots)
        {
            if (r.Name != parts[0]) continue;
            if (parts.Length == 1) return r;
            if (r.Find(parts[1]) is { } go) return go;
        }
        throw new ArgumentException($"no object '{path}'", nameof(path));
    }

    public static List<Gadget> Of(Runtime rt)
    {
        var list = new List<Gadget>();
        void Remove(string kind, params GameObject[] objects)
        {
            var roots = objects.Select(RootOf).Distinct().Select(r => r.Name).ToList();
            if (list.Any(g => g.Roots.SequenceEqual(roots))) return;
            list.Add(new Gadget(kind, string.Join(" + ", roots), roots));
        }
        void Change(string kind, GameObject go, Action<GameObject> change) =>
            list.Add(new Gadget(kind, go.Path, Array.Empty<string>(), go.Path, change));

        foreach (var f in LevelScene.All<FanManager>(rt)) Remove("fan", f.GameObject);
        var portals = LevelScene.All<PortalAction>(rt);
        // A portal that is another's exit belongs to that one's pair.
        var exits = portals.Where(p => p.exitPortalAction.IsAlive()).Select(p => p.exitPortalAction!).ToHashSet();
        foreach (var p in portals)
        {
            if (p.exitPortalAction is { } exit && exit.IsAlive()) Remove("portal pair", p.GameObject, exit.GameObject);
            else if (!exits.Contains(p)) Remove("portal", p.GameObject);
        }
        foreach (var r in LevelScene.All<RamManager>(rt)) Remove("ram", r.GameObject);
        foreach (var j in LevelScene.All<Jumper>(rt)) Remove("sliding pad", j.GameObject);
        foreach (var b in LevelScene.All<BreakableObject>(rt))
            if (!b.mouseClickDestroy) Change("glass", b.GameObject, go => go.GetComponent<BreakableObject>()!.Enabled = false);
        foreach (var sw in LevelScene.All<SwitchManager>(rt))
        {
            var go = sw.GameObject;
            if (!sw.switchOnContact || go.GetComponent<BreakableObject>() != null || go.GetComponentInParent<DestEnter>() != null) continue;
            Change(sw.actAsPlatformTrigger ? "trapdoor" : "sensor", go, o => o.GetComponent<SwitchManager>()!.switchOnContact = false);
        }
        foreach (var m in LevelScene.All<MovablePlatformManager>(rt))
            if (m.ballSizeScaleDirection != BallSizeChanger.BallSizeScaleDirection.None)
                Change(m.ballSizeScaleDirection == BallSizeChanger.BallSizeScaleDirection.Down ? "shrink plank" : "grow plank", m.GameObject,
                    o => o.GetComponent<MovablePlatformManager>()!.ballSizeScaleDirection = BallSizeChanger.BallSizeScaleDirection.None);
        return list;
    }

    static GameObject RootOf(GameObject go)
    {
        while (go.Parent != null) go = go.Parent;
        return go;
    }

    /// <summary>The gadgets whose removal leaves the winning settings as they are.</summary>
    public static List<string> Idle(LevelFacts level)
    {
        var solve = level.Solve;
        var content = level.Content;
        var wins = solve.Settings.Where(s => s.Won).ToList();
        var idle = new List<string>();
        foreach (var g in Of(LevelScene.Load(content.Source, content.BuildList, level.Name)))
        {
            var changed = g.Without(content.Source, level.Name);
            // Cheap first: a winning setting that loses without the gadget settles it.
            int lost = 0;
            Parallel.ForEach(wins, (s, state) =>
            {
                var r = new LevelAttempt(changed, content.BuildList, level.Name, s.Selections) { EndWhenSettled = true }.Run();
                if (!r.Won) { Interlocked.Increment(ref lost); state.Stop(); }
            });
            if (lost > 0) continue;
            // Every win still wins: the gadget matters only if it opens a win of its own.
            // Every setting played in full: runs standing in for one another are not to be trusted on a level
            // changed like this (they have been seen to give other wins from one run to the next).
            var without = LevelSolve.Run(changed, content.BuildList, level.Name, new SolveOptions { Shortcuts = false });
            bool differs = without.Settings.Any(s => s.Won && !solve.SettingOf(s.Selections).Won);
            if (!differs) idle.Add($"{g.Kind} {g.Name}");
        }
        return idle;
    }
}
