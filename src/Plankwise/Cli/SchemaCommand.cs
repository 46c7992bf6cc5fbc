using Plankwise.Engine.Content;
using Plankwise.Session;

namespace Plankwise.Cli;

/// <summary><c>schema</c>: the JSON Schema of scene files for every component the game registers.</summary>
public static class SchemaCommand
{
    public static CliCommand Definition { get; } = new(
        "schema",
        "schema [--out FILE]",
        "writes the JSON Schema of scene files (every component type and its fields) to FILE, or to standard\n" +
        "output; point a scene's \"$schema\" key at it and an editor completes and checks the file.",
        Execute);

    static readonly string[] ValueOptions = { "--out" };

    static int Execute(SessionContext context, string[] args)
    {
        var options = new OptionReader(args, ValueOptions);
        var registry = ComponentRegistry.ForEngine().Register(Plankwise.Game.GameAssembly.Assembly);
        var text = SceneSchema.Write(registry);
        var file = options.Get("--out");
        if (file == null) { context.Stdout.WriteLine(text); return ExitCode.Ok; }
        try { File.WriteAllText(file, text + "\n"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new SessionFailure($"cannot write '{file}': {e.Message}");
        }
        return ExitCode.Ok;
    }
}
