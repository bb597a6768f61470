using Fernwork.Engine.Core;

namespace Fernwork.Engine.UI;

/// <summary>
/// Graphics whose mesh must be rebuilt. The frame loop runs <see cref="PerformUpdate"/> once per
/// frame before drawing: canvases are fitted to the screen first, layouts run, then dirty graphics rebuild.
/// </summary>
public static class CanvasUpdateRegistry
{
    private const int MaxPasses = 4;
    private static readonly HashSet<Graphic> s_Dirty = new();
    private static readonly List<Graphic> s_Work = new();

    internal static void MarkDirty(Graphic g) => s_Dirty.Add(g);

    public static bool IsDirty(Graphic g) => s_Dirty.Contains(g);

    public static void PerformUpdate()
    {
        foreach (var c in Canvas.GetRootCanvases()) c.UpdateScreenLayout();
        try
        {
            LayoutRebuilder.RebuildAll();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        // A rebuild may dirty another graphic (a text resizing its parent); settle in a few passes.
        for (var pass = 0; pass < MaxPasses && s_Dirty.Count > 0; pass++)
        {
            s_Work.Clear();
            s_Work.AddRange(s_Dirty);
            s_Dirty.Clear();
            foreach (var g in s_Work)
            {
                if (!g.IsAlive) continue;
                try
                {
                    g.Rebuild();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        s_Work.Clear();
    }

    internal static void Clear()
    {
        s_Dirty.Clear();
        Canvas.ResetAll();
        LayoutRebuilder.Clear();
    }
}
