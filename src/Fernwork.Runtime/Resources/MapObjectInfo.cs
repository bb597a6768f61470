using System.Numerics;
using System.Text.Json;

namespace Fernwork.Runtime.Resources;

/// <summary>
/// One object of a map's object layers (spawn points, named areas, anything a level designer placed), in map
/// units: its anchor (x, z), its outline points and its custom properties.
/// </summary>
public sealed class MapObjectInfo
{
    public int Id { get; init; }
    public string Name { get; init; } = string.Empty;
    public string Class { get; init; } = string.Empty;
    public string Layer { get; init; } = string.Empty;
    /// <summary>"rectangle", "ellipse", "point", "polygon", "polyline" or "tile".</summary>
    public string Shape { get; init; } = string.Empty;
    public float X { get; init; }
    public float Z { get; init; }
    public float Width { get; init; }
    public float Height { get; init; }
    public float Rotation { get; init; }
    public Vector2[] Points { get; init; } = [];
    /// <summary>Values are string, double, bool, or a nested dictionary of the same.</summary>
    public Dictionary<string, object> Properties { get; init; } = new(StringComparer.Ordinal);

    /// <summary>The objects of a map's baked object list; a damaged list gives none and says why.</summary>
    public static MapObjectInfo[] ParseAll(byte[] json, out string? error)
    {
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var list = new List<MapObjectInfo>();
            foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
            {
                list.Add(new MapObjectInfo
                {
                    Id = o.GetProperty("id").GetInt32(),
                    Name = o.GetProperty("name").GetString() ?? "",
                    Class = o.GetProperty("class").GetString() ?? "",
                    Layer = o.GetProperty("layer").GetString() ?? "",
                    Shape = o.GetProperty("shape").GetString() ?? "",
                    X = o.GetProperty("x").GetSingle(),
                    Z = o.GetProperty("z").GetSingle(),
                    Width = o.GetProperty("width").GetSingle(),
                    Height = o.GetProperty("height").GetSingle(),
                    Rotation = o.GetProperty("rotation").GetSingle(),
                    Points = o.GetProperty("points").EnumerateArray().Select(p => new Vector2(p[0].GetSingle(), p[1].GetSingle())).ToArray(),
                    Properties = Props(o.GetProperty("properties")),
                });
            }
            return list.ToArray();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or IndexOutOfRangeException)
        {
            error = e.Message;
            return [];
        }
    }

    private static Dictionary<string, object> Props(JsonElement e)
    {
        var d = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
            d[p.Name] = p.Value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.Number => p.Value.GetDouble(),
                JsonValueKind.Object => Props(p.Value),
                _ => p.Value.ToString(),
            };
        return d;
    }
}
