/*
 * Parses the whole argument array in the constructor, so a reader that exists holds only known
 * names, each given once. Values and flags go to separate sets, and every refusal is a
 * UsageException. Get, Has, Require and Seconds then only look up what was stored, and names keep
 * their leading dashes in both places.
 */
using System.Globalization;

namespace Plankwise.Cli;

/// <summary>
/// Reads <c>--name value</c> (or <c>--name=value</c>) options and <c>--flag</c> switches of one command.
/// Anything else — an unknown option, a missing value, a repeat, a stray word — is a usage error.
/// </summary>
public sealed class OptionReader
{
    readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    readonly HashSet<string> flagsSet = new(StringComparer.Ordinal);

    public OptionReader(string[] args, IReadOnlyCollection<string> valueOptions, IReadOnlyCollection<string>? flags = null)
    {
        flags ??= Array.Empty<string>();
        for (int i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new UsageException($"unexpected argument '{arg}'");
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            // Splits at the first equals sign, so "--a=b=c" gives the name "--a" and the value
            // "b=c".
            if (eq > 0) { name = arg[..eq]; inline = arg[(eq + 1)..]; }

            if (flags.Contains(name))
            {
                if (inline != null) throw new UsageException($"{name} takes no value");
                if (!flagsSet.Add(name)) throw new UsageException($"{name} is given twice");
                continue;
            }
            if (!valueOptions.Contains(name))
                throw new UsageException($"unknown option '{name}'{CommandLine.DidYouMean(name, valueOptions.Concat(flags))}");
            string value;
            // A following word that starts with "--" is never taken as the value; such a value
            // must be written inline, as in --name=--x. A single dash is accepted. Advancing i
            // keeps the consumed word from being read as an argument.
            if (inline != null) value = inline;
            else if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            else throw new UsageException($"{name} needs a value");
            if (value.Length == 0) throw new UsageException($"{name} needs a value");
            if (!values.TryAdd(name, value)) throw new UsageException($"{name} is given twice");
        }
    }

    public string? Get(string name) => values.TryGetValue(name, out var v) ? v : null;

    public string Require(string name) => Get(name) ?? throw new UsageException($"{name} is required");

    public bool Has(string flag) => flagsSet.Contains(flag);

    /// <summary>A duration in seconds: a plain non-negative decimal number.</summary>
    public double Seconds(string name, double defaultValue)
    {
        var text = Get(name);
        if (text == null) return defaultValue;
        // The style admits digits and one decimal point, so "-1", "1e3" and " 2" are refused. The
        // finite check stops "NaN", which parses under any style.
        if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s))
            throw new UsageException($"{name} wants seconds (a number like 2.5), got '{text}'");
        return s;
    }
}
