/*
 * Tests how the data folder is chosen and created. A local helper passes a made-up environment to
 * the resolver and maps the ROOT marker to a unique temporary folder, so cases do not depend on
 * the variables of the machine. The tests cover the platform defaults, the override and the two
 * failures reported as IOException.
 */
using Plankwise.Engine.Storage;
using static Plankwise.Engine.Storage.DataFolder;

namespace Plankwise.Engine.Tests.Storage;

public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// Only a path at this point; the resolver or a test creates the folder, and Dispose deletes
    /// it.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "plankwise-data-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    /// <summary>
    /// Attribute arguments must be constants, so cases write ROOT and it is swapped here for the
    /// real path. A variable that isn't listed reads as null.
    /// </summary>
    string Resolve(string? overrideDir, Platform platform, params (string name, string value)[] vars)
    {
        var env = vars.ToDictionary(v => v.name, v => v.value.Replace("ROOT", root));
        return DataFolder.Resolve(overrideDir?.Replace("ROOT", root), platform, n => env.GetValueOrDefault(n), _ => "");
    }

    /// <summary>
    /// Linux prefers an absolute XDG_DATA_HOME and otherwise falls back to HOME; macOS uses HOME
    /// even when the XDG variable is set.
    /// </summary>
    [Theory]
    [InlineData(Platform.Linux, "ROOT/xdg", "ROOT/home", "ROOT/xdg/plankwise")]
    [InlineData(Platform.Linux, "", "ROOT/home", "ROOT/home/.local/share/plankwise")]
    [InlineData(Platform.Linux, "relative/xdg", "ROOT/home", "ROOT/home/.local/share/plankwise")] // relative XDG values are ignored
    [InlineData(Platform.MacOS, "ROOT/xdg", "ROOT/home", "ROOT/home/Library/Application Support/Plankwise")]
    public void Resolve_ByPlatform_GivesTheUsualFolderAndCreatesIt(Platform platform, string xdg, string home, string expected)
    {
        var dir = Resolve(null, platform, ("XDG_DATA_HOME", xdg), ("HOME", home));

        Assert.Equal(expected.Replace("ROOT", root), dir);
        Assert.True(Directory.Exists(dir));
    }

    [Fact]
    public void Resolve_OnWindows_UsesAppData()
    {
        // HOME is set as well, to show that APPDATA is the one used on Windows.
        var dir = Resolve(null, Platform.Windows, ("APPDATA", "ROOT/roaming"), ("HOME", "ROOT/home"));
        Assert.Equal(Path.Combine(root, "roaming", "Plankwise"), dir);
    }

    [Fact]
    public void Resolve_WithOverride_UsesItOnEveryPlatform()
    {
        foreach (var p in Enum.GetValues<Platform>())
        {
            // The other variables point at different folders, so a wrong choice shows in the path.
            // The override is used as given, with no application subfolder added.
            var dir = Resolve("ROOT/custom/data", p, ("XDG_DATA_HOME", "ROOT/xdg"), ("HOME", "ROOT/home"), ("APPDATA", "ROOT/ad"));
            Assert.Equal(Path.Combine(root, "custom", "data"), dir);
        }
        Assert.True(Directory.Exists(Path.Combine(root, "custom", "data")));
        // A location that was not chosen must not be created as a side effect.
        Assert.False(Directory.Exists(Path.Combine(root, "xdg")));
    }

    [Fact]
    public void Resolve_WithoutHome_ThrowsOneClearMessage()
    {
        var e = Assert.Throws<IOException>(() => Resolve(null, Platform.Linux));
        Assert.Contains("HOME is not set", e.Message);
    }

    [Fact]
    public void Resolve_WhenFolderCannotBeMade_ThrowsOneClearMessage()
    {
        Directory.CreateDirectory(root);
        // An ordinary file stands where a parent folder is needed, which makes creating the
        // subfolder fail.
        File.WriteAllText(Path.Combine(root, "file"), "");
        var e = Assert.Throws<IOException>(() => Resolve("ROOT/file/sub", Platform.Linux));
        Assert.StartsWith("Cannot create the data folder", e.Message);
    }
}
