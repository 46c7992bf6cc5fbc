using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Plankwise.Engine.Storage;

/// <summary>
/// The store on disk: <c>prefs.json</c>, a JSON object of key → 32-bit integer, in the data folder.
/// Each write goes to a temp file in the same folder, is flushed to disk, and then replaces the main
/// file while the previous good file becomes <c>prefs.json.bak</c>; a kill at any moment leaves the old
/// or the new file. On load a damaged main file is moved aside and the backup read instead, so at most
/// the last write is lost; values of the wrong type are dropped one by one. The store holds an exclusive
/// lock on <c>prefs.lock</c> in the folder while it is open, so a second copy of the game cannot write the
/// same file from its own memory. Problems are reported as single lines to the log sink; only a folder
/// already in use is thrown (<see cref="PrefsFolderInUseException"/>).
/// </summary>
public sealed class FilePrefsStore : IPrefsStore, IDisposable
{
    public const string FileName = "prefs.json";
    public const string BackupSuffix = ".bak";
    /// <summary>Temp files are <c>prefs.json.tmp-PID</c>: two processes never share one.</summary>
    public const string TempSuffix = ".tmp";
    public const string DamagedInfix = ".damaged-";
    public const string LockFileName = "prefs.lock";

    static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 4 };
    static readonly JsonWriterOptions WriteOptions = new() { Indented = true };

    readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    readonly List<string> heldLines = new();
    Action<string>? log;
    // The main file holds a state read intact or written by us, so it may become the backup.
    bool mainIsGood;
    bool saveFailing;
    // A prefs path that is not a plain file: nothing is written this run.
    bool saveRefused;
    FileStream? lockStream;
    bool disposed;

    public string Folder { get; }
    public string FilePath { get; }
    public string BackupPath { get; }
    public string TempPath { get; }
    public string LockPath { get; }

    /// <summary>Opens (and reads) the store in the folder, which is created when missing.</summary>
    /// <param name="log">Where problem lines go; lines written before a sink is set are held for it.</param>
    /// <exception cref="PrefsFolderInUseException">another open store (another copy of the game) holds the folder</exception>
    public FilePrefsStore(string folder, Action<string>? log = null)
    {
        Folder = Path.GetFullPath(folder);
        FilePath = Path.Combine(Folder, FileName);
        BackupPath = FilePath + BackupSuffix;
        TempPath = FilePath + TempSuffix + "-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        LockPath = Path.Combine(Folder, LockFileName);
        this.log = log;
        Load();
    }

    /// <summary>Lets go of the folder; the store takes no more writes.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        lockStream?.Dispose();
        lockStream = null;
    }

    /// <summary>The log sink (the host wires the runtime's debug log); held lines are delivered when it is set.</summary>
    public Action<string>? Log
    {
        get => log;
        set
        {
            log = value;
            if (log == null || heldLines.Count == 0) return;
            var held = heldLines.ToArray();
            heldLines.Clear();
            foreach (var line in held) log(line);
        }
    }

    public IReadOnlyDictionary<string, int> Values => values;

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(disposed, this);
        values[key] = value;
        Save();
    }

    // ---- loading ----

    void Load()
    {
        try { Directory.CreateDirectory(Folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report($"Prefs folder {Folder} cannot be created ({e.Message}); settings and progress will not be saved");
            return;
        }

        if (!TakeLock()) return;

        // Stray temp files are interrupted writes (ours, or an older copy's): the main file (or its
        // backup) is the last complete state. Only the lock holder may clear them.
        ClearTempFiles();

        // A FIFO would block the read and a device never end it: such a file is left exactly as it is.
        var mainKind = FileKinds.Of(FilePath);
        var backupKind = FileKinds.Of(BackupPath);
        if (mainKind == FileKind.Other || backupKind == FileKind.Other)
        {
            saveRefused = true;
            bool mainOdd = mainKind == FileKind.Other;
            string odd = mainOdd ? FileName : FileName + BackupSuffix;
            if (!mainOdd && Read(FilePath, out _, out _) is { } good) Take(good);
            Report($"Prefs: {odd} in {Folder} is not a regular file; left alone, " +
                   (mainOdd ? "starting from defaults" : $"read {FileName}") + ", saving nothing this run");
            return;
        }

        var main = Read(FilePath, out var mainError, out var mainDropped);
        if (main != null)
        {
            Take(main);
            if (mainDropped.Count == 0) { mainIsGood = true; return; }
            // The readable keys become the main file again; the hand-edited original is kept for its owner.
            string? aside = MoveAside(FilePath);
            Report($"Prefs: {FileName} has values that are not 32-bit integers ({Names(mainDropped)}); dropped them, " +
                   $"kept the other {main.Count}; the original {Kept(aside)}");
            if (aside != null) Save();
            return;
        }

        bool mainMissing = mainError == null;
        string? mainAside = mainMissing ? null : MoveAside(FilePath);
        var backup = Read(BackupPath, out var backupError, out var backupDropped);
        bool backupMissing = backup == null && backupError == null;

        string mainPart = mainMissing ? $"{FileName} is missing" : $"{FileName} is damaged ({mainError}), {Kept(mainAside)}";
        if (backup != null)
        {
            Take(backup);
            string dropped = backupDropped.Count == 0 ? "" : $", without its values that are not 32-bit integers ({Names(backupDropped)})";
            Report($"Prefs: {mainPart}; read {FileName}{BackupSuffix} instead{dropped}");
            return;
        }
        if (mainMissing && backupMissing) return; // a fresh installation

        string backupPart = backupMissing
            ? "no backup"
            : $"{FileName}{BackupSuffix} is damaged too ({backupError}), {Kept(MoveAside(BackupPath))}";
        Report($"Prefs: {mainPart}; {backupPart}; starting from defaults");
    }

    void Take(Dictionary<string, int> from)
    {
        values.Clear();
        foreach (var kv in from) values[kv.Key] = kv.Value;
    }

    static string Kept(string? aside) => aside != null ? "kept as " + Path.GetFileName(aside) : "could not be moved aside";

    /// <summary>
    /// The file's values; null with a null error when it does not exist, null with the reason when it is no
    /// JSON object. Keys whose value is not a 32-bit integer are left out and named in <paramref name="dropped"/>.
    /// </summary>
    static Dictionary<string, int>? Read(string path, out string? error, out List<string> dropped)
    {
        error = null;
        dropped = new List<string>();
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "unreadable: " + e.Message;
            return null;
        }

        ReadOnlyMemory<byte> json = bytes;
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) json = json[3..]; // hand-edited with a BOM

        try
        {
            using var doc = JsonDocument.Parse(json, ReadOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "not a JSON object";
                return null;
            }
            var result = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                {
                    if (!dropped.Contains(p.Name)) dropped.Add(p.Name);
                    result.Remove(p.Name); // a later good duplicate must not be outvoted by an earlier one, nor the reverse
                    continue;
                }
                dropped.Remove(p.Name);
                result[p.Name] = v;
            }
            return result;
        }
        catch (JsonException e)
        {
            error = "bad JSON: " + e.Message;
            return null;
        }
    }

    /// <summary>Renames a bad file to NAME.damaged-TIMESTAMP (UTC); the new path, or null when it cannot be moved.</summary>
    static string? MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string target = path + DamagedInfix + stamp;
        for (int n = 2; File.Exists(target); n++) target = path + DamagedInfix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // ---- saving ----

    void Save()
    {
        if (saveRefused) return;
        byte[] bytes = Serialize();
        try
        {
            using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            if (mainIsGood && File.Exists(FilePath))
                File.Replace(TempPath, FilePath, BackupPath, ignoreMetadataErrors: true); // old main becomes the backup
            else
                File.Move(TempPath, FilePath, overwrite: true); // no good main: the backup stays the last good state
            SyncFolder(Folder);
            mainIsGood = true;
            saveFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(TempPath);
            // One line per run of failures, not one per write.
            if (!saveFailing) Report($"Prefs: cannot save {FilePath} ({e.Message}); the change is kept until the game ends");
            saveFailing = true;
        }
    }

    byte[] Serialize()
    {
        var keys = new List<string>(values.Keys);
        keys.Sort(StringComparer.Ordinal); // stable file contents
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriteOptions))
        {
            w.WriteStartObject();
            foreach (var k in keys) w.WriteNumber(k, values[k]);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>False when no store should be read or written here this run (the line is reported).</summary>
    bool TakeLock()
    {
        if (FileKinds.Of(LockPath) is FileKind.Other or FileKind.Directory)
        {
            saveRefused = true;
            Report($"Prefs: {LockFileName} in {Folder} is not a regular file; left alone, starting from defaults, saving nothing this run");
            return false;
        }
        try
        {
            lockStream = new FileStream(LockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw new PrefsFolderInUseException(Folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder we cannot write to: nobody can save here, so there is nothing to guard; saves report themselves.
        }
        return true;
    }

    // The sharing violation of Windows, EWOULDBLOCK from flock on Linux and on macOS.
    static bool IsHeldElsewhere(IOException e) =>
        e.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021) ||
        (OperatingSystem.IsLinux() && e.HResult == 11) || (OperatingSystem.IsMacOS() && e.HResult == 35);

    void ClearTempFiles()
    {
        string prefix = FileName + TempSuffix;
        IEnumerable<string> stray;
        try { stray = Directory.EnumerateFiles(Folder, prefix + "*").ToArray(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var path in stray)
            if (FileKinds.Of(path) is FileKind.Regular or FileKind.Unknown) TryDelete(path);
    }

    static string Names(List<string> keys)
    {
        const int Shown = 5;
        var quoted = new List<string>();
        for (int i = 0; i < keys.Count && i < Shown; i++) quoted.Add("\"" + keys[i] + "\"");
        string list = string.Join(", ", quoted);
        return keys.Count > Shown ? $"{list} and {keys.Count - Shown} more" : list;
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    void Report(string line)
    {
        if (log != null) log(line);
        else heldLines.Add(line);
    }

    // A rename is durable only once its folder entry is on disk; .NET cannot open a folder, so ask libc.
    internal static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return; // ReplaceFile/MoveFileEx are journaled by NTFS
        try
        {
            int fd = open(folder, 0 /* O_RDONLY */);
            if (fd < 0) return;
            // Best effort: the file itself is already flushed, and a folder that cannot sync has no better path.
            _ = fsync(fd);
            _ = close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    static extern int close(int fd);
}
