using System.Text.Json;
using System.Text.Json.Serialization;

namespace Fernwork.Content;

/// <summary>The "content.json" of a content source folder: bundles, the loader's window and idle cycle, maps.</summary>
public sealed class ContentSettings
{
    public const string FileName = "content.json";

    [JsonPropertyName("winSize")]
    public int WinSize { get; set; } = 3;

    [JsonPropertyName("abCycle")]
    public float AbCycle { get; set; } = 60f;

    [JsonPropertyName("bundles")]
    public List<BundleRule> Bundles { get; set; } = new();

    [JsonPropertyName("maps")]
    public List<MapRule> Maps { get; set; } = new();

    public static ContentSettings Read(string path)
    {
        var options = new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, TypeInfoResolver = ContentJsonContext.Default };
        var info = (System.Text.Json.Serialization.Metadata.JsonTypeInfo<ContentSettings>)options.GetTypeInfo(typeof(ContentSettings));
        return JsonSerializer.Deserialize(File.ReadAllText(path), info) ?? throw new JsonException("empty settings");
    }
}

/// <summary>A bundle: the asset folders it holds (the longest matching folder wins) and whether it is permanent or preloaded.</summary>
public sealed class BundleRule
{
    [JsonPropertyName("name")]
    public string Name { get; set; } = string.Empty;

    [JsonPropertyName("include")]
    public List<string> Include { get; set; } = new();

    [JsonPropertyName("permanent")]
    public bool Permanent { get; set; }

    [JsonPropertyName("preload")]
    public bool Preload { get; set; }
}

/// <summary>A map's configuration entry: its id and the asset paths of its Lua data and navigation data.</summary>
public sealed class MapRule
{
    [JsonPropertyName("id")]
    public int Id { get; set; }

    [JsonPropertyName("lua")]
    public string? Lua { get; set; }

    [JsonPropertyName("navmesh")]
    public string? NavMesh { get; set; }

    /// <summary>The map's objects for scripts (JSON, made from a Tiled map's object layers).</summary>
    [JsonPropertyName("objects")]
    public string? Objects { get; set; }
}
