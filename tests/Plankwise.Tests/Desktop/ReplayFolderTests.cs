/*
 * Checks how ReplayFolder names, lists and prunes the replay files it saves under a data folder.
 * File names begin with the UTC time down to the millisecond, so sorting by name is sorting by
 * age, and the pruning and List both show that order. Each test works in its own temp folder,
 * which Dispose removes.
 */
using Plankwise.Desktop;
using Plankwise.Engine.Storage;

namespace Plankwise.Tests.Desktop;

public sealed class ReplayFolderTests : IDisposable
{
    readonly string data = Path.Combine(Path.GetTempPath(), $"plankwise-replays-{Guid.NewGuid():N}");

    public void Dispose()
    {
        // Delete throws on a missing folder, which a test that fails early would leave behind.
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
    }

    [Fact]
    public void Save_BeyondTheLimit_KeepsTheNewestAndOnlyEverDeletesItsOwnFiles()
    {
        var folder = new ReplayFolder(data, keep: 3);
        Directory.CreateDirectory(folder.Path);
        // A player's own file and a crash's leftover temp file.
        File.WriteAllText(Path.Combine(folder.Path, "notes.txt"), "mine");
        File.WriteAllText(Path.Combine(folder.Path, "20200101-000000-000-Level1.txt" + AtomicFile.TempMarker + "999"), "half");
        var t0 = new DateTime(2027, 1, 3, 19, 45, 12, 83, DateTimeKind.Utc);
        var written = new List<string>();
        // Five saves ten seconds apart with a limit of three push out Level1 and Level2. The
        // leftover temp file goes as well, while notes.txt stays.
        for (int i = 0; i < 5; i++) written.Add(folder.Save(i + 1, t0.AddSeconds(i * 10), $"scene Level{i + 1}\n"));

        Assert.Equal("20270103-194512-083-Level1.txt", Path.GetFileName(written[0]));
        Assert.Equal(written.Skip(2).Select(Path.GetFileName), folder.List());
        Assert.Equal("scene Level5\n", File.ReadAllText(written[4]));
        Assert.Equal(new[] { "20270103-194532-083-Level3.txt", "20270103-194542-083-Level4.txt", "20270103-194552-083-Level5.txt", "notes.txt" },
            Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Save_TwiceInOneMillisecond_BothKeptInOrder()
    {
        // The data folder does not exist yet, so this also covers saving into a fresh place. Time
        // and level are equal, so the second name must differ and still sort after the first.
        var folder = new ReplayFolder(data);
        var t = new DateTime(2027, 1, 3, 19, 45, 12, 83, DateTimeKind.Utc);
        var a = folder.Save(12, t, "first");
        var b = folder.Save(12, t, "second");
        Assert.Equal(new[] { Path.GetFileName(a), Path.GetFileName(b) }, folder.List());
        Assert.Equal("second", File.ReadAllText(b));
    }

    [Fact]
    public void Save_FolderInTheWay_ThrowsAndLeavesNoTempFile()
    {
        Directory.CreateDirectory(data);
        // A file under the folder's name makes creating the folder fail.
        File.WriteAllText(Path.Combine(data, ReplayFolder.FolderName), "a file where the folder goes");
        Assert.ThrowsAny<IOException>(() => new ReplayFolder(data).Save(3, DateTime.UtcNow, "x"));
        Assert.Equal(new[] { ReplayFolder.FolderName }, Directory.GetFiles(data).Select(Path.GetFileName));
    }
}
