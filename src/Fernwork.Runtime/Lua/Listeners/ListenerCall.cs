using Fernwork.Lua;

namespace Fernwork.Runtime.Lua.Listeners;

/// <summary>What a listener function's result asks for.</summary>
public enum ListenerResult
{
    /// <summary>Nothing was called (no live function); the listener stays.</summary>
    NotCalled,

    /// <summary>The call raised an error or returned something else than a boolean or nothing; the listener stays.</summary>
    Failed,

    /// <summary>Returned nothing: the listener stays.</summary>
    Nil,

    /// <summary>Returned true: the listener stays.</summary>
    True,

    /// <summary>Returned false: the listener goes.</summary>
    False,
}

/// <summary>
/// One protected call of a listener function taking one result. A script error, or a result that is
/// neither a boolean nor nothing, is reported with its traceback and leaves the listener registered,
/// so the event system goes on with the next event.
/// </summary>
public static class ListenerCall
{
    public static ListenerResult Invoke(LuaFunction? fn, string where, Func<LuaArgs, int> pushArgs)
    {
        if (fn is not { IsAlive: true }) return ListenerResult.NotCalled;
        var result = ListenerResult.NotCalled;
        string? wrong = null;
        try
        {
            fn.CallWith(pushArgs, 1, r =>
            {
                switch (r.TypeOf(-1))
                {
                    case LuaType.None or LuaType.Nil:
                        result = ListenerResult.Nil;
                        break;
                    case LuaType.Boolean:
                        result = r.Bool(-1) ? ListenerResult.True : ListenerResult.False;
                        break;
                    case var t:
                        wrong = t.ToString().ToLowerInvariant();
                        break;
                }
            });
        }
        catch (Exception e)
        {
            LuaErrors.Report(e, where);
            return ListenerResult.Failed;
        }
        if (wrong is not null)
        {
            LuaErrors.Report(new LuaException($"a listener returns a boolean or nothing, got a {wrong}"), where);
            return ListenerResult.Failed;
        }
        return result;
    }
}
