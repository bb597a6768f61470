using System.Numerics;

namespace Fernwork.Content.Maps.Tiled;

/// <summary>Object shapes as outlines in picture pixels (rotation and the map's projection applied).</summary>
public static class TiledShapes
{
    public const int EllipseSegments = 16;

    /// <summary>The object's outline (polylines: its line); a point object gives its one point.</summary>
    public static List<Vector2> Outline(TiledObject o, TiledProjection proj)
    {
        var local = new List<Vector2>();
        switch (o.Shape)
        {
            case TiledShape.Polygon or TiledShape.Polyline:
                local.AddRange(o.Points.Select(p => new Vector2(p.X, p.Y)));
                break;
            case TiledShape.Ellipse:
                for (var i = 0; i < EllipseSegments; i++)
                {
                    var a = i * MathF.Tau / EllipseSegments;
                    local.Add(new Vector2(o.Width / 2f * (1f + MathF.Cos(a)), o.Height / 2f * (1f + MathF.Sin(a))));
                }
                break;
            case TiledShape.Point:
                local.Add(Vector2.Zero);
                break;
            case TiledShape.Tile:
                // Tile objects stand on their bottom-left corner.
                local.AddRange([new(0, -o.Height), new(o.Width, -o.Height), new(o.Width, 0), new(0, 0)]);
                break;
            default:
                local.AddRange([new(0, 0), new(o.Width, 0), new(o.Width, o.Height), new(0, o.Height)]);
                break;
        }
        var (sin, cos) = MathF.SinCos(o.Rotation * MathF.PI / 180f);
        return local.Select(p => proj.ObjectPoint(o.X + p.X * cos - p.Y * sin, o.Y + p.X * sin + p.Y * cos)).ToList();
    }

    /// <summary>A shape given in a tile's own picture pixels (collision editor), placed where the tile is drawn.</summary>
    public static List<Vector2> InTile(TiledObject o, Vector2 pictureTopLeft, int w, int h, bool flipH, bool flipV)
    {
        var flat = new TiledProjection(new TiledMap { File = "", TileWidth = 1, TileHeight = 1 }, 0, 0, 0, 0, 1f);
        return Outline(o, flat).Select(p => pictureTopLeft + new Vector2(flipH ? w - p.X : p.X, flipV ? h - p.Y : p.Y)).ToList();
    }
}
