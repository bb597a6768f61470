using Fernwork.Engine.Rendering;

namespace Fernwork.Runtime.Tests.UI;

/// <summary>Screenshot checks shared by the windowed tests.</summary>
internal static class Pixels
{
    /// <summary>How many pixels of <paramref name="area"/> pass <paramref name="test"/>.</summary>
    public static int Count(Texture2D shot, Rect area, Func<Color32, bool> test)
    {
        var n = 0;
        for (var y = (int)area.yMin; y < (int)area.yMax; y++)
        for (var x = (int)area.xMin; x < (int)area.xMax; x++)
            if (test(shot.GetPixel(x, y))) n++;
        return n;
    }
}
