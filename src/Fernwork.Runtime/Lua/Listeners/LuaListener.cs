using Fernwork.Engine.UI;
using Fernwork.Lua;

namespace Fernwork.Runtime.Lua.Listeners;

/// <summary>
/// A Lua function (<see cref="m_Lf"/>) and a user value (<see cref="m_Data"/>) carried on a scene
/// object and called when the UI event system delivers this listener's event. A function that
/// returns false is removed; nothing or true keeps it.
/// </summary>
public abstract class LuaListener : Behaviour
{
    public LuaFunction? m_Lf;
    public object? m_Data;

    /// <summary>The function being called right now, so a replacement during the call is recognised.</summary>
    private protected LuaFunction? _calling;

    /// <summary>Takes the listener of type <typeparamref name="T"/> on <paramref name="go"/>, adding it when absent.</summary>
    public static T Ensure<T>(GameObject go) where T : LuaListener, new()
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<T>() ?? go.AddComponent<T>();
    }

    /// <summary>Replaces the function and the user value.</summary>
    public void SetListener(LuaFunction? lf, object? data)
    {
        var oldFn = m_Lf;
        var oldData = m_Data;
        m_Lf = lf;
        m_Data = data;
        // The function in the middle of its call is settled when the call returns.
        if (!ReferenceEquals(oldFn, lf) && !ReferenceEquals(oldFn, _calling)) oldFn?.Dispose();
        if (!ReferenceEquals(oldData, data)) LuaCallbacks.ReleaseUser(oldData);
    }

    /// <summary>(this object, data, event record): the arguments of every pointer and drag listener.</summary>
    protected ListenerResult Dispatch(BaseEventData eventData)
    {
        var go = gameObject;
        var data = m_Data;
        return Dispatch(a =>
        {
            a.Push(go);
            a.Push(data);
            a.Push(eventData);
            return 3;
        });
    }

    /// <summary>Calls <see cref="m_Lf"/> under the return rule; returns what the function answered.</summary>
    protected ListenerResult Dispatch(Func<LuaArgs, int> pushArgs)
    {
        var fn = m_Lf;
        if (fn is not { IsAlive: true }) return ListenerResult.NotCalled;
        var outer = _calling;
        _calling = fn;
        ListenerResult result;
        try
        {
            result = ListenerCall.Invoke(fn, GetType().Name + " callback", pushArgs);
        }
        finally
        {
            _calling = outer;
        }
        var replaced = !ReferenceEquals(m_Lf, fn);
        if (result == ListenerResult.False && !replaced)
        {
            m_Lf = null;
            var data = m_Data;
            m_Data = null;
            fn.Dispose();
            LuaCallbacks.ReleaseUser(data);
        }
        else if (replaced && result is (ListenerResult.True or ListenerResult.False) && ReleasesReplaced)
        {
            fn.Dispose();
        }
        return result;
    }

    /// <summary>Whether a function replaced during its own call is released when the call returns a boolean.</summary>
    private protected virtual bool ReleasesReplaced => false;

    protected override void OnDestroy()
    {
        m_Lf?.Dispose();
        m_Lf = null;
        LuaCallbacks.ReleaseUser(m_Data);
        m_Data = null;
    }
}
