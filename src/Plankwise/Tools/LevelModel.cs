using System.Globalization;
using System.Text;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Game.Elements;
using Plankwise.Game.Interaction;
using Plankwise.Game.Level;
using Plankwise.Game.Menu;
using Plankwise.Game.Tutorial;

namespace Plankwise.Tools;

/// <summary>What selecting an item (or clicking it) does in a level.</summary>
public enum ItemKind
{
    /// <summary>A plank the player turns (its link, if any, turns with it).</summary>
    Plank,
    /// <summary>A switch the player selects; it steps the planks and runs the fans it drives.</summary>
    Switch,
    /// <summary>A swing item: two states.</summary>
    Swing,
    /// <summary>Glass that a pointer click breaks; selections name it and the attempt clicks it.</summary>
    Glass,
}

/// <summary>
/// One thing the player can set before Play. <see cref="Choices"/> is how many presses give distinct states
/// (0 to Choices − 1 presses are tried): a plank's cycle with what it drags, twice the stepping cycle of a
/// switch, 2 for a swing or a clickable glass.
/// </summary>
public sealed record ModelItem(string Name, ItemKind Kind, int Choices);

/// <summary>
/// A level's selectables and what each press changes, read from the loaded scene's components: planks
/// (<see cref="MovablePlatformManager"/>, driven ones too), switches (<see cref="SwitchManager"/>), fans run
/// by switches (<see cref="FanManager"/>), swing items (<see cref="ItemClicked"/>) and glass broken by a
/// click (<see cref="BreakableObject.mouseClickDestroy"/>). <see cref="Apply"/> replays a press vector the
/// way the verifier makes it (items in <see cref="Items"/> order, each item's presses together) with the
/// components' own event rules, and gives the physical state the level is in before Play.
/// </summary>
public sealed class LevelModel
{
    sealed class Plank
    {
        public required string Name;
        public int Angles, Start;
        public int Other = -1;
    }

    sealed class Switch
    {
        public required string Name;
        public bool Start;
        public readonly List<int> Planks = new();   // planks whose m_GetSwitchInput is this switch
        public readonly List<int> Fans = new();     // fans listening to this switch
        public readonly List<int> FanStarts = new(); // fans this switch starts when it turns on (their m_GetInput)
    }

    sealed class Fan
    {
        public required string Name;
        public bool Start;
        public readonly List<int> Switches = new();
    }

    sealed class Glass
    {
        public required string Name;
        public readonly List<int> Switches = new(); // switches flipped when it breaks
    }

    sealed class Press
    {
        public readonly List<int> Planks = new();
        public readonly List<int> Switches = new();
        public int Swing = -1, Glass = -1;
    }

    readonly List<Plank> planks = new();
    readonly List<Switch> switches = new();
    readonly List<Fan> fans = new();
    readonly List<string> swings = new();
    readonly List<bool> swingStart = new();
    readonly List<Glass> glass = new();
    readonly List<Press> presses = new();
    readonly List<ModelItem> items = new();
    readonly List<string> ignored = new();

    /// <summary>Selectable things in selection order: Plank1, Plank2, … by number, then the others by name.</summary>
    public IReadOnlyList<ModelItem> Items => items;

    /// <summary>The mechanics the level uses, in the caption words ("plank", "cable", "sensor", "fan", …).</summary>
    public IReadOnlyList<string> Mechanics { get; private set; } = Array.Empty<string>();

    /// <summary>Selectable objects whose effect the model does not know (they are left untouched).</summary>
    public IReadOnlyList<string> Ignored => ignored;

    /// <summary>Paths of every plank (driven ones included), in the order <see cref="LevelState.Angles"/> lists them.</summary>
    public IReadOnlyList<string> PlankNames => planks.ConvertAll(p => p.Name);

    /// <summary>Paths of every switch, in the order <see cref="LevelState.Switches"/> lists them.</summary>
    public IReadOnlyList<string> SwitchNames => switches.ConvertAll(s => s.Name);

    /// <summary>Paths of every fan (its rotor), in the order <see cref="LevelState.Fans"/> lists them.</summary>
    public IReadOnlyList<string> FanNames => fans.ConvertAll(f => f.Name);

