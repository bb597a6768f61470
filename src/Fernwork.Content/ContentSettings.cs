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

    /// <summary>How the pictures of bundles with <c>"atlas": true</c> are packed.</summary>
    [JsonPropertyName("atlas")]
    public AtlasSettings Atlas { get; set; } = new();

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

    /// <summary>Whether the bundle's pictures are packed into atlas pages (so a screen of them draws in a few batches).</summary>
    [JsonPropertyName("atlas")]
    public bool Atlas { get; set; }

    /// <summary>Pictures (asset paths, or folders ending in "/") kept out of the bundle's atlas, such as pictures scripts use whole as textures.</summary>
    [JsonPropertyName("atlasExclude")]
    public List<string> AtlasExclude { get; set; } = new();
}

/// <summary>Atlas pages: their largest side and the pixels of edge extrusion around each picture.</summary>
public sealed class AtlasSettings
{
    public const int MinSize = 64;
    public const int MaxSizeLimit = 8192;

    [JsonPropertyName("maxSize")]
    public int MaxSize { get; set; } = 2048;

    [JsonPropertyName("padding")]
    public int Padding { get; set; } = 2;

    /// <summary>Whether baked maps' ground blocks are packed onto pages of their map's bundle too.</summary>
    [JsonPropertyName("maps")]
    public bool Maps { get; set; }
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
