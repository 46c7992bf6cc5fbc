using System.Globalization;
using System.Text.RegularExpressions;
using Plankwise.Engine.Storage;

namespace Plankwise.Desktop;

/// <summary>
/// The <c>replays/</c> folder of the data folder: one input script per attempt, named by the time it was saved (UTC,
/// so names sort by time) and the level — <c>20270103-194512-083-Level5.txt</c> — keeping the newest
/// <see cref="DefaultKeep"/>. Only files named so are ever deleted.
/// </summary>
public sealed partial class ReplayFolder
{
    public const string FolderName = "replays";
    public const int DefaultKeep = 50;

    readonly int keep;

    public ReplayFolder(string dataFolder, int keep = DefaultKeep)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(keep, 1);
        Path = System.IO.Path.Combine(dataFolder, FolderName);
        this.keep = keep;
    }

    public string Path { get; }

    [GeneratedRegex(@"^\d{8}-\d{6}-\d{3}-Level[1-9]\d{0,2}\.txt$", RegexOptions.CultureInvariant)]
    private static partial Regex ReplayName();

    [GeneratedRegex(@"^\d{8}-\d{6}-\d{3}-Level[1-9]\d{0,2}\.txt\.tmp-\d+$", RegexOptions.CultureInvariant)]
    private static partial Regex LeftoverName();

    /// <summary>The file name for level <paramref name="level"/> saved at <paramref name="utc"/>.</summary>
    public static string NameFor(int level, DateTime utc)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(level, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(level, 999);
        return utc.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-Level" + level.ToString(CultureInfo.InvariantCulture) + ".txt";
    }

    /// <summary>The replays kept, oldest first.</summary>
    public IReadOnlyList<string> List()
    {
        if (!Directory.Exists(Path)) return Array.Empty<string>();
        var names = new List<string>();
        foreach (var f in Directory.EnumerateFiles(Path))
        {
            var name = System.IO.Path.GetFileName(f);
            if (ReplayName().IsMatch(name)) names.Add(name);
        }
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>
    /// Writes one attempt's script (temp file, then rename) and deletes the oldest beyond the number kept.
    /// Returns the file written. Throws IO or access exceptions; nothing half-written is left.
    /// </summary>
    public string Save(int level, DateTime utc, string script)
    {
        Directory.CreateDirectory(Path);
        // Two saves in one millisecond: the later one takes the next free millisecond, so the order stays.
        string file;
        for (int i = 0; ; i++)
        {
            file = System.IO.Path.Combine(Path, NameFor(level, utc.AddMilliseconds(i)));
            if (!File.Exists(file)) break;
        }
        AtomicFile.WriteAllText(file, script);
        Prune();
        return file;
    }

    void Prune()
    {
        var names = List();
        for (int i = 0; i < names.Count - keep; i++) TryDelete(System.IO.Path.Combine(Path, names[i]));
        // Only the window writes here (it holds the data folder's lock), so a temp file is a crash's leftover.
        foreach (var f in Directory.EnumerateFiles(Path))
            if (LeftoverName().IsMatch(System.IO.Path.GetFileName(f))) TryDelete(f);
    }

    static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* tried again after the next save */ }
    }
}