    /// <summary>Paths of every swing item and of every clickable glass, in <see cref="LevelState"/> order.</summary>
    public IReadOnlyList<string> SwingNames => swings;
    public IReadOnlyList<string> GlassNames => glass.ConvertAll(g => g.Name);

    /// <summary>Press vectors to enumerate: the product of the items' choices (long.MaxValue when it does not fit).</summary>
    public long PressVectors
    {
        get
        {
            long m = 1;
            foreach (var it in items)
            {
                if (m > long.MaxValue / it.Choices) return long.MaxValue;
                m *= it.Choices;
            }
            return m;
        }
    }

    /// <summary>The state as the level starts.</summary>
    public LevelState Start { get; private set; } = null!;

    /// <summary>Loads the scene in a fresh headless runtime and reads its model.</summary>
    /// <exception cref="SceneLoadException">The scene cannot be loaded, or two selectables share a name.</exception>
    public static LevelModel Load(ISceneSource source, IReadOnlyList<string> buildList, string sceneName)
    {
        return Read(HeadlessLevel.Load(source, buildList, sceneName).Runtime, sceneName);
    }

    /// <summary>The model of the level running in <paramref name="rt"/>, as it stands now (before any selection).</summary>
    public static LevelModel Read(Runtime rt, string sceneName)
    {
        var m = new LevelModel();
        var pm = new List<MovablePlatformManager>();
        rt.FindObjectsOfType(pm);
        var sm = new List<SwitchManager>();
        rt.FindObjectsOfType(sm);
        var fm = new List<FanManager>();
        rt.FindObjectsOfType(fm);
        var sw = new List<ItemClicked>();
        rt.FindObjectsOfType(sw);
        var bo = new List<BreakableObject>();
        rt.FindObjectsOfType(bo);
        var sel = new List<VRSelectInteractive>();
        rt.FindObjectsOfType(sel);
        // The engine's search order is the scene's; sort for a stable model whatever it is.
        pm.Sort((a, b) => CompareNames(a.GameObject.Path, b.GameObject.Path));
        sm.Sort((a, b) => CompareNames(a.GameObject.Path, b.GameObject.Path));
        fm.Sort((a, b) => string.CompareOrdinal(a.GameObject.Path, b.GameObject.Path));

        foreach (var p in pm)
            m.planks.Add(new Plank { Name = p.GameObject.Path, Angles = p.rotateZAngles?.Count ?? 0, Start = p.CurrZAngleIndex });
        for (int i = 0; i < pm.Count; i++)
            if (pm[i].rotateOther is { } o && o.IsAlive()) m.planks[i].Other = pm.IndexOf(o);
        foreach (var s in sm) m.switches.Add(new Switch { Name = s.GameObject.Path, Start = s.IsSwitchOn });
        for (int i = 0; i < pm.Count; i++)
            if (pm[i].m_GetSwitchInput is { } s && s.IsAlive() && sm.IndexOf(s) is var k and >= 0) m.switches[k].Planks.Add(i);
        foreach (var f in fm)
        {
            var fan = new Fan { Name = f.GameObject.Path, Start = f.isRotating };
            int fi = m.fans.Count;
            if (f.switches != null)
                foreach (var s in f.switches)
                    if (s.IsAlive() && sm.IndexOf(s!) is var k and >= 0) { fan.Switches.Add(k); m.switches[k].Fans.Add(fi); }
            if (f.m_GetInput is SwitchManager starter && starter.IsAlive() && sm.IndexOf(starter) is var si and >= 0) m.switches[si].FanStarts.Add(fi);
            m.fans.Add(fan);
        }

        var byItem = new Dictionary<VRSelectInteractive, Press>();
        Press PressOf(VRSelectInteractive item)
        {
            if (!byItem.TryGetValue(item, out var p)) byItem[item] = p = new Press();
            return p;
        }
        for (int i = 0; i < pm.Count; i++)
            if (pm[i].m_GetInput is { } item && Live(item)) PressOf(item).Planks.Add(i);
        for (int i = 0; i < sm.Count; i++)
            if (sm[i].m_GetInput is { } item && Live(item)) PressOf(item).Switches.Add(i);
        foreach (var s in sw)
        {
            if (s.GameObject.GetComponent<VRSelectInteractive>() is not { } item || !Live(item)) continue;
            PressOf(item).Swing = m.swings.Count;
            m.swings.Add(s.GameObject.Path);
            m.swingStart.Add(s.IsSwung);
        }

        var named = new List<(string Name, ItemKind Kind, Press Press)>();
        foreach (var (item, press) in byItem)
        {
            var kind = press.Planks.Count > 0 ? ItemKind.Plank : press.Switches.Count > 0 ? ItemKind.Switch : ItemKind.Swing;
            named.Add((item.GameObject.Name, kind, press));
        }
        foreach (var b in bo)
        {
            if (!b.mouseClickDestroy || b.Broken || !b.IsActiveAndEnabled) continue;
            var g = new Glass { Name = b.GameObject.Name };
            for (int i = 0; i < sm.Count; i++)
                if (sm[i].OnPlatformBroke == b) g.Switches.Add(i);
            var press = new Press { Glass = m.glass.Count };
            m.glass.Add(g);
            named.Add((g.Name, ItemKind.Glass, press));
        }

        // What the player can select but the model does not know: not a control, not a tutorial panel.
        foreach (var item in sel)
        {
            if (!Live(item) || byItem.ContainsKey(item)) continue;
            var go = item.GameObject;
            if (go.GetComponent<GameGo>() != null || go.GetComponent<GameNext>() != null || go.GetComponent<MenuButtonManager>() != null) continue;
            if (UsedByTutorial(rt, item)) continue;
            m.ignored.Add(go.Name);
        }
        m.ignored.Sort(StringComparer.Ordinal);

        named.Sort((a, b) => CompareNames(a.Name, b.Name));
        var roots = new List<GameObject>();
        rt.Scenes.GetRoots(roots);
        foreach (var (name, _, _) in named)
        {
            int count = 0;
            foreach (var r in roots) count += CountNamed(r, name);
            // Selections go by name: with two objects of one name, a selection may reach the other one.
            if (count > 1)
                throw new SceneLoadException($"{sceneName}: more than one object is named '{name}'; selections name planks and switches, so each needs its own name");
        }

        m.Mechanics = MechanicsOf(rt, pm, sm, fm, sw, bo);
        m.Start = m.StartState();
        foreach (var (name, kind, press) in named) m.presses.Add(press);
        for (int i = 0; i < named.Count; i++) m.items.Add(new ModelItem(named[i].Name, named[i].Kind, m.CycleOf(i)));
        return m;
    }

