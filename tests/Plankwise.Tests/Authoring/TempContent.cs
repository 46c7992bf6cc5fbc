using Plankwise.Engine.Storage;
using Plankwise.Session;

namespace Plankwise.Tests.Authoring;

/// <summary>A content folder of its own in the temp folder, with files written and stamped by the test.</summary>
sealed class TempContent : IDisposable
{
    static readonly DateTime Epoch = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    int saves;

    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "plankwise-edit-" + Guid.NewGuid().ToString("N"));

    public TempContent()
    {
        Directory.CreateDirectory(Path.Combine(Dir, "scenes"));
        Directory.CreateDirectory(Path.Combine(Dir, "templates"));
    }

    public string Scene(string name) => Path.Combine(Dir, "scenes", name + ".json");
    public string Template(string name) => Path.Combine(Dir, "templates", name + ".json");

    /// <summary>Writes a file with a last write time of its own, so every save is seen whatever the file system's clock resolution.</summary>
    public void Save(string path, string text)
    {
        File.WriteAllText(path, text);
        File.SetLastWriteTimeUtc(path, Epoch.AddSeconds(++saves));
    }

    /// <summary>The folder's scenes with a store in memory: nothing here touches the player's own.</summary>
    public SessionEnvironment Environment => new()
    {
        OpenContent = SessionEnvironment.Default.WithContentFolder(Dir).OpenContent,
        OpenPrefs = (_, _) => new MemoryPrefsStore(),
    };

    public void Dispose()
    {
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
    }
}
