using Plankwise.Engine.Core;

namespace Plankwise.Session;

/// <summary>The scenes a command can load: where they are built from, and the build list in order.</summary>
public sealed record GameContent(ISceneSource Source, IReadOnlyList<string> SceneNames)
{
    /// <summary>The selections a level's file gives as its solution; null: the content carries none.</summary>
    public Func<string, IReadOnlyList<string>>? SolutionOf { get; init; }

    /// <summary>Whether a level's file declares it a timing level; null: the content says nothing (no timing levels).</summary>
    public Func<string, bool>? TimingOf { get; init; }
}