    static List<string> MechanicsOf(Runtime rt, List<MovablePlatformManager> pm, List<SwitchManager> sm, List<FanManager> fm,
        List<ItemClicked> swings, List<BreakableObject> glass)
    {
        var goals = new HashSet<SwitchManager>();
        var gates = new List<GameNext>();
        rt.FindObjectsOfType(gates);
        foreach (var g in gates)
        {
            if (g.m_GetSwitchInput != null) foreach (var s in g.m_GetSwitchInput) if (s != null) goals.Add(s);
            if (g.m_GetInputPlatformBrokeSwitches != null) foreach (var s in g.m_GetInputPlatformBrokeSwitches) if (s != null) goals.Add(s);
        }
        var hoops = new List<DestEnter>();
        rt.FindObjectsOfType(hoops);
        bool Selectable(Component c) => c.GameObject.GetComponent<VRSelectInteractive>() is { } i && Live(i);
        var list = new List<string>();
        void Add(string word, bool used) { if (used) list.Add(word); }
        Add("plank", pm.Any(Selectable));
        Add("3-angle plank", pm.Any(p => Selectable(p) && (p.rotateZAngles?.Count ?? 0) >= 3));
        Add("cable", pm.Any(p => p.rotateOther.IsAlive()));
        Add("driven plank", pm.Any(p => !Selectable(p)));
        Add("switch", sm.Any(s => s.m_GetInput is { } i && Live(i)));
        Add("switch starting on", sm.Any(s => s.m_GetInput is { } i && Live(i) && s.IsSwitchOn));
        Add("sensor", sm.Any(s => s.switchOnContact && !s.actAsPlatformTrigger && !goals.Contains(s)));
        Add("trapdoor", sm.Any(s => s.switchOnContact && s.actAsPlatformTrigger));
        Add("partner switch", sm.Any(s => s.otherSwitch.IsAlive()));
        Add("glass", glass.Any(b => !b.mouseClickDestroy));
        Add("click glass", glass.Any(b => b.mouseClickDestroy));
        Add("fan", fm.Count > 0);
        Add("fan running", fm.Any(f => f.isRotating && f.m_GetInput == null && (f.switches == null || f.switches.Count == 0)));
        Add("fan started by Play", fm.Any(f => f.m_GetInput is GameGo));
        Add("fan started by a sensor", fm.Any(f => f.m_GetInput is SwitchManager { switchOnContact: true }));
        Add("swing", swings.Count > 0);
        Add("portal", rt.FindObjectOfType<PortalAction>() != null);
        Add("ram", rt.FindObjectOfType<RamManager>() != null);
        Add("pad", rt.FindObjectOfType<Jumper>() != null);
        Add("shrink plank", pm.Any(p => p.ballSizeScaleDirection == BallSizeChanger.BallSizeScaleDirection.Down));
        Add("grow plank", pm.Any(p => p.ballSizeScaleDirection == BallSizeChanger.BallSizeScaleDirection.Up));
        Add("two hoops", hoops.Count >= 2);
        return list;
    }

