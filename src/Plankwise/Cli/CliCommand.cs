using System.CommandLine;
using Plankwise.Session;

namespace Plankwise.Cli;

/// <summary>
/// One subcommand: its definition (name, description, options) and what it does with the parsed line. The
/// description's first line is its summary in the command list. <see cref="Execute"/> returns the exit code, or
/// throws <see cref="UsageException"/> or <see cref="SessionFailure"/>.
/// </summary>
public sealed class CliCommand
{
    readonly HashSet<Option> required = new();

    public Command Command { get; }
    public Func<SessionContext, ParseResult, int> Execute { get; }
    public string Name => Command.Name;

    public CliCommand(string name, string description, Func<SessionContext, ParseResult, int> execute)
    {
        Command = new Command(name, description);
        Execute = execute;
    }

    /// <summary>Adds an option this command cannot do without; leaving it out is a usage error.</summary>
    public CliCommand Needs(Option option)
    {
        Command.Add(option);
        required.Add(option);
        // Required here and optional elsewhere, so the check belongs to the command, not to the shared option.
        Command.Validators.Add(r =>
        {
            if (r.GetResult(option) is null or { Implicit: true }) r.AddError($"{option.Name} is required");
        });
        return this;
    }

    public CliCommand Takes(params Option[] options)
    {
        foreach (var o in options) Command.Add(o);
        return this;
    }

    public CliCommand Takes(Argument argument)
    {
        Command.Add(argument);
        return this;
    }

    public bool IsRequired(Option option) => required.Contains(option);
}
