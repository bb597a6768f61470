using System.Numerics;
using Fernwork.Engine.Platform;
using Fernwork.Engine.Rendering;
using Fernwork.Lua;
using Fernwork.Lua.Binding;
using Fernwork.Engine.Input;
using EngineInput = Fernwork.Engine.Input.Input;

namespace Fernwork.Runtime.Lua.Bindings;

public static partial class EngineBindings
{
    private static void RegisterStatics(LuaModule m)
    {
        m.StaticClass("Time")
            .StaticVariable("time", () => Time.time)
            .StaticVariable("deltaTime", () => Time.deltaTime)
            .StaticVariable("unscaledTime", () => Time.unscaledTime)
            .StaticVariable("unscaledDeltaTime", () => Time.unscaledDeltaTime)
            .StaticVariable("realtimeSinceStartup", () => Time.realtimeSinceStartup)
            .StaticVariable("fixedDeltaTime", () => Time.fixedDeltaTime)
            .StaticVariable("frameCount", () => Time.frameCount)
            .StaticVariable("timeScale", () => Time.timeScale, v => Time.timeScale = v)
            .End();

        // What the window holds on the GPU, for leak checks in long sessions.
        m.StaticClass("GpuMemory")
            .StaticVariable("textures", () => GpuMemory.Textures)
            .StaticVariable("bytes", () => GpuMemory.Bytes)
            .End();

        m.StaticClass("Input")
            .StaticVariable("mousePosition", () => EngineInput.mousePosition)
            .StaticVariable("mouseScrollDelta", () => EngineInput.mouseScrollDelta)
            .StaticVariable("touchCount", () => EngineInput.touchCount)
            .StaticVariable("inputString", () => EngineInput.inputString)
            .Function<int, bool>("GetMouseButton", EngineInput.GetMouseButton)
            .Function<int, bool>("GetMouseButtonDown", EngineInput.GetMouseButtonDown)
            .Function<int, bool>("GetMouseButtonUp", EngineInput.GetMouseButtonUp)
            .Function<int, bool>("GetKey", EngineInput.GetKey)
            .Function<int, bool>("GetKeyDown", EngineInput.GetKeyDown)
            .RawFunction("GetTouch", GetTouch)
            .RawStaticVariable("touches", PushTouches)
            .Function("GetJoystickNames", EngineInput.GetJoystickNames)
            .Function<int, bool>("IsJoystickConnected", pad => EngineInput.IsJoystickConnected(Pad(pad, "IsJoystickConnected")))
            .Function<int, int, bool>("GetJoystickButton", (pad, b) => EngineInput.GetJoystickButton(Pad(pad, "GetJoystickButton"), PadButton(b, "GetJoystickButton")))
            .Function<int, int, bool>("GetJoystickButtonDown", (pad, b) => EngineInput.GetJoystickButtonDown(Pad(pad, "GetJoystickButtonDown"), PadButton(b, "GetJoystickButtonDown")))
            .Function<int, int, bool>("GetJoystickButtonUp", (pad, b) => EngineInput.GetJoystickButtonUp(Pad(pad, "GetJoystickButtonUp"), PadButton(b, "GetJoystickButtonUp")))
            .Function<int, int, float>("GetJoystickAxis", (pad, a) => EngineInput.GetJoystickAxis(Pad(pad, "GetJoystickAxis"), PadAxis(a, "GetJoystickAxis")))
            .Function<FakeGamepads?>("UseFakeGamepads", UseFakeGamepads)
            .End();

        var buttons = m.StaticClass("GamepadButton");
        foreach (var b in Enum.GetValues<GamepadButton>())
        {
            var value = (int)b;
            buttons.StaticVariable(b.ToString(), () => value);
        }
        buttons.End();
        var axes = m.StaticClass("GamepadAxis");
        foreach (var a in Enum.GetValues<GamepadAxis>())
        {
            var value = (int)a;
            axes.StaticVariable(a.ToString(), () => value);
        }
        axes.End();

        m.Class<FakeGamepads>("FakeGamepads")
            .New(() => new FakeGamepads())
            .Method<int, string?>("Connect", (f, pad, name) => f.Connect(Pad(pad, "FakeGamepads.Connect"), name))
            .Method<int, int, bool>("SetButton", (f, pad, b, on) => f.SetButton(Pad(pad, "FakeGamepads.SetButton"), PadButton(b, "FakeGamepads.SetButton"), on))
            .Method<int, int, float>("SetAxis", (f, pad, a, v) => f.SetAxis(Pad(pad, "FakeGamepads.SetAxis"), PadAxis(a, "FakeGamepads.SetAxis"), v))
            .End();

        m.StaticClass("Screen")
            .StaticVariable("width", () => Screen.width)
            .StaticVariable("height", () => Screen.height)
            .StaticVariable("safeArea", () => Screen.safeArea, v => Screen.safeArea = v)
            .StaticVariable("dpi", () => Screen.dpi)
            .StaticVariable("orientation", () => (int)Screen.orientation)
            .End();

        m.StaticClass("ScreenOrientation")
            .StaticVariable("Portrait", () => (int)ScreenOrientation.Portrait)
            .StaticVariable("PortraitUpsideDown", () => (int)ScreenOrientation.PortraitUpsideDown)
            .StaticVariable("LandscapeLeft", () => (int)ScreenOrientation.LandscapeLeft)
            .StaticVariable("LandscapeRight", () => (int)ScreenOrientation.LandscapeRight)
            .End();

        m.StaticClass("TouchPhase")
            .StaticVariable("Began", () => (int)Fernwork.Engine.Input.TouchPhase.Began)
            .StaticVariable("Moved", () => (int)Fernwork.Engine.Input.TouchPhase.Moved)
            .StaticVariable("Stationary", () => (int)Fernwork.Engine.Input.TouchPhase.Stationary)
            .StaticVariable("Ended", () => (int)Fernwork.Engine.Input.TouchPhase.Ended)
            .StaticVariable("Canceled", () => (int)Fernwork.Engine.Input.TouchPhase.Canceled)
            .End();

        // Key codes for Input.GetKey/GetKeyDown; Escape is also the phone's back button.
        m.StaticClass("KeyCode")
            .StaticVariable("Escape", () => 256)
            .StaticVariable("Return", () => 257)
            .StaticVariable("Tab", () => 258)
            .StaticVariable("Backspace", () => 259)
            .StaticVariable("Space", () => 32)
            .StaticVariable("LeftControl", () => 341)
            .End();

        m.StaticClass("Application")
            .StaticVariable("platform", () => Application.platform)
            .StaticVariable("isMobilePlatform", () => Application.isMobilePlatform)
            .StaticVariable("isEditor", () => Application.isEditor)
            .StaticVariable("dataPath", () => Application.dataPath)
            .StaticVariable("streamingAssetsPath", () => Application.streamingAssetsPath)
            .StaticVariable("persistentDataPath", () => Application.persistentDataPath)
            .StaticVariable("targetFrameRate", () => Application.targetFrameRate, v => Application.targetFrameRate = v)
            .StaticVariable("isFocused", () => Application.isFocused)
            .StaticVariable("isPaused", () => Application.isPaused)
            .StaticVariable("internetReachability", () => Application.internetReachability)
            .Function("Quit", () => Application.Quit())
            .Function<int>("Quit", code => Application.Quit(code))
            .End();

        m.StaticClass("RuntimePlatform")
            .StaticVariable("LinuxPlayer", () => RuntimePlatform.LinuxPlayer)
            .StaticVariable("LinuxEditor", () => RuntimePlatform.LinuxEditor)
            .StaticVariable("Android", () => RuntimePlatform.Android)
            .StaticVariable("IPhonePlayer", () => RuntimePlatform.IPhonePlayer)
            .End();

        m.StaticClass("Debug")
            .RawFunction("Log", a => WriteLog(a, LogType.Log))
            .RawFunction("LogWarning", a => WriteLog(a, LogType.Warning))
            .RawFunction("LogError", a => WriteLog(a, LogType.Error))
            .End();

        m.Class<LocationService>("LocationService")
            .ReadOnly("isEnabledByUser", l => l.isEnabledByUser)
            .ReadOnly("status", l => l.status)
            .ReadOnly("lastData", l => l.lastData)
            .End();

        // Arrays and lists handed to scripts index from 0, as in C#: arr[0], arr:Get(0), #arr, arr.Length.
        m.Class<Array>("Array")
            .ReadOnly("Length", a => a.Length)
            .RawMethod("Get", a => ItemAt(a, Self<Array>(a, "Engine.Array.Get"), "Engine.Array.Get"))
            .RawMethod("ToTable", a => LuaValues.PushTable(a, Self<Array>(a, "Engine.Array.ToTable")))
            .Indexer(a => ItemAt(a, Self<Array>(a, "Engine.Array"), "Engine.Array"), a => PushCount(a, Self<Array>(a, "Engine.Array")))
            .End();
        m.Class<System.Collections.IList>("List")
            .ReadOnly("Count", l => l.Count)
            .RawMethod("Get", a => ItemAt(a, Self<System.Collections.IList>(a, "Engine.List.Get"), "Engine.List.Get"))
            .RawMethod("ToTable", a => LuaValues.PushTable(a, Self<System.Collections.IList>(a, "Engine.List.ToTable")))
            .Indexer(a => ItemAt(a, Self<System.Collections.IList>(a, "Engine.List"), "Engine.List"), a => PushCount(a, Self<System.Collections.IList>(a, "Engine.List")))
            .End();

        m.StaticClass("Collections")
            .RawFunction("ToTable", a => LuaValues.PushTable(a, a.IsNil(1) ? null : a.Get<object>(1)))
            .End();

        // Value types: the Lua side adds New, constants and operators to these tables.
        foreach (var name in new[] { "Vector2", "Vector3", "Vector4", "Quaternion", "Color", "Rect" }) m.StaticClass(name).End();
        m.StaticClass("Mathf")
            .Function<float, float, float, float>("Lerp", static (a, b, t) => a + (b - a) * Math.Clamp(t, 0f, 1f))
            .Function<Quaternion, Vector3>("ToEuler", static q => QuaternionMath.ToEulerDegrees(q))
            .Function<Vector3, Quaternion>("Euler", static e => QuaternionMath.FromEulerDegrees(e))
            .End();
    }

