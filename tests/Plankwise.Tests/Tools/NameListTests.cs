/*
 * Checks that NameList writes a list of names exactly as JsonSerializer does and reads it back
 * unchanged, and that Parse gives null for text that is not a complete JSON array of strings.
 */
using System.Text.Json;
using Plankwise.Tools;

namespace Plankwise.Tests.Tools;

public sealed class NameListTests
{
    public static TheoryData<string[]> Lists => new()
    {
        Array.Empty<string>(),
        new[] { "Plank1", "Plank1", "Switch2" },
        new[] { "Arm/Plank[1]", "quote \" and \\ back", "<b>&amp;</b>", "Brücke ×2", "" },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Json_WritesWhatTheSerializerWrites_AndReadsBack(string[] names)
    {
        var json = NameList.Json(names);
        // Comparing with the serializer's text covers the escaping of quotes, backslashes, markup
        // and non-ASCII letters, which a round trip alone would not pin down.
        Assert.Equal(JsonSerializer.Serialize(names), json);
        Assert.Equal(names, NameList.Parse(json));
    }

    [Theory]
    [InlineData("null")]
    [InlineData("\"Plank1\"")]
    [InlineData("[\"Plank1\", 2]")]
    [InlineData("[\"Plank1\", null]")]
    [InlineData("[\"Plank1\"")]
    [InlineData("")]
    public void Parse_NotAListOfNames_IsNull(string json) => Assert.Null(NameList.Parse(json));
}
