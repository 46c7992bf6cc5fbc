using Plankwise.Engine.Content;
using Plankwise.Tools.Targets;

namespace Plankwise.Content.Tests.Targets;

/// <summary>
/// Small level files built from the game's own templates in a folder of their own, so a target can be shown
/// to catch the fault it is for. Each fixture is a new source, so its figures are its own.
/// </summary>
public sealed class FixtureLevels : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("plankwise-targets").FullName;

    public FixtureLevels()
    {
        var templates = Path.Combine(dir, "templates");
        Directory.CreateDirectory(templates);
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        foreach (var f in Directory.GetFiles(Path.Combine(GameFiles.Source.ContentDir, "templates"), "*.json"))
            File.Copy(f, Path.Combine(templates, Path.GetFileName(f)));
    }

    /// <summary>Writes LevelN with the rig, the controls and the given objects (JSON object entries) and the solution.</summary>
    public FixtureLevels Level(int n, string objects, string solution = "[]", string extra = "", string gate = """["#Hoop/Goal"]""")
    {
        File.WriteAllText(Path.Combine(dir, "scenes", $"Level{n}.json"), $$"""
            {
              "objects": [
                { "template": "LevelRig" },
                { "template": "LevelControls",
                  "components": [{ "type": "GameNext", "at": "Next", "fields": { "m_GetSwitchInput": {{gate}} } }] },
                {{objects}}
              ],
              "solution": {{solution}}{{extra}}
            }
            """);
        return this;
    }

    public LevelContent Open()
    {
        var source = new ContentSceneSource(dir).RegisterComponents(Plankwise.Game.GameAssembly.Assembly);
        return LevelContent.Of(source, source.SceneNames);
    }

    /// <summary>One target's result on one fixture level.</summary>
    public TargetResult Check(string target, int level = 1) =>
        TargetCatalog.FindLevelTarget(target)!.Check(Open().Level("Level" + level))
        ?? throw new InvalidOperationException($"{target} does not apply to Level{level}");

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