    private static T Self<T>(LuaArgs a, string member) where T : class =>
        a.Get<T>(1) ?? throw new LuaException($"{member}: called without its object (use ':')");

    private static int ItemAt(LuaArgs a, System.Collections.IList list, string member)
    {
        var d = a.Number(2);
        var i = (int)d;
        if (i != d) throw new LuaException($"{member}: index {d} is not a whole number");
        if ((uint)i >= (uint)list.Count) throw new LuaException($"{member}: index {i} is out of range (Count {list.Count}; the first element is 0)");
        LuaValues.PushElement(a, list[i]);
        return 1;
    }

    private static int PushCount(LuaArgs a, System.Collections.IList list)
    {
        a.Push(list.Count);
        return 1;
    }

    private static int GetTouch(LuaArgs a)
    {
        var i = a.Int(1);
        if ((uint)i >= (uint)EngineInput.touchCount) throw new LuaException($"Engine.Input.GetTouch: index {i} is out of range (touchCount {EngineInput.touchCount})");
        PushTouch(a, EngineInput.GetTouch(i));
        return 1;
    }

    // This frame's touches as a Lua list (from 1), each the table GetTouch gives.
    private static int PushTouches(LuaArgs a)
    {
        var n = EngineInput.touchCount;
        a.NewTable(n, 0);
        for (var i = 0; i < n; i++)
        {
            PushTouch(a, EngineInput.GetTouch(i));
            a.SetIndex(-2, i + 1);
        }
        return 1;
    }

