using Plankwise.Engine.Core;
using Plankwise.Game.Elements;
using Plankwise.Game.Level;

namespace Plankwise.Tools.Targets;

/// <summary>
/// Every hoop counts the same switches as the Next gate. A hoop that counts fewer celebrates an attempt that
/// has not been won (the first of two hoops passed, a platform-broke switch ignored).
/// </summary>
public static class HoopLists
{
    public static List<string> Problems(Runtime rt)
    {
        var problems = new List<string>();
        var gates = LevelScene.All<GameNext>(rt);
        if (gates.Count != 1)
        {
            problems.Add($"{gates.Count} Next gates (GameNext), want 1");
            return problems;
        }
        var gate = gates[0];
        foreach (var hoop in LevelScene.All<DestEnter>(rt))
        {
            Compare(problems, hoop, "goal switches", hoop.m_GetInputSwitches, gate.m_GetSwitchInput);
            Compare(problems, hoop, "platform-broke switches", hoop.m_GetInputPlatformBrokeSwitches, gate.m_GetInputPlatformBrokeSwitches);
        }
        return problems;
    }

    static void Compare(List<string> problems, DestEnter hoop, string what, List<SwitchManager>? hoopList, List<SwitchManager>? gateList)
    {
        // The counts are of reports, so a switch listed twice counts twice: compare with repeats.
        var mine = Names(hoopList);
        var gates = Names(gateList);
        if (mine.SequenceEqual(gates)) return;
        problems.Add($"hoop {hoop.GameObject.Path} lists {what} [{string.Join(", ", mine)}], the Next gate [{string.Join(", ", gates)}]");
    }

    static List<string> Names(List<SwitchManager>? list)
    {
        var names = new List<string>();
        if (list != null) foreach (var s in list) names.Add(s.IsAlive() ? s.GameObject.Path : "(missing)");
        names.Sort(StringComparer.Ordinal);
        return names;
    }
}
