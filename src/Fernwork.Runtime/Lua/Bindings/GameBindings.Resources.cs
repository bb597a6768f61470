using Fernwork.Engine.Assets;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.UI;
using Fernwork.Lua;
using Fernwork.Lua.Binding;
using Fernwork.Runtime.Resources;
using Fernwork.Runtime.UI;

namespace Fernwork.Runtime.Lua.Bindings;

public static partial class GameBindings
{
    // Array fields read as bound arrays (Engine.Array: Length, Get, ToTable) and take a Lua list or an array.
    private static void RegisterResources(LuaModule m)
    {
        m.Class<ColorIndex>("ColorIndex", Component)
            .Variable<object?>("m_List", c => c.m_List, (c, v) => c.m_List = LuaValues.ToArray<Color>(v, "Game.ColorIndex.m_List"))
            .End();
        m.Class<ObjectIndex>("ObjectIndex", Component)
            .Variable<object?>("m_List", c => c.m_List, (c, v) => c.m_List = LuaValues.ToArray<GameObject?>(v, "Game.ObjectIndex.m_List"))
            .End();
        m.Class<SpriteIndex>("SpriteIndex", Component)
            .Variable<object?>("m_List", c => c.m_List, (c, v) => c.m_List = LuaValues.ToArray<Sprite?>(v, "Game.SpriteIndex.m_List"))
            .End();

        m.Class<EmojitData>("EmojitData", Component)
            .Variable<object?>("m_Data", d => d.m_Data, (d, v) => d.m_Data = LuaValues.ToArray<EmojitInfo>(v, "Game.EmojitData.m_Data"))
            .Variable<object?>("m_Colors1", d => d.m_Colors1, (d, v) => d.m_Colors1 = LuaValues.ToArray<ColorInfo>(v, "Game.EmojitData.m_Colors1"))
            .Variable<object?>("m_Colors2", d => d.m_Colors2, (d, v) => d.m_Colors2 = LuaValues.ToArray<ColorInfo>(v, "Game.EmojitData.m_Colors2"))
            .Variable("m_AniPrefab", d => d.m_AniPrefab, (d, v) => d.m_AniPrefab = v)
            .End();
        m.Class<EmojitInfo>("EmojitData.EmojitInfo")
            .New(() => new EmojitInfo())
            .Variable("m_Key", e => e.m_Key, (e, v) => e.m_Key = v ?? string.Empty)
            .Variable("m_Width", e => e.m_Width, (e, v) => e.m_Width = v)
            .Variable("m_Height", e => e.m_Height, (e, v) => e.m_Height = v)
            .Variable("m_DeltaV", e => e.m_DeltaV, (e, v) => e.m_DeltaV = v)
            .Variable("m_DelatW", e => e.m_DelatW, (e, v) => e.m_DelatW = v)
            .Variable<object?>("m_Sprites", e => e.m_Sprites, (e, v) => e.m_Sprites = LuaValues.ToArray<Sprite>(v, "Game.EmojitData.EmojitInfo.m_Sprites"))
            .Variable("m_Speed", e => e.m_Speed, (e, v) => e.m_Speed = v)
            .End();
        m.Class<ColorInfo>("ColorInfo")
            .New(() => new ColorInfo())
            .Variable("m_Key", c => c.m_Key, (c, v) => c.m_Key = v ?? string.Empty)
            // Scripts speak colours in 0..1 channels (Engine.Color); the record keeps bytes, scaled and rounded.
            .Variable<Color>("m_Color", c => c.m_Color, (c, v) => c.m_Color = v)
            .End();

        m.Class<EmojitAni>("EmojitAni", Behaviour)
            .Method<EmojitInfo>("Init", (e, info) => e.Init(info ?? throw new LuaException("Game.EmojitAni.Init: an EmojitInfo expected, got nil")))
            .Method("Stop", e => e.Stop())
            .Method("Pause", e => e.Pause())
            .Method<float>("Play", (e, t) => e.Play(t))
            .Variable("m_Image", e => e.m_Image, (e, v) => e.m_Image = v)
            .Variable("m_EmojitInfo", e => e.m_EmojitInfo, (e, v) => e.m_EmojitInfo = v)
            .End();

        m.Class<EmojitText>("EmojitText", "Engine.Text")
            // Resize2Perfect(maxw) or Resize2Perfect(nil, maxw) (the out slot): both return whether the size changed.
            .Method<float, bool>("Resize2Perfect", (t, maxw) => Resize(t, maxw))
            .Method<object?, float, bool>("Resize2Perfect", (t, _, maxw) => Resize(t, maxw))
            .Variable("m_ColorType", t => t.m_ColorType, (t, v) => t.m_ColorType = v)
            .Variable("m_EmojitSize", t => t.m_EmojitSize, (t, v) => t.m_EmojitSize = v)
            .Variable("m_MaxWord", t => t.m_MaxWord, (t, v) => t.m_MaxWord = v)
            .Variable<object?>("m_A2Rects", LinksOf, (t, v) => t.m_A2Rects = LuaValues.ToList<ABuildInfo>(v, "Game.EmojitText.m_A2Rects"))
            .ReadOnly("preferredHeight", t => t.preferredHeight)
            .ReadOnly("preferredWidth", t => t.preferredWidth)
            .Variable("text", t => t.text, (t, v) => t.text = v ?? string.Empty)
            .Variable("m_MatchText", t => t.m_MatchText, (t, v) => t.m_MatchText = v)
            .End();
        m.Class<ABuildInfo>("ABuildInfo")
            .ReadOnly("m_Rects", b => b.m_Rects)
            .ReadOnly("m_IndexStart", b => b.m_IndexStart)
            .ReadOnly("m_IndexEnd", b => b.m_IndexEnd)
            .ReadOnly("m_Aid", b => b.m_Aid)
            .End();

        RegisterResourceManager(m);
    }

