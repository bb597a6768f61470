using Fernwork.Engine.Core;

namespace Fernwork.Runtime.Media;

/// <summary>
/// One budget for the decoded pictures and sounds fetched from outside (what peers send): each picture or
/// sound is held once however many times it is asked for, counted by its decoded bytes, handed out to every
/// asker, and freed when the last one gives it back. When the total passes the budget the least recently
/// used are destroyed, in use or not, so what peers send can never take more memory than the budget.
/// Main thread only.
/// </summary>
public sealed class PeerMediaBudget
{
    public const long DefaultBudgetBytes = 64L * 1024 * 1024;

    private sealed class Entry(string key, EngineObject value, long bytes)
    {
        public readonly string Key = key;
        public readonly EngineObject Value = value;
        public readonly long Bytes = bytes;
        public int Users;
        public LinkedListNode<Entry>? Node;
    }

    private readonly Dictionary<string, Entry> m_ByKey = new(StringComparer.Ordinal);
    private readonly Dictionary<EngineObject, Entry> m_ByValue = new(ReferenceEqualityComparer.Instance);

    // Most recently used first.
    private readonly LinkedList<Entry> m_Order = new();

    public long BudgetBytes { get; set; } = DefaultBudgetBytes;

    /// <summary>Decoded bytes held now.</summary>
    public long HeldBytes { get; private set; }

    public int Count => m_ByKey.Count;

    /// <summary>Pictures and sounds destroyed to stay within the budget since start.</summary>
    public int Evictions { get; private set; }

    /// <summary>The held object for <paramref name="key"/>, counted as one more user; null when none is held.</summary>
    public EngineObject? Take(string key)
    {
        if (!m_ByKey.TryGetValue(key, out var entry)) return null;
        if (!EngineObject.IsLive(entry.Value))
        {
            Remove(entry, destroy: false);
            return null;
        }
        entry.Users++;
        Touch(entry);
        return entry.Value;
    }

    /// <summary>
    /// Holds a newly decoded object for <paramref name="users"/> askers. False (and the object destroyed) when it
    /// alone is larger than the whole budget; older entries are destroyed until the total fits.
    /// </summary>
    public bool Add(string key, EngineObject value, long bytes, int users, out string? error)
    {
        error = null;
        if (bytes > BudgetBytes)
        {
            EngineObject.DestroyImmediate(value);
            error = $"{bytes} decoded bytes, more than the whole media budget of {BudgetBytes}";
            return false;
        }
        if (m_ByKey.TryGetValue(key, out var old)) Remove(old, destroy: false);
        var entry = new Entry(key, value, bytes) { Users = users };
        entry.Node = m_Order.AddFirst(entry);
        m_ByKey[key] = entry;
        m_ByValue[value] = entry;
        HeldBytes += bytes;
        Trim(entry);
        return true;
    }

    /// <summary>One more user of an object already held.</summary>
    public void Retain(EngineObject value)
    {
        if (m_ByValue.TryGetValue(value, out var entry)) entry.Users++;
    }

    /// <summary>One user gives the object back; the last one frees it. False when the budget does not hold it.</summary>
    public bool Release(EngineObject value)
    {
        if (!m_ByValue.TryGetValue(value, out var entry)) return false;
        if (--entry.Users <= 0) Remove(entry, destroy: true);
        return true;
    }

    public bool Holds(EngineObject value) => m_ByValue.ContainsKey(value);

    /// <summary>Frees everything (the manager is going away).</summary>
    public void Clear()
    {
        foreach (var entry in m_ByKey.Values.ToArray()) Remove(entry, destroy: true);
    }

    private void Touch(Entry entry)
    {
        m_Order.Remove(entry.Node!);
        m_Order.AddFirst(entry.Node!);
    }

    private void Trim(Entry keep)
    {
        // Objects scripts destroyed themselves give their bytes back first.
        foreach (var dead in m_ByKey.Values.Where(e => !EngineObject.IsLive(e.Value)).ToArray()) Remove(dead, destroy: false);
        while (HeldBytes > BudgetBytes && m_Order.Last is { } last && last.Value != keep)
        {
            var victim = last.Value;
            Log.Warning($"MEDIA: \"{victim.Value.Name}\" ({victim.Bytes} bytes) dropped: pictures and sounds from outside hold {HeldBytes} bytes, more than the budget of {BudgetBytes}");
            Evictions++;
            Remove(victim, destroy: true);
        }
    }

    private void Remove(Entry entry, bool destroy)
    {
        if (entry.Node is not null)
        {
            m_Order.Remove(entry.Node);
            entry.Node = null;
        }
        else
        {
            return;
        }
        m_ByKey.Remove(entry.Key);
        m_ByValue.Remove(entry.Value);
        HeldBytes -= entry.Bytes;
        if (destroy && EngineObject.IsLive(entry.Value)) EngineObject.DestroyImmediate(entry.Value);
    }
}
