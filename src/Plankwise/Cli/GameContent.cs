using Plankwise.Engine.Core;

namespace Plankwise.Cli;

/// <summary>The scenes a command can load: where they are built from, and the build list in order.</summary>
public sealed record GameContent(ISceneSource Source, IReadOnlyList<string> SceneNames);
