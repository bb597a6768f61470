using System.Globalization;
using System.Numerics;
using Fernwork.Engine.Assets.Templates;
using Fernwork.Engine.Navigation;
using Fernwork.Engine.Rendering;

namespace Fernwork.Runtime.World;

/// <summary>
/// The 2.5D map: a grid of art blocks on the x/z plane (lower-left corner at the origin, columns along +x,
/// rows along +z) loaded around the camera's focus, the main camera kept inside the map at height 1000 over
/// the followed object, the navigation questions of the scripts, and the building occlusion segments.
/// </summary>
public sealed class Map : Behaviour
{
    // A map without masks: read every frame, so it is one shared empty record.
    private static readonly MaskData s_NoMasks = new();

    public const float CameraHeight = 1000f;
    public const string BlockNodeName = "blocknode";

    /// <summary>Areas of the navigation mesh: all of them, and the one a walker is hidden in.</summary>
    public const int AllAreas = -1;
    public const int MaskAreaMask = 1 << 4;

    public static readonly Vector3 BlockNodeOffset = new(0f, -0.99f, 0f);

    /// <summary>Most blocks a map may have (1000 × 1000 or so); a larger grid is refused rather than allocated.</summary>
    public const int MaxBlocks = 1 << 20;

    /// <summary>The navigation data the last <see cref="ResetNavData"/> added (default: none).</summary>
    public static NavMeshDataInstance s_LastNavInstance;

    public int m_ResId;
    public Vector3 m_BlockSize = new(10f, 0f, 10f);
    public Vector3 m_Size = new(10f, 0f, 10f);
    public int m_MapRowCnt = 1;
    public int m_MapColCnt = 1;
    public MaskData m_MaskData = new();
    public float m_FollowSpeed = 0.5f;
    public int m_CenterIndex;
    public MapBlock?[] m_MapBlockList = [];
    public int m_SrceenColCnt;
    public int m_SrceenRowCnt;
    public int[] m_HandleList = [];
    public GameObject? m_BlockParent;

    private GameObject? _follower;
    private bool _windowReady;
    private bool _missingCameraLogged;
    private bool _badGridLogged;
    private int _viewCols;
    private int _viewRows;

    /// <summary>The map's scale: its local scale along x; every size is multiplied by it.</summary>
    public float m_Scale => transform.localScale.X;

    /// <summary>The object the camera follows; setting a live one places the camera over it at once.</summary>
    public GameObject? m_Follower
    {
        get => _follower;
        set
        {
            _follower = value;
            if (EngineObject.IsLive(value)) PlaceCamera();
        }
    }

    /// <summary>The asset path of block <paramref name="index"/> of map <paramref name="resId"/>.</summary>
    public static string BlockAssetPath(int resId, int index) =>
        string.Format(CultureInfo.InvariantCulture, "Map/Map{0}/Blocks/Map{0}_{1}{2}", resId, index, ObjectTemplate.FileExtension);

    public Vector3 GetSize() => m_Size * m_Scale;

    protected override void Start() => EnsureWindow();

    protected override void Update()
    {
        if (!EnsureWindow()) return;
        var focus = FocusPoint();
        RequestBlocks(focus);
        RequestViewBlocks(CameraPoint(focus));
    }

    protected override void LateUpdate() => PlaceCamera();

    /// <summary>
    /// Sizes the load window from the camera's view, once; false while there is no main camera to size it by
    /// (logged once), so the map waits for the scene to provide one.
    /// </summary>
    public bool EnsureWindow()
    {
        if (_windowReady) return true;
        var cam = Util.MainCamera;
        if (!EngineObject.IsLive(cam))
        {
            if (!_missingCameraLogged) Log.Error("MAP: no main camera; blocks are requested once there is one");
            _missingCameraLogged = true;
            return false;
        }
        var s = m_Scale;
        var h = cam.orthographicSize;
        var cols = (int)MathF.Ceiling(2f * h * ScreenAspect() / (m_BlockSize.X * s));
        var rows = (int)MathF.Ceiling(2f * h / (m_BlockSize.Z * s));
        ComputeWindow(cols, rows);
        _windowReady = true;
        return true;
    }

