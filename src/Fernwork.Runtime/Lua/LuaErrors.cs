using Fernwork.Lua;

namespace Fernwork.Runtime.Lua;

/// <summary>
/// Where script errors go: every error raised by a script (entry script, "Update", a routine, a
/// callback) is logged with its traceback and then told to <see cref="ScriptError"/> listeners
/// (the script runner ends the run on the first one). The frame loop always goes on.
/// </summary>
public static class LuaErrors
{
    /// <summary>The error text os.exit raises to stop the script where it called it; not a failure.</summary>
    public const string ExitSentinel = "<fernwork: os.exit>";

    /// <summary>Heard for every script error: the message, the traceback (both empty for error() without a value).</summary>
    public static event Action<string, string>? ScriptError;

    /// <summary>Logs a failed script call; <paramref name="where"/> says what was being called.</summary>
    public static void Report(Exception e, string where)
    {
        if (e is LuaScriptException { LuaMessage: var m } && m.Contains(ExitSentinel, StringComparison.Ordinal)) return;
        var (message, traceback) = e is LuaScriptException lua ? (lua.LuaMessage, lua.LuaTraceback) : (e.Message, e.StackTrace ?? string.Empty);
        Log.Write($"{where}: {message}", traceback ?? string.Empty, LogType.Error);
        Engine.Hosting.ErrorPanel.Show(where, message, traceback ?? string.Empty);
        // error() without a value: listeners hear an empty message, as luajit prints nothing for it.
        if (e is LuaScriptException { ErrorObjectIsNil: true }) ScriptError?.Invoke(string.Empty, string.Empty);
        else ScriptError?.Invoke(message, traceback ?? string.Empty);
    }
}
