/*
 * Checks when FileWatch.Poll reports a change, using real files in a temporary content folder. The
 * rule tested throughout is that a change counts only when a second poll finds the file as the one
 * before left it, so a half-written file is not picked up. Listed files are watched for their
 * contents and folders for files being added. Polls are called by hand, so no test has to wait.
 */
using Plankwise.Authoring;

namespace Plankwise.Tests.Authoring;

public sealed class FileWatchTests : IDisposable
{
    readonly TempContent content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Watches the given files and, as a folder, templates; the tests that call it differ only in
    /// what they do to the files.
    /// </summary>
    FileWatch Watch(params string[] files) => new(files, new[] { Path.Combine(content.Dir, "templates") });

    [Fact]
    public void Save_IsReportedOnceAtTheSecondPollThatSeesIt()
    {
        var file = content.Scene("A");
        content.Save(file, "{}");
        var watch = Watch(file);

        Assert.False(watch.Poll());
        content.Save(file, "{ \"objects\": [] }");
        Assert.False(watch.Poll());
        Assert.True(watch.Poll());
        Assert.False(watch.Poll());
    }

    [Fact]
    public void FileStillBeingWritten_IsReportedOnlyOnceItStopsChanging()
    {
        var file = content.Scene("A");
        content.Save(file, "{}");
        var watch = Watch(file);

        // Each save differs from the one before, so each poll sees a new state and has to wait
        // again. Only the fourth poll finds the file unchanged since the third.
        content.Save(file, "{ \"obj");
        Assert.False(watch.Poll());
        content.Save(file, "{ \"objects\": [ {");
        Assert.False(watch.Poll());
        content.Save(file, "{ \"objects\": [] }");
        Assert.False(watch.Poll());
        Assert.True(watch.Poll());
    }

    [Fact]
    public void FileChangedAndChangedBack_IsNotReported()
    {
        var file = content.Scene("A");
        File.WriteAllText(file, "{}");
        var stamp = File.GetLastWriteTimeUtc(file);
        var watch = Watch(file);

        File.WriteAllText(file, "{ }");
        Assert.False(watch.Poll());
        File.WriteAllText(file, "{}");
        // Restoring the time as well as the text makes the file look just as it did when the watch
        // began; otherwise the new write time would count as a change.
        File.SetLastWriteTimeUtc(file, stamp);
        Assert.False(watch.Poll());
        Assert.False(watch.Poll());
    }

    [Fact]
    public void FileWrittenWhileItWasBeingRead_IsReadAgain_ButOneDatedInTheFutureIsNot()
    {
        var file = content.Scene("A");
        // The file is written after the moment reading is said to have begun, so the reader may
        // have missed that write. It is reported though nothing changes after the watch is
        // created.
        var readFrom = DateTime.UtcNow.AddSeconds(-1);
        File.WriteAllText(file, "{}");
        var watch = new FileWatch(new[] { file }, Array.Empty<string>(), readFrom);
        Assert.False(watch.Poll());
        Assert.True(watch.Poll());

        // A date ahead of the clock is later than any read time. If it counted as written during
        // the read, such a file would be reload after reload.
        File.SetLastWriteTimeUtc(file, new DateTime(2100, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        var later = new FileWatch(new[] { file }, Array.Empty<string>(), DateTime.UtcNow);
        Assert.False(later.Poll());
        Assert.False(later.Poll());
    }

    [Theory]
    [InlineData("deleted")]
    [InlineData("replaced by rename")]
    [InlineData("created")]
    [InlineData("new template file")]
    public void ChangesAnEditorMakes_AreReported(string change)
    {
        var file = content.Scene("A");
        // For the created case the file must be missing when the watch starts, so that its
        // appearance is the change.
        if (change != "created") content.Save(file, "{}");
        var watch = Watch(file);

        switch (change)
        {
            case "deleted": File.Delete(file); break;
            case "replaced by rename":
                var temp = file + ".tmp";
                content.Save(temp, "{ \"objects\": [] }");
                File.Move(temp, file, overwrite: true);
                break;
            case "created": content.Save(file, "{}"); break;
            // The listed file stays as it was here; only the new name in the watched folder can
            // cause the report.
            default: content.Save(content.Template("New"), "{}"); break;
        }

        Assert.False(watch.Poll());
        Assert.True(watch.Poll());
    }

    [Fact]
    public void OtherFilesInTheFolders_AreNotReported()
    {
        var file = content.Scene("A");
        content.Save(file, "{}");
        content.Save(content.Template("Kept"), "{}");
        var watch = Watch(file);

        // A scene nobody watches, an editor's swap file, and a template's contents (not watched here).
        content.Save(content.Scene("B"), "{}");
        content.Save(Path.Combine(content.Dir, "templates", ".Kept.json.swp"), "x");
        content.Save(content.Template("Kept"), "{ }");

        Assert.False(watch.Poll());
        Assert.False(watch.Poll());
    }
}
