using System.Numerics;

namespace Fernwork.Runtime.World;

/// <summary>
/// The map's view of the process-wide navigation mesh: add/remove baked data, nearest walkable point,
/// path corners. One place, so the map, the walkers and the helpers ask the same way.
/// </summary>
public static class MapNavigation
{
    /// <summary>Adds a map's baked navigation data; the handle (0 when nothing was added, logged).</summary>
    public static int Add(TextAsset? data, int mapid)
    {
        Log.Error($"MAP: navigation data of map {mapid} cannot be added yet");
        return 0;
    }

    public static void Remove(int handle)
    {
    }

    /// <summary>The nearest mesh point within <paramref name="maxDistance"/> over <paramref name="areaMask"/>; on failure +infinity components.</summary>
    public static bool SamplePosition(Vector3 source, float maxDistance, int areaMask, out Vector3 position, out int hitMask)
    {
        position = new Vector3(float.PositiveInfinity);
        hitMask = 0;
        return false;
    }

    /// <summary>The corner list of a path (first the start, last the end), or null when there is none.</summary>
    public static Vector3[]? CalculatePath(Vector3 start, Vector3 end, int areaMask) => null;
}
