namespace Fernwork.Engine.Core;

/// <summary>
/// How each subsystem forgets its process-wide state when the engine is reset (tests, restarts). A
/// subsystem registers from its static constructor, so any state it holds was made after it registered
/// and the frame loop needs to know no subsystem by name.
/// </summary>
public static class EngineResets
{
    private static readonly Lock s_Gate = new();
    private static Action[] s_Resets = [];

    public static void Register(Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        lock (s_Gate) s_Resets = [.. s_Resets, reset];
    }

    /// <summary>Runs every registered reset, in the order registered (a reset that registers another sees it run next time).</summary>
    internal static void RunAll()
    {
        Action[] resets;
        lock (s_Gate) resets = s_Resets;
        foreach (var reset in resets) reset();
    }
}