    static bool Live(VRSelectInteractive item) => item.IsAlive() && item.IsActiveAndEnabled && item.isSelectable;

    static bool UsedByTutorial(Runtime rt, VRSelectInteractive item)
    {
        for (var go = item.GameObject; go != null; go = go.Parent)
            if (go.GetComponent<Tutorial>() != null) return true;
        return false;
    }

    LevelState StartState()
    {
        var s = new LevelState(new int[planks.Count], new bool[switches.Count], new bool[fans.Count], new bool[swings.Count], new bool[glass.Count]);
        for (int i = 0; i < planks.Count; i++) s.Angles[i] = planks[i].Start;
        for (int i = 0; i < switches.Count; i++) s.Switches[i] = switches[i].Start;
        for (int i = 0; i < fans.Count; i++) s.Fans[i] = fans[i].Start;
        for (int i = 0; i < swings.Count; i++) s.Swings[i] = swingStart[i];
        return s;
    }

    /// <summary>How many presses of one item, alone, give distinct states before a state comes round again.</summary>
    int CycleOf(int item)
    {
        const int Cap = 720;
        var seen = new HashSet<LevelState> { Start };
        var s = Start.Clone();
        for (int k = 1; k <= Cap; k++)
        {
            DoPress(s, item);
            if (!seen.Add(s.Clone())) return k;
        }
        return Cap;
    }

    /// <summary>The state after the presses (counts per item, in <see cref="Items"/> order) made in selection order.</summary>
    public LevelState Apply(IReadOnlyList<int> counts)
    {
        if (counts.Count != items.Count) throw new ArgumentException($"{counts.Count} counts for {items.Count} items", nameof(counts));
        var s = Start.Clone();
        for (int i = 0; i < counts.Count; i++)
            for (int k = 0; k < counts[i]; k++) DoPress(s, i);
        return s;
    }

    /// <summary>Press counts of vector <paramref name="index"/>: mixed radix, the last item counting fastest.</summary>
    public int[] CountsOf(long index)
    {
        var counts = new int[items.Count];
        for (int p = items.Count - 1; p >= 0; p--)
        {
            int n = items[p].Choices;
            counts[p] = (int)(index % n);
            index /= n;
        }
        return counts;
    }

    /// <summary>The selection list of a press vector: the first item as often as its count, then the second, and so on.</summary>
    public string[] SelectionsOf(IReadOnlyList<int> counts)
    {
        var list = new List<string>();
        for (int p = 0; p < counts.Count; p++)
            for (int j = 0; j < counts[p]; j++) list.Add(items[p].Name);
        return list.ToArray();
    }

