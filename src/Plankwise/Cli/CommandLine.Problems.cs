using System.CommandLine;
using System.CommandLine.Parsing;

namespace Plankwise.Cli;

public static partial class CommandLine
{
    static bool HelpAsked(ParseResult parsed)
    {
        foreach (var t in parsed.Tokens)
        {
            if (t.Type == TokenType.DoubleDash) return false;
            // Also as the value of an option left without one ("run --scene --help").
            if (CliOptions.Help.Name == t.Value || CliOptions.Help.Aliases.Contains(t.Value)) return true;
        }
        return false;
    }

    /// <summary>
    /// What is wrong with the line, in the program's own words, or null. The tokens are read left to right first:
    /// the parser takes a word that starts with "--" as the value of an option still waiting for one, and names
    /// unknown words all alike; then come the checks of the definitions (values, required options).
    /// </summary>
    static string? Problem(ParseResult parsed)
    {
        Command current = Root;
        var seen = new HashSet<Option>();
        Option? waiting = null;   // a value option whose value is the next token
        Option? flag = null;      // the flag just read, which takes no value
        int arguments = 0;
        foreach (var token in parsed.Tokens)
        {
            var afterFlag = flag;
            flag = null;
            switch (token.Type)
            {
                case TokenType.Command:
                    if (waiting != null) return $"{waiting.Name} needs a value";
                    // Options of the window are no options of a command.
                    if (current == Root && seen.Count > 0 && seen.Any(o => !o.Recursive)) return $"unexpected argument '{token.Value}'";
                    var sub = current.Subcommands.FirstOrDefault(c => c.Name == token.Value || c.Aliases.Contains(token.Value));
                    if (sub == null) return Unknown(current, token.Value);
                    current = sub;
                    arguments = 0;
                    break;
                case TokenType.Option:
                    if (waiting != null) return $"{waiting.Name} needs a value";
                    var option = OptionsOf(current).FirstOrDefault(o => o.Name == token.Value || o.Aliases.Contains(token.Value));
                    if (option == null) return Unknown(current, token.Value);
                    if (!seen.Add(option)) return $"{option.Name} is given twice";
                    if (option.Arity.MaximumNumberOfValues > 0) waiting = option;
                    else flag = option;
                    break;
                case TokenType.Argument:
                    if (waiting != null)
                    {
                        if (token.Value.Length == 0 || token.Value.StartsWith("--", StringComparison.Ordinal)) return $"{waiting.Name} needs a value";
                        waiting = null;
                        break;
                    }
                    if (afterFlag != null) return $"{afterFlag.Name} takes no value";
                    if (arguments < current.Arguments.Sum(a => a.Arity.MaximumNumberOfValues)) { arguments++; break; }
                    return Unknown(current, token.Value);
                default:
                    return $"unexpected argument '{token.Value}'";
            }
        }
        if (waiting != null) return $"{waiting.Name} needs a value";

        foreach (var error in parsed.Errors)
        {
            // At the root that is the missing command, which the caller decides on (the window, or a usage error).
            if (error.SymbolResult is CommandResult r && r.Command == Root) continue;
            return error.Message;
        }
        return null;
    }

    static string Unknown(Command command, string word)
    {
        if (word.StartsWith("--", StringComparison.Ordinal))
        {
            // "--speed=2" is the option --speed with a value.
            int value = word.IndexOfAny(['=', ':']);
            var name = value > 0 ? word[..value] : word;
            return $"unknown option '{name}'{DidYouMean(name, OptionsOf(command).Where(o => !o.Hidden).Select(o => o.Name))}";
        }
        if (command == Root) return $"unknown command '{word}'{DidYouMean(word, CommandNames())}";
        return $"unexpected argument '{word}'";
    }

    /// <summary>The command's own options, then those the root gives to every command (commands are one level deep).</summary>
    static IEnumerable<Option> OptionsOf(Command command)
    {
        foreach (var o in command.Options) yield return o;
        if (command == Root) yield break;
        foreach (var o in Root.Options)
            if (o.Recursive) yield return o;
    }

    /// <summary>"; did you mean 'x'?" for the known name nearest a typo (at most two edits away), else "".</summary>
    public static string DidYouMean(string typed, IEnumerable<string> known)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var k in known)
        {
            int d = EditDistance(typed, k);
            if (d < bestDistance) { best = k; bestDistance = d; }
        }
        return best != null && bestDistance <= Math.Min(2, Math.Max(1, best.Length / 2)) ? $"; did you mean '{best}'?" : "";
    }

    static int EditDistance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) row[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            int diag = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int up = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diag + (a[i - 1] == b[j - 1] ? 0 : 1));
                diag = up;
            }
        }
        return row[b.Length];
    }
}
