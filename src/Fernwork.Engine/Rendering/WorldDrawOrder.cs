using System.Numerics;

namespace Fernwork.Engine.Rendering;

/// <summary>
/// One camera's world renderers in drawing order (render queue, sorting order, far to near along the
/// camera's view direction, then enable order), kept from frame to frame. Depth is measured along the
/// view, so a renderer off to the side of a map camera is not taken for a far one. Under a replacement
/// shader only the renderers it replaces are drawn. Each frame the keys are read again in last frame's
/// order; the list is rebuilt only when the set of drawn renderers changed, and sorted only when
/// the keys are out of order, so a still scene costs one pass over its renderers and no garbage.
/// </summary>
internal sealed class WorldDrawOrder
{
    internal struct Entry
    {
        public Renderer Renderer;
        public int Queue;
        public int Order;
        public float Distance;
        public long Serial;
    }

    private readonly struct ByDrawOrder : IComparer<Entry>
    {
        public int Compare(Entry a, Entry b)
        {
            if (a.Queue != b.Queue) return a.Queue < b.Queue ? -1 : 1;
            if (a.Order != b.Order) return a.Order < b.Order ? -1 : 1;
            // Far first; the enable order keeps equal keys stable, as the draw order always was.
            if (a.Distance != b.Distance) return a.Distance > b.Distance ? -1 : 1;
            return a.Serial.CompareTo(b.Serial);
        }
    }

    private Entry[] _entries = new Entry[64];
    private int _count;
    private int _setVersion = -1;
    private int _mask;

    public ReadOnlySpan<Entry> Update(Camera cam)
    {
        var mask = cam.cullingMask;
        var camPos = cam.transform.position;
        var forward = Vector3.Transform(Vector3.UnitZ, cam.transform.rotation);
        if (!Refresh(cam, mask, camPos, forward)) Rebuild(cam, mask, camPos, forward);
        var span = _entries.AsSpan(0, _count);
        if (!IsSorted(span)) span.Sort(default(ByDrawOrder));
        return span;
    }

    private static bool Draws(Renderer r, int mask, Camera cam) =>
        r.isActiveAndEnabled && (mask & (1 << (r.gameObject.layer & 31))) != 0
        && (cam.replacementShader is null || cam.Replaces(r.material));

    /// <summary>Rereads the keys in the kept order; false when the set of drawn renderers is not the kept one.</summary>
    private bool Refresh(Camera cam, int mask, Vector3 camPos, Vector3 forward)
    {
        if (_setVersion != Renderer.SetVersion || _mask != mask) return false;
        // Same enabled set: the kept entries are the drawn ones when all still draw and none was added (a layer change).
        var drawn = 0;
        var enabled = Renderer.Enabled;
        for (var i = 0; i < enabled.Count; i++)
            if (Draws(enabled[i], mask, cam)) drawn++;
        if (drawn != _count) return false;
        for (var i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            var r = e.Renderer;
            if (!Draws(r, mask, cam)) return false;
            e.Queue = r.renderQueue;
            e.Order = r.sortingOrder;
            e.Distance = Vector3.Dot(r.transform.position - camPos, forward);
        }
        return true;
    }

    private void Rebuild(Camera cam, int mask, Vector3 camPos, Vector3 forward)
    {
        var enabled = Renderer.Enabled;
        if (_entries.Length < enabled.Count) _entries = new Entry[Math.Max(enabled.Count, _entries.Length * 2)];
        else Array.Clear(_entries, 0, _count);
        _count = 0;
        for (var i = 0; i < enabled.Count; i++)
        {
            var r = enabled[i];
            if (!Draws(r, mask, cam)) continue;
            _entries[_count++] = new Entry
            {
                Renderer = r,
                Queue = r.renderQueue,
                Order = r.sortingOrder,
                Distance = Vector3.Dot(r.transform.position - camPos, forward),
                Serial = r.EnableSerial,
            };
        }
        _setVersion = Renderer.SetVersion;
        _mask = mask;
    }

    private static bool IsSorted(ReadOnlySpan<Entry> span)
    {
        var comparer = default(ByDrawOrder);
        for (var i = 1; i < span.Length; i++)
            if (comparer.Compare(span[i - 1], span[i]) > 0) return false;
        return true;
    }
}
