using System.Runtime.CompilerServices;
using Plankwise.Cli;
using Plankwise.Engine.Content;

namespace Plankwise.Content.Tests;

/// <summary>The game's own content folder, opened the way the command line opens it.</summary>
public static class GameFiles
{
    static readonly Lazy<ContentSceneSource> source = new(() =>
        new ContentSceneSource(ContentDir()).RegisterComponents(Plankwise.Game.GameAssembly.Assembly));

    /// <summary>
    /// The repository's content folder, found from where this file was compiled: the copy in the build output
    /// keeps files that were deleted from the repository, and those must not be tested.
    /// </summary>
    static string ContentDir([CallerFilePath] string thisFile = "")
    {
        var repo = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(thisFile) ?? ".", "..", "..", "content"));
        if (Directory.Exists(Path.Combine(repo, "scenes"))) return repo;
        return ContentSceneSource.FindContentDir()
               ?? throw new DirectoryNotFoundException($"no content folder: neither {repo} nor one beside the tests or above the working folder");
    }

    /// <summary>One source for every test: it reads each file once and serves runtimes on any thread.</summary>
    public static ContentSceneSource Source => source.Value;

    public static IReadOnlyList<string> SceneNames => Source.SceneNames;

    /// <summary>The level files, in build order.</summary>
    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (var name in SceneNames) if (VerifyCommand.IsLevelName(name)) data.Add(name);
        return data;
    }

    public static int LevelNumber(string name) => int.Parse(name.AsSpan("Level".Length), System.Globalization.CultureInfo.InvariantCulture);
}
