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
}
