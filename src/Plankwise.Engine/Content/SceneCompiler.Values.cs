/*
 * Converts JSON values into the plans and constants that a blueprint stores, choosing the
 * conversion by the .NET type of the receiving field. ReadValue is the entry for component fields
 * and calls itself through ReadList for list items, while the scalar and vector readers also serve
 * object properties in the other half of the class. Template references are checked at once, but
 * "#" references are queued in pendingRefs and filled in by ResolveReferences after all objects
 * are known. Each reader takes the JSON path of its value, so that Fail can report the exact
 * place, and the first fault ends the compile.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Plankwise.Engine.Audio;
using Plankwise.Engine.Core;
using Plankwise.Engine.Rendering;
using Plankwise.Engine.UI;

namespace Plankwise.Engine.Content;

// Field values, converted by the .NET type of the field they go into.
internal sealed partial class SceneCompiler
{
    /// <summary>
    /// The rest of the string after this prefix is the template's name, taken as written; the
    /// comparison is case-sensitive.
    /// </summary>
    const string TemplatePrefix = "template:";
    /// <summary>
    /// Largest size of any number with a fraction in a file (positions, scales, angles, speeds, colours, list
    /// items): far beyond any level, and far inside what the physics solver can take.
    /// </summary>
    public const double MaxMagnitude = 10000;
    /// <summary>
    /// "color", "emission" and "unlit" are each optional; ReadMaterial supplies the defaults.
    /// </summary>
    static readonly string[] MaterialKeys = { "color", "emission", "unlit" };

    /// <summary>
    /// Picks the reader by the field's type, not by the JSON's shape, so the same [1, 2, 3] becomes
    /// a position, Euler angles, a colour or a list depending on the field. A type that no test
    /// matches is an error.
    /// </summary>
    ValuePlan ReadValue(JsonElement v, Type t, string path)
    {
        // Null for every type but Nullable<T>, so below it tells an int? field, which may hold
        // null, from an int field, which may not.
        var underlying = Nullable.GetUnderlyingType(t);
        if (v.ValueKind == JsonValueKind.Null)
        {
            // Reference types accept null too: a string, list or object reference field can be
            // cleared explicitly from a file.
            if (!t.IsValueType || underlying != null) return new ConstPlan(null);
            throw Fail(path, $"null cannot go into a {TypeName(t)} field");
        }
        // From here a float? field reads exactly like a float field.
        if (underlying != null) t = underlying;

        if (t == typeof(bool)) return new ConstPlan(ReadBool(v, path));
        if (t == typeof(string)) return new ConstPlan(ReadString(v, path));
        if (t == typeof(float)) return new ConstPlan(ReadFloat(v, path));
        if (t == typeof(double)) return new ConstPlan(ReadDouble(v, path));
        if (IsInteger(t)) return new ConstPlan(ReadInteger(v, t, path));
        if (t.IsEnum) return new ConstPlan(ReadEnum(v, t, path));
        if (t == typeof(Vector2)) { var f = ReadFloats(v, path, 2, 2, "[x, y]"); return new ConstPlan(new Vector2(f[0], f[1])); }
        if (t == typeof(Vector3)) return new ConstPlan(ReadVector3(v, path));
        if (t == typeof(Vector4)) { var f = ReadFloats(v, path, 4, 4, "[x, y, z, w]"); return new ConstPlan(new Vector4(f[0], f[1], f[2], f[3])); }
        // Files give rotations as three angles in degrees, not as four quaternion components.
        if (t == typeof(Quaternion)) return new ConstPlan(MathUtil.FromEuler(ReadFloatsVector(v, path, "Euler angles [x, y, z] in degrees")));
        if (t == typeof(Color)) return new ConstPlan(ReadColor(v, path));
        if (t == typeof(Sprite)) return new ConstPlan(ReadSprite(v, path));
        if (t == typeof(AudioClip)) return ReadClip(v, path);
        if (t == typeof(Material)) return ReadMaterial(v, path);
        // The interface test comes before the list tests, so a field declared as IList<T> is read
        // as an object reference, not as a list.
        if (t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || t.IsInterface)
            return ReadReference(v, t, path);
        // Arrays of higher rank fall through to the error at the end.
        if (t.IsArray && t.GetArrayRank() == 1) return ReadList(v, t, t.GetElementType()!, path);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(v, t, t.GetGenericArguments()[0], path);
        throw Fail(path, $"a field of type {TypeName(t)} cannot be set from a file");
    }

    /// <summary>
    /// Reads each item with ReadValue, so nested lists work, and an item may be null where the
    /// element type allows it. An empty list gives a plan with no items.
    /// </summary>
    ListPlan ReadList(JsonElement v, Type container, Type element, string path)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Fail(path, $"expected a list of {TypeName(element)}, got {Describe(v)}");
        // Stays null for an array; for a List<T> it must come from ComponentBindings, and a list
        // type without such a factory is refused.
        Func<int, IList>? makeList = null;
        if (!container.IsArray && !ComponentBindings.TryGetList(container, out makeList))
            throw Fail(path, $"a field of type {TypeName(container)} cannot be set from a file");
        var items = new ValuePlan[v.GetArrayLength()];
        int i = 0;
        // Items extend the path with their index, so a fault in the third item of "points" is
        // reported at "points[2]".
        foreach (var item in v.EnumerateArray()) { items[i] = ReadValue(item, element, $"{path}[{i}]"); i++; }
        return new ListPlan(container, makeList, items);
    }

    /// <summary>
    /// Reads the two forms of reference: "template:Name", answered immediately from the template's
    /// blueprint, and "#Path" or "#Path:Type", answered later because the target may stand further
    /// down in the file.
    /// </summary>
    ValuePlan ReadReference(JsonElement v, Type t, string path)
    {
        if (v.ValueKind != JsonValueKind.String)
            throw Fail(path, $"expected a reference \"#Path/To/Object\" for a {TypeName(t)} field, got {Describe(v)}");
        var text = v.GetString()!;

        if (text.StartsWith(TemplatePrefix, StringComparison.Ordinal))
        {
            if (t == typeof(Transform)) throw Fail(path, "a Transform field cannot hold a template; use a GameObject field");
            var name = text.Substring(TemplatePrefix.Length);
            // Compiles the template now if it is not yet known, which reports a missing or faulty
            // one at this field. Passing templateStack makes a field that refers to a template
            // still being compiled count as a cycle, just like an instance would.
            var blueprint = source.TemplateBlueprint(name, templateStack, file, path);
            // -1 stands for the root object itself; otherwise the number is a position in the
            // root's component list.
            if (t == typeof(GameObject)) return new TemplatePlan(name, -1);
            // Node 0 is the template's root, and Run refuses a template without nodes, so the
            // index is valid. Components deeper in the template are not searched.
            var rootComps = blueprint.Nodes[0].Components;
            for (int j = 0; j < rootComps.Count; j++)
                if (t.IsAssignableFrom(rootComps[j].Type)) return new TemplatePlan(name, j);
            throw Fail(path, $"template '{name}' has no {TypeName(t)} component on its root");
        }

        if (!text.StartsWith('#'))
            throw Fail(path, $"expected a reference \"#Path/To/Object\"{(t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t) ? " or \"template:Name\"" : "")} for a {TypeName(t)} field, got {Describe(v)}");

        // Example: "#Rig/Arm:Hinge" gives the object path "Rig/Arm" and the type name "Hinge";
        // "#Rig/Arm" has no colon and leaves the choice of component to the field's type.
        var body = text.Substring(1);
        var objectPath = body;
        var wanted = t;
        // The last colon splits, so any earlier colon stays part of the object path.
        int colon = body.LastIndexOf(':');
        if (colon >= 0)
        {
            var typeName = body.Substring(colon + 1);
            objectPath = body.Substring(0, colon);
            if (!registry.TryGet(typeName, out var named)) throw Fail(path, $"unknown component type '{typeName}' in reference '{text}'");
            if (t == typeof(GameObject) || t == typeof(Transform))
                throw Fail(path, $"'{text}' names a component, but the field holds a {TypeName(t)}; leave out ':{typeName}'");
            // The named type may be narrower than the field's, which lets a file choose among
            // several components that fit an interface or base class field.
            if (!t.IsAssignableFrom(named)) throw Fail(path, $"'{text}' names a {named.Name}, which does not fit a {TypeName(t)} field");
            wanted = named;
        }
        // The plan is handed out empty and the same instance is queued, so resolving it later
        // completes the field that already holds it.
        var plan = new RefPlan();
        pendingRefs.Add(new PendingRef(plan, text, objectPath, wanted, t, path));
        return plan;
    }

    /// <summary>
    /// Refuses only an empty name here. The plan also carries the file and JSON path, so the origin
    /// of the name is still known once compiling is over.
    /// </summary>
    ClipPlan ReadClip(JsonElement v, string path)
    {
        var name = ReadString(v, path);
        if (name.Length == 0) throw Fail(path, "empty sound clip name");
        return new ClipPlan(name, $"{file}: {path}");
    }

    /// <summary>
    /// Matches against Sprite.Known exactly, including case, and lists the known names when nothing
    /// matches.
    /// </summary>
    Sprite ReadSprite(JsonElement v, string path)
    {
        var name = ReadString(v, path);
        foreach (var known in Sprite.Known)
            if (known == name) return new Sprite(name);
        throw Fail(path, $"unknown sprite '{name}'; known sprites: {string.Join(", ", Sprite.Known)}");
    }

    /// <summary>
    /// Accepts a bare colour as a short form: [1, 0, 0] means that colour with no emission and
    /// unlit off. In the object form a missing key keeps its default, so {"emission": 2} is a white
    /// material.
    /// </summary>
    MaterialPlan ReadMaterial(JsonElement v, string path)
    {
        if (v.ValueKind == JsonValueKind.Array) return new MaterialPlan(ReadColor(v, path), 0f, false);
        if (v.ValueKind != JsonValueKind.Object)
            throw Fail(path, $"expected a colour [r, g, b, a] or {{\"color\": [...], \"emission\": x, \"unlit\": bool}}, got {Describe(v)}");
        CheckKeys(v, path, MaterialKeys);
        var color = Color.White;
        float emission = 0f;
        bool unlit = false;
        if (v.TryGetProperty("color", out var c)) color = ReadColor(c, path + ".color");
        if (v.TryGetProperty("emission", out var e)) emission = ReadFloat(e, path + ".emission");
        if (v.TryGetProperty("unlit", out var u)) unlit = ReadBool(u, path + ".unlit");
        return new MaterialPlan(color, emission, unlit);
    }

    // ---- scalars ----

    string ReadString(JsonElement v, string path) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw Fail(path, $"expected a string, got {Describe(v)}");

    /// <summary>
    /// Find splits paths at '/' and compares the pieces with names, so a name holding '/' could not
    /// be reached by any path.
    /// </summary>
    string ReadName(JsonElement v, string path)
    {
        var name = ReadString(v, path);
        if (name.Length == 0) throw Fail(path, "an object name cannot be empty");
        if (name.Contains('/')) throw Fail(path, $"object name '{name}' contains '/', which separates names in paths");
        return name;
    }

    bool ReadBool(JsonElement v, string path) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fail(path, $"expected true or false, got {Describe(v)}"),
    };

    /// <summary>
    /// Both limits are inclusive: 10000 passes and 10000.5 fails. The finite test matters because a
    /// literal such as 1e999 can parse as infinity instead of failing.
    /// </summary>
    double ReadDouble(JsonElement v, string path)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Fail(path, $"expected a number, got {Describe(v)}");
        if (!v.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > MaxMagnitude)
            throw Fail(path, $"{v.GetRawText()} is out of range: numbers in scene files lie between -{MaxMagnitude} and {MaxMagnitude}");
        return d;
    }

    /// <summary>
    /// The range check in ReadDouble keeps the cast from overflowing; it can still round.
    /// </summary>
    float ReadFloat(JsonElement v, string path) => (float)ReadDouble(v, path);

    /// <summary>
    /// Covers the eight integer types that an enum can be based on, which ReadEnum relies on when
    /// it reads a number.
    /// </summary>
    static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    /// <summary>
    /// Goes through decimal because that holds every long and ulong exactly, where double would
    /// round large values. MaxMagnitude does not apply; the target type sets the range. 3.0 is
    /// accepted as 3, 2.5 is refused, and 300 is out of range for a byte.
    /// </summary>
    object ReadInteger(JsonElement v, Type t, string path)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Fail(path, $"expected a whole number, got {Describe(v)}");
        if (!v.TryGetDecimal(out var m))
        {
            // A number too large for decimal, such as 1e40, is still whole, so it is reported as
            // out of range instead of as a fraction.
            if (v.TryGetDouble(out var d) && double.IsFinite(d) && Math.Floor(d) == d)
                throw Fail(path, $"{v.GetRawText()} is out of range for {TypeName(t)}");
            throw Fail(path, $"expected a whole number, got {Describe(v)}");
        }
        // Must come before the conversion, which rounds instead of failing: 2.5 would quietly
        // become 2.
        if (m != decimal.Truncate(m)) throw Fail(path, $"expected a whole number, got {Describe(v)}");
        try { return Convert.ChangeType(m, t, CultureInfo.InvariantCulture); }
        catch (OverflowException) { throw Fail(path, $"{v.GetRawText()} is out of range for {TypeName(t)}"); }
    }

    /// <summary>
    /// Accepts a member's exact name or its number.
    /// </summary>
    object ReadEnum(JsonElement v, Type t, string path)
    {
        var names = Enum.GetNames(t);
        if (v.ValueKind == JsonValueKind.String)
        {
            var name = v.GetString()!;
            // The name is looked up first because Enum.Parse alone would also take digits in a
            // string or a comma-separated list of names.
            if (Array.IndexOf(names, name) >= 0) return Enum.Parse(t, name);
            throw Fail(path, $"'{name}' is not a {t.Name}; expected one of {string.Join(", ", names)}");
        }
        if (v.ValueKind == JsonValueKind.Number)
        {
            var raw = ReadInteger(v, Enum.GetUnderlyingType(t), path);
            var value = Enum.ToObject(t, raw);
            // A [Flags] enum takes any number its underlying type can hold, since a combination
            // such as 1 | 4 = 5 need not be a member itself. Other enums accept defined values
            // only.
            if (Enum.IsDefined(t, value) || t.IsDefined(typeof(FlagsAttribute), false)) return value;
            throw Fail(path, $"{v.GetRawText()} is not a value of {t.Name}; expected one of {string.Join(", ", names)}");
        }
        throw Fail(path, $"expected a {t.Name} name ({string.Join(", ", names)}), got {Describe(v)}");
    }

    /// <summary>
    /// Both bounds are inclusive, and the result is as long as the JSON list, so a caller with min
    /// below max must check its length.
    /// </summary>
    float[] ReadFloats(JsonElement v, string path, int min, int max, string what)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max)
            throw Fail(path, $"expected {what}, got {Describe(v)}");
        var result = new float[v.GetArrayLength()];
        int i = 0;
        foreach (var item in v.EnumerateArray()) { result[i] = ReadFloat(item, $"{path}[{i}]"); i++; }
        return result;
    }

    /// <summary>
    /// Takes the description as a parameter so that angles and positions share the reading but not
    /// the error text.
    /// </summary>
    Vector3 ReadFloatsVector(JsonElement v, string path, string what)
    {
        var f = ReadFloats(v, path, 3, 3, what);
        return new Vector3(f[0], f[1], f[2]);
    }

    Vector3 ReadVector3(JsonElement v, string path) => ReadFloatsVector(v, path, "[x, y, z]");

    /// <summary>
    /// Without a fourth number alpha is 1. Components are not clamped to 0..1; only the general
    /// number range limits them.
    /// </summary>
    Color ReadColor(JsonElement v, string path)
    {
        var f = ReadFloats(v, path, 3, 4, "a colour [r, g, b] or [r, g, b, a]");
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    // ---- structure and messages ----

    void RequireArray(JsonElement v, string path, string what)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Fail(path, $"expected {what}, got {Describe(v)}");
    }

    /// <summary>
    /// The value must already be known to be an object, because enumerating anything else throws.
    /// Names are compared with case, so "Name" is unknown where "name" is allowed.
    /// </summary>
    void CheckKeys(JsonElement obj, string path, string[] allowed)
    {
        CheckDuplicateKeys(obj, path);
        foreach (var p in obj.EnumerateObject())
            if (Array.IndexOf(allowed, p.Name) < 0)
                throw Fail(PropertyPath(path, p.Name), $"unknown property '{p.Name}'; expected one of {string.Join(", ", allowed)}");
    }

    /// <summary>
    /// The parser keeps repeated keys and TryGetProperty returns the last one, so without this
    /// check an earlier value would be dropped silently.
    /// </summary>
    void CheckDuplicateKeys(JsonElement obj, string path)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
            if (!seen.Add(p.Name)) throw Fail(PropertyPath(path, p.Name), $"'{p.Name}' is given twice");
    }

    /// <summary>
    /// Example: "speed" under $.fields gives $.fields.speed, while "$schema" under $ gives
    /// $['$schema'], because '$' is neither a letter, a digit nor an underscore.
    /// </summary>
    static string PropertyPath(string path, string name)
    {
        bool plain = name.Length > 0 && (char.IsLetter(name[0]) || name[0] == '_');
        foreach (var ch in name) plain &= char.IsLetterOrDigit(ch) || ch == '_';
        return plain ? $"{path}.{name}" : $"{path}['{name}']";
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Fail(...)" and can use
    /// it inside expressions.
    /// </summary>
    SceneLoadException Fail(string path, string problem) => new($"{file}: {path}: {problem}");

    /// <summary>The parser's reason without its own position suffix (given separately).</summary>
    static string Reason(JsonException e)
    {
        // Example: "'x' is invalid. LineNumber: 2 | BytePositionInLine: 4." becomes "'x' is
        // invalid."; a message with neither marker is kept whole.
        var msg = e.Message;
        int cut = msg.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut < 0) cut = msg.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut >= 0 ? msg.Substring(0, cut) : msg).TrimEnd();
    }

    static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{Shorten(v.GetString()!)}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => $"a list of {v.GetArrayLength()}",
        _ => "an object",
    };

    /// <summary>
    /// 37 characters plus three dots keep the result within 40.
    /// </summary>
    static string Shorten(string s) => s.Length <= 40 ? s : string.Concat(s.AsSpan(0, 37), "...");

    /// <summary>
    /// Spells a type as C# source would, working inwards: an array of List&lt;float?&gt; gives
    /// "List&lt;float?&gt;[]". Nullable is tested first because it is itself generic and would
    /// otherwise print as "Nullable&lt;float&gt;".
    /// </summary>
    internal static string TypeName(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is { } u) return TypeName(u) + "?";
        if (t.IsArray) return TypeName(t.GetElementType()!) + "[]";
        if (t.IsGenericType)
        {
            var name = t.Name;
            int tick = name.IndexOf('`');
            return (tick >= 0 ? name.Substring(0, tick) : name) + "<" + string.Join(", ", t.GetGenericArguments().Select(TypeName)) + ">";
        }
        if (t == typeof(int)) return "int";
        if (t == typeof(float)) return "float";
        if (t == typeof(double)) return "double";
        if (t == typeof(bool)) return "bool";
        if (t == typeof(string)) return "string";
        if (t == typeof(long)) return "long";
        if (t == typeof(short)) return "short";
        if (t == typeof(byte)) return "byte";
        if (t == typeof(sbyte)) return "sbyte";
        if (t == typeof(uint)) return "uint";
        if (t == typeof(ulong)) return "ulong";
        if (t == typeof(ushort)) return "ushort";
        return t.Name;
    }
}
