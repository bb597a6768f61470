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

    /// <summary>Heard for every script error: the message, the traceback.</summary>
    public static event Action<string, string>? ScriptError;

    /// <summary>Errors tracked for repeats at most; past it the record starts again (memory stays bounded).</summary>
    public const int MaxTracked = 256;

    /// <summary>An error not seen for this long is logged in full again.</summary>
    public static readonly TimeSpan QuietPeriod = TimeSpan.FromSeconds(10);

    private static readonly Lock s_Gate = new();
    private static readonly Dictionary<string, (int Count, long Last)> s_Seen = new(StringComparer.Ordinal);

    /// <summary>
    /// Logs a failed script call; <paramref name="where"/> says what was being called. With
    /// <paramref name="everyFrame"/> (Update, the frame beats, script routines) the same error again
    /// is logged in full once, with its traceback; its repeats are counted and logged as one short line
    /// at the 10th, 100th, 1000th ... time, and heard by <see cref="ScriptError"/> only the first time.
    /// </summary>
    public static void Report(Exception e, string where, bool everyFrame = false)
    {
        if (e is LuaScriptException { LuaMessage: var m } && m.Contains(ExitSentinel, StringComparison.Ordinal)) return;
        var (message, traceback) = e is LuaScriptException lua ? (lua.LuaMessage, lua.LuaTraceback) : (e.Message, e.StackTrace ?? string.Empty);
        traceback ??= string.Empty;
        Engine.Hosting.ErrorPanel.Show(where, message, traceback);
        var key = where + "\n" + message;
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        int count;
        lock (s_Gate)
        {
            if (everyFrame && s_Seen.TryGetValue(key, out var seen) && System.Diagnostics.Stopwatch.GetElapsedTime(seen.Last, now) < QuietPeriod)
            {
                count = seen.Count + 1;
                s_Seen[key] = (count, now);
            }
            else
            {
                if (s_Seen.Count >= MaxTracked) s_Seen.Clear();
                count = 1;
                if (everyFrame) s_Seen[key] = (1, now);
            }
        }
        if (count > 1)
        {
            if (IsPowerOfTen(count)) Log.Write($"{where}: {message} (the same error {count} times so far; its traceback was logged the first time)", string.Empty, LogType.Error);
            return;
        }
        Log.Write($"{where}: {message}", traceback, LogType.Error);
        ScriptError?.Invoke(message, traceback);
    }

    private static bool IsPowerOfTen(int n)
    {
        while (n >= 10 && n % 10 == 0) n /= 10;
        return n == 1;
    }

    /// <summary>Forgets the errors seen (tests, and a reload that fixed the scripts).</summary>
    public static void ForgetRepeats()
    {
        lock (s_Gate) s_Seen.Clear();
    }
}
