/*
 * Tests the integer preference store and its recovery from damaged or missing files. A save
 * replaces the main JSON file and keeps the previous one as a backup; opening reads the main file,
 * then the backup, then falls back to defaults. Damaged files are moved aside rather than deleted,
 * and the problem is reported in a single log line. Tests plant files in a temporary folder, open
 * a store on it, and inspect values, files and log.
 */
using System.Text.Json;
using Plankwise.Engine.Storage;

namespace Plankwise.Engine.Tests.Storage;

public sealed class FilePrefsStoreTests : IDisposable
{
    /// <summary>
    /// Not created here, because one test checks that opening a store creates it.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "plankwise-prefs-" + Guid.NewGuid().ToString("N"));
    readonly List<string> log = new();

    string MainPath => Path.Combine(dir, FilePrefsStore.FileName);
    string BackupPath => MainPath + FilePrefsStore.BackupSuffix;
    string TempPath => MainPath + FilePrefsStore.TempSuffix;

    /// <summary>
    /// Returns a new store on the same folder at each call, so values read after reopening come
    /// from disk and not from memory.
    /// </summary>
    FilePrefsStore Open() => new(dir, log.Add);

    void WriteFile(string path, string text)
    {
        // Tests plant files before any store has opened, when the folder may not exist yet.
        Directory.CreateDirectory(dir);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Reads the file without going through the store, which checks what is really on disk.
    /// </summary>
    static Dictionary<string, int> ReadJson(string path) =>
        JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(path))!;

    /// <summary>
    /// The infix follows the base name directly, so asking for the main file's copies does not also
    /// match those of the backup.
    /// </summary>
    string[] DamagedFiles(string baseName) =>
        Directory.GetFiles(dir, baseName + FilePrefsStore.DamagedInfix + "*").Select(Path.GetFileName).ToArray()!;

    public void Dispose()
    {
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
        // Seven writes but six keys, since one key was written twice.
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

        // Each call saves, so the backup lags by one write: it holds a = 2 from before b was
        // added.
        Assert.Equal(new Dictionary<string, int> { ["a"] = 2, ["b"] = 3 }, ReadJson(MainPath));
        Assert.Equal(new Dictionary<string, int> { ["a"] = 2 }, ReadJson(BackupPath));
        Assert.False(File.Exists(TempPath));
    }

