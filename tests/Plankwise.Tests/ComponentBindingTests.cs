/*
 * Compares the Component classes that reflection finds in an assembly with the entries
 * ComponentBindings holds for it. The two sets of classes must agree first; then each class is
 * compared by its copied fields, scene fields and operations, and last by its factory and
 * visibility. The theory runs once per assembly name, which Of turns into the assembly.
 */
using System.Reflection;
using Plankwise.Engine.Core;
using Plankwise.Game.Level;

namespace Plankwise.Tests;

/// <summary>
/// The generated bindings of every component class of the engine, the game and the program match what the
/// classes declare: a class, field or operation the generator missed or got wrong fails here by name.
/// </summary>
public sealed class ComponentBindingTests
{
    /// <summary>
    /// Inherited members are left out, so a binding answers only for what its own class declares.
    /// Static members are left out too, because the Static flag is absent.
    /// </summary>
    const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static TheoryData<string> Assemblies => new() { "Plankwise.Engine", "Plankwise.Game", "plankwise" };

    /// <summary>
    /// Each arm names a type that lives in the wanted assembly. An unlisted name falls through to
    /// the program's assembly, so a new entry in Assemblies needs an arm here.
    /// </summary>
    static Assembly Of(string name) => name switch
    {
        "Plankwise.Engine" => typeof(Runtime).Assembly,
        "Plankwise.Game" => typeof(GameGo).Assembly,
        _ => typeof(Plankwise.Cli.CommandLine).Assembly,
    };

    /// <summary>
    /// Duplicates are kept, so a class bound twice fails the comparison; ordinal order makes the
    /// result independent of culture and of reflection's order.
    /// </summary>
    static string[] Sorted(IEnumerable<string> names) => names.Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Compares as sets, so order and repeats do not count, and the message names the differences
    /// in both directions.
    /// </summary>
    static void Same(IEnumerable<string> declared, IEnumerable<string> bound, string what)
    {
        var d = declared.ToHashSet(StringComparer.Ordinal);
        var b = bound.ToHashSet(StringComparer.Ordinal);
        Assert.True(d.SetEquals(b), $"{what}: missing {string.Join(", ", d.Except(b))}; extra {string.Join(", ", b.Except(d))}");
    }

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void EveryComponentClass_HasABindingMatchingItsDeclarations(string assembly)
    {
        var asm = Of(assembly);
        var classes = asm.GetTypes().Where(t => t.IsClass && typeof(Component).IsAssignableFrom(t)).ToArray();
        // Without this, an assembly with no classes found and none bound would pass.
        Assert.NotEmpty(classes);
        Assert.Equal(Sorted(classes.Select(t => t.FullName!)), Sorted(ComponentBindings.In(asm).Select(b => b.Type.FullName!)));

        foreach (var t in classes)
        {
            var b = ComponentBindings.Of(t);
            var what = t.FullName;
            // Component's own fields are expected in neither field list, but its operations are
            // compared like those of other classes.
            bool root = t == typeof(Component);
            var fields = t.GetFields(Declared);

            // A read-only field of a value type cannot be filled after construction, so it is not
            // expected here. A read-only reference stays in, since the object it points to can
            // still change.
            var copied = root ? [] : fields.Where(f => !(f.IsInitOnly && f.FieldType.IsValueType)).Select(f => f.Name);
            Same(copied, b.CopiedFields, $"{what} copied fields");

            var scene = fields.Where(f => f.IsPublic && !root).ToArray();
            Same(scene.Select(f => f.Name), b.Fields.Select(f => f.Name), $"{what} scene fields");
            foreach (var f in scene)
            {
                var bf = b.FindField(f.Name)!;
                Assert.True(bf.FieldType == f.FieldType && bf.IsReadOnly == f.IsInitOnly, $"{what}.{f.Name}: {bf.FieldType.Name}, read-only {bf.IsReadOnly}");
            }

            // An operation is a method that can be called with no arguments. IsSpecialName drops
            // property accessors, a leading '<' marks lambdas and local functions, and a dot marks
            // explicit interface implementations.
            var operations = t.GetMethods(Declared)
                .Where(m => m.GetParameters().Length == 0 && !m.IsGenericMethodDefinition && !m.IsAbstract && !m.IsSpecialName
                    && !m.Name.StartsWith('<') && !m.Name.Contains('.') && !m.ReturnType.IsByRef)
                .Select(m => m.Name);
            Same(operations, b.Operations.Select(o => o.Name), $"{what} operations");

            // GetConstructor finds public constructors only, so a class with a private one must
            // have no factory.
            bool buildable = !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null;
            Assert.True(buildable == (b.Create != null), $"{what}: factory");
            if (buildable) Assert.IsType(t, b.Create!());
            Assert.True(t.IsVisible == b.Exported, $"{what}: exported");
        }
    }
}
