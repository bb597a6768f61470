using System.Numerics;
using Fernwork.Engine.UI;
using Fernwork.Lua;

namespace Fernwork.Runtime.World;

/// <summary>
/// Where a map point lies on a UI rectangle that shows the whole map (a minimap), and back: for the
/// scripts' helper library and for walkers drawing their path on the minimap. Errors name the script
/// function, since scripts reach these through it.
/// </summary>
public static class MinimapGeometry
{
    private static readonly Vector3[] s_Corners = new Vector3[4];

    /// <summary>
    /// A point of a UI rectangle showing the whole map (a minimap) as map coordinates (x, 0, z).
    /// A rectangle of no width or height cannot say where a point lies: a script error.
    /// </summary>
    public static Vector3 UiToMap(Map map, RectTransform rect, Vector3 uipos)
    {
        var (left, bottom, right, top) = MinimapCorners(map, rect, "UiToMap");
        var u = (uipos.X - left) / (right - left);
        var v = (uipos.Y - bottom) / (top - bottom);
        var size = map.GetSize();
        return new Vector3(size.X * u, 0f, size.Z * v);
    }

    /// <summary>A map point as a point of the minimap rectangle (z of the result is 0).</summary>
    public static Vector3 MapToUi(Map map, RectTransform rect, Vector3 mappos)
    {
        var (left, bottom, right, top) = MinimapCorners(map, rect, null);
        var size = map.GetSize();
        if (size.X == 0f || size.Z == 0f) throw new LuaException($"Game.LuaHelper.MapToUi: the map {map.Name} has no size");
        var u = mappos.X / size.X;
        var v = mappos.Z / size.Z;
        return new Vector3(left + u * (right - left), bottom + v * (top - bottom), 0f);
    }

    private static (float Left, float Bottom, float Right, float Top) MinimapCorners(Map map, RectTransform rect, string? needsArea)
    {
        if (!EngineObject.IsLive(map)) throw new LuaException("Game.LuaHelper: a live Map expected, got nil");
        if (!EngineObject.IsLive(rect)) throw new LuaException("Game.LuaHelper: a live RectTransform expected, got nil");
        rect.GetWorldCorners(s_Corners);
        var (left, bottom, right, top) = (s_Corners[0].X, s_Corners[0].Y, s_Corners[2].X, s_Corners[2].Y);
        if (needsArea is not null && (right == left || top == bottom))
            throw new LuaException($"Game.LuaHelper.{needsArea}: the rectangle {rect.Name} has no area");
        return (left, bottom, right, top);
    }
}
