using System.Text.Json.Serialization;

namespace Fernwork.Servers.Media;

/// <summary>The answer to an upload: where to fetch it, its stored name and its size in bytes.</summary>
public sealed record UploadResult(
    [property: JsonPropertyName("url")] string Url,
    [property: JsonPropertyName("name")] string Name,
    [property: JsonPropertyName("size")] long Size);

[JsonSerializable(typeof(UploadResult))]
internal sealed partial class MediaJsonContext : JsonSerializerContext;
