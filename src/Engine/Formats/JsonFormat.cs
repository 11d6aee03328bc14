using System.Text.Json;
using System.Text.Json.Serialization;

namespace Norva.Engine;

/// <summary>
/// The one set of rules for reading JSON content and pack files (start profiles, bundle descriptions, view
/// templates, sprite sheets, motion data, manifests): comments and trailing commas are allowed and nesting is
/// bounded. The pack builder checks files with these rules too, so it accepts exactly what the runtime reads.
/// </summary>
public static class JsonFormat
{
    /// <summary>How deeply any file may nest; view templates, whose objects nest, ask for more through <see cref="Parse"/>.</summary>
    public const int MaxDepth = 64;

    /// <summary>
    /// The same rules for typed reading and writing: names match in any case, enums by name, public fields count,
    /// and what is written is indented.
    /// </summary>
    public static readonly JsonSerializerOptions Serializer = CreateSerializer();

    /// <summary>Reads a document (null as empty text); throws <see cref="JsonException"/> on text that breaks the rules.</summary>
    public static JsonDocument Parse(string json, int maxDepth = MaxDepth) => JsonDocument.Parse(json ?? string.Empty, Options(maxDepth));

    public static T Deserialize<T>(string json) => JsonSerializer.Deserialize<T>(json ?? string.Empty, Serializer);

    public static T Deserialize<T>(JsonElement element) => element.Deserialize<T>(Serializer);

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Serializer);

    private static JsonDocumentOptions Options(int maxDepth) => new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = maxDepth,
    };

    private static JsonSerializerOptions CreateSerializer()
    {
        var o = new JsonSerializerOptions
        {
            PropertyNameCaseInsensitive = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            IncludeFields = true,
            WriteIndented = true,
            MaxDepth = MaxDepth,
            Converters = { new JsonStringEnumConverter() },
        };
        // shared by every caller: no one may change it under another
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }
}
