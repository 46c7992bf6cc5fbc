/*
 * Checks the JSON schema that SceneSchema.Write produces for the test registry, and that scene and
 * template files may name a schema. The schema tests share two helpers: Schema writes and parses a
 * fresh document, and FieldsOf digs out the part that describes one component type's fields. The
 * last test skips the schema and loads content through the runtime instead.
 */
using System.Text.Json;
using Plankwise.Engine.Content;

namespace Plankwise.Engine.Tests.Content;

public class SceneSchemaTests
{
    static JsonElement Schema() => JsonDocument.Parse(SceneSchema.Write(ContentTestKit.Registry())).RootElement;

    /// <summary>
    /// Each allOf entry is an if/then pair whose if compares type with a const; the matching
    /// entry's then branch holds the fields schema. An unlisted type fails the test by name.
    /// </summary>
    static JsonElement FieldsOf(JsonElement schema, string type)
    {
        foreach (var c in schema.GetProperty("$defs").GetProperty("component").GetProperty("allOf").EnumerateArray())
            if (c.GetProperty("if").GetProperty("properties").GetProperty("type").GetProperty("const").GetString() == type)
                return c.GetProperty("then").GetProperty("properties").GetProperty("fields");
        throw new Xunit.Sdk.XunitException($"no case for {type}");
    }

    [Fact]
    public void ListsEveryRegisteredTypeAndOnlyItsSettableFields()
    {
        var schema = Schema();
        var types = schema.GetProperty("$defs").GetProperty("component").GetProperty("properties").GetProperty("type").GetProperty("enum")
            .EnumerateArray().Select(e => e.GetString()!).ToArray();
        // The sequences are compared in order, so the enum must follow the order of Names.
        Assert.Equal(ContentTestKit.Registry().Names, types);

        var fields = FieldsOf(schema, "FxValues");
        Assert.False(fields.GetProperty("additionalProperties").GetBoolean());
        var props = fields.GetProperty("properties");
        Assert.True(props.TryGetProperty("count", out _));
        // Since additionalProperties is false, a name left out of properties is one the schema
        // rejects.
        Assert.False(props.TryGetProperty("fixedValue", out _));
    }

    /// <summary>field, the schema it gets (as compact JSON).</summary>
    public static TheoryData<string, string> FieldCases => new()
    {
        { "count", """{"type":"integer"}""" },
        { "flag", """{"type":"boolean"}""" },
        { "speed", """{"type":"number"}""" },
        { "mode", """{"anyOf":[{"enum":["Off","Slow","Fast"]},{"type":"integer"}]}""" },
        { "maybe", """{"anyOf":[{"type":"integer"},{"type":"null"}]}""" },
        { "offset", """{"type":"array","items":{"type":"number"},"minItems":3,"maxItems":3}""" },
        { "tint", """{"type":"array","items":{"type":"number"},"minItems":3,"maxItems":4}""" },
        { "steps", """{"type":"array","items":{"type":"integer"}}""" },
        { "callback", """{"not":{}}""" },
    };

    /// <summary>
    /// The comparison is on serialized text, so property order counts too. The callback case,
    /// {"not":{}}, matches no value, because {} matches everything.
    /// </summary>
    [Theory]
    [MemberData(nameof(FieldCases))]
    public void FieldTakesWhatTheLoaderReads(string field, string expected)
    {
        var got = FieldsOf(Schema(), "FxValues").GetProperty("properties").GetProperty(field);
        Assert.Equal(expected, JsonSerializer.Serialize(got));
    }

    [Fact]
    public void SchemaKey_IsAcceptedInScenesAndTemplates()
    {
        // Both files carry the key, and A is made from T, so finding A needs both to load.
        using var content = new TempContent()
            .Template("T", """{"$schema": "../plankwise.schema.json", "objects": [{"name": "Root"}]}""")
            .Scene("S", """{"$schema": "../plankwise.schema.json", "objects": [{"template": "T", "name": "A"}]}""");
        var rt = ContentTestKit.Load(content.Source(), "S");
        Assert.NotNull(rt.FindObject("A"));
    }
}
