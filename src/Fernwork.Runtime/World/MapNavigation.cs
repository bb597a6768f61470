using System.Numerics;
using System.Runtime.CompilerServices;
using Fernwork.Engine.Navigation;

namespace Fernwork.Runtime.World;

/// <summary>
/// The map's view of the process-wide navigation mesh: baked data added and removed by handle, nearest
/// walkable point, path corners. A map's data arrives as the raw bytes of its configuration entry and is
/// decoded once per asset.
/// </summary>
public static class MapNavigation
{
    private static readonly ConditionalWeakTable<TextAsset, NavMeshData> s_Decoded = new();
    private static NavMeshPath? s_Path;

    /// <summary>Decodes and adds a map's baked navigation data; the default handle when there is none or it is damaged (logged).</summary>
    public static NavMeshDataInstance Add(TextAsset? asset, int mapid)
    {
        if (asset is null || !asset.IsAlive)
        {
            Log.Error($"MAP: map {mapid} has no navigation data");
            return default;
        }
        if (!s_Decoded.TryGetValue(asset, out var data) || !data.IsAlive)
        {
            try
            {
                data = NavMeshData.FromBytes(asset.bytes, asset.Name);
            }
            catch (NavMeshDataLoadException e)
            {
                Log.Error($"MAP: the navigation data of map {mapid} is damaged: {e.Message}");
                return default;
            }
            s_Decoded.AddOrUpdate(asset, data);
        }
        return NavMesh.AddNavMeshData(data);
    }

    public static void Remove(NavMeshDataInstance handle) => NavMesh.RemoveNavMeshData(handle);

    /// <summary>The nearest mesh point within <paramref name="maxDistance"/> over <paramref name="areaMask"/>; on failure +infinity components.</summary>
    public static bool SamplePosition(Vector3 source, float maxDistance, int areaMask, out Vector3 position, out int hitMask)
    {
        var found = NavMesh.SamplePosition(source, out var hit, maxDistance, areaMask);
        position = hit.position;
        hitMask = hit.mask;
        return found;
    }

    /// <summary>The corner list of a path (first the start, last the end), or null when there is none.</summary>
    public static Vector3[]? CalculatePath(Vector3 start, Vector3 end, int areaMask)
    {
        // A path object for the map's own queries; the corners handed out are a fresh array.
        s_Path ??= new NavMeshPath();
        return NavMesh.CalculatePath(start, end, areaMask, s_Path) ? s_Path.corners : null;
    }
}
