/*
 * Checks how the pending lists and the level choice are read from text. The first test writes a
 * folder of chapter files and a game file, then compares the accepted entries and the full list of
 * problems. The other two pass short strings to TargetLevels.Parse, which returns the chosen
 * levels, null for no choice, or throws.
 */
namespace Plankwise.Content.Tests.Targets;

/// <summary>The pending lists and the level choice read what an author writes, and say what is wrong with the rest.</summary>
public class PendingListTests
{
    [Fact]
    public void Read_GoodAndBadLines_KeepsTheGoodOnesAndNamesEveryProblem()
    {
        var dir = Directory.CreateTempSubdirectory("pending").FullName;
        try
        {
            // Every chapter file exists first, even if empty, because a missing one is itself a
            // problem; only Chapter6, deleted below, should be reported.
            for (int k = 1; k <= PendingLists.Chapters; k++) File.WriteAllText(Path.Combine(dir, $"Chapter{k}.txt"), "");
            File.WriteAllText(Path.Combine(dir, "Chapter1.txt"),
                "# chapter one\nLevel3 settings\n\nLevel4 all-once-loses  # from Level 4\nLevel3 settings\nLevel2 all-once-loses\nLevel13 settings\nLevel5 flying\nLevel5\n");
            File.WriteAllText(Path.Combine(dir, "Chapter3.txt"), "Level30 hoop-view\n");
            File.Delete(Path.Combine(dir, "Chapter6.txt"));
            File.WriteAllText(Path.Combine(dir, PendingLists.GameFile), "timing-levels\nsettings\n");

            var lists = PendingLists.Read(dir);

            // The repeated Level3 line is reported, yet its first entry still counts.
            Assert.Equal(new HashSet<(string, string)> { ("Level3", "settings"), ("Level4", "all-once-loses"), ("Level30", "hoop-view") }, lists.Levels);
            Assert.Equal(new[] { "timing-levels" }, lists.Game);
            // Order matters: problems follow the files, and within Chapter1 the order of its
            // lines.
            Assert.Equal(new[]
            {
                "Chapter1.txt: 'Level3 settings': listed twice",
                "Chapter1.txt: 'Level2 all-once-loses': all-once-loses does not apply to Level2",
                "Chapter1.txt: 'Level13 settings': Level13 belongs in Chapter2.txt",
                "Chapter1.txt: 'Level5 flying': no level target 'flying'",
                "Chapter1.txt: 'Level5': want 'LevelN target-id'",
                "Chapter6.txt is missing (an empty file says nothing is pending)",
                "Game.txt: 'settings': no game-wide target 'settings'",
            }, lists.Problems);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// Null and blank text give null, not an empty set. Ranges include both ends, and spaces after
    /// a comma are accepted.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("  ", null)]
    [InlineData("7", "7")]
    [InlineData("25-28", "25,26,27,28")]
    [InlineData("1-2, 49", "1,2,49")]
    public void LevelChoice_Parsed(string? text, string? levels)
    {
        var chosen = TargetLevels.Parse(text);
        Assert.Equal(levels, chosen == null ? null : string.Join(",", chosen.Order()));
    }

    /// <summary>
    /// A reversed range throws instead of yielding no levels, and Assert.Throws accepts only
    /// FormatException itself, not a derived type.
    /// </summary>
    [Theory]
    [InlineData("36-25")]
    [InlineData("0")]
    [InlineData("Level5")]
    [InlineData("1-2-3")]
    public void LevelChoice_Malformed_Throws(string text) =>
        Assert.Throws<FormatException>(() => TargetLevels.Parse(text));
}