    /// <summary>The press vector of a selection list (names not among the items are refused).</summary>
    public int[] CountsOfSelections(IEnumerable<string> selections)
    {
        var counts = new int[items.Count];
        foreach (var name in selections)
        {
            int i = items.FindIndex(it => it.Name == name);
            if (i < 0) throw new ArgumentException($"'{name}' is not a selectable item of the level", nameof(selections));
            counts[i]++;
        }
        return counts;
    }

    /// <summary>
    /// True when every pressed item only turns planks (directly, by a link, or through a switch that runs no
    /// fan): presses whose end state does not hang on when they were made.
    /// </summary>
    public bool AllQuick(IReadOnlyList<int> counts)
    {
        for (int i = 0; i < counts.Count; i++)
            if (counts[i] > 0 && !IsQuick(i)) return false;
        return true;
    }

    /// <summary>The item only turns planks: its press has no effect left once the planks stand still.</summary>
    public bool IsQuick(int item)
    {
        var p = presses[item];
        if (p.Swing >= 0 || p.Glass >= 0) return false;
        foreach (var sw in p.Switches) if (switches[sw].Fans.Count > 0 || switches[sw].FanStarts.Count > 0) return false;
        return true;
    }

    void DoPress(LevelState s, int item)
    {
        var p = presses[item];
        foreach (var pl in p.Planks) Click(s, pl);
        foreach (var sw in p.Switches) Flip(s, sw);
        if (p.Swing >= 0) s.Swings[p.Swing] = !s.Swings[p.Swing];
        if (p.Glass >= 0 && !s.Glass[p.Glass])
        {
            s.Glass[p.Glass] = true;
            foreach (var sw in glass[p.Glass].Switches) Flip(s, sw);
        }
    }

    /// <summary>A plank's selection: it steps, and its link steps once (links never chain).</summary>
    void Click(LevelState s, int plank)
    {
        Step(s, plank);
        if (planks[plank].Other >= 0) Step(s, planks[plank].Other);
    }

    void Step(LevelState s, int plank)
    {
        int n = planks[plank].Angles;
        if (n == 0) return;
        int i = s.Angles[plank] + 1;
        if (i >= n) i = 0;
        if (i < 0) i = -1;
        s.Angles[plank] = i;
    }

    /// <summary>An announced flip: the driven planks step on "on", the fans follow and set their other switches silently.</summary>
    void Flip(LevelState s, int sw)
    {
        bool on = !s.Switches[sw];
        s.Switches[sw] = on;
        var x = switches[sw];
        if (on) foreach (var pl in x.Planks) Click(s, pl);
        if (on) foreach (var f in x.FanStarts) s.Fans[f] = true;
        foreach (var f in x.Fans)
        {
            s.Fans[f] = on;
            foreach (var other in fans[f].Switches) s.Switches[other] = on;
        }
    }

    /// <summary>The state the running level is in now, read from its components (for checking the model against the game).</summary>
    public LevelState ReadState(Runtime rt)
    {
        var s = new LevelState(new int[planks.Count], new bool[switches.Count], new bool[fans.Count], new bool[swings.Count], new bool[glass.Count]);
        var pm = new List<MovablePlatformManager>();
        rt.FindObjectsOfType(pm);
        foreach (var p in pm) if (planks.FindIndex(x => x.Name == p.GameObject.Path) is var i and >= 0) s.Angles[i] = p.CurrZAngleIndex;
        var sm = new List<SwitchManager>();
        rt.FindObjectsOfType(sm);
        foreach (var x in sm) if (switches.FindIndex(y => y.Name == x.GameObject.Path) is var i and >= 0) s.Switches[i] = x.IsSwitchOn;
        var fm = new List<FanManager>();
        rt.FindObjectsOfType(fm);
        foreach (var f in fm) if (fans.FindIndex(y => y.Name == f.GameObject.Path) is var i and >= 0) s.Fans[i] = f.isRotating;
        var sw = new List<ItemClicked>();
        rt.FindObjectsOfType(sw);
        foreach (var w in sw) if (swings.IndexOf(w.GameObject.Path) is var i and >= 0) s.Swings[i] = w.IsSwung;
        for (int i = 0; i < glass.Count; i++)
        {
            var go = ScenePath.Resolve(rt, glass[i].Name);
            s.Glass[i] = go == null || go.GetComponent<BreakableObject>() is not { Broken: false };
        }
        return s;
    }