    /// <summary>Sets the window to the smallest odd counts above the given ones and allocates the lists and the block node.</summary>
    internal void ComputeWindow(int cols, int rows)
    {
        _viewCols = cols;
        _viewRows = rows;
        m_MapBlockList = BlockCount() is { } count ? new MapBlock?[count] : [];
        SizeWindow();
        var node = new GameObject(BlockNodeName);
        node.transform.localPosition = BlockNodeOffset;
        node.transform.SetParent(transform, worldPositionStays: false);
        m_BlockParent = node;
    }

    // A tiny or zero block size gives a window too large to hold. Only then are the view counts capped, at
    // twice the grid (which loads the same blocks as any wider window); every other window is as computed.
    private void SizeWindow()
    {
        int cols = Math.Max(0, _viewCols), rows = Math.Max(0, _viewRows);
        if ((long)cols * rows > MaxBlocks)
        {
            cols = Math.Min(cols, 2 * Math.Clamp(m_MapColCnt, 1, 1024));
            rows = Math.Min(rows, 2 * Math.Clamp(m_MapRowCnt, 1, 1024));
        }
        m_SrceenColCnt = NextOdd(cols);
        m_SrceenRowCnt = NextOdd(rows);
        m_HandleList = new int[m_SrceenColCnt * m_SrceenRowCnt + 1];
        m_HandleList[0] = -1;
    }

    /// <summary>Rows × columns, or null (logged once) when the grid is empty, negative or too large to hold.</summary>
    private int? BlockCount()
    {
        var count = (long)m_MapRowCnt * m_MapColCnt;
        if (m_MapRowCnt > 0 && m_MapColCnt > 0 && count <= MaxBlocks)
        {
            _badGridLogged = false;
            return (int)count;
        }
        if (!_badGridLogged) Log.Error($"MAP: map {m_ResId} has a grid of {m_MapRowCnt} × {m_MapColCnt} blocks; no blocks are loaded until it has 1 to {MaxBlocks}");
        _badGridLogged = true;
        return null;
    }

    // The grid a script changed after the first frame gets fresh slots; blocks already placed stay where they are.
    private bool GridMatches()
    {
        if (BlockCount() is not { } count) return false;
        if (m_MapBlockList.Length == count) return true;
        if (m_MapBlockList.Length > 0) Log.Warning($"MAP: map {m_ResId}'s grid changed to {m_MapRowCnt} × {m_MapColCnt} blocks; its block slots start again");
        m_MapBlockList = new MapBlock?[count];
        SizeWindow();
        return true;
    }

    /// <summary>2 → 3, 3 → 5, 4 → 5: the window always has a centre block.</summary>
    public static int NextOdd(int n) => n % 2 == 0 ? n + 1 : n + 2;

    private static float ScreenAspect() => Screen.height > 0 ? (float)Screen.width / Screen.height : 1f;

    /// <summary>The follower's position, or the main camera's when there is no live follower.</summary>
    public Vector3 FocusPoint()
    {
        if (EngineObject.IsLive(_follower)) return _follower.transform.position;
        var cam = Util.MainCamera;
        return EngineObject.IsLive(cam) ? cam.transform.position : Vector3.Zero;
    }

    /// <summary>The flat block index under a point, clamped as a flat index (past a row's end is the next row).</summary>
    public int BlockIndexAt(Vector3 p)
    {
        var s = m_Scale;
        var col = (int)MathF.Floor(p.X / (m_BlockSize.X * s));
        var row = (int)MathF.Floor(p.Z / (m_BlockSize.Z * s));
        var last = m_MapRowCnt * m_MapColCnt - 1;
        // Long arithmetic: a far-off focus must clamp, not wrap around.
        return (int)Math.Clamp(col + (long)row * m_MapColCnt, 0, Math.Max(0, last));
    }

