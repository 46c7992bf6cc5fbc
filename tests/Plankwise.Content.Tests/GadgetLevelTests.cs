using Plankwise.Engine.Core;
using Plankwise.Game.Elements;
using Plankwise.Game.Level;

namespace Plankwise.Content.Tests;

/// <summary>Each gadget level is won by its solution, not from the untouched start, and not without its gadget.</summary>
public class GadgetLevelTests
{
    const double Limit = 20;

    // The chapter tests celebrate with the banner.
    public static TheoryData<string> Levels => new() { "Level12" };

    // Every level celebrates alike: one "Solved!" pop-out (one hoop or two, a hoop with the plain firework or
    // with the banner's firework), and the Next button swells and settles as it opens.
    [Theory]
    [InlineData("Level5")]
    [InlineData("Level24")]
    [InlineData("Level30")]
    public void Win_AnyLevel_OneSolvedPopOutAndTheNextButtonPulses(string level)
    {
        var run = new LevelRun(level, LevelRun.SolutionOf(level));
        var next = run.Find("LevelManager/Next");
        var rest = next.Transform.LocalScale;
        run.Until(Limit);
        Assert.True(run.WinTime != null, $"{level} not won within {Limit} s");
        float widest = 0;
        Assert.False(run.RunUntil(() => { widest = MathF.Max(widest, next.Transform.LocalScale.X); return false; }, 1.0));

        var pops = new List<WinObjPopOut>();
        run.Rt.FindObjectsOfType(pops);
        var banner = Assert.Single(pops);
        Assert.Equal("Solved", banner.GameObject.Name);
        Assert.Equal("Solved!", banner.GameObject.Find("Label")!.GetComponent<Plankwise.Engine.UI.Text>()!.Value);
        Assert.True(widest > rest.X * 1.1f, $"{level}: Next at most {widest / rest.X:0.00} of its size");
        run.For(4);
        Assert.Equal(rest, next.Transform.LocalScale);
    }

    [Theory, MemberData(nameof(Levels))]
    public void Solution_PlayedAsWritten_WinsAndPopsTheBanner(string level)
    {
        var run = new LevelRun(level, LevelRun.SolutionOf(level)).Until(Limit);
        Assert.True(run.WinTime != null, $"{level} not won within {Limit} s");

        // The hoop shows its celebration copy; the banner in it pops towards the player once shown.
        run.For(0.3);
        var pops = new List<WinObjPopOut>();
        run.Rt.FindObjectsOfType(pops);
        var banner = Assert.Single(pops);
        float z = banner.Transform.Position.Z;
        run.For(2.0);
        Assert.Equal(z - banner.textAnimateDistance, banner.Transform.Position.Z, 2);
    }

    [Theory, MemberData(nameof(Levels))]
    public void UntouchedStart_OnlyPlay_DoesNotWin(string level)
    {
        var run = new LevelRun(level, Array.Empty<string>()).Until(Limit);
        Assert.Null(run.WinTime);
        var pops = new List<WinObjPopOut>();
        run.Rt.FindObjectsOfType(pops);
        Assert.Empty(pops);
    }

    /// <summary>What taking the gadget out of each level means: an object switched off, or a plank's size change dropped.</summary>
    public static TheoryData<string, string, string> Removals => new()
    {
        { "Level4", "off", "Glass" },
        { "Level7", "off", "Glass" },
        { "Level8", "off", "Switch1" },
        { "Level9", "off", "Glass" },
        { "Level9", "off", "Switch1" },
        { "Level12", "off", "Glass" },
        { "Level12", "off", "Switch1" },
        { "Level13", "off", "Sensor" },
        { "Level14", "off", "Sensor" },
    };

    [Theory, MemberData(nameof(Removals))]
    public void Solution_WithoutTheGadget_DoesNotWin(string level, string removal, string target)
    {
        Action<IReadOnlyList<GameObject>> change = removal switch
        {
            "off" => roots => LevelRun.Under(roots, target).SetActive(false),
            "no size change" => roots => Plank(roots, target).ballSizeScaleDirection = BallSizeChanger.BallSizeScaleDirection.None,
            _ => throw new ArgumentOutOfRangeException(nameof(removal)),
        };
        // Long enough for the slowest of these levels to have been won with its gadget.
        var run = new LevelRun(level, LevelRun.SolutionOf(level), change).Until(25);
        Assert.Null(run.WinTime);
    }

    static MovablePlatformManager Plank(IReadOnlyList<GameObject> roots, string name) =>
        LevelRun.Under(roots, name).GetComponent<MovablePlatformManager>() ?? throw new InvalidOperationException(name);
}
