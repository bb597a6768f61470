namespace Fernwork.Runtime.Resources;

/// <summary>A LIFO pool of reusable objects, filled by a factory when empty. Not thread-safe: callers serialise.</summary>
public sealed class ObjectPool<T>
{
    internal readonly Action<T>? m_Reset;
    internal readonly Func<T>? m_New;
    internal readonly Stack<T> m_Stack = new();

    public ObjectPool(Func<T>? fNew, Action<T>? aReset = null)
    {
        m_New = fNew;
        m_Reset = aReset;
    }

    public int Count => m_Stack.Count;

    /// <summary>The most recently stored object, reset; a new one from the factory when the pool is empty.</summary>
    public T New()
    {
        if (m_Stack.Count == 0)
            return m_New is null ? throw new InvalidOperationException("ObjectPool.New: the pool is empty and has no factory") : m_New();
        var t = m_Stack.Pop();
        m_Reset?.Invoke(t);
        return t;
    }

    public void Store(T t) => m_Stack.Push(t);

    public void Clear() => m_Stack.Clear();
}
