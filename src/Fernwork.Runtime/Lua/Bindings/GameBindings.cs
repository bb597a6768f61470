using Fernwork.Lua;
using Fernwork.Lua.Binding;

namespace Fernwork.Runtime.Lua.Bindings;

/// <summary>
/// The runtime classes scripts see, in the module <c>Game</c> (Game.NetworkManager, Game.Util, ...),
/// with their members under the names the scripts use. Components sit on the engine's
/// Engine.Behaviour / Engine.Component chain, so scene-object members reach through them.
/// </summary>
/// <remarks>
/// Every class the scripts' game code names is registered. The listener
/// classes and LuaHelper are registered by ListenerBindings; EToggle and EToggleGroup sit in Engine beside the UI classes.
/// </remarks>
public static partial class GameBindings
{
    public const string ModuleName = "Game";

    private const string Behaviour = "Engine.Behaviour";
    private const string Component = "Engine.Component";

    public static void Register(LuaState lua)
    {
        var m = lua.Module(ModuleName);
        RegisterBoot(m);
        RegisterResources(m);
        RegisterNet(m);
        RegisterPlatform(m);
        RegisterLuaHost(m);
        RegisterMedia(m);
        RegisterWidgets(m);
        RegisterLocale(m);
        LuaManagerBindings.Register(m);
        RegisterWorldActors(lua, m);
        RegisterWorldMap(lua, m);
        foreach (var (name, type) in Types) LuaTypes.Add(lua, ModuleName, name, type);
    }

    private static readonly (string Name, Type Type)[] Types =
    [
        ("ColorIndex", typeof(ColorIndex)), ("EmojitAni", typeof(UI.EmojitAni)), ("EmojitData", typeof(EmojitData)),
        ("EmojitText", typeof(UI.EmojitText)), ("GameManager", typeof(GameManager)), ("GpsManager", typeof(GpsManager)),
        ("LocaleText", typeof(LocaleText)), ("LogManager", typeof(LogManager)), ("LuaManager", typeof(LuaManager)), ("NetworkManager", typeof(NetworkManager)),
        ("ObjectIndex", typeof(ObjectIndex)), ("ResourceManager", typeof(ResourceManager)), ("SdkManager", typeof(SdkManager)),
        ("SpriteIndex", typeof(SpriteIndex)), ("TimerManager", typeof(TimerManager)), ("WebManager", typeof(WebManager)),
    ];

    private static void RegisterPlatform(LuaModule m)
    {
        m.Class<GpsManager>("GpsManager", Behaviour)
            .RawMethod("UpdateGps", UpdateGps)
            .Method("GetGps", g => g.GetGps())
            .Method("StopGPS", g => g.StopGPS())
            .Instance(() => GpsManager.Instance)
            .End();

        m.Class<IosKeychain>("IosKeychain")
            .New(() => new IosKeychain())
            .Function<string, bool>("InitKeychain", IosKeychain.InitKeychain)
            .Function<string, string, bool>("SetKeychain", IosKeychain.SetKeychain)
            .Function<string, string>("GetKeychain", IosKeychain.GetKeychain)
            .Function<string, bool>("DelKeychain", IosKeychain.DelKeychain)
            .Function("ResetKeychain", IosKeychain.ResetKeychain)
            .End();

        m.Class<SdkManager>("SdkManager", Behaviour)
            .Method("HasInited", s => s.HasInited())
            .Method("GetSdkName", s => s.GetSdkName())
            .Method("GetChannel", s => s.GetChannel())
            .Method<string, string>("GameCall", (s, msg, data) => s.GameCall(msg, data))
            .Method<string, string, bool>("GameCallBool", (s, msg, data) => s.GameCallBool(msg, data))
            .Method<string, string, int>("GameCallInt", (s, msg, data) => s.GameCallInt(msg, data))
            .Method<string, string, string>("GameCallData", (s, msg, data) => s.GameCallData(msg, data))
            .Method<string>("OnSdkCallBack", (s, json) => s.OnSdkCallBack(json))
            // Standing: held until the script replaces or clears it, or the manager is destroyed.
            .Variable("m_LuaCallback", s => LuaCallbacks.FunctionOf(s.m_LuaCallback), SetSdkCallback)
            .Variable("m_Sdk", s => s.m_Sdk, (s, v) => s.m_Sdk = v)
            .Instance(() => SdkManager.Instance)
            .End();
    }

