/*
 * Turns the text files in the Pending folder into two sets, which the target tests look up to
 * decide whether a target has to be met or still has to be missed. Read takes the chapter files
 * first and then the game file, pulling split lines from Lines. A line that fails a check becomes
 * an entry in Problems instead of an exception, so one pass reports all of them. Current keeps one
 * result for the whole process.
 */
using System.Runtime.CompilerServices;
using Plankwise.Tools.Targets;

namespace Plankwise.Content.Tests.Targets;

/// <summary>
/// The targets a level does not meet yet, written down by whoever owns it: Pending/ChapterK.txt holds the lines
/// "LevelN target-id" of chapter K (Levels 12K-11 to 12K), Pending/Game.txt the ids of game-wide targets not met.
/// Blank lines and "#" comments are allowed.
/// </summary>
public sealed class PendingLists
{
    public const int Chapters = 6, LevelsPerChapter = 12;
    public const string GameFile = "Game.txt";

    public HashSet<(string Level, string Target)> Levels { get; } = new();
    public HashSet<string> Game { get; } = new(StringComparer.Ordinal);
    /// <summary>Lines that do not say something the tests can hold a level to.</summary>
    public List<string> Problems { get; } = new();

    /// <summary>
    /// The compiler fills in the path of the calling source file, so a call without an argument
    /// must come from a file beside Pending, with the sources still where they were built.
    /// </summary>
    public static string Folder([CallerFilePath] string thisFile = "") =>
        Path.Combine(Path.GetDirectoryName(thisFile) ?? ".", "Pending");

    /// <summary>
    /// Levels count from 1, hence the -1: 12 gives 11 / 12 + 1 = 1, and 13 gives 2.
    /// </summary>
    public static string ChapterFile(int level) => $"Chapter{(level - 1) / LevelsPerChapter + 1}.txt";

    static readonly Lazy<PendingLists> current = new(() => Read(Folder()));

    public static PendingLists Current => current.Value;

    public static PendingLists Read(string folder)
    {
        var lists = new PendingLists();
        for (int k = 1; k <= Chapters; k++)
        {
            var file = $"Chapter{k}.txt";
            foreach (var (line, words) in Lines(Path.Combine(folder, file), lists))
            {
                string where = $"{file}: '{line}'";
                if (words.Length != 2) { lists.Problems.Add($"{where}: want 'LevelN target-id'"); continue; }
                int n = LevelContent.NumberOf(words[0]);
                var target = TargetCatalog.FindLevelTarget(words[1]);
                // The order matters: the null check guards target.From, and Add comes last so that
                // a rejected line never enters Levels. Level13 in Chapter1.txt stops at the second
                // check.
                if (n == 0) lists.Problems.Add($"{where}: '{words[0]}' is no level name");
                else if (ChapterFile(n) != file) lists.Problems.Add($"{where}: {words[0]} belongs in {ChapterFile(n)}");
                else if (target == null) lists.Problems.Add($"{where}: no level target '{words[1]}'");
                else if (n < target.From || n > target.To) lists.Problems.Add($"{where}: {words[1]} does not apply to {words[0]}");
                else if (!lists.Levels.Add((words[0], words[1]))) lists.Problems.Add($"{where}: listed twice");
            }
        }
        foreach (var (line, words) in Lines(Path.Combine(folder, GameFile), lists))
        {
            string where = $"{GameFile}: '{line}'";
            if (words.Length != 1) lists.Problems.Add($"{where}: want one game-wide target id");
            else if (TargetCatalog.FindGameTarget(words[0]) == null) lists.Problems.Add($"{where}: no game-wide target '{words[0]}'");
            else if (!lists.Game.Add(words[0])) lists.Problems.Add($"{where}: listed twice");
        }
        return lists;
    }

    /// <summary>
    /// Runs only as the caller enumerates it, so a missing file is reported then and yields no
    /// lines.
    /// </summary>
    static IEnumerable<(string Line, string[] Words)> Lines(string path, PendingLists lists)
    {
        if (!File.Exists(path))
        {
            lists.Problems.Add($"{Path.GetFileName(path)} is missing (an empty file says nothing is pending)");
            yield break;
        }
        foreach (var raw in File.ReadLines(path))
        {
            int hash = raw.IndexOf('#');
            var line = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (line.Length == 0) continue;
            // A null separator splits at any white space, so tabs and repeated spaces are fine.
            yield return (line, line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
        }
    }
}