    /// <summary>"Plank1 (2 angles), FanSwitch (switch, 2 presses)".</summary>
    public string Describe()
    {
        if (items.Count == 0) return "no selectable planks";
        var sb = new StringBuilder();
        for (int i = 0; i < items.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            var it = items[i];
            sb.Append(it.Name).Append(" (");
            string n = it.Choices.ToString(CultureInfo.InvariantCulture);
            sb.Append(it.Kind switch
            {
                ItemKind.Plank => n + (it.Choices == 1 ? " angle" : " angles"),
                ItemKind.Switch => "switch, " + n + " presses",
                ItemKind.Swing => "swing",
                _ => "glass, click",
            });
            sb.Append(')');
        }
        return sb.ToString();
    }

    static int CountNamed(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy) return 0;
        int n = go.Name == name ? 1 : 0;
        foreach (var c in go.Children) n += CountNamed(c, name);
        return n;
    }

    /// <summary>Plank1, Plank2, … by number first, then every other name in ordinal order.</summary>
    public static int CompareNames(string a, string b)
    {
        bool na = TryPlankNumber(a, out long ia), nb = TryPlankNumber(b, out long ib);
        if (na != nb) return na ? -1 : 1;
        if (na && ia != ib) return ia.CompareTo(ib);
        return string.CompareOrdinal(a, b);
    }

    static bool TryPlankNumber(string name, out long n)
    {
        n = 0;
        const string prefix = "Plank";
        return name.Length > prefix.Length && name.Length <= prefix.Length + 9 && name.StartsWith(prefix, StringComparison.Ordinal)
               && name.AsSpan(prefix.Length).IndexOfAnyExceptInRange('0', '9') < 0
               && long.TryParse(name.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out n);
    }
}

/// <summary>
/// The physical state of a level before Play: every plank's angle index, every switch's and fan's on/off, every
/// swing's state and every clickable glass (broken or not). Equal states play the same.
/// </summary>
public sealed class LevelState(int[] angles, bool[] switches, bool[] fans, bool[] swings, bool[] glass) : IEquatable<LevelState>
{
    public int[] Angles { get; } = angles;
    public bool[] Switches { get; } = switches;
    public bool[] Fans { get; } = fans;
    public bool[] Swings { get; } = swings;
    public bool[] Glass { get; } = glass;

    public LevelState Clone() => new((int[])Angles.Clone(), (bool[])Switches.Clone(), (bool[])Fans.Clone(), (bool[])Swings.Clone(), (bool[])Glass.Clone());

    public bool Equals(LevelState? o) =>
        o != null && Angles.AsSpan().SequenceEqual(o.Angles) && Switches.AsSpan().SequenceEqual(o.Switches) && Fans.AsSpan().SequenceEqual(o.Fans)
        && Swings.AsSpan().SequenceEqual(o.Swings) && Glass.AsSpan().SequenceEqual(o.Glass);

    public override bool Equals(object? obj) => Equals(obj as LevelState);

    public override int GetHashCode()
    {
        var h = new HashCode();
        foreach (var a in Angles) h.Add(a);
        foreach (var b in Switches) h.Add(b);
        foreach (var b in Fans) h.Add(b);
        foreach (var b in Swings) h.Add(b);
        foreach (var b in Glass) h.Add(b);
        return h.ToHashCode();
    }

    /// <summary>"angles 1 0 2; switches on off; fans off" (only the parts the level has).</summary>
    public override string ToString()
    {
        var sb = new StringBuilder("angles");
        foreach (var a in Angles) sb.Append(' ').Append(a.ToString(CultureInfo.InvariantCulture));
        void Part(string name, bool[] v, string t, string f)
        {
            if (v.Length == 0) return;
            sb.Append("; ").Append(name);
            foreach (var b in v) sb.Append(' ').Append(b ? t : f);
        }
        Part("switches", Switches, "on", "off");
        Part("fans", Fans, "on", "off");
        Part("swings", Swings, "swung", "rest");
        Part("glass", Glass, "broken", "whole");
        return sb.ToString();
    }
}
