using System.Text;

namespace Plankwise.Engine.Storage;

/// <summary>Whole-file writes that a crash never leaves half done: the old file or the new one, nothing between.</summary>
public static class AtomicFile
{
    /// <summary>The temp files are <c>NAME.tmp-PID</c>, beside the file: two processes never share one.</summary>
    public const string TempMarker = ".tmp-";

    /// <summary>
    /// Writes <paramref name="text"/> (UTF-8) to a temp file in the same folder, flushes it to disk and renames it
    /// over <paramref name="path"/>. On failure the temp file is removed and the exception (IO or access) goes on.
    /// </summary>
    public static void WriteAllText(string path, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var full = Path.GetFullPath(path);
        var temp = full + TempMarker + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(Encoding.UTF8.GetBytes(text));
                fs.Flush(true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); }
            catch (Exception d) when (d is IOException or UnauthorizedAccessException) { /* nothing more to do */ }
            throw;
        }
        FilePrefsStore.SyncFolder(Path.GetDirectoryName(full) ?? ".");
    }
}
