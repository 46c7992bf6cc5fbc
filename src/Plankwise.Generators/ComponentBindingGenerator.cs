using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace Plankwise.Generators;

/// <summary>
/// Writes a component binding for every component class of the assembly being compiled — its factory, the
/// setters of its public fields, a copier of every field it declares and its operations without arguments —
/// and a module initializer that hands them to the engine, so scene loading, copying and timed calls need no
/// reflection over members and survive trimming.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class ComponentBindingGenerator : IIncrementalGenerator
{
    const string ComponentName = "Plankwise.Engine.Core.Component";
    const string BindingName = "Plankwise.Engine.Core.ComponentBinding";
    const string Core = "global::Plankwise.Engine.Core.";
    const string Accessor = "global::System.Runtime.CompilerServices.UnsafeAccessor(global::System.Runtime.CompilerServices.UnsafeAccessorKind.";
    const string Placeholder = "__BINDING__";

    static readonly SymbolDisplayFormat TypeFormat =
        SymbolDisplayFormat.FullyQualifiedFormat.AddMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.ExpandValueTuple);

    static readonly DiagnosticDescriptor Unreachable = new(
        "PW1001", "Component class out of reach of its binding",
        "Component class '{0}' is {1}; its generated binding cannot reach it, so scenes, copies and timed calls cannot use it. Make it internal or public.",
        "Binding", DiagnosticSeverity.Error, isEnabledByDefault: true);

    static readonly DiagnosticDescriptor Generic = new(
        "PW1002", "Generic component class",
        "Component class '{0}' is generic; component bindings are written for concrete classes only",
        "Binding", DiagnosticSeverity.Error, isEnabledByDefault: true);

    static readonly DiagnosticDescriptor Unnamable = new(
        "PW1003", "Component field of a type the binding cannot name",
        "Field '{0}' of component class '{1}' has the type '{2}', which its generated binding cannot name; make that type internal or public",
        "Binding", DiagnosticSeverity.Error, isEnabledByDefault: true);

    /// <summary>One class's generated code, compared by value so unchanged classes cost nothing.</summary>
    sealed class TypeModel(string key, string code, string lists, Diagnostic? problem) : System.IEquatable<TypeModel>
    {
        public string Key { get; } = key;
        public string Code { get; } = code;
        public string Lists { get; } = lists;
        public Diagnostic? Problem { get; } = problem;

        public bool Equals(TypeModel? other) =>
            other != null && Key == other.Key && Code == other.Code && Lists == other.Lists && Equals(Problem, other.Problem);

        public override bool Equals(object? obj) => Equals(obj as TypeModel);
        public override int GetHashCode() => Key.GetHashCode() ^ Code.GetHashCode();
    }

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var types = context.SyntaxProvider.CreateSyntaxProvider(
                static (node, _) => node is ClassDeclarationSyntax c && (c.BaseList != null || c.Identifier.Text == "Component"),
                static (ctx, _) => Describe(ctx))
            .Where(static m => m != null)
            .Collect();
        var assembly = context.CompilationProvider.Select(static (c, _) =>
            c.GetTypeByMetadataName(BindingName) == null ? null : c.AssemblyName ?? "");
        context.RegisterSourceOutput(types.Combine(assembly), static (spc, pair) => Emit(spc, pair.Left!, pair.Right));
    }

    static TypeModel? Describe(GeneratorSyntaxContext ctx)
    {
        if (ctx.SemanticModel.GetDeclaredSymbol(ctx.Node) is not INamedTypeSymbol type) return null;
        var compilation = ctx.SemanticModel.Compilation;
        var component = compilation.GetTypeByMetadataName(ComponentName);
        if (component == null || !DerivesFrom(type, component)) return null;
        var key = type.ToDisplayString(TypeFormat);
        var where = ctx.Node is ClassDeclarationSyntax decl ? decl.Identifier.GetLocation() : Location.None;

        if (type.IsGenericType) return new TypeModel(key, "", "", Diagnostic.Create(Generic, where, type.Name));
        if (type.IsFileLocal || !compilation.IsSymbolAccessibleWithin(type, compilation.Assembly))
            return new TypeModel(key, "", "", Diagnostic.Create(Unreachable, where, type.Name, type.IsFileLocal ? "file-local" : Describe(type)));

        bool isRoot = SymbolEqualityComparer.Default.Equals(type, component);
        var code = new StringBuilder();
        var lists = new SortedSet<string>(System.StringComparer.Ordinal);
        var accessors = new StringBuilder();
        var copy = new StringBuilder();
        var copied = new List<string>();
        var fields = new List<string>();
        var operations = new List<string>();
        int n = 0;

        foreach (var member in type.GetMembers())
        {
            if (isRoot) { }
            else if (member is IFieldSymbol f && !f.IsStatic && !f.IsConst)
            {
                if (f.IsReadOnly && f.Type.IsValueType) { AddScene(f); continue; }
                if (!Nameable(f.Type, compilation))
                    return new TypeModel(key, "", "", Diagnostic.Create(Unnamable, where, f.Name, type.Name, f.Type.ToDisplayString()));
                AddCopy(f.Name, f.Type);
                AddScene(f);
                continue;
            }
            // A field-like event keeps its handlers in a field of its own name, which the members do not list.
            else if (member is IEventSymbol e && !e.IsStatic && !e.IsAbstract
                && e.DeclaringSyntaxReferences.Any(r => r.GetSyntax() is VariableDeclaratorSyntax))
            {
                if (!Nameable(e.Type, compilation))
                    return new TypeModel(key, "", "", Diagnostic.Create(Unnamable, where, e.Name, type.Name, e.Type.ToDisplayString()));
                AddCopy(e.Name, e.Type);
                continue;
            }
            if (member is IMethodSymbol m && IsOperation(m))
            {
                if (compilation.IsSymbolAccessibleWithin(m, compilation.Assembly))
                    operations.Add($"new({Literal(m.Name)}, static c => (({key})c).@{m.Name}())");
                else if (m.ReturnsVoid || Nameable(m.ReturnType, compilation))
                {
                    var acc = "M" + n++;
                    var rt = m.ReturnsVoid ? "void" : m.ReturnType.ToDisplayString(TypeFormat);
                    accessors.Append("        [").Append(Accessor).Append("Method, Name = ").Append(Literal(m.Name)).Append(")]\n")
                        .Append("        static extern ").Append(rt).Append(' ').Append(acc).Append('(').Append(key).Append(" o);\n");
                    operations.Add($"new({Literal(m.Name)}, static c => {acc}(({key})c))");
                }
            }
        }

        void AddCopy(string name, ITypeSymbol t)
        {
            var ft = t.ToDisplayString(TypeFormat);
            var acc = "F" + n++;
            accessors.Append("        [").Append(Accessor).Append("Field, Name = ").Append(Literal(name)).Append(")]\n")
                .Append("        static extern ref ").Append(ft).Append(' ').Append(acc).Append('(').Append(key).Append(" o);\n");
            copy.Append("            ").Append(acc).Append("(d) = ");
            if (t.IsValueType) copy.Append(acc).Append("(s);\n");
            else copy.Append('(').Append(ft).Append(")m.Copy(").Append(acc).Append("(s));\n");
            copied.Add(Literal(name));
            Lists(t, compilation, lists);
        }

        void AddScene(IFieldSymbol f)
        {
            if (f.DeclaredAccessibility != Accessibility.Public || f.IsImplicitlyDeclared) return;
            var ft = f.Type.ToDisplayString(TypeFormat);
            var set = f.IsReadOnly ? "null" : $"static (c, v) => (({key})c).@{f.Name} = ({ft})v";
            fields.Add($"new({Literal(f.Name)}, typeof({ft}), {set})");
        }

        bool create = !type.IsAbstract && !isRoot
            && type.InstanceConstructors.Any(c => c.Parameters.Length == 0 && c.DeclaredAccessibility == Accessibility.Public);
        bool exported = true;
        for (var t = type; t != null; t = t.ContainingType) exported &= t.DeclaredAccessibility == Accessibility.Public;

        code.Append("    file static class ").Append(Placeholder).Append("\n    {\n")
            .Append("        internal static ").Append(Core).Append("ComponentBinding Make() => new(\n")
            .Append("            typeof(").Append(key).Append("), ").Append(exported ? "true" : "false").Append(", ")
            .Append(create ? $"static () => new {key}()" : "null").Append(",\n")
            .Append("            new ").Append(Core).Append("ComponentField[] { ").Append(string.Join(", ", fields)).Append(" },\n")
            .Append("            ").Append(copied.Count > 0 ? "Copy" : "null").Append(", new string[] { ").Append(string.Join(", ", copied)).Append(" },\n")
            .Append("            new ").Append(Core).Append("ComponentOperation[] { ").Append(string.Join(", ", operations)).Append(" });\n");
        code.Append(accessors);
        if (copied.Count > 0)
            code.Append("        static void Copy(").Append(Core).Append("Component s0, ").Append(Core).Append("Component d0, ").Append(Core).Append("CloneMap m)\n        {\n")
                .Append("            var s = (").Append(key).Append(")s0;\n            var d = (").Append(key).Append(")d0;\n")
                .Append(copy).Append("        }\n");
        code.Append("    }\n");
        return new TypeModel(key, code.ToString(), string.Join("\n", lists), null);
    }

    static bool IsOperation(IMethodSymbol m) =>
        m.MethodKind == MethodKind.Ordinary && !m.IsStatic && !m.IsAbstract && !m.IsGenericMethod && m.Parameters.Length == 0
        && !m.ReturnsByRef && !m.ReturnsByRefReadonly && !(m.IsPartialDefinition && m.PartialImplementationPart == null);

    static bool DerivesFrom(INamedTypeSymbol type, INamedTypeSymbol root)
    {
        for (INamedTypeSymbol? t = type; t != null; t = t.BaseType)
            if (SymbolEqualityComparer.Default.Equals(t, root)) return true;
        return false;
    }

    static string Describe(INamedTypeSymbol type)
    {
        for (var t = type; t != null; t = t.ContainingType)
            if (t.DeclaredAccessibility is Accessibility.Private or Accessibility.Protected or Accessibility.ProtectedAndInternal)
                return SymbolEqualityComparer.Default.Equals(t, type) ? "not visible outside its containing class" : $"inside '{t.Name}', which is not visible outside its containing class";
        return "not visible to its assembly";
    }

    /// <summary>Whether code outside the class, in the same assembly, can write the type's name.</summary>
    static bool Nameable(ITypeSymbol t, Compilation compilation) => t switch
    {
        IArrayTypeSymbol a => Nameable(a.ElementType, compilation),
        IPointerTypeSymbol or IFunctionPointerTypeSymbol or ITypeParameterSymbol or IErrorTypeSymbol => false,
        INamedTypeSymbol n => !n.IsFileLocal && compilation.IsSymbolAccessibleWithin(n, compilation.Assembly)
            && n.TypeArguments.All(a => Nameable(a, compilation)),
        _ => t.SpecialType != SpecialType.None || t.TypeKind == TypeKind.Dynamic,
    };

    /// <summary>Every List&lt;T&gt; inside a field's type: copies and scene values make them by type.</summary>
    static void Lists(ITypeSymbol t, Compilation compilation, SortedSet<string> found)
    {
        if (t is IArrayTypeSymbol a) { Lists(a.ElementType, compilation, found); return; }
        if (t is not INamedTypeSymbol n || !n.IsGenericType) return;
        foreach (var arg in n.TypeArguments) Lists(arg, compilation, found);
        if (n.OriginalDefinition.ToDisplayString() == "System.Collections.Generic.List<T>" && Nameable(n, compilation))
            found.Add(n.ToDisplayString(TypeFormat));
    }

    static string Literal(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    static void Emit(SourceProductionContext spc, ImmutableArray<TypeModel?> types, string? assembly)
    {
        if (assembly == null) return;
        var unique = new SortedDictionary<string, TypeModel>(System.StringComparer.Ordinal);
        foreach (var t in types)
            if (t != null && !unique.ContainsKey(t.Key)) unique[t.Key] = t;
        bool failed = false;
        foreach (var t in unique.Values)
            if (t.Problem != null) { spc.ReportDiagnostic(t.Problem); failed = true; }
        if (failed || unique.Count == 0) return;

        var ns = new StringBuilder("Plankwise.Generated.");
        foreach (var ch in assembly) ns.Append(char.IsLetterOrDigit(ch) ? ch : '_');
        var lists = new SortedSet<string>(System.StringComparer.Ordinal);
        var body = new StringBuilder();
        var register = new StringBuilder();
        int i = 0;
        foreach (var t in unique.Values)
        {
            var name = "Binding" + i++;
            body.Append(t.Code.Replace(Placeholder, name));
            register.Append("            ").Append(Core).Append("ComponentBindings.Add(").Append(name).Append(".Make());\n");
            foreach (var l in t.Lists.Split('\n'))
                if (l.Length > 0) lists.Add(l);
        }
        foreach (var l in lists)
            register.Append("            ").Append(Core).Append("ComponentBindings.AddList(typeof(").Append(l).Append("), static n => new ").Append(l).Append("(n));\n");

        var src = new StringBuilder()
            .Append("// <auto-generated/>\n#nullable disable\n#pragma warning disable\n")
            .Append("namespace ").Append(ns).Append("\n{\n")
            .Append("    internal static class ComponentBindingTable\n    {\n")
            .Append("        [global::System.Runtime.CompilerServices.ModuleInitializer]\n")
            .Append("        internal static void Register()\n        {\n").Append(register).Append("        }\n    }\n\n")
            .Append(body)
            .Append("}\n");
        spc.AddSource("ComponentBindings.g.cs", SourceText.From(src.ToString(), Encoding.UTF8));
    }
}