    /// <summary>
    /// The main file wins even over a complete temp file: a write counts only once it has been
    /// renamed into place.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": 2}")]           // a complete write that was never renamed
    [InlineData("{\"a\": 2, \"b\"")]      // a write cut off half way
    public void Open_StrayTempFile_ReadsMainFileAndRemovesTemp(string temp)
    {
        WriteFile(MainPath, "{\"a\": 1}");
        WriteFile(TempPath, temp);

        var store = Open();

        Assert.Equal(1, store.GetInt("a"));
        Assert.False(File.Exists(TempPath));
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
    /// Pairs file content with the start of the expected reason. The integer limits are exact:
    /// 2147483648 is one above the maximum and -2147483649 one below the minimum. 1e3 is refused
    /// although it equals 1000.
    /// </summary>
    public static TheoryData<string, string> DamagedContents => new()
    {
        { "", "bad JSON" },
        { "{\"a\": 1", "bad JSON" },
        { "not json", "bad JSON" },
        { "{\"a\": 1,}", "bad JSON" },
        { "[1, 2]", "not a JSON object" },
        { "7", "not a JSON object" },
        { "{\"a\": \"1\"}", "value of \"a\" is not a 32-bit integer" },
        { "{\"a\": 1.5}", "value of \"a\" is not a 32-bit integer" },
        { "{\"a\": true}", "value of \"a\" is not a 32-bit integer" },
        { "{\"a\": null}", "value of \"a\" is not a 32-bit integer" },
        { "{\"a\": {\"b\": 1}}", "value of \"a\" is not a 32-bit integer" },
        { "{\"a\": 2147483648}", "value of \"a\" is not a 32-bit integer" },
        { "{\"a\": -2147483649}", "value of \"a\" is not a 32-bit integer" },
        { "{\"a\": 1e3}", "value of \"a\" is not a 32-bit integer" },
    };

    [Theory]
    [MemberData(nameof(DamagedContents))]
    public void Open_DamagedMainWithGoodBackup_MovesMainAsideReadsBackupAndLogsOnce(string damaged, string reason)
    {
        WriteFile(MainPath, damaged);
        WriteFile(BackupPath, "{\"a\": 1}");

        var store = Open();

        Assert.Equal(1, store.GetInt("a"));
        // Moved, not copied: no main file exists again until the next save.
        Assert.False(File.Exists(MainPath));
        var aside = Assert.Single(DamagedFiles("prefs.json"));
        // The name carries a date and time stamp, such as 20240131T120000Z.
        Assert.Matches(@"^prefs\.json\.damaged-\d{8}T\d{6}Z$", aside);
        Assert.Equal(damaged, File.ReadAllText(Path.Combine(dir, aside))); // kept as it was
        var line = Assert.Single(log);
        // The closing bracket is left out of the match so that the message may add detail after
        // the reason.
        Assert.StartsWith($"Prefs: prefs.json is damaged ({reason}", line);
        Assert.EndsWith($"kept as {aside}; read prefs.json.bak instead", line);
    }

    [Fact]
    public void SetInt_AfterRecoveringFromDamagedMain_KeepsGoodBackupNotTheDamagedFile()
    {
        WriteFile(MainPath, "{broken");
        WriteFile(BackupPath, "{\"a\": 1}");
        var store = Open();

        // The damaged main file is already aside, so this save has no previous file to turn into a
        // backup and the good one survives.
        store.SetInt("a", 2);

        Assert.Equal(2, ReadJson(MainPath)["a"]);
        Assert.Equal(1, ReadJson(BackupPath)["a"]);
        Assert.Equal(2, Open().GetInt("a"));
    }

    [Fact]
    public void Open_BothDamaged_StartsFromDefaultsKeepsBothAsideAndLogsOnce()
    {
        WriteFile(MainPath, "{\"a\": 99999999999}");
        // Valid JSON but an array, so the two files fail for different reasons and the single line
        // must name both.
        WriteFile(BackupPath, "[]");

        var store = Open();

        Assert.Empty(store.Values);
        Assert.Single(DamagedFiles("prefs.json"));
        Assert.Single(DamagedFiles("prefs.json.bak"));
        var line = Assert.Single(log);
        Assert.Contains("prefs.json is damaged (value of \"a\" is not a 32-bit integer)", line);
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
        // The first open moved the main file away; this plants another, normally within the same
        // second, so the stamp alone cannot keep the names apart.
        WriteFile(MainPath, "[");
        Open();

        var aside = DamagedFiles("prefs.json");
        Assert.Equal(2, aside.Length);
        // Directory listings have no promised order, so the contents are sorted before comparing.
        Assert.Equal(new[] { "[", "{" }, aside.Select(a => File.ReadAllText(Path.Combine(dir, a))).Order().ToArray());
    }

    [Fact]
    public void Log_SetAfterOpening_ReceivesTheHeldLine()
    {
        WriteFile(MainPath, "{");
        // Opened without a log, so the line about the damage has to be held until one is assigned.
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
        // Done after opening, so the store starts clean and only saving fails.
        Directory.CreateDirectory(MainPath); // a folder where the file should be

        store.SetInt("a", 1);
        store.SetInt("a", 2);

        Assert.Equal(2, store.GetInt("a"));
        // Two saves failed but only the first is reported, which keeps a lasting fault from
        // flooding the log.
        Assert.StartsWith("Prefs: cannot save ", Assert.Single(log));
        // A failed save must also clear away its temp file.
        Assert.False(File.Exists(TempPath));
    }
}