    /// <summary>One frame of block loading around <paramref name="focus"/>.</summary>
    public void RequestBlocks(Vector3 focus)
    {
        if (!GridMatches()) return;
        var centre = BlockIndexAt(focus);
        m_CenterIndex = centre;
        if (m_MapBlockList[centre] is { m_ScreenDone: true }) return;

        var r = centre / m_MapColCnt;
        var c = centre % m_MapColCnt;
        var r0 = Math.Max(r - m_SrceenRowCnt / 2, 0);
        var r1 = Math.Min(r + m_SrceenRowCnt / 2, m_MapRowCnt - 1);
        var c0 = Math.Max(c - m_SrceenColCnt / 2, 0);
        var c1 = Math.Min(c + m_SrceenColCnt / 2, m_MapColCnt - 1);
        var n = 0;
        for (var row = r0; row <= r1; row++)
            for (var col = c0; col <= c1; col++)
                m_HandleList[n++] = col + row * m_MapColCnt;
        m_HandleList[n] = -1;

        for (var i = 0; m_HandleList[i] != -1; i++)
        {
            var index = m_HandleList[i];
            if (m_MapBlockList[index] is not null) continue;
            m_MapBlockList[index] = new MapBlock();
            RequestBlock(index);
        }
        m_MapBlockList[centre]!.m_ScreenDone = true;
    }

    private int _viewBlock = -1;
    private Vector2 _viewExtent;

    /// <summary>
    /// Near the map's edge the camera stops while the follower goes on, so the camera shows blocks farther in
    /// than the window around the follower reaches: those are asked for too. Done again only when the block
    /// under the camera changes, so a steady frame costs one index computation.
    /// </summary>
    private void RequestViewBlocks(Vector3 look)
    {
        var cam = Util.MainCamera;
        if (!EngineObject.IsLive(cam) || m_MapBlockList.Length == 0) return;
        var under = BlockIndexAt(look);
        var h = cam.orthographicSize;
        var w = h * ScreenAspect();
        // A resized or turned screen, or a zoom, shows more than the block it stands on did before.
        if (under == _viewBlock && w == _viewExtent.X && h == _viewExtent.Y) return;
        _viewBlock = under;
        _viewExtent = new Vector2(w, h);
        var s = m_Scale;
        float bw = m_BlockSize.X * s, bh = m_BlockSize.Z * s;
        if (!(bw > 0f) || !(bh > 0f)) return;
        int c0 = ViewCell(look.X - w, bw, m_MapColCnt), c1 = ViewCell(look.X + w, bw, m_MapColCnt);
        int r0 = ViewCell(look.Z - h, bh, m_MapRowCnt), r1 = ViewCell(look.Z + h, bh, m_MapRowCnt);
        for (var row = r0; row <= r1; row++)
            for (var col = c0; col <= c1; col++)
            {
                var index = col + row * m_MapColCnt;
                if (m_MapBlockList[index] is not null) continue;
                m_MapBlockList[index] = new MapBlock();
                RequestBlock(index);
            }
    }

    private static int ViewCell(float v, float size, int count) => (int)Math.Clamp(MathF.Floor(v / size), 0f, Math.Max(0, count - 1));

    /// <summary>Raised for every block asked for (diagnostics and tests see each request once).</summary>
    public event Action<int>? BlockRequested;

    private void RequestBlock(int index)
    {
        BlockRequested?.Invoke(index);
        var rm = ResourceManager.Instance;
        if (!EngineObject.IsLive(rm))
        {
            // The slot stays requested: without a resource manager the block is never coming.
            Log.Error($"MAP: no resource manager to load block {index} of map {m_ResId}");
            return;
        }
        rm.LoadAssetAsync(BlockAssetPath(m_ResId, index), typeof(ObjectTemplate), OnBlockLoaded, null, index);
    }

