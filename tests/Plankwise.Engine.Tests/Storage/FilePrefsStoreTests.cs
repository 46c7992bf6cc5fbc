/*
 * Exercises FilePrefsStore against real files in a temporary folder: saving and reopening, the
 * backup, damaged files, the lock on the folder and paths that are not regular files. Open stands
 * for a new start of the game, disposing the previous store before making the next on the same
 * folder. Tests plant main, backup or temp files with WriteFile, open the store, then check its
 * values, the files left on disk and the lines collected in log. Dispose lets go of the last store
 * before deleting the folder.
 */
using System.Runtime.InteropServices;
using System.Text.Json;
using Plankwise.Engine.Storage;

namespace Plankwise.Engine.Tests.Storage;

public sealed class FilePrefsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test, so the random name gives each test its own folder and
    /// parallel runs do not meet.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "plankwise-prefs-" + Guid.NewGuid().ToString("N"));
    readonly List<string> log = new();

    string MainPath => Path.Combine(dir, FilePrefsStore.FileName);
    string BackupPath => MainPath + FilePrefsStore.BackupSuffix;
    // The name older builds used for every process's temp file.
    string TempPath => MainPath + FilePrefsStore.TempSuffix;

    /// <summary>
    /// The trailing wildcard catches the plain temp name as well as names with a process number
    /// after it, such as one ending in -99999.
    /// </summary>
    string[] TempFiles() => Directory.GetFiles(dir, FilePrefsStore.FileName + FilePrefsStore.TempSuffix + "*");

    FilePrefsStore? last;

    /// <summary>A new start of the game on the folder: the one before has ended and let go of it.</summary>
    FilePrefsStore Open()
    {
        // Must come before the constructor call: a folder still held by an open store is refused
        // with PrefsFolderInUseException.
        last?.Dispose();
        return last = new FilePrefsStore(dir, log.Add);
    }

    void WriteFile(string path, string text)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Reads the file without going through the store, and throws if a value is not an int, so it
    /// also proves that what was saved is well formed.
    /// </summary>
    static Dictionary<string, int> ReadJson(string path) =>
        JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(path))!;

    /// <summary>
    /// Returns bare names, not paths. The infix follows the base name directly, so asking for
    /// prefs.json does not also return the set-aside prefs.json.bak files.
    /// </summary>
    string[] DamagedFiles(string baseName) =>
        Directory.GetFiles(dir, baseName + FilePrefsStore.DamagedInfix + "*").Select(Path.GetFileName).ToArray()!;

    public void Dispose()
    {
        last?.Dispose();
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void SetInt_ThenReopen_ReadsEveryValueBack()
    {
        var store = Open();
        store.SetInt("SHOWFPS", 1);
        store.SetInt("LVLATMCNT12", 3);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.SetInt("quote \" and ünïcödé / key", -7);
        store.SetInt("", 5);
        store.SetInt("LVLATMCNT12", 4); // replaces

        var again = Open();
        Assert.Equal(4, again.GetInt("LVLATMCNT12"));
        Assert.Equal(1, again.GetInt("SHOWFPS"));
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));
        Assert.Equal(-7, again.GetInt("quote \" and ünïcödé / key"));
        Assert.Equal(5, again.GetInt(""));
        Assert.Equal(9, again.GetInt("absent", 9));
        Assert.False(again.HasKey("absent"));
        // Seven calls wrote six different keys, since LVLATMCNT12 was set twice.
        Assert.Equal(6, ReadJson(MainPath).Count);
        Assert.Empty(log);
    }

    [Fact]
    public void Open_FreshFolder_CreatesItAndStartsEmptyWithoutLogging()
    {
        var store = Open();
        Assert.True(Directory.Exists(dir));
        Assert.Empty(store.Values);
        Assert.Empty(log);
        Assert.False(File.Exists(MainPath)); // nothing written until a value is
    }

    [Fact]
    public void SetInt_KeepsPreviousFileAsBackupAndLeavesNoTempFile()
    {
        var store = Open();
        store.SetInt("a", 1);
        Assert.False(File.Exists(BackupPath)); // there was no previous file
        store.SetInt("a", 2);
        store.SetInt("b", 3);

        // The backup is one write behind. The three writes give {a:1}, {a:2} and {a:2, b:3}, so
        // the main file holds the third and the backup the second.
        Assert.Equal(new Dictionary<string, int> { ["a"] = 2, ["b"] = 3 }, ReadJson(MainPath));
        Assert.Equal(new Dictionary<string, int> { ["a"] = 2 }, ReadJson(BackupPath));
        Assert.Empty(TempFiles());
    }

    [Fact]
    public void SecondStoreOnTheFolder_IsRefusedWhileTheFirstIsOpen_AndTouchesNothing()
    {
        var first = Open();
        first.SetInt("LASTSUCCESSLEVEL", 3);
        string mine = first.TempPath;
        Assert.Contains(Environment.ProcessId.ToString(), Path.GetFileName(mine));
        WriteFile(mine, "{\"being\": 1"); // as if caught half way through a write

        // Calls the constructor directly because Open would dispose the first store and so release
        // the folder.
        var e = Assert.Throws<PrefsFolderInUseException>(() => new FilePrefsStore(dir, log.Add));
        Assert.Equal($"the game is already running on the data folder {dir}; close it first, or give another --data-dir", e.Message);
        Assert.True(File.Exists(mine)); // the refused one clears nobody's temp file
        Assert.Equal(3, ReadJson(MainPath)["LASTSUCCESSLEVEL"]);

        // The refused attempt must not have taken the folder from the first store, which can still
        // save, even with the half-written file lying at its own temp path.
        first.SetInt("LASTSUCCESSLEVEL", 4);
        first.Dispose();
        var second = new FilePrefsStore(dir, log.Add);
        Assert.Equal(4, second.GetInt("LASTSUCCESSLEVEL"));
        Assert.Empty(TempFiles());
        second.Dispose();
        Assert.Throws<ObjectDisposedException>(() => second.SetInt("a", 1));
        Assert.Empty(log);
    }

    [Theory]
    [InlineData("{\"a\": 2}")]           // a complete write that was never renamed
    [InlineData("{\"a\": 2, \"b\"")]      // a write cut off half way
    public void Open_StrayTempFile_ReadsMainFileAndRemovesTemp(string temp)
    {
        WriteFile(MainPath, "{\"a\": 1}");
        WriteFile(TempPath, temp);

        WriteFile(TempPath + "-99999", temp); // another copy's, from a crash

        var store = Open();

        // The main file wins even when the temp file is complete JSON with a 2 in it: a write that
        // was not renamed does not count as saved.
        Assert.Equal(1, store.GetInt("a"));
        Assert.Empty(TempFiles());
        Assert.Empty(log);
    }

    [Fact]
    public void Open_MainMissingWithGoodBackup_ReadsBackupAndLogsOnce()
    {
        WriteFile(BackupPath, "{\"a\": 1, \"b\": 2}");

        var store = Open();

        Assert.Equal(1, store.GetInt("a"));
        Assert.Equal(2, store.GetInt("b"));
        Assert.Equal("Prefs: prefs.json is missing; read prefs.json.bak instead", Assert.Single(log));

        // The next write makes a main file again and keeps the recovered state as the backup.
        store.SetInt("a", 5);
        Assert.Equal(5, ReadJson(MainPath)["a"]);
        Assert.Equal(1, ReadJson(BackupPath)["a"]);
    }

    /// <summary>
    /// Pairs of file content and the start of the reason expected in the log. Text that parses but
    /// has an array or a number at the top gets a different reason from text that does not parse.
    /// </summary>
    public static TheoryData<string, string> DamagedContents => new()
    {
        { "", "bad JSON" },
        { "{\"a\": 1", "bad JSON" },
        { "not json", "bad JSON" },
        { "{\"a\": 1,}", "bad JSON" },
        { "[1, 2]", "not a JSON object" },
        { "7", "not a JSON object" },
        { "{\"a\": {\"b\": {\"c\": {\"d\": {}}}}}", "bad JSON" }, // deeper than any store file
    };

    [Theory]
    [MemberData(nameof(DamagedContents))]
    public void Open_DamagedMainWithGoodBackup_MovesMainAsideReadsBackupAndLogsOnce(string damaged, string reason)
    {
        WriteFile(MainPath, damaged);
        WriteFile(BackupPath, "{\"a\": 1}");

        var store = Open();

        Assert.Equal(1, store.GetInt("a"));
        // Recovery by itself writes no new main file; the values live in memory and in the backup
        // until the next SetInt.
        Assert.False(File.Exists(MainPath));
        var aside = Assert.Single(DamagedFiles("prefs.json"));
        // The stamp is a UTC time to the second, so two damaged files within one second need
        // something more to tell them apart.
        Assert.Matches(@"^prefs\.json\.damaged-\d{8}T\d{6}Z$", aside);
        Assert.Equal(damaged, File.ReadAllText(Path.Combine(dir, aside))); // kept as it was
        var line = Assert.Single(log);
        // The bracket is left open in the expected text because the reason may go on with details
        // of the parse error.
        Assert.StartsWith($"Prefs: prefs.json is damaged ({reason}", line);
        Assert.EndsWith($"kept as {aside}; read prefs.json.bak instead", line);
    }

    [Fact]
    public void SetInt_AfterRecoveringFromDamagedMain_KeepsGoodBackupNotTheDamagedFile()
    {
        WriteFile(MainPath, "{broken");
        WriteFile(BackupPath, "{\"a\": 1}");
        var store = Open();

        // A save normally turns the old main file into the backup. The broken one has been moved
        // aside by now, so the good backup with a = 1 survives this write.
        store.SetInt("a", 2);

        Assert.Equal(2, ReadJson(MainPath)["a"]);
        Assert.Equal(1, ReadJson(BackupPath)["a"]);
        Assert.Equal(2, Open().GetInt("a"));
    }

    /// <summary>
    /// The two long numbers lie one step outside the int range at either end. 1e3 is refused as
    /// well, although it equals 1000, so the form of the number counts and not just its value.
    /// </summary>
    [Theory]
    [InlineData("\"1\"")]
    [InlineData("1.5")]
    [InlineData("true")]
    [InlineData("null")]
    [InlineData("{\"b\": 1}")]
    [InlineData("2147483648")]
    [InlineData("-2147483649")]
    [InlineData("1e3")]
    public void Open_OneValueOfTheWrongType_KeepsEveryOtherKeyDropsItAndKeepsTheOriginalAside(string bad)
    {
        string original = "{\"LASTSUCCESSLEVEL\": 12, \"SHOWFPS\": " + bad + ", \"LVLATMCNT3\": 4}";
        WriteFile(MainPath, original);
        WriteFile(BackupPath, "{\"LASTSUCCESSLEVEL\": 2}");

        var store = Open();

        // The backup's 2 for LASTSUCCESSLEVEL is not used: one bad value does not make the whole
        // main file damaged, so its own 12 stands.
        Assert.Equal(new Dictionary<string, int> { ["LASTSUCCESSLEVEL"] = 12, ["LVLATMCNT3"] = 4 }, store.Values);
        var aside = Assert.Single(DamagedFiles("prefs.json"));
        Assert.Equal(original, File.ReadAllText(Path.Combine(dir, aside)));
        var line = Assert.Single(log);
        Assert.Equal($"Prefs: prefs.json has values that are not 32-bit integers (\"SHOWFPS\"); dropped them, kept the other 2; the original kept as {aside}", line);
        // The readable keys are the main file again, so the next start keeps them without a word.
        Assert.Equal(store.Values, ReadJson(MainPath));
        // Writing the repaired main file leaves the backup as it was; the original with the bad
        // value does not replace it.
        Assert.Equal(2, ReadJson(BackupPath)["LASTSUCCESSLEVEL"]);
        log.Clear();
        var again = Open();
        Assert.Equal(12, again.GetInt("LASTSUCCESSLEVEL"));
        Assert.Empty(log);
    }

    [Fact]
    public void Open_DamagedMainAndBackupWithABadValue_ReadsTheBackupsGoodKeys()
    {
        WriteFile(MainPath, "{");
        WriteFile(BackupPath, "{\"a\": 1, \"b\": true, \"c\": \"x\"}");

        var store = Open();

        Assert.Equal(new Dictionary<string, int> { ["a"] = 1 }, store.Values);
        Assert.EndsWith("read prefs.json.bak instead, without its values that are not 32-bit integers (\"b\", \"c\")", Assert.Single(log));
    }

    [Fact]
    public void Open_BothDamaged_StartsFromDefaultsKeepsBothAsideAndLogsOnce()
    {
        WriteFile(MainPath, "{\"a\": 1");
        // An empty array parses but is not an object, so the two files give different reasons and
        // the single log line has to carry both.
        WriteFile(BackupPath, "[]");

        var store = Open();

        Assert.Empty(store.Values);
        Assert.Single(DamagedFiles("prefs.json"));
        Assert.Single(DamagedFiles("prefs.json.bak"));
        var line = Assert.Single(log);
        Assert.Contains("prefs.json is damaged (bad JSON", line);
        Assert.Contains("prefs.json.bak is damaged too (not a JSON object)", line);
        Assert.EndsWith("starting from defaults", line);
    }

    [Fact]
    public void Open_DamagedMainWithoutBackup_StartsFromDefaultsAndLogsOnce()
    {
        WriteFile(MainPath, "{");

        var store = Open();

        Assert.Empty(store.Values);
        Assert.Single(DamagedFiles("prefs.json"));
        Assert.EndsWith("; no backup; starting from defaults", Assert.Single(log));
    }

    [Fact]
    public void Open_DamagedTwiceInOneSecond_KeepsBothDamagedFiles()
    {
        WriteFile(MainPath, "{");
        Open();
        WriteFile(MainPath, "[");
        Open();

        var aside = DamagedFiles("prefs.json");
        Assert.Equal(2, aside.Length);
        // Sorted before comparing, because the order in which the directory lists files is not
        // fixed, and the names do not matter here.
        Assert.Equal(new[] { "[", "{" }, aside.Select(a => File.ReadAllText(Path.Combine(dir, a))).Order().ToArray());
    }

    [Fact]
    public void Log_SetAfterOpening_ReceivesTheHeldLine()
    {
        WriteFile(MainPath, "{");
        // Opened without a log, so the line about the damaged file has nowhere to go until Log is
        // set.
        var store = new FilePrefsStore(dir);
        var later = new List<string>();

        store.Log = later.Add;

        Assert.Single(later);
        store.Log = log.Add;
        Assert.Empty(log); // delivered once
    }

    [Fact]
    public void SetInt_WhenFileCannotBeWritten_KeepsValueLogsOnceAndDoesNotThrow()
    {
        var store = Open();
        // Made after opening, so the store starts normally and only the saves fail. Both calls
        // below fail to save, yet one line is logged and the value in memory keeps changing.
        Directory.CreateDirectory(MainPath); // a folder where the file should be

        store.SetInt("a", 1);
        store.SetInt("a", 2);

        Assert.Equal(2, store.GetInt("a"));
        Assert.StartsWith("Prefs: cannot save ", Assert.Single(log));
        Assert.Empty(TempFiles());
    }

    /// <summary>
    /// Returns 0 on success. The library is looked up at the first call, not at load, and the one
    /// test that calls it skips first when not on Linux.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>
    /// The first item is "fifo" or the target of a symbolic link, the second the file name it takes
    /// in the folder. Reading /dev/zero never reaches an end, while /dev/null reads as empty.
    /// </summary>
    public static TheoryData<string, string> OddFiles => new()
    {
        { "fifo", FilePrefsStore.FileName },
        { "/dev/zero", FilePrefsStore.FileName },
        { "/dev/null", FilePrefsStore.FileName + FilePrefsStore.BackupSuffix },
        { "fifo", FilePrefsStore.LockFileName },
    };

    [Theory]
    [MemberData(nameof(OddFiles))]
    public async Task Open_PrefsPathIsNotARegularFile_StartsAtOnceFromDefaultsAndLeavesItAlone(string what, string name)
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("FIFOs and device links are checked on Linux");
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, name);
        // The mode is octal: 644 is 6*64 + 4*8 + 4 = 420.
        if (what == "fifo") Assert.Equal(0, mkfifo(path, Convert.ToUInt32("644", 8)));
        else File.CreateSymbolicLink(path, what);
        // When the odd file sits at the backup or lock name, a good main file is added, so the end
        // of the test can show that it was not rewritten.
        if (name != FilePrefsStore.FileName) WriteFile(MainPath, "{\"LASTSUCCESSLEVEL\": 3}");

        // A read of the FIFO would wait for a writer for ever; this must come back at once.
        var opening = Task.Run(Open, TestContext.Current.CancellationToken);
        // Opening runs on another thread, so a blocked read leaves this method free to give up
        // after 20 seconds. WhenAny returns whichever task ended first without throwing.
        var first = await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(20), TestContext.Current.CancellationToken));
        Assert.True(first == opening, "opening the store hung");
        var store = await opening;

        var line = Assert.Single(log);
        Assert.StartsWith("Prefs: ", line);
        Assert.Contains($"{name} in {dir} is not a regular file", line);
        store.SetInt("SHOWFPS", 1);
        Assert.Equal(1, store.GetInt("SHOWFPS"));
        Assert.Single(log); // saving is off for the run, silently
        if (what == "fifo") Assert.Equal(FileKind.Other, FileKinds.Of(path));
        else Assert.Equal(what, new FileInfo(path).LinkTarget);
        Assert.Empty(DamagedFiles(name));
        // SetInt was called above, yet the file has no SHOWFPS: the value was kept in memory only.
        if (name != FilePrefsStore.FileName) Assert.Equal("{\"LASTSUCCESSLEVEL\": 3}", File.ReadAllText(MainPath));
    }
}
