namespace Fernwork.Runtime.Lua;

/// <summary>An event posted to the worker queue: its kind and its parameters.</summary>
public sealed class ThreadEvent
{
    public string Key = string.Empty;
    public List<object?> evParams = new();
}

/// <summary>A notification handed to a worker completion callback.</summary>
public sealed class NotiData(string name, object? param)
{
    public string evName = name;
    public object? evParam = param;
}