    /// <summary>A block load finished: place an instance of the template at the block's centre.</summary>
    public void OnBlockLoaded(EngineObject? asset, object? data)
    {
        if (!IsAlive || data is not int index) return;
        if (asset is not Fernwork.Engine.Assets.IObjectTemplate template || !asset.IsAlive || !EngineObject.IsLive(m_BlockParent))
        {
            // Never asked again: the slot keeps its record.
            Log.Error($"MAP: block {index} of map {m_ResId} could not be loaded ({BlockAssetPath(m_ResId, index)})");
            return;
        }
        var block = template.Instantiate(m_BlockParent.transform);
        block.transform.position = BlockCentre(index);
    }

    /// <summary>World centre of a block, at the block node's height.</summary>
    public Vector3 BlockCentre(int index)
    {
        var s = m_Scale;
        var row = index / m_MapColCnt;
        var col = index % m_MapColCnt;
        var y = EngineObject.IsLive(m_BlockParent) ? m_BlockParent.transform.position.Y : transform.position.Y + BlockNodeOffset.Y;
        return new Vector3((col + 0.5f) * m_BlockSize.X * s, y, (row + 0.5f) * m_BlockSize.Z * s);
    }

    /// <summary>Puts the main camera over the focus at height 1000, kept inside the map.</summary>
    public void PlaceCamera()
    {
        var cam = Util.MainCamera;
        if (!EngineObject.IsLive(cam)) return;
        var at = CameraPoint(FocusPoint());
        cam.transform.position = new Vector3(at.X, CameraHeight, at.Z);
    }

    /// <summary>The ground point the main camera looks at for focus <paramref name="p"/>: p, kept inside the map.</summary>
    private Vector3 CameraPoint(Vector3 p)
    {
        var cam = Util.MainCamera;
        if (!EngineObject.IsLive(cam)) return p;
        var h = cam.orthographicSize;
        var w = h * ScreenAspect();
        var size = GetSize();
        var x = p.X - w < 0f ? w : size.X < p.X + w ? size.X - w : p.X;
        var z = p.Z - h < 0f ? h : size.Z < p.Z + h ? size.Z - h : p.Z;
        return new Vector3(x, p.Y, z);
    }

    /// <summary>Switches the process-wide navigation data to map <paramref name="mapid"/>'s.</summary>
    public static void ResetNavData(int mapid)
    {
        MapNavigation.Remove(s_LastNavInstance);
        s_LastNavInstance = default;
        var entry = ResourceManager.Instance?.GetMapConfig(mapid);
        if (entry is null)
        {
            Log.Error($"ResetNavData Error Miss Mapid = {mapid}");
            return;
        }
        s_LastNavInstance = MapNavigation.Add(entry.m_NavMeshData, mapid);
    }

    /// <summary>Path corners between two ground points, or null when either end is off the mesh or no path exists.</summary>
    public Vector3[]? CalPath(float startx, float startz, float endx, float endz)
    {
        if (!MapNavigation.SamplePosition(new Vector3(endx, 0f, endz), 100f, AllAreas, out var end, out _)) return null;
        if (!MapNavigation.SamplePosition(new Vector3(startx, end.Y, startz), 100f, AllAreas, out var start, out _)) return null;
        return MapNavigation.CalculatePath(start, end, AllAreas);
    }

    /// <summary>Whether the object stands on navigation area 4 alone.</summary>
    public bool IsInMask(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var p = transform.position;
        return MapNavigation.SamplePosition(new Vector3(p.X, -1f, p.Z), 10f, AllAreas, out _, out var mask) && mask == MaskAreaMask;
    }

    /// <summary>The render queue for an object <paramref name="w"/> wide at the object's position.</summary>
    public int GetMaskQueue(Transform transform, float w)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var p = transform.position;
        var data = m_MaskData ?? s_NoMasks;
        return w > 0f ? Math.Min(data.GetQueue(p.X + w / 2f, p.Z), data.GetQueue(p.X - w / 2f, p.Z)) : data.GetQueue(p.X, p.Z);
    }
}
