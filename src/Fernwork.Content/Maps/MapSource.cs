using System.Text.Json;
using System.Text.Json.Serialization;

namespace Fernwork.Content.Maps;

/// <summary>
/// The "map.json" of a map source folder (content/README.md): the whole picture, the walkable ground,
/// the buildings with their front edges, the walls and the map's Lua data. Points are [x, z] in map units.
/// </summary>
public sealed class MapSource
{
    public const string FileName = "map.json";

    [JsonPropertyName("id")]
    public int Id { get; set; }

    [JsonPropertyName("picture")]
    public string Picture { get; set; } = string.Empty;

    /// <summary>Picture pixels per map unit.</summary>
    [JsonPropertyName("pixelsPerUnit")]
    public float PixelsPerUnit { get; set; } = 16f;

    /// <summary>Size of one block in map units, [x, z].</summary>
    [JsonPropertyName("blockSize")]
    public float[] BlockSize { get; set; } = [10f, 10f];

    /// <summary>Pictures that replace the cut piece of a block, by block index.</summary>
    [JsonPropertyName("blocks")]
    public Dictionary<string, string> Blocks { get; set; } = new();

    [JsonPropertyName("walkable")]
    public WalkableSource Walkable { get; set; } = new();

    [JsonPropertyName("buildings")]
    public List<BuildingSource> Buildings { get; set; } = new();

    [JsonPropertyName("walls")]
    public List<WallSource> Walls { get; set; } = new();

    /// <summary>The map's Lua data file (any text), or none.</summary>
    [JsonPropertyName("lua")]
    public string? Lua { get; set; }

    /// <summary>The bundle the map's assets go to; "map{id}" when not given.</summary>
    [JsonPropertyName("bundle")]
    public string? Bundle { get; set; }

    public static MapSource Read(string path)
    {
        var options = new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow, TypeInfoResolver = ContentJsonContext.Default };
        var info = (System.Text.Json.Serialization.Metadata.JsonTypeInfo<MapSource>)options.GetTypeInfo(typeof(MapSource));
        return JsonSerializer.Deserialize(File.ReadAllText(path), info) ?? throw new JsonException("empty map description");
    }
}

public sealed class WalkableSource
{
    [JsonPropertyName("outline")]
    public float[][] Outline { get; set; } = [];

    [JsonPropertyName("obstacles")]
    public float[][][] Obstacles { get; set; } = [];

    [JsonPropertyName("areas")]
    public List<AreaSource> Areas { get; set; } = new();
}

/// <summary>A region with its own navigation area (4 hides walkers: the mask area).</summary>
public sealed class AreaSource
{
    [JsonPropertyName("area")]
    public int Area { get; set; }

    [JsonPropertyName("polygon")]
    public float[][] Polygon { get; set; } = [];
}

/// <summary>A building: its picture standing at a point, and its front edge drawn left to right.</summary>
public sealed class BuildingSource
{
    [JsonPropertyName("name")]
    public string Name { get; set; } = string.Empty;

    [JsonPropertyName("picture")]
    public string Picture { get; set; } = string.Empty;

    [JsonPropertyName("position")]
    public float[] Position { get; set; } = [0f, 0f];

    /// <summary>Where in the picture the position is, as a fraction; bottom centre when not given.</summary>
    [JsonPropertyName("pivot")]
    public float[] Pivot { get; set; } = [0.5f, 0f];

    [JsonPropertyName("pixelsPerUnit")]
    public float? PixelsPerUnit { get; set; }

    /// <summary>Frames side by side in the picture (a door opening, a crown swaying); the sprite is the first.</summary>
    [JsonPropertyName("frames")]
    public int Frames { get; set; } = 1;

    [JsonPropertyName("front")]
    public float[][] Front { get; set; } = [];

    /// <summary>A fixed render queue instead of a front edge (3000: over every character); none: sorted by its front edge.</summary>
    [JsonPropertyName("queue")]
    public int? Queue { get; set; }
}

/// <summary>A wall running left to right from one point to another, its picture stretched between them.</summary>
public sealed class WallSource
{
    [JsonPropertyName("name")]
    public string Name { get; set; } = string.Empty;

    [JsonPropertyName("picture")]
    public string Picture { get; set; } = string.Empty;

    [JsonPropertyName("from")]
    public float[] From { get; set; } = [0f, 0f];

    [JsonPropertyName("to")]
    public float[] To { get; set; } = [0f, 0f];

    /// <summary>How deep the wall is on screen, in map units.</summary>
    [JsonPropertyName("thickness")]
    public float Thickness { get; set; } = 1f;
}
