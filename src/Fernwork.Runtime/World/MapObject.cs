using System.Numerics;

namespace Fernwork.Runtime.World;

/// <summary>
/// Something standing on the map. Once per frame every enabled map object is sorted (band, then
/// higher on screen first, then newer first) and given a distinct world height 8 apart, so the
/// camera above draws objects lower on the screen over the ones behind them.
/// </summary>
public class MapObject : Behaviour
{
    public const int BandHeight = 400;
    public const int HeightStep = 8;

    /// <summary>Every enabled map object, in the order of the last draw-order pass.</summary>
    public static List<MapObject> s_MapObjectList { get; } = new();

    /// <summary>Frame number of the last draw-order pass.</summary>
    public static int s_WorkFrame;

    /// <summary>Draw band: a higher band is always drawn over a lower one.</summary>
    public int m_SortLevel;

    /// <summary>Whether the draw-order pass sets this object's height.</summary>
    public bool m_AutoY = true;

    // World position taken just before sorting, so the comparison reads fields only.
    private Vector3 _sortPosition;

    private static readonly Comparison<MapObject> s_DrawOrder = CompareDrawOrder;

    protected override void LateUpdate() => RunDrawOrderPass();

    protected override void OnEnable()
    {
        // The first object of a (possibly reset) scene must not inherit a stale frame number.
        if (s_MapObjectList.Count == 0) s_WorkFrame = 0;
        s_MapObjectList.Add(this);
    }

    protected override void OnDisable() => s_MapObjectList.Remove(this);

    /// <summary>The draw-order pass, at most once per frame whichever map object asks first.</summary>
    protected static void RunDrawOrderPass()
    {
        // Inequality rather than "greater": the frame counter restarts when the engine is reset.
        if (Time.frameCount == s_WorkFrame) return;
        s_WorkFrame = Time.frameCount;
        SortAndLift(s_MapObjectList);
    }

    /// <summary>Sorts <paramref name="list"/> into draw order and gives every auto-height object its height.</summary>
    public static void SortAndLift(List<MapObject> list)
    {
        for (var i = 0; i < list.Count; i++) list[i]._sortPosition = list[i].transform.position;
        list.Sort(s_DrawOrder);

        var y = 0f;
        for (var i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (!o.m_AutoY) continue;
            var bottom = BandHeight * (float)o.m_SortLevel;
            y = System.Math.Clamp(y + HeightStep, bottom, bottom + BandHeight);
            var p = o._sortPosition;
            if (p.Y != y) o.transform.position = new Vector3(p.X, y, p.Z);
        }
    }

    private static int CompareDrawOrder(MapObject a, MapObject b)
    {
        if (a.m_SortLevel != b.m_SortLevel) return a.m_SortLevel.CompareTo(b.m_SortLevel);
        var za = a._sortPosition.Z;
        var zb = b._sortPosition.Z;
        if (za != zb) return zb.CompareTo(za);
        return b.InstanceId.CompareTo(a.InstanceId);
    }
}
