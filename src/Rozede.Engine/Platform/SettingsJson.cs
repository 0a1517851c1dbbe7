using System.Text;
using System.Text.Json;

namespace Rozede.Engine;

// The settings file, read and written straight on the JSON reader and writer: the serializer's
// first use, even with a build-time context, is a noticeable part of a host's start. Reads and
// writes what the serializer would for a Dictionary<string, int> (tested against it).
internal static class SettingsJson
{
    /// <summary>The file's values; null for a file holding only <c>null</c>. Throws <see cref="JsonException"/> for anything else.</summary>
    public static Dictionary<string, int> Read(string text)
    {
        var r = new Utf8JsonReader(Encoding.UTF8.GetBytes(text ?? ""), new JsonReaderOptions { MaxDepth = 64 });
        if (!r.Read()) throw new JsonException("the settings file holds no JSON");
        Dictionary<string, int> values = null;
        if (r.TokenType != JsonTokenType.Null)
        {
            if (r.TokenType != JsonTokenType.StartObject) throw new JsonException($"the settings file holds {r.TokenType}, not an object of whole numbers");
            values = new Dictionary<string, int>(StringComparer.Ordinal);
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                var key = r.GetString();
                r.Read();
                if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out var v))
                    throw new JsonException($"setting '{key}' is not a whole number");
                values[key] = v;
            }
            if (r.TokenType != JsonTokenType.EndObject) throw new JsonException("the settings object is not closed");
        }
        // Anything after the value is an error; the reader itself throws for text that is not JSON.
        if (r.Read()) throw new JsonException("text after the settings object");
        return values;
    }

    public static string Write(IReadOnlyDictionary<string, int> values)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var kv in values) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
