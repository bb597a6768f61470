namespace Fernwork.Lua;

/// <summary>A failure of the script bridge: a broken contract or a value of the wrong kind.</summary>
public class LuaException : Exception
{
    public LuaException(string message) : base(message) { }
    public LuaException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>An error raised by Lua code, carrying the Lua message and the Lua traceback.</summary>
public sealed class LuaScriptException : LuaException
{
    public LuaScriptException(string luaMessage, string traceback)
        : base(luaMessage)
    {
        LuaMessage = luaMessage;
        LuaTraceback = traceback;
    }

    public string LuaMessage { get; }
    public string LuaTraceback { get; }

    /// <summary>The script raised error() with no value (or nil): there is no message to show.</summary>
    public bool ErrorObjectIsNil { get; init; }

    public override string ToString() => $"{LuaMessage}\n{LuaTraceback}\n{base.ToString()}";
}

/// <summary>Thrown by argument readers inside a bound function; the bridge turns it into a script error.</summary>
internal sealed class LuaArgumentException : LuaException
{
    public LuaArgumentException(int index, string expected, string got)
        : base($"{expected} expected, got {got}")
    {
        Index = index;
    }

    public int Index { get; }
}

/// <summary>Thrown when a bound member is reached through a reference whose object is dead.</summary>
internal sealed class LuaDeadObjectException : LuaException
{
    public LuaDeadObjectException() : base("object is destroyed") { }
}
