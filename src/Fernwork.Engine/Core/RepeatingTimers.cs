/*
 * Keeps timers in one static list and compares their due times with Time.time, so timeScale slows
 * or freezes them. Schedule adds entries, and Tick runs the due ones from a snapshot, so an action
 * may schedule or cancel during the walk. A timer added then waits for the next Tick.
 */
namespace Fernwork.Engine.Core;

/// <summary>Repeating calls on the game clock, run after LateUpdate each frame.</summary>
public static class RepeatingTimers
{
    private sealed class Entry(Behaviour? owner, Action action, float next, float rate)
    {
        public Behaviour? Owner { get; } = owner;
        public Action Action { get; } = action;
        public float Next { get; set; } = next;
        public float Rate { get; } = rate;
        public bool Cancelled { get; set; }
    }

    private static readonly List<Entry> s_Entries = new();
    private static readonly List<Entry> s_Snapshot = new();

    /// <summary>Schedules <paramref name="action"/> after <paramref name="delay"/> seconds, then every <paramref name="rate"/> seconds (0: every frame).</summary>
    public static void Schedule(Behaviour? owner, Action action, float delay, float rate)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_Entries.Add(new Entry(owner, action, Time.time + Math.Max(0f, delay), Math.Max(0f, rate)));
    }

    internal static void CancelAllOf(Behaviour owner)
    {
        // The flag also stops entries already in Tick's snapshot, which removal from the list
        // alone would not.
        foreach (var e in s_Entries)
            if (ReferenceEquals(e.Owner, owner)) e.Cancelled = true;
        s_Entries.RemoveAll(static e => e.Cancelled);
    }

    internal static void Clear() => s_Entries.Clear();

    public static int Count => s_Entries.Count;

    internal static void Tick()
    {
        if (s_Entries.Count == 0) return;
        var now = Time.time;
        s_Snapshot.Clear();
        s_Snapshot.AddRange(s_Entries);
        foreach (var e in s_Snapshot)
        {
            if (e.Cancelled) continue;
            if (e.Owner is { } o && !o.IsAlive)
            {
                e.Cancelled = true;
                continue;
            }
            // A disabled owner's timer keeps its due time, so if overdue it fires once on
            // re-enabling.
            if (e.Owner is { } active && !active.isActiveAndEnabled) continue;
            if (now < e.Next) continue;
            // Missed beats collapse into one call, on the original rhythm: Next 1, Rate 0.5 and
            // now 2.2 give floor(2.4) + 1 = 3 steps, so 2.5.
            e.Next = e.Rate > 0f ? e.Next + e.Rate * MathF.Max(1f, MathF.Floor((now - e.Next) / e.Rate) + 1f) : now;
            try
            {
                e.Action();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        s_Snapshot.Clear();
        s_Entries.RemoveAll(static e => e.Cancelled);
    }
}