    // The links come from the rewrite, which otherwise waits for layout: a script reading them right after
    // setting the text would see the previous text's links.
    private static object LinksOf(EmojitText t)
    {
        _ = t.m_MatchText;
        return t.m_A2Rects;
    }

    private static bool Resize(EmojitText t, float maxw)
    {
        t.Resize2Perfect(out var change, maxw);
        return change;
    }

    private static void RegisterResourceManager(LuaModule m)
    {
        m.Class<ResourceManager>("ResourceManager", Behaviour)
            // Init is a routine: from a script it starts on the manager and the running routine is returned.
            .Method("Init", r => r.StartRoutine(r.Init()))
            .Method<EmojitData>("InitEmojiConfig", (r, d) => r.InitEmojiConfig(d ?? throw new LuaException("Game.ResourceManager.InitEmojiConfig: an EmojitData expected, got nil")))
            .Method<string, string?>("GetColorInfo1", (r, k) => r.GetColorInfo1(k))
            .Method<string, string?>("GetColorInfo2", (r, k) => r.GetColorInfo2(k))
            .Method<string, EmojitInfo?>("GetEmojitInfo", (r, k) => r.GetEmojitInfo(k))
            .Method<int, MapConfig?>("GetMapConfig", (r, id) => r.GetMapConfig(id))
            .Method<int, byte[]>("GetMapLuaData", (r, id) => r.GetMapLuaData(id))
            .RawMethod("GetMapObjects", GetMapObjects)
            .Method<string, EngineObject?>("GetPreload", (r, p) => r.GetPreload(p, null))
            .Method<string, object?, EngineObject?>("GetPreload", (r, p, t) => r.GetPreload(p, LuaTypes.Resolve(t)))
            .Method<string, object?, EngineObject?>("EditorLoadAsset", (r, p, t) => r.EditorLoadAsset(p, LuaTypes.Resolve(t)))
            .Method<string, byte[]?>("LoadData", (r, p) => r.LoadData(p))
            .Method<string, byte[]>("SaveData", (r, p, b) => r.SaveData(p, b ?? throw NothingToSave("SaveData", p)))
            .Method<string>("RemovePath", (r, p) => r.RemovePath(p))
            .Method<string>("RemoveFile", (r, p) => r.RemoveFile(p))
            .Method<string, byte[]?>("LoadUserData", (r, p) => r.LoadUserData(p))
            .Method<string, byte[]>("SaveUserData", (r, p, b) => r.SaveUserData(p, b ?? throw NothingToSave("SaveUserData", p)))
            .Method<string>("RemoveUserPath", (r, p) => r.RemoveUserPath(p))
            .Method<string>("RemoveUserFile", (r, p) => r.RemoveUserFile(p))
            .Method<string, byte[]?>("LoadDeviceData", (r, p) => r.LoadDeviceData(p))
            .Method<string, byte[]>("SaveDeviceData", (r, p, b) => r.SaveDeviceData(p, b ?? throw NothingToSave("SaveDeviceData", p)))
            .Method<string>("RemoveDevicePath", (r, p) => r.RemoveDevicePath(p))
            .Method<string>("RemoveDeviceFile", (r, p) => r.RemoveDeviceFile(p))
            .RawMethod("EditorLoadAssetAsync", a => LoadAssetAsync(a, editor: true))
            .RawMethod("LoadAssetAsync", a => LoadAssetAsync(a, editor: false))
            .Method<string, string?>("AssatPath2AbName", (r, p) => r.AssatPath2AbName(p))
            .Method<string, string?>("AssatPath2AssetName", (r, p) => r.AssatPath2AssetName(p))
            .Method<string, string>("AbName2AbPath", (r, n) => r.AbName2AbPath(n))
            .Method<string, string>("AbName2WwwAbPath", (r, n) => r.AbName2WwwAbPath(n))
            .Method<string, bool>("IsPermanent", (r, n) => r.IsPermanent(n))
            .Method<string, AssetBundleInfo?>("GetAssetBundleInfo", (r, n) => r.GetAssetBundleInfo(n))
            .Method("UnloadAllAssetBundles", r => r.UnloadAllAssetBundles())
            .Method<AssetBundleInfo, bool>("UnloadAssetBundle", (r, abi) => abi is not null && r.UnloadAssetBundle(abi))
            .Method("OnDestroy", r => r.UnloadAllAssetBundles())
            .StaticVariable("TEST_LOAD_FRAME", () => ResourceManager.TEST_LOAD_FRAME, v => ResourceManager.TEST_LOAD_FRAME = v)
            .Variable("m_Dependencies", r => r.m_Dependencies, (r, v) => r.m_Dependencies = v ?? new(StringComparer.Ordinal))
            .Variable("m_Dependents", r => r.m_Dependents, (r, v) => r.m_Dependents = v ?? new(StringComparer.Ordinal))
            .Variable("m_AssetBundleInfos", r => r.m_AssetBundleInfos, (r, v) => r.m_AssetBundleInfos = v ?? new(StringComparer.Ordinal))
            .Variable("m_Tasks", r => r.m_Tasks, (r, v) => r.m_Tasks = v ?? new())
            .Variable("m_TaskWindows", r => r.m_TaskWindows, (r, v) => r.m_TaskWindows = v ?? new())
            .Variable("m_AssetPath2AbName", r => r.m_AssetPath2AbName, (r, v) => r.m_AssetPath2AbName = v ?? new(StringComparer.Ordinal))
            .Variable("m_AssetPath2AssetName", r => r.m_AssetPath2AssetName, (r, v) => r.m_AssetPath2AssetName = v ?? new(StringComparer.Ordinal))
            .Variable("m_AbName2AbPath", r => r.m_AbName2AbPath, (r, v) => r.m_AbName2AbPath = v ?? new(StringComparer.Ordinal))
            .Variable("m_AbName2WwwAbPath", r => r.m_AbName2WwwAbPath, (r, v) => r.m_AbName2WwwAbPath = v ?? new(StringComparer.Ordinal))
            .Variable("m_AbPermanentSet", r => r.m_AbPermanentSet, (r, v) => r.m_AbPermanentSet = v ?? new(StringComparer.Ordinal))
            .Variable("m_AbCycle", r => r.m_AbCycle, (r, v) => r.m_AbCycle = v)
            .Variable("m_MapData", r => r.m_MapData, (r, v) => r.m_MapData = v ?? new())
            .Variable("m_EmojitDict", r => r.m_EmojitDict, (r, v) => r.m_EmojitDict = v ?? new(StringComparer.Ordinal))
            .Variable("m_AniPrefab", r => r.m_AniPrefab, (r, v) => r.m_AniPrefab = v)
            .Variable("m_ColorDict1", r => r.m_ColorDict1, (r, v) => r.m_ColorDict1 = v ?? new(StringComparer.Ordinal))
            .Variable("m_ColorDict2", r => r.m_ColorDict2, (r, v) => r.m_ColorDict2 = v ?? new(StringComparer.Ordinal))
            .Variable("m_Init", r => r.m_Init, (r, v) => r.m_Init = v)
            .Variable("m_FailedMsg", r => r.m_FailedMsg, (r, v) => r.m_FailedMsg = v ?? string.Empty)
            .Variable("m_WinSize", r => r.m_WinSize, (r, v) => r.m_WinSize = v)
            .Instance(() => ResourceManager.Instance)
            .End();
    }

