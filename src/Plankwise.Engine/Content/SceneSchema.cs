/*
 * Builds the JSON Schema text for scene files from a component registry, so the field rules follow
 * the component types by reflection. Write first makes one if/then case per registered component,
 * then places those cases in a fixed frame of scene, object and component rules. ValueSchema maps
 * each field's type to a rule and calls itself for nullable, array and list types. Ref and Numbers
 * build small fragments. Nothing is kept between calls except the fixed table of integer types.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Plankwise.Engine.Audio;
using Plankwise.Engine.Core;
using Plankwise.Engine.Rendering;
using Plankwise.Engine.UI;

namespace Plankwise.Engine.Content;

/// <summary>
/// A JSON Schema of scene files for the registered components: an editor given it (through a file's
/// <c>"$schema"</c> key) completes component types and field names and flags wrong values. It describes
/// what the loader accepts; the loader stays the judge (references, template paths).
/// </summary>
public static class SceneSchema
{
    public static string Write(ComponentRegistry registry)
    {
        var names = registry.Names;
        var typeEnum = new JsonArray();
        var cases = new JsonArray();
        foreach (var name in names)
        {
            // The cast picks the overload that takes a node instead of the generic Add; the string
            // becomes a JSON value through the implicit conversion.
            typeEnum.Add((JsonNode)name);
            registry.TryGet(name, out var type);
            var fields = new JsonObject();
            // Ordinal sorting keeps the output independent of reflection order and culture.
            // Read-only fields are left out, so additionalProperties in the case below flags them
            // like unknown names.
            foreach (var f in ComponentBindings.FieldsOf(type!).OrderBy(f => f.Name, StringComparer.Ordinal))
                if (!f.IsReadOnly) fields[f.Name] = ValueSchema(f.FieldType);
            cases.Add((JsonNode)new JsonObject
            {
                // The required entry matters: "properties" alone also passes when "type" is
                // absent, so a component without a type would match every case and be held to
                // every component's fields at once.
                ["if"] = new JsonObject { ["properties"] = new JsonObject { ["type"] = new JsonObject { ["const"] = name } }, ["required"] = new JsonArray("type") },
                ["then"] = new JsonObject { ["properties"] = new JsonObject { ["fields"] = new JsonObject { ["type"] = "object", ["properties"] = fields, ["additionalProperties"] = false } } },
            });
        }

        // A JsonNode can have only one parent, and adding it to a second one throws. This one
        // serves as a pattern that is cloned at each use; typeEnum is likewise cloned once and
        // then placed itself.
        var vector3 = Numbers(3, 3);
        var root = new JsonObject
        {
            ["$schema"] = "https://json-schema.org/draft/2020-12/schema",
            ["title"] = "Plankwise scene",
            ["type"] = "object",
            ["properties"] = new JsonObject
            {
                ["$schema"] = new JsonObject { ["type"] = "string" },
                ["objects"] = new JsonObject { ["type"] = "array", ["items"] = Ref("object") },
                ["solution"] = new JsonObject { ["type"] = "array", ["items"] = new JsonObject { ["type"] = "string", ["minLength"] = 1 } },
                ["timing"] = new JsonObject { ["type"] = "boolean" },
            },
            ["additionalProperties"] = false,
            ["$defs"] = new JsonObject
            {
                ["object"] = new JsonObject
                {
                    ["type"] = "object",
                    ["properties"] = new JsonObject
                    {
                        ["name"] = new JsonObject { ["type"] = "string" },
                        ["template"] = new JsonObject { ["type"] = "string" },
                        ["parent"] = new JsonObject { ["type"] = "string" },
                        ["position"] = vector3.DeepClone(),
                        ["rotation"] = vector3.DeepClone(),
                        ["scale"] = new JsonObject { ["anyOf"] = new JsonArray(new JsonObject { ["type"] = "number" }, vector3.DeepClone()) },
                        ["active"] = new JsonObject { ["type"] = "boolean" },
                        ["tag"] = new JsonObject { ["type"] = "string" },
                        ["components"] = new JsonObject { ["type"] = "array", ["items"] = new JsonObject { ["anyOf"] = new JsonArray(new JsonObject { ["enum"] = typeEnum.DeepClone() }, Ref("component")) } },
                        ["children"] = new JsonObject { ["type"] = "array", ["items"] = Ref("object") },
                    },
                    ["additionalProperties"] = false,
                },
                ["component"] = new JsonObject
                {
                    ["type"] = "object",
                    ["properties"] = new JsonObject
                    {
                        ["type"] = new JsonObject { ["enum"] = typeEnum },
                        ["enabled"] = new JsonObject { ["type"] = "boolean" },
                        ["fields"] = new JsonObject { ["type"] = "object" },
                        ["at"] = new JsonObject { ["type"] = "string", ["minLength"] = 1 },
                    },
                    ["required"] = new JsonArray("type"),
                    ["additionalProperties"] = false,
                    ["allOf"] = cases,
                },
            },
        };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    /// <summary>
    /// Pointing at a shared definition lets objects nest under "children" to any depth without the
    /// schema containing itself.
    /// </summary>
    static JsonObject Ref(string def) => new() { ["$ref"] = "#/$defs/" + def };

    /// <summary>
    /// Both bounds are inclusive: Numbers(3, 4) takes three or four numbers. Each call returns a
    /// new tree, so callers can insert it without cloning.
    /// </summary>
    static JsonObject Numbers(int min, int max) => new()
    {
        ["type"] = "array",
        ["items"] = new JsonObject { ["type"] = "number" },
        ["minItems"] = min,
        ["maxItems"] = max,
    };

    static readonly Type[] Integers = { typeof(int), typeof(long), typeof(short), typeof(byte), typeof(uint), typeof(ulong), typeof(ushort), typeof(sbyte) };

    /// <summary>What a field of type <paramref name="t"/> takes in a file; the same cases the loader reads.</summary>
    static JsonObject ValueSchema(Type t)
    {
        // Unwrapped first because the comparisons below match exact types: int? is not
        // typeof(int). It yields anyOf of the integer rule and null.
        if (Nullable.GetUnderlyingType(t) is { } inner)
            return new JsonObject { ["anyOf"] = new JsonArray(ValueSchema(inner), new JsonObject { ["type"] = "null" }) };
        if (t == typeof(bool)) return new JsonObject { ["type"] = "boolean" };
        if (t == typeof(string)) return new JsonObject { ["type"] = new JsonArray("string", "null") };
        if (t == typeof(float) || t == typeof(double)) return new JsonObject { ["type"] = "number" };
        if (Array.IndexOf(Integers, t) >= 0) return new JsonObject { ["type"] = "integer" };
        // Takes a member name, spelled exactly as declared, or any integer, including one that
        // matches no member.
        if (t.IsEnum)
        {
            var names = new JsonArray();
            foreach (var n in Enum.GetNames(t)) names.Add((JsonNode)n);
            return new JsonObject { ["anyOf"] = new JsonArray(new JsonObject { ["enum"] = names }, new JsonObject { ["type"] = "integer" }) };
        }
        if (t == typeof(Vector2)) return Numbers(2, 2);
        if (t == typeof(Vector3) || t == typeof(Quaternion)) return Numbers(3, 3);
        if (t == typeof(Vector4)) return Numbers(4, 4);
        if (t == typeof(Color)) return Numbers(3, 4);
        // The names are copied when the schema is written, so sprites that become known later need
        // a new schema.
        if (t == typeof(Sprite))
        {
            var known = new JsonArray();
            foreach (var n in Sprite.Known) known.Add((JsonNode)n);
            return new JsonObject { ["enum"] = known };
        }
        if (t == typeof(AudioClip)) return new JsonObject { ["type"] = "string", ["minLength"] = 1 };
        // Either a bare colour array or an object whose keys are all optional, so an empty object
        // passes too.
        if (t == typeof(Material))
            return new JsonObject
            {
                ["anyOf"] = new JsonArray(Numbers(3, 4), new JsonObject
                {
                    ["type"] = "object",
                    ["properties"] = new JsonObject { ["color"] = Numbers(3, 4), ["emission"] = new JsonObject { ["type"] = "number" }, ["unlit"] = new JsonObject { ["type"] = "boolean" } },
                    ["additionalProperties"] = false,
                }),
            };
        // The pattern is anchored only at the start and tests only strings: "#door" and
        // "template:crate" pass, "door" fails, and null passes through the type list. Whether the
        // target exists is not checked here.
        if (t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || t.IsInterface)
            return new JsonObject { ["type"] = new JsonArray("string", "null"), ["pattern"] = "^(#|template:)" };
        // Recursion covers nesting: int[][] becomes an array of arrays of integers. An int[,] has
        // rank 2, so it falls through to the refusal at the end.
        if (t.IsArray && t.GetArrayRank() == 1) return new JsonObject { ["type"] = "array", ["items"] = ValueSchema(t.GetElementType()!) };
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return new JsonObject { ["type"] = "array", ["items"] = ValueSchema(t.GetGenericArguments()[0]) };
        // A type the loader refuses: any value is flagged.
        return new JsonObject { ["not"] = new JsonObject() };
    }
}
