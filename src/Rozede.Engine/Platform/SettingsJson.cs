using System.Text.Json.Serialization;

namespace Rozede.Engine;

// The settings file's reader and writer made at build time: reflection-based JSON costs some
// 50 ms at the first read of a start.
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(Dictionary<string, int>))]
internal sealed partial class SettingsJson : JsonSerializerContext { }
