using Fernwork.Lua;

namespace Fernwork.Runtime.Lua;

/// <summary>
/// How runtime code calls the Lua functions scripts hand to it. Results go first and the caller's
/// user value last; an absent or released function is skipped without a word; a script error is
/// reported with where it happened and never escapes, so the frame goes on.
/// </summary>
public static class LuaCallbacks
{
    /// <summary>Calls a function the caller keeps (a standing reference).</summary>
    public static void Call(LuaFunction? fn, string where)
    {
        if (fn is not { IsAlive: true }) return;
        try { fn.Call(); }
        catch (Exception e) { LuaErrors.Report(e, where); }
    }

    public static void Call<T1>(LuaFunction? fn, string where, T1 a1)
    {
        if (fn is not { IsAlive: true }) return;
        try { fn.Call(a1); }
        catch (Exception e) { LuaErrors.Report(e, where); }
    }

    public static void Call<T1, T2>(LuaFunction? fn, string where, T1 a1, T2 a2)
    {
        if (fn is not { IsAlive: true }) return;
        try { fn.Call(a1, a2); }
        catch (Exception e) { LuaErrors.Report(e, where); }
    }

    public static void Call<T1, T2, T3>(LuaFunction? fn, string where, T1 a1, T2 a2, T3 a3)
    {
        if (fn is not { IsAlive: true }) return;
        try { fn.Call(a1, a2, a3); }
        catch (Exception e) { LuaErrors.Report(e, where); }
    }

    /// <summary>
    /// The (result, user) delegate of a one-shot operation: the first call passes both to
    /// <paramref name="fn"/>, then the function and a user value held as a Lua reference are released.
    /// Later calls do nothing. A null <paramref name="fn"/> gives null, so the service calls nothing.
    /// </summary>
    public static Action<T, object?>? Once<T>(LuaFunction? fn, string where) =>
        fn is null ? null : new LuaOneShot(fn, where).Invoke;

    /// <summary>The <see cref="AssetLoaded"/> shape of <see cref="Once{T}"/>.</summary>
    public static AssetLoaded? OnceAsset(LuaFunction? fn, string where) =>
        fn is null ? null : new LuaOneShot(fn, where).Invoke;

    /// <summary>As <see cref="OnceAsset"/>, but the user value stays held for a second callback that releases it.</summary>
    public static AssetLoaded? OnceAssetKeepUser(LuaFunction? fn, string where) =>
        fn is null ? null : new LuaOneShot(fn, where, keepUser: true).Invoke;

    /// <summary>A standing (a, b) delegate over <paramref name="fn"/>; see <see cref="LuaStanding"/>.</summary>
    public static Action<T1, T2>? Standing<T1, T2>(LuaFunction? fn, string where, EngineObject? owner = null) =>
        fn is null ? null : new LuaStanding(fn, where, owner).Invoke;

    /// <summary>A standing no-argument delegate over <paramref name="fn"/>.</summary>
    public static Action? Standing(LuaFunction? fn, string where, EngineObject? owner = null) =>
        fn is null ? null : new LuaStanding(fn, where, owner).Invoke;

    /// <summary>The socket-event handler over <paramref name="fn"/>; null clears the handler.</summary>
    public static INetHandler? NetHandler(LuaFunction? fn, string where, EngineObject? owner = null) =>
        fn is null ? null : new LuaNetHandler(new LuaStanding(fn, where, owner));

    /// <summary>The Lua function behind a delegate made here, if it is still held.</summary>
    public static LuaFunction? FunctionOf(Delegate? d) => (d?.Target as LuaStanding)?.Function;

    /// <summary>
    /// Releases the Lua function behind a delegate made here: a standing one when it is replaced or cleared,
    /// a one-shot one whose operation was called off before it answered.
    /// </summary>
    public static void Release(Delegate? d)
    {
        switch (d?.Target)
        {
            case LuaStanding standing: standing.Dispose(); break;
            case LuaOneShot once: once.Release(); break;
        }
    }

    public static void Release(INetHandler? handler) => (handler as LuaNetHandler)?.Dispose();

    /// <summary>Releases a user value that is a Lua reference (a table or function the script passed).</summary>
    public static void ReleaseUser(object? user) => (user as LuaRef)?.Dispose();
}

/// <summary>One Lua function called once, then released with the user value that came back with it.</summary>
public sealed class LuaOneShot(LuaFunction fn, string where, bool keepUser = false)
{
    private LuaFunction? _fn = fn;

    public bool Pending => _fn is not null;

    public void Invoke<T>(T result, object? user)
    {
        var f = _fn;
        _fn = null;
        if (f is null) return;
        try
        {
            if (f.IsAlive) f.Call(result, user);
        }
        catch (Exception e)
        {
            LuaErrors.Report(e, where);
        }
        finally
        {
            f.Dispose();
            if (!keepUser) LuaCallbacks.ReleaseUser(user);
        }
    }

    public void Invoke(EngineObject? asset, object? user) => Invoke<EngineObject?>(asset, user);

    /// <summary>Releases the function without calling it; later calls do nothing.</summary>
    public void Release()
    {
        var f = _fn;
        _fn = null;
        f?.Dispose();
    }
}

/// <summary>
/// A Lua function the runtime holds until it is replaced, cleared, or its owner is destroyed: a call
/// after the owner died releases the function instead of calling it.
/// </summary>
public sealed class LuaStanding(LuaFunction fn, string where, EngineObject? owner = null) : IDisposable
{
    private LuaFunction? _fn = fn;

    public LuaFunction? Function => _fn is { IsAlive: true } f ? f : null;

    public string Where => where;

    /// <summary>The function, or null when it is gone (released, or the owner died, which releases it).</summary>
    internal LuaFunction? Ready()
    {
        if (_fn is null) return null;
        if (owner is not null && !owner.IsAlive)
        {
            Dispose();
            return null;
        }
        return _fn.IsAlive ? _fn : null;
    }

    public void Invoke() => LuaCallbacks.Call(Ready(), where);

    public void Invoke<T1>(T1 a1) => LuaCallbacks.Call(Ready(), where, a1);

    public void Invoke<T1, T2>(T1 a1, T2 a2) => LuaCallbacks.Call(Ready(), where, a1, a2);

    public void Dispose()
    {
        _fn?.Dispose();
        _fn = null;
    }
}

/// <summary>Socket events to a Lua function: (kind, id), or (kind, id, payload) with the payload as a Lua string.</summary>
public sealed class LuaNetHandler(LuaStanding target) : INetHandler, IDisposable
{
    public LuaFunction? Function => target.Function;

    public void OnNetEvent(NetEvent e, int pbid, ReadOnlySpan<byte> payload, bool hasPayload)
    {
        var fn = target.Ready();
        if (fn is null) return;
        try
        {
            // The kind crosses as its number, as the scripts compare it.
            if (hasPayload) fn.CallWithBytes((int)e, pbid, payload);
            else fn.Call((int)e, pbid);
        }
        catch (Exception ex)
        {
            LuaErrors.Report(ex, target.Where);
        }
    }

    public void Dispose() => target.Dispose();
}
