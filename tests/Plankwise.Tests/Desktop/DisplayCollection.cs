namespace Plankwise.Tests.Desktop;

/// <summary>Tests that open a window or change the display variables run one at a time: raylib has one window per process.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DisplayCollection
{
    public const string Name = "Display";
}
