/*
 * Gives preferences their JSON shape, written and loaded through source-generated serialization.
 */
using System.Text.Json.Serialization;

namespace Tessera.Engine.Prefs;

internal sealed class PreferenceFile
{
    public Dictionary<string, int>? Ints { get; set; }

    /// <summary>
    /// A null value inside makes loading treat the whole file as damaged.
    /// </summary>
    public Dictionary<string, string>? Strings { get; set; }
}

[JsonSerializable(typeof(PreferenceFile))]
[JsonSourceGenerationOptions(WriteIndented = true)]
internal sealed partial class PreferenceJson : JsonSerializerContext;
