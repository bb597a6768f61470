using Fernwork.Engine.Core;
using Fernwork.Engine.UI;

namespace Fernwork.Engine.Rendering;

/// <summary>One graphic of a canvas ready to draw: what it samples, where it can touch pixels, its place in the hierarchy.</summary>
internal readonly record struct CanvasDraw(Graphic Graphic, Texture Texture, Material? Material, Rect? Clip, Rect Bounds, int Order)
{
    public int Depth { get; init; }

    public int Group { get; init; }

    public bool SameBatch(in CanvasDraw o) => ReferenceEquals(Texture, o.Texture) && ReferenceEquals(Material, o.Material) && Clip == o.Clip;
}

/// <summary>
/// Puts a canvas's draws that can share a batch next to each other without changing any pixel: a graphic
/// is drawn after every earlier graphic it overlaps (a layer deeper when they cannot share a batch, the same
/// layer when they can), and graphics that overlap nothing between them may change places. Layers are drawn
/// in turn; inside a layer, draws of one texture, material and clip go together, in hierarchy order. So a
/// list of buttons with labels draws as all the buttons, then all the labels, instead of switching texture
/// for each. Allocates nothing once its lists have grown.
/// </summary>
internal static class CanvasDrawOrder
{
    private static readonly List<CanvasDraw> s_Groups = new();
    // A cached delegate: sorting a span with it allocates nothing.
    private static readonly Comparison<CanvasDraw> s_ByLayer = ByLayer;

    public static void Group(List<CanvasDraw> items)
    {
        s_Groups.Clear();
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
        for (var i = 0; i < span.Length; i++)
        {
            ref var item = ref span[i];
            var depth = 0;
            for (var j = 0; j < i; j++)
            {
                ref readonly var below = ref span[j];
                if (!below.Bounds.Overlaps(item.Bounds)) continue;
                depth = Math.Max(depth, below.SameBatch(item) ? below.Depth : below.Depth + 1);
            }
            item = item with { Depth = depth, Group = GroupOf(item) };
        }
        span.Sort(s_ByLayer);
    }

    /// <summary>The first draw's place among those that can share its batch: groups go in the order they first appear.</summary>
    private static int GroupOf(in CanvasDraw item)
    {
        foreach (var g in s_Groups)
            if (g.SameBatch(item)) return g.Order;
        s_Groups.Add(item);
        return item.Order;
    }

    private static int ByLayer(CanvasDraw a, CanvasDraw b)
    {
        if (a.Depth != b.Depth) return a.Depth.CompareTo(b.Depth);
        if (a.Group != b.Group) return a.Group.CompareTo(b.Group);
        return a.Order.CompareTo(b.Order);
    }
}
