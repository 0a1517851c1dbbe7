/*
 * Checks SettingsJson against JsonSerializer, whose behaviour is the measure. One theory hands the
 * same text to both readers and asks for the same outcome: equal entries, a null dictionary, or a
 * JsonException from both. The other test compares the written text with the serializer's indented
 * output, then reads it back to close the circle.
 */
using System.Text.Json;

namespace Rozede.Engine.Tests.Core;

/// <summary>The settings file's own reader and writer against the serializer they replace.</summary>
public class SettingsJsonTests
{
    static readonly JsonSerializerOptions indented = new() { WriteIndented = true };

    public static TheoryData<string> Texts => new()
    {
        "{\"CompletedLevels\": 3, \"Activity\": -2}",
        "{ }",
        "  {\n  \"a\": 1,\n  \"a\": 2\n}\n",
        "{\"\\u00e9t\\u00e9\": 2147483647, \"low\": -2147483648}",
        "null",
        "{\"a\": 1.0}", "{\"a\": 1e2}", "{\"a\": 2147483648}", "{\"a\": \"1\"}", "{\"a\": null}", "{\"a\": true}",
        "{\"a\": [1]}", "{\"a\": {\"b\": 1}}", "[1, 2]", "3", "\"text\"",
        "", "   ", "{not json", "{\"a\": 1", "{\"a\": 1,}", "{\"a\": 1} {}", "{\"a\": 1} x", "// c\n{}", "\0\0\0\0",
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Reads_what_the_serializer_reads_and_refuses_what_it_refuses(string text)
    {
        // Stays null both when the serializer throws and when the text is the literal null;
        // expectedError is what tells the two apart.
        Dictionary<string, int> expected = null;
        var expectedError = Record.Exception(() => expected = JsonSerializer.Deserialize<Dictionary<string, int>>(text));
        Dictionary<string, int> actual = null;
        var actualError = Record.Exception(() => actual = SettingsJson.Read(text));
        if (expectedError != null)
        {
            Assert.IsAssignableFrom<JsonException>(expectedError);
            Assert.IsAssignableFrom<JsonException>(actualError);
            return;
        }
        Assert.Null(actualError);
        // Sorting by key makes the comparison independent of dictionary order. For the text with
        // "a" twice both sides must hold the same one value, and ?. lets null compare with null.
        Assert.Equal(expected?.OrderBy(kv => kv.Key, StringComparer.Ordinal), actual?.OrderBy(kv => kv.Key, StringComparer.Ordinal));
    }

    [Fact]
    public void Writes_the_serializer_s_text_byte_for_byte()
    {
        var cases = new[]
        {
            new Dictionary<string, int>(),
            new Dictionary<string, int> { ["CompletedLevels"] = 3, ["Activity"] = 0, ["MusicVolume"] = -1 },
            new Dictionary<string, int> { ["\"quoted\" <tag> & été"] = int.MinValue, ["tab\there"] = int.MaxValue, ["ключ"] = 7 },
        };
        foreach (var d in cases)
        {
            Assert.Equal(JsonSerializer.Serialize(d, indented), SettingsJson.Write(d));
            Assert.Equal(d, SettingsJson.Read(SettingsJson.Write(d)));
        }
    }
}
