namespace Fernwork.Engine.Core;

/// <summary>
/// The behaviours that take one frame step, in creation order. A walk covers the entries present
/// when it began (later additions wait for the next walk) without copying the list; a removal only
/// counts, and removed entries are dropped in one pass between walks once they are a noticeable share.
/// </summary>
internal sealed class BehaviourList
{
    private readonly List<Behaviour> _items = new();
    private readonly Predicate<Behaviour> _drop;
    private readonly bool _afterStart;
    private int _dropped;
    private int _walking;
    private int _generation;

    /// <param name="drop">True for entries that leave the list at the next compaction.</param>
    /// <param name="afterStart">Skips entries whose own Start has not run yet.</param>
    public BehaviourList(Predicate<Behaviour> drop, bool afterStart = false)
    {
        _drop = drop;
        _afterStart = afterStart;
    }

    public int Count => _items.Count;

    public void Add(Behaviour b) => _items.Add(b);

    /// <summary>Notes that <paramref name="entries"/> more entries now match the drop rule.</summary>
    public void Dropped(int entries = 1)
    {
        _dropped += entries;
        CompactIfDue();
    }

    /// <summary>Calls <paramref name="step"/> on each entry that is alive, active and enabled; returns how many ran.</summary>
    public int Walk(Action<Behaviour> step)
    {
        var generation = _generation;
        var count = _items.Count;
        var ran = 0;
        _walking++;
        try
        {
            // A step may clear the scene: the walk then ends instead of stepping the new scene's entries.
            for (var i = 0; i < count && generation == _generation; i++)
            {
                var b = _items[i];
                if (!b.IsAlive || !b.isActiveAndEnabled || (_afterStart && b.AwaitsStart)) continue;
                ran++;
                Scene.BeginStep(b);
                try
                {
                    step(b);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        finally
        {
            Scene.EndStep();
            _walking--;
        }
        CompactIfDue();
        return ran;
    }

    /// <summary>Drops matching entries now (between walks only).</summary>
    public void Compact()
    {
        if (_walking > 0) return;
        _items.RemoveAll(_drop);
        _dropped = 0;
    }

    public void Clear()
    {
        _items.Clear();
        _dropped = 0;
        _generation++;
    }

    // Dead entries cost a skipped check per walk; dropping them costs a pass over the list, so wait
    // until they are an eighth of it.
    private void CompactIfDue()
    {
        if (_dropped > 0 && _walking == 0 && _dropped * 8 >= _items.Count) Compact();
    }
}
