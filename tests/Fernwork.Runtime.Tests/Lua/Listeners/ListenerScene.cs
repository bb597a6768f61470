/*
 * Gives the listener tests a running script host and a way to play input into it. The constructor
 * builds the host, a Lua state with an empty global table calls, the event system and the canvas;
 * tests then create controls with Add, publish them with Set and register callbacks with Run.
 * Click and Key go through Frame, which sets the input and steps the engine once, so their
 * callbacks have run by the time they return. A scene has to be disposed, because its error
 * handler hangs on a static event.
 */
using System.Numerics;
using Fernwork.Engine.UI;
using Fernwork.Lua;
using Fernwork.Runtime.Lua;
using Fernwork.Runtime.Lua.Bindings;

namespace Fernwork.Runtime.Tests.Lua.Listeners;

/// <summary>
/// A headless runtime with the script host (file mode, the listener bindings registered), a
/// 1280×720 screen-space canvas with an event system, mouse input played into frames, and every
/// script error recorded.
/// </summary>
public sealed class ListenerScene : IDisposable
{
    public static readonly Vector2 Centre = new(640f, 360f);

    public ListenerScene(bool mobile = false)
    {
        Host = new RuntimeTestHost(mobile);
        GameConst.LuaBundleMode = false;
        // Subscribed before LuaManager exists, so that errors during its start-up are recorded as
        // well.
        LuaErrors.ScriptError += OnError;
        var entry = Path.Combine(Host.AppRoot, "entry.lua");
        File.WriteAllText(entry, "calls = {}");
        LuaManager.EntryFileOverride = entry;
        try
        {
            Manager = new GameObject("Services").AddComponent<LuaManager>();
        }
        finally
        {
            // The override is static; clearing it even after a failed start keeps it out of the
            // next scene.
            LuaManager.EntryFileOverride = null;
        }
        Events = new GameObject("EventSystem").AddComponent<EventSystem>();
        var cgo = GameObject.Create<RectTransform>("Canvas");
        Canvas = cgo.AddComponent<Canvas>();
        cgo.AddComponent<GraphicRaycaster>();
    }

    public RuntimeTestHost Host { get; }
    public LuaManager Manager { get; }
    public LuaState Lua => Manager.luaState!;
    public EventSystem Events { get; }
    public Canvas Canvas { get; }
    public List<string> Errors { get; } = new();

    private void OnError(string message, string traceback) => Errors.Add(message);

    public void Run(string code) => Lua.DoString(code, "test");

    public T Eval<T>(string expression) => Lua.DoString<T>("return " + expression, "test");

    public void Set(string name, object? value) => Lua.SetGlobal(name, value);

    /// <summary>A child rect of <paramref name="parent"/> (the canvas by default) placed by its centre offset from the screen centre.</summary>
    public T Add<T>(string name, Vector2 centre, Vector2 size, Transform? parent = null) where T : Component, new()
    {
        var go = GameObject.Create<RectTransform>(name);
        go.transform.SetParent(parent ?? Canvas.transform, false);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = size;
        rt.anchoredPosition = centre;
        return go.AddComponent<T>();
    }

    public void Frame(Action? input = null)
    {
        // BeginFrame comes first so that input set by the callback belongs to this frame; the step
        // then lets the engine read it.
        Fernwork.Engine.Input.Input.BeginFrame();
        input?.Invoke();
        EngineLoop.Step(Host.Engine.Host.FrameDelta);
    }

    public void Click(Vector2 p)
    {
        // Press and release need separate frames: the event system has to see the button down in
        // one step and up in the next to make a click.
        Frame(() =>
        {
            Fernwork.Engine.Input.Input.mousePosition = new Vector3(p, 0f);
            Fernwork.Engine.Input.Input.SetMouseButton(0, true);
        });
        Frame(() => Fernwork.Engine.Input.Input.SetMouseButton(0, false));
    }

    public void Key(int key)
    {
        Frame(() => Fernwork.Engine.Input.Input.SetKey(key, true));
        Frame(() => Fernwork.Engine.Input.Input.SetKey(key, false));
    }

    public void Dispose()
    {
        LuaErrors.ScriptError -= OnError;
        Host.Dispose();
    }
}
