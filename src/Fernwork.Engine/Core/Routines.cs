using System.Collections;

namespace Fernwork.Engine.Core;

/// <summary>The scheduler of every running routine, resumed once per frame after Update.</summary>
public static class Routines
{
    private static readonly List<Routine> s_Running = new();
    private static readonly List<Routine> s_Snapshot = new();

    /// <summary>Starts a routine owned by nobody: it runs until it ends or is stopped.</summary>
    public static Routine Start(IEnumerator body) => Start(null, body);

    internal static Routine Start(Behaviour? owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body);
        r.Step();
        if (!r.IsDone) s_Running.Add(r);
        return r;
    }

    public static int Count => s_Running.Count;

    internal static void StopAllOf(Behaviour owner)
    {
        foreach (var r in s_Running)
            if (ReferenceEquals(r.Owner, owner)) r.Stop();
    }

    internal static void StopAll()
    {
        foreach (var r in s_Running) r.Stop();
        s_Running.Clear();
    }

    /// <summary>Resumes every routine whose wait is over.</summary>
    internal static void ResumeAll()
    {
        s_Snapshot.Clear();
        s_Snapshot.AddRange(s_Running);
        foreach (var r in s_Snapshot)
        {
            if (r.IsDone) continue;
            if (r.Owner is { } owner && (!owner.IsAlive || !owner.gameObject.activeInHierarchy))
            {
                r.Stop();
                continue;
            }
            if (r.Ready()) r.Step();
        }
        s_Snapshot.Clear();
        s_Running.RemoveAll(static r => r.IsDone);
    }
}
