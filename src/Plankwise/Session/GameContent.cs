using Plankwise.Engine.Content;
using Plankwise.Engine.Core;

namespace Plankwise.Session;

/// <summary>The scenes a command can load: where they are built from, and the build list in order.</summary>
public sealed record GameContent(ISceneSource Source, IReadOnlyList<string> SceneNames)
{
    /// <summary>The selections a level's file gives as its solution; null: the content carries none.</summary>
    public Func<string, IReadOnlyList<string>>? SolutionOf { get; init; }

    /// <summary>Whether a level's file declares it a timing level; null: the content says nothing (no timing levels).</summary>
    public Func<string, bool>? TimingOf { get; init; }

    /// <summary>Where the levels' solutions come from: given with the content, or read from the scene files; null: none.</summary>
    public Func<string, IReadOnlyList<string>>? Solutions => SolutionOf ?? (Source is ContentSceneSource files ? files.SolutionOf : null);

    /// <summary>Which levels are timing levels: given with the content, or read from the scene files; null: none.</summary>
    public Func<string, bool>? Timings => TimingOf ?? (Source is ContentSceneSource files ? files.IsTimingLevel : null);
}
