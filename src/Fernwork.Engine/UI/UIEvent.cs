using Fernwork.Engine.Core;

namespace Fernwork.Engine.UI;

/// <summary>
/// A UI callback list in two parts: listeners wired in the content (persistent) and listeners
/// added at run time. <see cref="AddListener"/>, <see cref="RemoveListener"/> and
/// <see cref="RemoveAllListeners"/> touch only the run-time ones. A failing listener is logged
/// and the rest still run.
/// </summary>
public class UIEvent
{
    private readonly List<Action> _persistent = new();
    private readonly List<Action> _runtime = new();

    public void AddPersistentListener(Action call) => _persistent.Add(call ?? throw new ArgumentNullException(nameof(call)));

    public int GetPersistentEventCount() => _persistent.Count;

    public int GetRuntimeEventCount() => _runtime.Count;

    public void AddListener(Action call) => _runtime.Add(call ?? throw new ArgumentNullException(nameof(call)));

    public void RemoveListener(Action call) => _runtime.Remove(call);

    public void RemoveAllListeners() => _runtime.Clear();

    public void Invoke()
    {
        foreach (var c in _persistent.ToArray()) Run(c);
        foreach (var c in _runtime.ToArray()) Run(c);
    }

    private static void Run(Action c)
    {
        try
        {
            c();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}

/// <summary>The same as <see cref="UIEvent"/> for callbacks taking one value (a toggle's state, a slider's value).</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> _persistent = new();
    private readonly List<Action<T>> _runtime = new();

    public void AddPersistentListener(Action<T> call) => _persistent.Add(call ?? throw new ArgumentNullException(nameof(call)));

    public int GetPersistentEventCount() => _persistent.Count;

    public int GetRuntimeEventCount() => _runtime.Count;

    public void AddListener(Action<T> call) => _runtime.Add(call ?? throw new ArgumentNullException(nameof(call)));

    public void RemoveListener(Action<T> call) => _runtime.Remove(call);

    public void RemoveAllListeners() => _runtime.Clear();

    public void Invoke(T value)
    {
        foreach (var c in _persistent.ToArray()) Run(c, value);
        foreach (var c in _runtime.ToArray()) Run(c, value);
    }

    private static void Run(Action<T> c, T value)
    {
        try
        {
            c(value);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
