namespace Fernwork.Runtime.Resources;

/// <summary>
/// A few idle arrays handed out by exact length, so steady traffic allocates nothing. Thread-safe:
/// socket writes give arrays back on I/O threads while the main thread takes them.
/// </summary>
public sealed class ArrayCache<T>
{
    internal readonly List<T[]?> m_Caches;
    internal readonly int m_MaxCount;
    internal int m_RemoveIndex;
    private readonly object _lock = new();

    public ArrayCache(int maxcnt)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxcnt);
        m_MaxCount = maxcnt;
        m_Caches = new List<T[]?>(maxcnt);
        for (var i = 0; i < maxcnt; i++) m_Caches.Add(null);
    }

    /// <summary><paramref name="len"/> rounded up to the next multiple of <paramref name="split"/>.</summary>
    public static int GetCacheArrayLen(int len, int split)
    {
        var fit = split * (int)MathF.Ceiling((float)len / split);
        // Above 2^24 the single-precision quotient can round down; the array must still hold len elements.
        return fit >= len || split <= 0 ? fit : checked((int)(((long)len + split - 1) / split * split));
    }

    public T[] ApplyFitCache(int num, int split) => ApplyCache(GetCacheArrayLen(num, split));

    /// <summary>An array of exactly <paramref name="num"/> elements: the first idle one of that length, or a new one.</summary>
    public T[] ApplyCache(int num)
    {
        lock (_lock)
        {
            for (var i = 0; i < m_MaxCount; i++)
            {
                var a = m_Caches[i];
                if (a is not null && a.Length == num)
                {
                    m_Caches[i] = null;
                    return a;
                }
            }
        }
        return new T[num];
    }

    /// <summary>Gives an array back: into the first empty slot, or over the oldest-overwritten slot when full.</summary>
    public void ReleaseCache(T[]? array)
    {
        if (array is null || m_MaxCount == 0) return;
        lock (_lock)
        {
            for (var i = 0; i < m_MaxCount; i++)
            {
                if (m_Caches[i] is null)
                {
                    m_Caches[i] = array;
                    return;
                }
            }
            m_Caches[m_RemoveIndex] = array;
            m_RemoveIndex = (m_RemoveIndex + 1) % m_MaxCount;
        }
    }
}