    // Forms (after self): (path, fn[, data]), (path, type[, fn[, data]]) and the full
    // (path, type, action, func, data) where either callback slot may be nil. Each given function is called
    // once with (asset or nil, data): action first, then func; the data goes back after the last call.
    // Any other argument list is the overload error.
    // Saving nil is a mistake in the script (a value never set), not a request to empty the file.
    private static LuaException NothingToSave(string member, string path) =>
        new($"ResourceManager.{member}(\"{path}\", nil): no bytes to save; the file is left as it was (pass \"\" to write an empty file)");

    private static int LoadAssetAsync(LuaArgs a, bool editor)
    {
        var member = "Game.ResourceManager." + (editor ? "EditorLoadAssetAsync" : "LoadAssetAsync");
        var r = Self<ResourceManager>(a, member);
        var path = a.String(2) ?? throw new LuaException($"{member}: an asset path expected, got nil");
        if (!TryAssetForm(a, out var hasType, out var actionAt, out var funcAt, out var dataAt))
            throw new LuaException($"invalid arguments to method: {member}");
        var type = hasType ? LuaTypes.Resolve(a.IsNil(3) ? null : a.Get<object>(3)) : null;
        var action = actionAt > 0 ? a.Function(actionAt) : null;
        var func = funcAt > 0 ? a.Function(funcAt) : null;
        var data = dataAt > 0 && a.Count >= dataAt ? a.Get<object>(dataAt) : null;
        if (editor)
        {
            // Device builds never answer the editor entry point: nothing stays held for it.
            action?.Dispose();
            func?.Dispose();
            LuaCallbacks.ReleaseUser(data);
            return 0;
        }
        var where = "ResourceManager.LoadAssetAsync callback";
        // With two functions the first must leave the data alive for the second.
        AssetLoaded? first = action is null ? null : func is null ? LuaCallbacks.OnceAsset(action, where) : LuaCallbacks.OnceAssetKeepUser(action, where);
        r.LoadAssetAsync(path, type, first, LuaCallbacks.OnceAsset(func, where), data);
        return 0;
    }

