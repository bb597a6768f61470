using Fernwork.Engine.UI;
using Fernwork.Lua;

namespace Fernwork.Runtime.Lua.Listeners;

/// <summary>
/// A panel's script side: click handlers of its buttons by object name, and its lifecycle and click
/// events forwarded by name to <see cref="Util.CallMethod"/>.
/// </summary>
public sealed class LuaBehaviour : Behaviour
{
    public Dictionary<string, LuaFunction> buttons = new(StringComparer.Ordinal);

    protected override void Awake() => Util.CallMethod(gameObject.Name, "Awake", gameObject);

    protected override void Start() => Util.CallMethod(gameObject.Name, "Start");

    public void OnClick() => Util.CallMethod(gameObject.Name, "OnClick");

    public void OnClickEvent(GameObject go) => Util.CallMethod(gameObject.Name, "OnClick", go);

    /// <summary>Calls <paramref name="luafunc"/> with <paramref name="go"/> when go's button is clicked; one handler per object name.</summary>
    public void AddClick(GameObject? go, LuaFunction? luafunc)
    {
        if (go is null || !go.IsAlive || luafunc is null) return;
        var button = go.GetComponent<Button>();
        if (button is null || buttons.ContainsKey(go.Name))
        {
            luafunc.Dispose();
            throw new LuaException(button is null
                ? $"LuaBehaviour.AddClick: {go.Name} has no Button"
                : $"LuaBehaviour.AddClick: a click handler for {go.Name} is already registered");
        }
        buttons.Add(go.Name, luafunc);
        // Holds the function as it was: after RemoveClick it is released and the call is skipped.
        button.onClick.AddListener(() => LuaCallbacks.Call(luafunc, "LuaBehaviour click " + go.Name, go));
    }

    public void RemoveClick(GameObject? go)
    {
        if (go is null || !buttons.Remove(go.Name, out var fn)) return;
        fn.Dispose();
    }

    public void ClearClick()
    {
        foreach (var fn in buttons.Values) fn.Dispose();
        buttons.Clear();
    }

    protected override void OnDestroy()
    {
        var name = gameObject.Name;
        ClearClick();
        Util.ClearMemory();
        Log.Info("~" + name + " was destroy!");
    }
}
