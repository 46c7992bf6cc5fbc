using System.Text.RegularExpressions;

namespace Plankwise.Authoring;

/// <summary>
/// Why a scene does not load, split for the screen: the file (relative to the content folder), the JSON path in
/// it, the problem, and for a fault inside a template the uses that led to it, innermost first. The loader's
/// messages read "FILE: $.PATH: PROBLEM (in template 'T', used by FILE at $.PATH) ..."; one without a file or a
/// path keeps the whole message as its problem.
/// </summary>
public sealed partial record LoadError(string? File, string? JsonPath, string Problem)
{
    /// <summary>"templates/Plank.json at $.objects[0].template", one per template the fault sits in.</summary>
    public IReadOnlyList<string> UsedBy { get; init; } = Array.Empty<string>();

    [GeneratedRegex(@" \(in template '[^']*', used by (.+?) at (\$[^)]*)\)$")]
    private static partial Regex UseSuffix();

    public static LoadError Parse(string message, string contentDir)
    {
        var text = Shorten(message, contentDir);
        var uses = new List<string>();
        for (Match m; (m = UseSuffix().Match(text)).Success;)
        {
            uses.Insert(0, $"{m.Groups[1].Value} at {m.Groups[2].Value}");
            text = text[..m.Index];
        }
        const string fileEnd = ".json: ";
        int cut = text.IndexOf(fileEnd, StringComparison.Ordinal);
        if (cut <= 0) return new LoadError(null, null, text) { UsedBy = uses };
        var file = text[..(cut + 5)];
        var rest = text[(cut + fileEnd.Length)..];
        if (rest.StartsWith('$'))
        {
            int end = rest.IndexOf(": ", StringComparison.Ordinal);
            if (end > 0) return new LoadError(file, rest[..end], rest[(end + 2)..]) { UsedBy = uses };
        }
        return new LoadError(file, null, rest) { UsedBy = uses };
    }

    /// <summary>Paths inside the content folder, relative to it: the same message, readable in a panel.</summary>
    static string Shorten(string message, string contentDir)
    {
        var dir = Path.TrimEndingDirectorySeparator(contentDir);
        if (dir.Length == 0) return message;
        return message.Replace(dir + Path.DirectorySeparatorChar, "", StringComparison.Ordinal);
    }

    public override string ToString()
    {
        var head = File == null ? Problem : JsonPath == null ? $"{File}: {Problem}" : $"{File}: {JsonPath}: {Problem}";
        return UsedBy.Count == 0 ? head : $"{head} (used by {string.Join(", used by ", UsedBy)})";
    }
}
