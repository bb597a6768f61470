using Fernwork.Engine.Core;

namespace Fernwork.Engine.UI;

/// <summary>
/// Graphics whose mesh must be rebuilt. The frame loop runs <see cref="PerformUpdate"/> once per
/// frame before drawing: canvases are fitted to the screen first, layouts run, then dirty graphics rebuild.
/// </summary>
public static class CanvasUpdateRegistry
{
    static CanvasUpdateRegistry() => EngineResets.Register(Clear);

    private const int MaxPasses = 4;
    private static readonly HashSet<Graphic> s_Dirty = new();
    private static readonly List<Graphic> s_Work = new();
    private static readonly List<Action> s_AfterRebuild = new();
    private static readonly List<Action> s_AfterWork = new();
    private static readonly List<Canvas> s_Canvases = new();

    internal static void MarkDirty(Graphic g) => s_Dirty.Add(g);

    public static bool IsDirty(Graphic g) => s_Dirty.Contains(g);

    /// <summary>
    /// Runs <paramref name="step"/> every frame after the graphics were rebuilt and before drawing, for
    /// components that place objects over freshly built geometry; what they dirty is rebuilt before drawing.
    /// </summary>
    public static void RegisterAfterRebuild(Action step) => s_AfterRebuild.Add(step);

    public static void UnregisterAfterRebuild(Action step) => s_AfterRebuild.Remove(step);

    public static void PerformUpdate()
    {
        Canvas.GetRootCanvases(s_Canvases);
        foreach (var c in s_Canvases) c.UpdateScreenLayout();
        s_Canvases.Clear();
        try
        {
            LayoutRebuilder.RebuildAll();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        RebuildDirty();
        if (s_AfterRebuild.Count == 0) return;
        s_AfterWork.Clear();
        s_AfterWork.AddRange(s_AfterRebuild);
        foreach (var step in s_AfterWork)
        {
            try
            {
                step();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        s_AfterWork.Clear();
        try
        {
            LayoutRebuilder.RebuildAll();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        RebuildDirty();
    }

    private static void RebuildDirty()
    {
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
        s_AfterRebuild.Clear();
        Canvas.ResetAll();
        LayoutRebuilder.Clear();
    }
}
