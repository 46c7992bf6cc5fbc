using Plankwise.Tools.Targets;

namespace Plankwise.Content.Tests;

public class HoopListTests
{
    /// <summary>A hoop that counts other switches than the gate celebrates attempts the gate does not call won.</summary>
    [Theory]
    [MemberData(nameof(GameFiles.Levels), MemberType = typeof(GameFiles))]
    public void EveryHoop_ListsTheSwitchesOfTheNextGate(string level)
    {
        var problems = HoopLists.Problems(LevelScene.Load(GameFiles.Source, GameFiles.SceneNames, level));
        Assert.True(problems.Count == 0, $"{level}: {string.Join("; ", problems)}");
    }
}
