/*
 * Compares the names in each assembly's reference table, less the platform's own, with an exact
 * list. The assembly is found through a type it contains, so the test needs no file path.
 */
using Plankwise.Engine.Core;
using Plankwise.Game.Level;

namespace Plankwise.Tests;

/// <summary>Each assembly references only the layers below it: the physics library stays inside the engine, raylib inside the program.</summary>
public sealed class LayerTests
{
    public static TheoryData<string, string[]> Layers => new()
    {
        { "Plankwise.Engine", ["Jitter2"] },
        { "Plankwise.Game", ["Plankwise.Engine"] },
        { "plankwise", ["Plankwise.Engine", "Plankwise.Game", "Raylib-cs"] },
    };

    [Theory]
    [MemberData(nameof(Layers))]
    public void EachAssembly_ReferencesOnlyTheLayersBelowIt(string assembly, string[] allowed)
    {
        var asm = assembly switch
        {
            "Plankwise.Engine" => typeof(Runtime).Assembly,
            "Plankwise.Game" => typeof(GameGo).Assembly,
            _ => typeof(Plankwise.Cli.CommandLine).Assembly,
        };
        var own = asm.GetReferencedAssemblies()
            .Select(a => a.Name!)
            .Where(n => !IsPlatform(n))
            .OrderBy(n => n, StringComparer.Ordinal)
            .ToArray();
        // Equality works both ways: a listed name that is no longer referenced fails as well as an
        // unlisted one. Sorting both sides makes the order in the table irrelevant.
        Assert.Equal(allowed.Order(StringComparer.Ordinal), own);
    }

    /// <summary>
    /// Only the System names are matched by prefix; any other Microsoft assembly would show up as a
    /// layer.
    /// </summary>
    static bool IsPlatform(string name) => name.StartsWith("System", StringComparison.Ordinal) || name is "netstandard" or "mscorlib" or "Microsoft.Win32.Primitives";
}
