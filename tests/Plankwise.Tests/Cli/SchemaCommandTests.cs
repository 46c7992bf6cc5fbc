/*
 * Runs the schema command and parses the JSON it gives, once from standard output and once from a
 * file named with --out, and checks that a path it cannot write to ends in a failure.
 */
using System.Text.Json;
using Plankwise.Cli;
using Plankwise.Session;

namespace Plankwise.Tests.Cli;

public class SchemaCommandTests
{
    [Fact]
    public void Schema_NamesTheEngineAndGameComponents()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.Equal(ExitCode.Ok, CommandLine.Run(["schema"], stdout, stderr));
        var root = JsonDocument.Parse(stdout.ToString()).RootElement;
        // GetProperty throws when a name is missing, so moving the list of component types
        // elsewhere in the schema fails here, before the names are compared.
        var types = root.GetProperty("$defs").GetProperty("component").GetProperty("properties").GetProperty("type").GetProperty("enum")
            .EnumerateArray().Select(e => e.GetString()).ToHashSet();
        Assert.Contains("Camera", types);
        Assert.Contains("GameGo", types);
    }

    [Fact]
    public void Schema_Out_WritesTheFile_AndAnUnwritablePathIsAFailure()
    {
        var dir = Path.Combine(Path.GetTempPath(), "plankwise-schema-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "scene.schema.json");
            Assert.Equal(ExitCode.Ok, CommandLine.Run(["schema", "--out", file], new StringWriter(), new StringWriter()));
            // Parsing is the whole check, since it throws on text that is not JSON. The document
            // is disposed at once because it may hold pooled memory.
            using (JsonDocument.Parse(File.ReadAllText(file))) { }

            var stderr = new StringWriter();
            // Neither 'no' nor 'such' exists in the folder, so the command must report the path
            // and not create the folders on the way.
            Assert.Equal(ExitCode.Failure, CommandLine.Run(["schema", "--out", Path.Combine(dir, "no", "such", "x.json")], new StringWriter(), stderr));
            Assert.StartsWith("plankwise: cannot write", stderr.ToString());
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
