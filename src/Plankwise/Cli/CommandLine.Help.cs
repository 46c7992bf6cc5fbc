/*
 * Turns the System.CommandLine definitions into help text and returns it as a string for the
 * caller to write. Usage(Command) puts the sections in order: synopsis, description, then the
 * tables of commands, arguments and options. Synopsis, Label and Describe read each option's
 * arity, aliases and default, so the help follows a changed definition. Table and Wrap do the
 * layout, and Find supplies the CliCommand that knows which options are required.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;

namespace Plankwise.Cli;

public static partial class CommandLine
{
    /// <summary>
    /// Limits descriptions and table rows, in characters; synopsis lines are not wrapped.
    /// </summary>
    const int HelpWidth = 100;

    /// <summary>The usage of one command, or of the program (every command's synopsis) for the root.</summary>
    public static string Usage() => Usage(Root);

    /// <summary>
    /// A command's help, made from its definition: the synopsis, the description, and a row per option with its
    /// description and default. The root's lists every command's synopsis and summary.
    /// </summary>
    public static string Usage(Command command)
    {
        var sb = new StringBuilder();
        if (command == Root)
        {
            sb.Append("usage: plankwise ").AppendLine(Synopsis(Root));
            foreach (var c in Root.Subcommands)
                if (!c.Hidden) sb.Append("       plankwise ").AppendLine(Synopsis(c));
            // Synopsis skips the help and version options, so --version is spelled out here.
            sb.AppendLine("       plankwise --version");
        }
        else sb.Append("usage: plankwise ").AppendLine(Synopsis(command));

        if (!string.IsNullOrEmpty(command.Description))
        {
            sb.AppendLine();
            // Each '\n' starts a new line of output; an empty paragraph yields nothing from Wrap
            // and so leaves no blank line.
            foreach (var paragraph in command.Description.Split('\n'))
                foreach (var line in Wrap(paragraph, HelpWidth)) sb.AppendLine(line);
        }

        if (command == Root)
        {
            var rows = Root.Subcommands.Where(c => !c.Hidden).Select(c => (c.Name, Summary(c.Description))).ToList();
            Table(sb, "Commands:", rows);
        }
        if (command.Arguments.Count > 0)
            Table(sb, "Arguments:", command.Arguments.Select(a => (a.Name, a.Description ?? "")).ToList());
        // Null for the root and for help, which have no CliCommand; the "== true" below then marks
        // none of their options as required.
        var cli = Find(command);
        // OptionsOf adds the root's recursive options, so --content and --help get a row under
        // every command although its synopsis leaves them out.
        var options = OptionsOf(command).Where(o => !o.Hidden).Select(o => (Label(o), Describe(o, cli?.IsRequired(o) == true))).ToList();
        Table(sb, "Options:", options);
        if (command == Root)
        {
            sb.AppendLine();
            sb.AppendLine("plankwise COMMAND --help (or plankwise help COMMAND) tells one command's options.");
        }
        return sb.ToString();
    }

    /// <summary>"run --scene NAME [--script FILE] ...": the command's own options, required ones bare.</summary>
    static string Synopsis(Command command)
    {
        // The root starts empty, so the length checks below keep a leading space from its first
        // option.
        var sb = new StringBuilder(command == Root ? "" : command.Name);
        var cli = Find(command);
        foreach (var o in command.Options)
        {
            if (o.Hidden || o == CliOptions.Help || o == CliOptions.Version) continue;
            if (sb.Length > 0) sb.Append(' ');
            sb.Append(cli?.IsRequired(o) == true ? Label(o) : $"[{Label(o)}]");
        }
        foreach (var a in command.Arguments)
        {
            if (sb.Length > 0) sb.Append(' ');
            // An argument that may be left out is bracketed: help takes zero or one value and
            // reads "help [COMMAND]".
            sb.Append(a.Arity.MinimumNumberOfValues > 0 ? a.Name : $"[{a.Name}]");
        }
        return sb.ToString();
    }

    static string Label(Option o)
    {
        // Aliases come before the name, as in "-h, --help"; an option that takes a value adds its
        // placeholder, as in "--scene NAME".
        var names = string.Join(", ", o.Aliases.Order(StringComparer.Ordinal).Append(o.Name));
        return o.Arity.MaximumNumberOfValues == 0 ? names : $"{names} {o.HelpName ?? "VALUE"}";
    }

    static string Describe(Option o, bool required)
    {
        var text = o.Description ?? "";
        // A required option shows no default, and neither does a flag, whose arity is zero.
        // --seconds ends in "(default: 10)".
        if (required) text += " (required)";
        else if (o.HasDefaultValue && o.Arity.MaximumNumberOfValues > 0)
            text += $" (default: {Convert.ToString(o.GetDefaultValue(), CultureInfo.InvariantCulture)})";
        return text;
    }

    /// <summary>A description's first line: what the command list shows.</summary>
    static string Summary(string? description)
    {
        if (string.IsNullOrEmpty(description)) return "";
        int end = description.IndexOf('\n');
        return end < 0 ? description : description[..end];
    }

    static void Table(StringBuilder sb, string title, List<(string Name, string Text)> rows)
    {
        // Leaves out the title of an empty section, and Max below would throw on an empty list.
        if (rows.Count == 0) return;
        sb.AppendLine();
        sb.AppendLine(title);
        // Two spaces of indent, the longest name and a gap of two: a longest name of 10 puts the
        // text at column 14 and leaves it 86 characters.
        int column = rows.Max(r => r.Name.Length) + 4;
        foreach (var (name, text) in rows)
        {
            var lines = Wrap(text, HelpWidth - column).ToList();
            sb.Append("  ").Append(name.PadRight(column - 2)).AppendLine(lines.Count > 0 ? lines[0] : "");
            foreach (var line in lines.Skip(1)) sb.Append(' ', column).AppendLine(line);
        }
    }

    /// <summary>
    /// Fills lines greedily and collapses runs of spaces. At width 10, "show this help" breaks
    /// after "show this", since 9 + 1 + 4 exceeds 10. A word longer than the width stands uncut on
    /// its own line, and blank text yields no line.
    /// </summary>
    static IEnumerable<string> Wrap(string text, int width)
    {
        var line = new StringBuilder();
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                yield return line.ToString();
                line.Clear();
            }
            if (line.Length > 0) line.Append(' ');
            line.Append(word);
        }
        if (line.Length > 0) yield return line.ToString();
    }
}