    private static void SetSdkCallback(SdkManager s, LuaFunction? fn)
    {
        LuaCallbacks.Release(s.m_LuaCallback);
        s.m_LuaCallback = LuaCallbacks.Standing<string, string>(fn, "SdkManager.m_LuaCallback callback", s);
    }

    // (self, fn, user): the function is called once with the location service and the user value.
    private static int UpdateGps(LuaArgs a)
    {
        var gps = Self<GpsManager>(a, "Game.GpsManager.UpdateGps");
        var fn = a.Function(2);
        var user = a.Count >= 3 ? a.Get<object>(3) : null;
        if (gps.m_LuaFunc?.Target is LuaOneShot { Pending: true })
            LuaCallbacks.ReleaseUser(gps.m_UserData); // the replaced request never answers; its function is dropped
        gps.UpdateGps(LuaCallbacks.Once<Fernwork.Engine.Platform.LocationService>(fn, "GpsManager.UpdateGps callback"), user);
        return 0;
    }

    private static void RegisterLuaHost(LuaModule m)
    {
        m.Class<ThreadManager>("ThreadManager")
            .New(() => new ThreadManager())
            .Method<ThreadEvent, LuaFunction?>("AddEvent", AddThreadEvent)
            .End();
        m.Class<ThreadEvent>("ThreadEvent")
            .New(() => new ThreadEvent())
            .Variable("Key", e => e.Key, (e, v) => e.Key = v ?? string.Empty)
            // Read as the list; set from a Lua list table (or the list itself).
            .Variable<object?>("evParams", e => e.evParams, (e, v) => e.evParams = LuaValues.ToList<object?>(v, "Game.ThreadEvent.evParams"))
            .End();
        m.Class<NotiData>("NotiData")
            .New<string, object?>((name, param) => new NotiData(name, param))
            .Variable("evName", d => d.evName, (d, v) => d.evName = v ?? string.Empty)
            .Variable("evParam", d => d.evParam, (d, v) => d.evParam = v)
            .End();

        m.Class<TimerManager>("TimerManager", Behaviour)
            .Method<float>("StartTimer", (t, v) => t.StartTimer(v))
            .Method("StopTimer", t => t.StopTimer())
            .Method<TimerInfo>("AddTimerEvent", (t, i) => t.AddTimerEvent(i))
            .Method<TimerInfo>("RemoveTimerEvent", (t, i) => t.RemoveTimerEvent(i))
            .Method<TimerInfo>("StopTimerEvent", (t, i) => t.StopTimerEvent(i))
            .Method<TimerInfo>("ResumeTimerEvent", (t, i) => t.ResumeTimerEvent(i))
            .Variable("Interval", t => t.Interval, (t, v) => t.Interval = v)
            .End();
        m.Class<TimerInfo>("TimerInfo")
            .New<string, EngineObject?>((name, target) => new TimerInfo(name, target))
            .Variable("tick", i => i.tick, (i, v) => i.tick = v)
            .Variable("stop", i => i.stop, (i, v) => i.stop = v)
            .Variable("delete", i => i.delete, (i, v) => i.delete = v)
            .End();
    }

    // The manager keeps one completion function for all its events: a new one replaces (and releases) the last.
    private static void AddThreadEvent(ThreadManager t, ThreadEvent ev, LuaFunction? fn)
    {
        LuaCallbacks.Release(t.func);
        Action<NotiData>? call = fn is null ? null : new LuaStanding(fn, "ThreadManager.AddEvent callback").Invoke;
        t.AddEvent(ev, call);
    }

    /// <summary>The object a raw instance member was called on; a call with "." instead of ":" is a clear error.</summary>
    internal static T Self<T>(LuaArgs a, string member) where T : class =>
        a.Get<T>(1) ?? throw new LuaException($"{member}: called without its object (use ':')");
}
