using System.Diagnostics.CodeAnalysis;

namespace Fernwork.Engine.Core;

/// <summary>
/// Base of every scene object, component and asset: a name, a process-unique instance id and
/// a destroyed state. A destroyed object compares equal to null, so callers holding a stale
/// reference can test it with <c>obj == null</c> or <c>if (obj)</c>.
/// </summary>
public abstract class EngineObject
{
    private static int s_NextId;

    protected EngineObject(string? name = null)
    {
        InstanceId = Interlocked.Increment(ref s_NextId);
        Name = name ?? string.Empty;
    }

    public int InstanceId { get; }

    public string Name { get; set; }

    /// <summary>True until the object has been destroyed (immediately or at the end of a frame).</summary>
    public bool IsAlive => !IsDestroyed;

    internal bool IsDestroyed { get; private protected set; }

    /// <summary>Set by a deferred <see cref="Destroy(EngineObject?, float)"/>; the object still works until the frame ends.</summary>
    internal bool DestroyPending { get; set; }

    /// <summary>Destroys at the end of the current frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!IsLive(obj) || obj!.DestroyPending) return;
        Scene.QueueDestroy(obj, delay);
    }

    /// <summary>Destroys now: lifecycle callbacks run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsLive(obj)) return;
        obj!.DestroyNow();
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        OnDestroying();
        IsDestroyed = true;
        Scene.ShapeChanged();
    }

    /// <summary>Releases what the object holds; runs once, just before it is marked destroyed.</summary>
    private protected virtual void OnDestroying()
    {
    }

    public static bool IsLive([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public static implicit operator bool(EngineObject? obj) => IsLive(obj);

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aLive = IsLive(a);
        var bLive = IsLive(b);
        if (!aLive || !bLive) return aLive == bLive;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>
    /// Identity, as the hash code: two destroyed objects are both "null" to <c>==</c>, but collections keyed by
    /// objects must still tell them apart, so equality here never changes when an object is destroyed.
    /// </summary>
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
