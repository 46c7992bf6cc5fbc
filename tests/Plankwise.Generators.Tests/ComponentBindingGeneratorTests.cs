/*
 * Runs the component binding generator on source text in memory and checks both its errors and the
 * bindings it writes. Run compiles a snippet with the generator and collects the diagnostics; the
 * refusal cases look for an expected id there. Load goes further: it demands a build without
 * warnings, emits the assembly and loads it into the test process. The last test then uses those
 * bindings through ComponentBindings, TimedCalls and ObjectCloner, with plain reflection as the
 * independent check.
 */
using System.Collections;
using System.Collections.Immutable;
using System.Reflection;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Plankwise.Engine.Core;
using Plankwise.Generators;

namespace Plankwise.Generators.Tests;

/// <summary>The binding generator run on small sources: what it refuses, and what it writes for the awkward members.</summary>
public sealed class ComponentBindingGeneratorTests
{
    /// <summary>
    /// Takes the runtime's own list of platform assemblies, keeps the System ones and the two
    /// facades, and adds the assembly that holds Component. Without that last one no snippet
    /// deriving from Component would compile.
    /// </summary>
    static readonly MetadataReference[] References =
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
        .Where(p => Path.GetFileName(p).StartsWith("System.", StringComparison.Ordinal) || Path.GetFileName(p) is "netstandard.dll" or "mscorlib.dll")
        .Append(typeof(Component).Assembly.Location)
        .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
        .ToArray();

    /// <summary>The source compiled with the generator: the compilation it leaves and every diagnostic of both.</summary>
    static (Compilation output, ImmutableArray<Diagnostic> diagnostics) Run(string source)
    {
        // The random assembly name keeps snippets apart when several are loaded into one process.
        // The usings are put in front of the source, so a snippet may open with a file-scoped
        // namespace but cannot add anything that must precede a using.
        var compilation = CSharpCompilation.Create(
            "Snippet" + Guid.NewGuid().ToString("N"),
            [CSharpSyntaxTree.ParseText("using System; using System.Collections.Generic; using Plankwise.Engine.Core;\n" + source)],
            References,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        CSharpGeneratorDriver.Create(new ComponentBindingGenerator())
            .RunGeneratorsAndUpdateCompilation(compilation, out var output, out var generated);
        // The compiler's diagnostics are taken from the updated compilation, so mistakes in the
        // generated code show up as well as those in the snippet.
        return (output, generated.AddRange(output.GetDiagnostics()));
    }

    /// <summary>
    /// PW1001 is for classes that generated code cannot name, including Inner, which is internal
    /// itself but sits in a private class. PW1002 is for generic components. PW1003 is for a
    /// reachable component with a field whose type is out of reach.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "public class Outer { private class Hidden : Component { } }", "PW1001" },
        { "public class Outer { protected class Hidden : Component { } }", "PW1001" },
        { "class Outer { private class Box { internal class Inner : Component { } } }", "PW1001" },
        { "file class Local : Component { }", "PW1001" },
        { "public class Generic<T> : Component { public T? value; }", "PW1002" },
        { "public class Outer { private struct Secret { } internal class Holder : Component { Secret kept; } }", "PW1003" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ComponentClassTheBindingCannotReach_IsABuildError(string source, string id)
    {
        var (_, diagnostics) = Run(source);
        Assert.Contains(diagnostics, d => d.Id == id && d.Severity == DiagnosticSeverity.Error);
    }

    /// <summary>
    /// Gathers the members that need special treatment: a readonly field, a keyword as a name, a
    /// list, an event, an auto property, a static field, a private method with a result, an
    /// override of a protected method, and a class without a parameterless constructor.
    /// </summary>
    const string Awkward = """
        namespace Snip;
        public class Base : Component
        {
            protected int counted;
            public float speed = 2;
            protected virtual void Tick() => counted++;
            public int Counted => counted;
        }
        public sealed class Thing : Base
        {
            public readonly int fixedOne = 7;
            public string @class = "k";
            public List<int> numbers = new();
            public event Action? Fired;
            public int Auto { get; set; }
            static int ignored = 0;
            int Result() => 41 + ignored;
            protected override void Tick() => counted += 10;
            public bool Listened => Fired != null;
        }
        internal class Quiet : Component { Quiet(int x) { } }
        """;

    static Assembly Load(string source)
    {
        var (output, diagnostics) = Run(source);
        // Warnings fail as well, so neither the snippet nor the code generated for it may cause
        // one.
        Assert.DoesNotContain(diagnostics, d => d.Severity >= DiagnosticSeverity.Warning);
        using var image = new MemoryStream();
        Assert.True(output.Emit(image).Success);
        return Assembly.Load(image.ToArray());
    }

    [Fact]
    public void AwkwardMembers_AreBoundAndCopied()
    {
        var asm = Load(Awkward);
        var thingType = asm.GetType("Snip.Thing")!;
        // The comparison covers order too: the bindings must come as Base, Quiet, Thing.
        Assert.Equal(new[] { "Snip.Base", "Snip.Quiet", "Snip.Thing" }, ComponentBindings.In(asm).Select(b => b.Type.FullName));

        var thing = ComponentBindings.Of(thingType);
        Assert.True(thing.Exported);
        // The only constructor of Quiet takes an int, so it has a binding but nothing that can
        // create it.
        Assert.Null(ComponentBindings.Of(asm.GetType("Snip.Quiet")!).Create);
        Assert.True(thing.FindField("fixedOne")!.IsReadOnly);
        Assert.Equal(typeof(List<int>), thing.FindField("numbers")!.FieldType);
        // The field is declared on Base, so the lookup that starts from Thing has to reach
        // inherited fields.
        Assert.NotNull(ComponentBindings.FindField(thingType, "speed"));
        // An auto property is not offered as a field, yet its value must still survive cloning, as
        // checked further down.
        Assert.Null(thing.FindField("Auto"));
        Assert.True(ComponentBindings.TryGetList(typeof(List<int>), out _));

        var c = thing.Create!();
        // The binding goes by the name without the @, which is only C# escaping.
        thing.FindField("class")!.Set!(c, "set");
        Assert.Equal("set", thingType.GetField("class")!.GetValue(c));

        // The override runs, and a private operation with a result is found.
        TimedCalls.Resolve(thingType, "Tick")(c);
        TimedCalls.Resolve(thingType, "Result")(c);
        // Exactly 10 shows that the override ran once; the base version would have added 1.
        Assert.Equal(10, (int)thingType.GetProperty("Counted")!.GetValue(c)!);

        thingType.GetProperty("Auto")!.SetValue(c, 5);
        ((IList)thingType.GetField("numbers")!.GetValue(c)!).Add(3);
        thingType.GetEvent("Fired")!.AddEventHandler(c, new Action(() => { }));
        var template = new GameObject("T");
        template.AddComponent(c);
        var copy = ObjectCloner.Clone(template).Components.Single();

        Assert.Equal(5, thingType.GetProperty("Auto")!.GetValue(copy));
        Assert.Equal(10, thingType.GetProperty("Counted")!.GetValue(copy));
        Assert.Equal("set", thingType.GetField("class")!.GetValue(copy));
        var numbers = (List<int>)thingType.GetField("numbers")!.GetValue(copy)!;
        Assert.Equal(new[] { 3 }, numbers);
        // Equal contents in a different list: the clone can change its numbers without touching
        // the template's.
        Assert.NotSame(thingType.GetField("numbers")!.GetValue(c), numbers);
        // The source component has a handler on Fired, but subscriptions must not be carried to
        // the copy.
        Assert.False((bool)thingType.GetProperty("Listened")!.GetValue(copy)!);
    }
}
