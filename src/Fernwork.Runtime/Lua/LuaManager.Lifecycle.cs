using Fernwork.Engine.Rendering;
using Fernwork.Lua;
using EngineApplication = Fernwork.Engine.Platform.Application;

namespace Fernwork.Runtime.Lua;

/// <summary>
/// What a phone tells an app about its life and its screen, passed to the scripts' globals:
/// "OnApplicationFocus"(hasFocus) and "OnApplicationPause"(paused) on a trip to the background and back,
/// "OnScreenResize"(width, height) when the screen gets another size, and "OnOrientationChanged"(orientation)
/// after a rotation (the size change comes first, as on a phone). Each is optional.
/// </summary>
public partial class LuaManager
{
    private Action<bool>? _onFocus;
    private Action<bool>? _onPause;
    private Action? _onScreen;
    private ScreenOrientation _lastOrientation;

    private void ListenToLifecycle()
    {
        _onFocus ??= focus => CallLifecycle("OnApplicationFocus", focus);
        _onPause ??= paused => CallLifecycle("OnApplicationPause", paused);
        _onScreen ??= OnScreenChanged;
        _lastOrientation = Screen.orientation;
        EngineApplication.focusChanged += _onFocus;
        EngineApplication.pauseChanged += _onPause;
        Screen.changed += _onScreen;
    }

    private void StopListeningToLifecycle()
    {
        EngineApplication.focusChanged -= _onFocus;
        EngineApplication.pauseChanged -= _onPause;
        Screen.changed -= _onScreen;
    }

    private void OnScreenChanged()
    {
        if (luaState is not { IsDisposed: false } lua) return;
        CallGlobalWith(lua, "OnScreenResize", f => f.Call(Screen.width, Screen.height));
        var orientation = Screen.orientation;
        if (orientation == _lastOrientation) return;
        _lastOrientation = orientation;
        CallGlobalWith(lua, "OnOrientationChanged", f => f.Call((int)orientation));
    }

    private void CallLifecycle(string name, bool value)
    {
        if (luaState is not { IsDisposed: false } lua) return;
        CallGlobalWith(lua, name, f => f.Call(value));
    }

    private static void CallGlobalWith(LuaState lua, string name, Action<LuaFunction> call)
    {
        try
        {
            using var f = lua.GetFunction(name);
            if (f is not null) call(f);
        }
        catch (LuaException e)
        {
            LuaErrors.Report(e, name);
        }
    }
}
