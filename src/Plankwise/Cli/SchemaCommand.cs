/*
 * Generates a JSON Schema from the component types registered by the engine and the game assembly,
 * then prints it or writes it to a file. It opens no content and no session, so the result depends
 * on the registered types alone.
 */
using System.CommandLine;
using Plankwise.Engine.Content;
using Plankwise.Session;

namespace Plankwise.Cli;

/// <summary><c>schema</c>: the JSON Schema of scene files for every component the game registers.</summary>
public static class SchemaCommand
{
    static readonly Option<string> Out = CliOptions.Text("--out", "FILE", "the file to write (default: standard output)");

    public static CliCommand Definition { get; } = new CliCommand(
            "schema",
            "Writes the JSON Schema of scene files: every component type and its fields.\n" +
            "Point a scene's \"$schema\" key at it and an editor completes and checks the file.",
            Execute)
        .Takes(Out);

    static int Execute(SessionContext context, ParseResult args)
    {
        var registry = ComponentRegistry.ForEngine().Register(Plankwise.Game.GameAssembly.Assembly);
        var text = SceneSchema.Write(registry);
        var file = args.GetValue(Out);
        if (file == null) { context.Stdout.WriteLine(text); return ExitCode.Ok; }
        // The filter turns path and access errors, such as a missing folder or a read-only file,
        // into a one-line failure; other exceptions pass through as faults.
        try { File.WriteAllText(file, text + "\n"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new SessionFailure($"cannot write '{file}': {e.Message}");
        }
        return ExitCode.Ok;
    }
}
