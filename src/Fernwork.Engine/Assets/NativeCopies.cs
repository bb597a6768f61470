using Fernwork.Engine.Core;

namespace Fernwork.Engine.Assets;

/// <summary>
/// What a backend made natively for engine objects (a GPU texture, a converted sound), keyed without keeping the
/// objects alive: the table must never be the reason an asset stays loaded. <see cref="Sweep"/> hands back the
/// copies whose object was destroyed or collected, for the owner to free on its own thread.
/// </summary>
public sealed class NativeCopies<TObject, TCopy> where TObject : EngineObject
{
    private readonly Dictionary<int, (WeakReference<TObject> Owner, TCopy Copy)> _byId = new();
    private readonly List<int> _dead = new();

    public int Count => _byId.Count;

    public bool TryGetValue(TObject owner, out TCopy copy)
    {
        if (_byId.TryGetValue(owner.InstanceId, out var e) && e.Owner.TryGetTarget(out var held) && ReferenceEquals(held, owner))
        {
            copy = e.Copy;
            return true;
        }
        copy = default!;
        return false;
    }

    /// <summary>Sets the copy of a live object; a copy already stored for it must have been freed by the caller.</summary>
    public void Set(TObject owner, TCopy copy)
    {
        if (_byId.TryGetValue(owner.InstanceId, out var e) && e.Owner.TryGetTarget(out var held) && ReferenceEquals(held, owner))
            _byId[owner.InstanceId] = (e.Owner, copy);
        else
            _byId[owner.InstanceId] = (new WeakReference<TObject>(owner), copy);
    }

    public bool Remove(TObject owner, out TCopy copy)
    {
        if (TryGetValue(owner, out copy))
        {
            _byId.Remove(owner.InstanceId);
            return true;
        }
        return false;
    }

    /// <summary>Removes the copies of destroyed and collected objects, calling <paramref name="free"/> on each.</summary>
    public int Sweep(Action<TCopy> free)
    {
        foreach (var (id, e) in _byId)
            if (!e.Owner.TryGetTarget(out var owner) || !owner.IsAlive) _dead.Add(id);
        foreach (var id in _dead)
            if (_byId.Remove(id, out var e)) free(e.Copy);
        var n = _dead.Count;
        _dead.Clear();
        return n;
    }

    /// <summary>Every copy still stored, for freeing them all at shut-down.</summary>
    public IEnumerable<TCopy> Copies => _byId.Values.Select(static e => e.Copy);

    /// <summary>Forgets every copy (after the caller freed them all).</summary>
    public void Clear() => _byId.Clear();
}
