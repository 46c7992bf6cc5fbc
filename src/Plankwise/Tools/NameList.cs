using System.Text;
using System.Text.Json;

namespace Plankwise.Tools;

/// <summary>Object names written as a JSON list, the way a level file's <c>solution</c> spells them.</summary>
public static class NameList
{
    public static string Json(IEnumerable<string> names)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartArray();
            foreach (var n in names) w.WriteStringValue(n);
            w.WriteEndArray();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>A JSON list of names read back; null when the text is not a list of strings.</summary>
    public static string[]? Parse(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Array) return null;
            var names = new string[doc.RootElement.GetArrayLength()];
            int i = 0;
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.String) return null;
                names[i++] = e.GetString()!;
            }
            return names;
        }
        catch (JsonException) { return null; }
    }
}
