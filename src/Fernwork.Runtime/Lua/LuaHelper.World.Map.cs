using System.Numerics;
using Fernwork.Engine.UI;
using Fernwork.Runtime.World;

namespace Fernwork.Runtime.Lua;

public static partial class LuaHelper
{
    /// <summary>
    /// A point of a UI rectangle showing the whole map (a minimap) as map coordinates (x, 0, z).
    /// A rectangle of no width or height cannot say where a point lies: a script error.
    /// </summary>
    public static Vector3 UiToMap(Map map, RectTransform rect, Vector3 uipos) => MinimapGeometry.UiToMap(map, rect, uipos);

    /// <summary>A map point as a point of the minimap rectangle (z of the result is 0).</summary>
    public static Vector3 MapToUi(Map map, RectTransform rect, Vector3 mappos) => MinimapGeometry.MapToUi(map, rect, mappos);
}
