/*
 * Loads each scene of the game in a headless host of its own, runs one frame, and gathers load
 * errors and logged exceptions.
 */
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Storage;

namespace Plankwise.Content.Tests;

public class SceneFileTests
{
    [Fact]
    public void EveryScene_LoadsAndStartsWithoutAnError()
    {
        Assert.NotEmpty(GameFiles.SceneNames);
        // Problems are collected and asserted at the end, so one run names all the broken scenes.
        var problems = new List<string>();
        foreach (var name in GameFiles.SceneNames)
        {
            var host = new HeadlessHost(new MemoryPrefsStore());
            var rt = host.Runtime;
            rt.Scenes.Source = GameFiles.Source;
            rt.Scenes.SetBuildList(GameFiles.SceneNames);
            if (!rt.LoadFirstScene(name))
            {
                problems.Add($"{name}: {rt.Scenes.LastError}");
                continue;
            }
            // One frame: every Start and first Update runs.
            host.Frames(1);
            // Exceptions thrown by components are looked for in the log, so a scene can load and
            // still fail here.
            foreach (var line in rt.Log.Lines)
                if (line.StartsWith("Exception in ", StringComparison.Ordinal)) problems.Add($"{name}: {line}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
