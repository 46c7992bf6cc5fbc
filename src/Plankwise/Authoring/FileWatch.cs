namespace Plankwise.Authoring;

/// <summary>
/// Tells when a handful of files has changed and settled. Each poll takes every file's length and last write
/// time (a missing file counts as one state) and the names of the .json files in the watched folders; a change
/// is reported once two polls in a row agree on it, so a save still being written is not read. Polling rather
/// than file system events: editors that save by writing a new file and renaming it over the old one lose a
/// watcher's events, and a few stats a poll cost next to nothing.
/// </summary>
public sealed class FileWatch
{
    readonly string[] files;
    readonly string[] folders;
    string baseline;
    string? pending;

    /// <summary>
    /// Starts from the files as they are now: only what changes after this is reported. A file written at or
    /// after <paramref name="readSince"/> (when they were read) may have been read half-saved or not at all:
    /// it counts as changed, so it is read again once it settles.
    /// </summary>
    public FileWatch(IEnumerable<string> files, IEnumerable<string> folders, DateTime? readSince = null)
    {
        this.files = files.Distinct(StringComparer.Ordinal).ToArray();
        this.folders = folders.Distinct(StringComparer.Ordinal).ToArray();
        baseline = readSince is { } since && WrittenSince(since) ? "" : Stamp();
    }

    bool WrittenSince(DateTime since)
    {
        // A file dated in the future (a skewed clock) is left alone: it would count as just written forever.
        var until = DateTime.UtcNow.AddSeconds(1);
        foreach (var f in files)
        {
            try
            {
                if (!File.Exists(f)) continue;
                var written = File.GetLastWriteTimeUtc(f);
                if (written >= since && written <= until) return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return false;
    }

    public IReadOnlyList<string> Files => files;

    /// <summary>True when the files differ from the last reported state and were the same at the previous poll.</summary>
    public bool Poll()
    {
        var now = Stamp();
        if (now == baseline)
        {
            // Changed and changed back: nothing to report.
            pending = null;
            return false;
        }
        if (now != pending)
        {
            pending = now;
            return false;
        }
        baseline = now;
        pending = null;
        return true;
    }

    string Stamp()
    {
        var sb = new System.Text.StringBuilder();
        foreach (var f in files)
        {
            try
            {
                var info = new FileInfo(f);
                if (info.Exists) sb.Append(info.Length).Append(':').Append(info.LastWriteTimeUtc.Ticks);
                else sb.Append('-');
            }
            // A file that cannot be read now is one more state; the next poll sees it again.
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { sb.Append('?'); }
            sb.Append('|');
        }
        foreach (var d in folders)
        {
            try
            {
                if (Directory.Exists(d))
                {
                    var names = Directory.GetFiles(d, "*.json");
                    Array.Sort(names, StringComparer.Ordinal);
                    foreach (var n in names) sb.Append(Path.GetFileName(n)).Append(',');
                }
                else sb.Append('-');
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { sb.Append('?'); }
            sb.Append('|');
        }
        return sb.ToString();
    }
}
