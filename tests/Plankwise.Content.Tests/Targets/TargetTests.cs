using Plankwise.Tools.Targets;

namespace Plankwise.Content.Tests.Targets;

/// <summary>
/// Every level is held to every target of <see cref="TargetCatalog"/>, the one verify checks: a target not
/// listed in the pending lists must be met, a listed one must still be missed (so the lists stay true and
/// shrink). Each level's figures are measured once per process and shared by every case.
/// </summary>
[Trait("Category", "Targets")]
public class TargetTests
{
    internal static LevelContent Content => LevelContent.Of(GameFiles.Source, GameFiles.SceneNames);

    public static TheoryData<string, string> LevelCases()
    {
        var data = new TheoryData<string, string>();
        foreach (var name in GameFiles.SceneNames)
        {
            int n = LevelContent.NumberOf(name);
            if (n == 0 || !TargetLevels.Includes(n)) continue;
            foreach (var t in TargetCatalog.Level)
                if (n >= t.From && n <= t.To) data.Add(name, t.Id);
        }
        return data;
    }

    [Theory, MemberData(nameof(LevelCases))]
    public void Level_MeetsTarget_OrIsPending(string level, string target)
    {
        var facts = Content.Level(level);
        var result = TargetCatalog.FindLevelTarget(target)!.Check(facts);
        bool pending = PendingLists.Current.Levels.Contains((level, target));
        string file = "Targets/Pending/" + PendingLists.ChapterFile(facts.Number);
        if (result == null)
        {
            // Not measured here: a timing-only target on another level, or a solution that does not win (its own test says so).
            Assert.False(pending, $"{level} {target} is listed in {file} but is not measured on {level}; take it off");
            return;
        }
        if (pending) Assert.False(result.Passed, $"{level} now meets {target} ({result.Figure}): take '{level} {target}' off {file}");
        else Assert.True(result.Passed, $"{result.FailLine()} — fix the level, or list '{level} {target}' in {file} while it is being redesigned");
    }

    public static TheoryData<string> GameCases()
    {
        var data = new TheoryData<string>();
        foreach (var t in TargetCatalog.Game) data.Add(t.Id);
        return data;
    }

    [Theory, MemberData(nameof(GameCases))]
    public void Game_MeetsTarget_OrIsPending(string target)
    {
        // Game-wide figures need every level; a run over some levels leaves them to the full run.
        if (TargetLevels.Chosen != null) return;
        var levels = Content.LevelNames.Select(Content.Level).ToList();
        var result = TargetCatalog.FindGameTarget(target)!.Check(levels);
        bool pending = PendingLists.Current.Game.Contains(target);
        if (pending) Assert.False(result.Passed, $"the game now meets {target} ({result.Figure}): take it off Targets/Pending/{PendingLists.GameFile}");
        else Assert.True(result.Passed, $"{result.FailLine()} — or list '{target}' in Targets/Pending/{PendingLists.GameFile}");
    }

    [Fact]
    public void PendingLists_NameKnownLevelsAndTargets_EachInItsChaptersFile()
    {
        var lists = PendingLists.Current;
        var problems = new List<string>(lists.Problems);
        foreach (var (level, target) in lists.Levels)
            if (!GameFiles.SceneNames.Contains(level)) problems.Add($"{level} {target}: there is no {level}");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
