namespace Plankwise.Authoring;

/// <summary>
/// Why a scene does not load, split for the screen: the file (relative to the content folder), the JSON path in
/// it and the problem. The loader's messages read "FILE: $.PATH: PROBLEM"; one without a file or a path keeps
/// the whole message as its problem.
/// </summary>
public sealed record LoadError(string? File, string? JsonPath, string Problem)
{
    public static LoadError Parse(string message, string contentDir)
    {
        var text = Shorten(message, contentDir);
        const string fileEnd = ".json: ";
        int cut = text.IndexOf(fileEnd, StringComparison.Ordinal);
        if (cut <= 0) return new LoadError(null, null, text);
        var file = text[..(cut + 5)];
        var rest = text[(cut + fileEnd.Length)..];
        if (rest.StartsWith('$'))
        {
            int end = rest.IndexOf(": ", StringComparison.Ordinal);
            if (end > 0) return new LoadError(file, rest[..end], rest[(end + 2)..]);
        }
        return new LoadError(file, null, rest);
    }

    /// <summary>Paths inside the content folder, relative to it: the same message, readable in a panel.</summary>
    static string Shorten(string message, string contentDir)
    {
        var dir = Path.TrimEndingDirectorySeparator(contentDir);
        if (dir.Length == 0) return message;
        return message.Replace(dir + Path.DirectorySeparatorChar, "", StringComparison.Ordinal);
    }

    public override string ToString() =>
        File == null ? Problem : JsonPath == null ? $"{File}: {Problem}" : $"{File}: {JsonPath}: {Problem}";
}
