using Fernwork.Engine.Core;

namespace Fernwork.Engine.Hosting;

/// <summary>
/// A steady screen should allocate nothing per frame: garbage made every frame is a collection, and a stutter,
/// later. With FERNWORK_FRAME_ALLOCATIONS=N a client logs, every N frames, the bytes its frame loop's thread
/// allocated per frame over those frames (bench/scripts/demo-alloc.sh reads it from the demo's town).
/// </summary>
public static class FrameAllocationReport
{
    public const string Variable = "FERNWORK_FRAME_ALLOCATIONS";

    private static int s_Every;
    private static int s_Frames;
    private static long s_Since;

    /// <summary>Starts reporting when the variable names a frame count; otherwise costs nothing.</summary>
    public static void StartFromEnvironment()
    {
        var value = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(value)) return;
        if (!int.TryParse(value, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var every) || every < 1)
        {
            Log.Warning($"{Variable}={value}: expected a number of frames (at least 1); allocations are not reported");
            return;
        }
        s_Every = every;
        s_Frames = 0;
        s_Since = GC.GetAllocatedBytesForCurrentThread();
        EngineLoop.FrameEnded -= OnFrameEnded;
        EngineLoop.FrameEnded += OnFrameEnded;
    }

    private static void OnFrameEnded()
    {
        if (++s_Frames < s_Every) return;
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - s_Since) / (double)s_Frames;
        Log.Info(FormattableString.Invariant($"FRAME ALLOCATIONS: {perFrame:0.0} B per frame over {s_Frames} frames (frame loop thread)"));
        // The line itself is not the next window's garbage.
        s_Frames = 0;
        s_Since = GC.GetAllocatedBytesForCurrentThread();
    }
}
