/*
 * Fails when two namespaces of one assembly depend on each other, directly or through others.
 * FolderUses builds a graph from each namespace to those it uses, taking types from reflection
 * and, through TokenTypes, from the bytes of method bodies. The test then asks Reaches, for a use
 * in one direction, whether a path leads back.
 */
using System.Reflection;
using System.Reflection.Emit;
using Plankwise.Engine.Core;
using Plankwise.Game.Level;

namespace Plankwise.Tests;

/// <summary>
/// Folders (namespaces) of an assembly depend on each other in one direction only. Uses are read from
/// the compiled code — signatures and the instructions of every method body — so a use inside a method
/// counts as much as a field's type.
/// </summary>
public sealed class FolderCycleTests
{
    public static TheoryData<string> Assemblies => new() { "Plankwise.Engine", "Plankwise.Game", "plankwise" };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void NoTwoFolders_UseEachOther(string assembly)
    {
        var asm = assembly switch
        {
            "Plankwise.Engine" => typeof(Runtime).Assembly,
            "Plankwise.Game" => typeof(GameGo).Assembly,
            _ => typeof(Plankwise.Cli.CommandLine).Assembly,
        };
        var uses = FolderUses(asm);
        var cycles = new List<string>();
        // The name comparison keeps a mutual pair from being reported twice. Longer cycles are
        // still caught: following one round, the names must rise somewhere, so at least one of its
        // uses passes the comparison.
        foreach (var (from, tos) in uses)
            foreach (var to in tos)
                if (string.CompareOrdinal(from, to) < 0 && Reaches(uses, to, from))
                    cycles.Add($"{from} <-> {to}");
        Assert.True(cycles.Count == 0, string.Join("\n", cycles));
    }

    static bool Reaches(Dictionary<string, HashSet<string>> uses, string from, string target)
    {
        // Names are marked as seen when pushed, so each is visited once and the walk ends even in
        // a graph with cycles.
        var seen = new HashSet<string> { from };
        var todo = new Stack<string>(seen);
        while (todo.Count > 0)
        {
            var n = todo.Pop();
            if (n == target) return true;
            if (!uses.TryGetValue(n, out var next)) continue;
            foreach (var m in next) if (seen.Add(m)) todo.Push(m);
        }
        return false;
    }

    /// <summary>
    /// Keyed by the signed 16-bit value, in which two-byte opcodes are negative; TokenTypes builds
    /// its lookup values the same way.
    /// </summary>
    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    static Dictionary<string, HashSet<string>> FolderUses(Assembly asm)
    {
        var uses = new Dictionary<string, HashSet<string>>();
        foreach (var type in asm.GetTypes())
        {
            var from = Folder(type);
            if (from == null) continue;
            if (!uses.TryGetValue(from, out var set)) uses[from] = set = new HashSet<string>();
            // Generic arguments are visited before the assembly check, so a List of a type from
            // this assembly counts that type although List itself lies elsewhere. Arrays, pointers
            // and by-reference types are unwrapped to their element. Type parameters are dropped
            // because they report the assembly that declares them.
            void Use(Type? t)
            {
                if (t == null) return;
                if (t.IsGenericType && !t.IsGenericTypeDefinition) foreach (var a in t.GetGenericArguments()) Use(a);
                if (t.HasElementType) { Use(t.GetElementType()); return; }
                if (t.Assembly != asm || t.IsGenericParameter) return;
                var to = Folder(t);
                if (to != null && to != from) set.Add(to);
            }
            Use(type.BaseType);
            foreach (var i in type.GetInterfaces()) Use(i);
            // DeclaredOnly charges a member to the type that declares it, not to the namespaces of
            // types that inherit it.
            const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
            foreach (var f in type.GetFields(all)) Use(f.FieldType);
            foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
            {
                if (m is MethodInfo mi) Use(mi.ReturnType);
                foreach (var p in m.GetParameters()) Use(p.ParameterType);
                var body = m.GetMethodBody();
                // Abstract and extern methods have no body to read.
                if (body == null) continue;
                foreach (var l in body.LocalVariables) Use(l.LocalType);
                foreach (var t in TokenTypes(m, body.GetILAsByteArray()!)) Use(t);
            }
        }
        return uses;
    }

    static IEnumerable<Type> TokenTypes(MethodBase method, byte[] il)
    {
        var module = method.Module;
        // Tokens inside generic code can refer to type parameters, which ResolveMember can only
        // resolve when given these arguments.
        var typeArgs = method.DeclaringType?.IsGenericType == true ? method.DeclaringType.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            // The byte 0xFE opens a two-byte opcode: 0xFE 0x01 becomes 0xFE01, which is -511 as a
            // short, so the next line steps two bytes.
            short value = il[i] == 0xFE && i + 1 < il.Length ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += value > 0xFF || value < 0 ? 2 : 1;
            // Without a known opcode the operand's length is unknown and later bytes would be
            // misread, so the walk stops here.
            if (!OpCodesByValue.TryGetValue(value, out var op)) yield break;
            // The size must be exact, or the next opcode is read from the middle of an operand. A
            // switch holds a four-byte count and four bytes per target, so three targets take 16
            // bytes.
            int size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
            if (op.OperandType is OperandType.InlineType or OperandType.InlineTok or OperandType.InlineMethod or OperandType.InlineField)
            {
                int token = BitConverter.ToInt32(il, i);
                Type? found = null;
                try
                {
                    var member = module.ResolveMember(token, typeArgs, methodArgs);
                    // A type counts as itself, a method or field as its declaring type.
                    found = member as Type ?? member?.DeclaringType;
                }
                catch (ArgumentException) { }
                if (found != null) yield return found;
            }
            i += size;
        }
    }

    /// <summary>The folder of a type; compiler-made types count as their declaring type's.</summary>
    static string? Folder(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        // Null for a type in the global namespace, which FolderUses leaves out of the graph.
        return t.Namespace;
    }
}