    private static bool TryAssetForm(LuaArgs a, out bool hasType, out int actionAt, out int funcAt, out int dataAt)
    {
        hasType = false;
        actionAt = funcAt = dataAt = 0;
        bool FnOrNil(int i) => a.TypeOf(i) is LuaType.Function || a.IsNil(i);
        var n = a.Count;
        if (n >= 3 && a.TypeOf(3) is LuaType.Function)
        {
            // (path, fn[, data])
            funcAt = 3;
            dataAt = 4;
            return n <= 4;
        }
        hasType = true;
        switch (n)
        {
            case <= 3:
                return true;
            case 4:
                funcAt = 4;
                return FnOrNil(4);
            case 5:
                // (path, type, fn, data), or the full form without data when the fifth is a function too.
                if (!FnOrNil(4)) return false;
                if (a.TypeOf(5) is LuaType.Function)
                {
                    actionAt = 4;
                    funcAt = 5;
                }
                else
                {
                    funcAt = 4;
                    dataAt = 5;
                }
                return true;
            case 6:
                actionAt = 4;
                funcAt = 5;
                dataAt = 6;
                return FnOrNil(4) && FnOrNil(5);
            default:
                return false;
        }
    }

    // (self, mapid[, nameOrClass]) → a list of { id, name, class, layer, shape, x, z, width, height, rotation,
    // points = { {x, z}, … }, properties = { … } }; empty (logged) for a map without an object list.
    private static int GetMapObjects(LuaArgs a)
    {
        var r = Self<ResourceManager>(a, "Game.ResourceManager.GetMapObjects");
        var key = a.Count >= 3 && !a.IsNil(3) ? a.String(3) : null;
        var found = r.GetMapObjects(a.Int(2), key);
        a.NewTable(found.Length, 0);
        for (var i = 0; i < found.Length; i++)
        {
            a.EnsureStack(4);
            PushMapObject(a, found[i]);
            a.SetIndex(-2, i + 1);
        }
        return 1;
    }

    private static void PushMapObject(LuaArgs a, MapObjectInfo o)
    {
        a.NewTable(0, 12);
        a.Push(o.Id); a.SetField(-2, "id");
        a.Push(o.Name); a.SetField(-2, "name");
        a.Push(o.Class); a.SetField(-2, "class");
        a.Push(o.Layer); a.SetField(-2, "layer");
        a.Push(o.Shape); a.SetField(-2, "shape");
        a.Push(o.X); a.SetField(-2, "x");
        a.Push(o.Z); a.SetField(-2, "z");
        a.Push(o.Width); a.SetField(-2, "width");
        a.Push(o.Height); a.SetField(-2, "height");
        a.Push(o.Rotation); a.SetField(-2, "rotation");
        a.NewTable(o.Points.Length, 0);
        for (var i = 0; i < o.Points.Length; i++)
        {
            a.EnsureStack(3);
            a.NewTable(2, 0);
            a.Push(o.Points[i].X); a.SetIndex(-2, 1);
            a.Push(o.Points[i].Y); a.SetIndex(-2, 2);
            a.SetIndex(-2, i + 1);
        }
        a.SetField(-2, "points");
        PushProperties(a, o.Properties);
        a.SetField(-2, "properties");
    }

    private static void PushProperties(LuaArgs a, Dictionary<string, object> props)
    {
        a.NewTable(0, props.Count);
        foreach (var (k, v) in props)
        {
            a.EnsureStack(3);
            switch (v)
            {
                case bool b: a.Push(b); break;
                case double d: a.Push(d); break;
                case Dictionary<string, object> nested: PushProperties(a, nested); break;
                default: a.Push(v.ToString()); break;
            }
            a.SetField(-2, k);
        }
    }
}
