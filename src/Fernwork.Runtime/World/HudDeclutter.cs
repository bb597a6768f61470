using System.Numerics;
using Fernwork.Engine.UI;

namespace Fernwork.Runtime.World;

/// <summary>
/// Keeps projected head-up labels from covering each other. Labels are taken in a fixed order (higher
/// priority first, then the older key), so the same scene gives the same layout every frame and two
/// labels never swap places while their owners stand still. Each keeps its projected place when it is
/// free; otherwise it rises just above what it hits, and again, up to a few of its own heights. A label
/// with no free place within that, or one wholly off the screen, is moved out of view (the frame
/// builder skips what lies off the screen). In a crowd this bounds what is drawn to about one screen of
/// labels however many players stand there. Footprints are the drawn meshes (a name's glyphs, a
/// bubble's box), not the labels' rectangles, in UI world units (screen pixels).
/// </summary>
internal sealed class HudDeclutter
{
    /// <summary>Pixels left between two stacked labels.</summary>
    public const float Gap = 2f;

    /// <summary>Pixels kept free on each side of a label: two names side by side must not read as one.</summary>
    public const float SideGap = 5f;

    /// <summary>How far a label may rise, in its own heights, before it is hidden instead.</summary>
    public const float MaxRiseInHeights = 2.5f;

    /// <summary>Where a hidden label is parked: far below the screen.</summary>
    public const float HiddenY = -100_000f;

    /// <summary>
    /// Frames a new label stays out of view: its text is laid out, and a bubble fitted to it, only in
    /// the frames after it appears, and its footprint is known only then.
    /// </summary>
    public const int SettleFrames = 2;

    private const float CellSize = 64f;

    private readonly List<Rect> _placed = new();
    private readonly Dictionary<long, List<int>> _cells = new();
    private readonly Stack<List<int>> _spareCells = new();
    private readonly List<Graphic> _graphics = new();

    /// <summary>Forgets the last frame's placements.</summary>
    public void Begin()
    {
        _placed.Clear();
        foreach (var list in _cells.Values)
        {
            list.Clear();
            _spareCells.Push(list);
        }
        _cells.Clear();
    }

    /// <summary>
    /// Places one label already moved to its projected position: moves it up to a free place, or out
    /// of view. Returns how far it rose (0 when it kept its place), or null when it was hidden.
    /// </summary>
    public float? Place(Hud hud, float screenWidth, float screenHeight)
    {
        var ui = hud.m_UiTransform!;
        if (hud.DeclutteredFrames < SettleFrames)
        {
            hud.DeclutteredFrames++;
            Hide(ui);
            return null;
        }
        if (Footprint(ui) is not { } drawn) return 0f; // draws nothing: takes no room
        var rect = new Rect(drawn.x - SideGap, drawn.y, drawn.width + 2f * SideGap, drawn.height);
        if (rect.xMax <= 0f || rect.xMin >= screenWidth || rect.yMax <= 0f || rect.yMin >= screenHeight)
        {
            Hide(ui);
            return null;
        }
        var limit = rect.height * MaxRiseInHeights;
        var rise = 0f;
        while (Hit(Shifted(rect, rise)) is { } hit)
        {
            rise = hit.yMax + Gap - rect.yMin;
            if (rise > limit)
            {
                Hide(ui);
                return null;
            }
        }
        if (rise > 0f) ui.position += new Vector3(0f, rise, 0f);
        Take(Shifted(rect, rise));
        return rise;
    }

    private static Rect Shifted(Rect r, float dy) => new(r.x, r.y + dy, r.width, r.height);

    private static void Hide(Transform ui)
    {
        var p = ui.position;
        ui.position = new Vector3(p.X, HiddenY, p.Z);
    }

    /// <summary>The union of the drawn meshes under the label, in world units; null when none draws.</summary>
    private Rect? Footprint(Transform ui)
    {
        ui.gameObject.GetComponentsInChildren(_graphics);
        Rect? all = null;
        foreach (var g in _graphics)
        {
            if (!g.enabled) continue;
            var local = g.localMeshBounds;
            if (local.width <= 0f || local.height <= 0f) continue;
            var m = g.transform.localToWorldMatrix;
            var a = Vector3.Transform(new Vector3(local.xMin, local.yMin, 0f), m);
            var b = Vector3.Transform(new Vector3(local.xMax, local.yMax, 0f), m);
            var r = Rect.MinMaxRect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
            all = all is { } u ? Rect.MinMaxRect(MathF.Min(u.xMin, r.xMin), MathF.Min(u.yMin, r.yMin), MathF.Max(u.xMax, r.xMax), MathF.Max(u.yMax, r.yMax)) : r;
        }
        _graphics.Clear();
        return all;
    }

    /// <summary>The placed label that <paramref name="r"/> overlaps and that reaches highest, or null.</summary>
    private Rect? Hit(Rect r)
    {
        var (x0, x1, y0, y1) = Cells(r);
        Rect? best = null;
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                if (!_cells.TryGetValue(Key(x, y), out var list)) continue;
                foreach (var i in list)
                {
                    var p = _placed[i];
                    if (p.Overlaps(r) && (best is not { } b || p.yMax > b.yMax)) best = p;
                }
            }
        return best;
    }

    private void Take(Rect r)
    {
        var index = _placed.Count;
        _placed.Add(r);
        var (x0, x1, y0, y1) = Cells(r);
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var key = Key(x, y);
                if (!_cells.TryGetValue(key, out var list))
                {
                    list = _spareCells.Count > 0 ? _spareCells.Pop() : new List<int>();
                    _cells[key] = list;
                }
                list.Add(index);
            }
    }

    private static (int X0, int X1, int Y0, int Y1) Cells(Rect r) =>
        ((int)MathF.Floor(r.xMin / CellSize), (int)MathF.Floor(r.xMax / CellSize), (int)MathF.Floor(r.yMin / CellSize), (int)MathF.Floor(r.yMax / CellSize));

    private static long Key(int x, int y) => ((long)y << 32) | (uint)x;
}