    private static void PushTouch(LuaArgs a, Fernwork.Engine.Input.Touch t)
    {
        a.NewTable(0, 4);
        a.Push(t.fingerId);
        a.SetField(-2, "fingerId");
        a.Push(t.position);
        a.SetField(-2, "position");
        a.Push(t.deltaPosition);
        a.SetField(-2, "deltaPosition");
        a.Push((int)t.phase);
        a.SetField(-2, "phase");
    }

    // Any value is logged the way print shows it; tables and objects by their kind.
    private static int WriteLog(LuaArgs a, LogType type)
    {
        var text = a.TypeOf(1) switch
        {
            LuaType.String or LuaType.Number => a.String(1) ?? string.Empty,
            LuaType.Boolean => a.Bool(1) ? "true" : "false",
            LuaType.Nil or LuaType.None => "nil",
            var t => t.ToString().ToLowerInvariant(),
        };
        Log.Write(text, string.Empty, type);
        return 0;
    }

    private static int Pad(int pad, string fn) =>
        (uint)pad < EngineInput.MaxGamepads ? pad : throw new LuaException($"Engine.Input.{fn}: a gamepad slot from 0 to {EngineInput.MaxGamepads - 1} expected, got {pad}");

    private static GamepadButton PadButton(int button, string fn) =>
        Enum.IsDefined((GamepadButton)button) ? (GamepadButton)button : throw new LuaException($"Engine.Input.{fn}: a gamepad button (Engine.GamepadButton) expected, got {button}");

    private static GamepadAxis PadAxis(int axis, string fn) =>
        Enum.IsDefined((GamepadAxis)axis) ? (GamepadAxis)axis : throw new LuaException($"Engine.Input.{fn}: a gamepad axis (Engine.GamepadAxis) expected, got {axis}");

    // The pads the window read before a script put its own in, given back when it takes them out.
    private static IGamepadSource? s_PadsBeforeFake;
    private static FakeGamepads? s_FakePads;

    private static void UseFakeGamepads(FakeGamepads? pads)
    {
        // Only while the fake is still the one read (an engine reset drops it).
        var fakeIn = s_FakePads is not null && ReferenceEquals(EngineInput.gamepadSource, s_FakePads);
        if (pads is not null)
        {
            if (!fakeIn) s_PadsBeforeFake = EngineInput.gamepadSource;
            s_FakePads = pads;
            EngineInput.gamepadSource = pads;
            return;
        }
        if (fakeIn) EngineInput.gamepadSource = s_PadsBeforeFake;
        s_FakePads = null;
        s_PadsBeforeFake = null;
    }
}
