/*
 * Publishes the helpers of the C# Util class to Lua scripts as a static class of the module handed
 * in. Helpers with a fixed signature are bound through typed delegates, while Random, PathCombine
 * and CallMethod are bound raw because the type or number of their arguments varies. A raw handler
 * reads its arguments from LuaArgs by one-based index, pushes its results in order and returns how
 * many it pushed, so the returned count must match the pushes.
 */
using System.Numerics;
using Fernwork.Lua;
using Fernwork.Lua.Binding;

namespace Fernwork.Runtime.Lua.Bindings;

public static partial class GameBindings
{
    private static void RegisterUtil(LuaModule m)
    {
        // A name registered twice, such as GetWebData, Child or Peer, differs in its parameter
        // list, so keep those lists distinguishable. The variables are given as getter lambdas, so
        // Util is read when a script asks and not at registration. A nil argument table for
        // GetSignUrl becomes an empty map, and a nil log text becomes the word nil. Float widens
        // to double before it rounds, with ties going to the even digit: 0.125 becomes 0.12.
        m.StaticClass("Util")
            .Function<string, int, int>("GetCacheNoticeVersion", Util.GetCacheNoticeVersion)
            .Function<string, int>("SaveCacheNoticeVersion", Util.SaveCacheNoticeVersion)
            .Function<GameObject, int, bool>("ChgAllLayer", Util.ChgAllLayer)
            // Out parameters come back as results.
            .Function<HttpRequestMessage, byte[]?>("GetWebData", req =>
            {
                Util.GetWebData(req, out var data);
                return data;
            })
            .Function<HttpRequestMessage, byte[], int, string?>("GetWebData", (req, bytes, len) =>
            {
                Util.GetWebData(req, bytes, len, out var data);
                return data;
            })
            .Function<Color, string>("ColorToHex", Util.ColorToHex)
            .Function<string, Color>("HexToColor", Util.HexToColor)
            .Function<string, LuaTable?, string, string>("GetSignUrl", (addr, args, key) =>
                Util.GetSignUrl(addr, LuaValues.ToStringMap(args) ?? new Dictionary<string, string>(), key))
            .Function<string, bool, string>("Path2Www", Util.Path2Www)
            .Function<Vector3>("GetLastTouchPos", Util.GetLastTouchPos)
            .Function<object, int>("Int", Util.Int)
            // Crosses as the two-place number itself (3.14, not 3.1400001049), so scripts can compare it.
            .Function<object, double>("Float", o => Math.Round((double)Util.Float(o), 2, MidpointRounding.ToEven))
            .Function<object, long>("Long", Util.Long)
            .RawFunction("Random", Random)
            .Function<string, string>("Uid", Util.Uid)
            .Function<long>("GetTotalSeconds", Util.GetTotalSeconds)
            .Function<GameObject?, string, GameObject?>("Child", Util.Child)
            .Function<Transform?, string, GameObject?>("Child", Util.Child)
            .Function<GameObject?, string, GameObject?>("Peer", Util.Peer)
            .Function<Transform?, string, GameObject?>("Peer", Util.Peer)
            .Function<string, string>("md5", Util.md5)
            .Function<string, string>("md5file", Util.md5file)
            .Function<Transform?>("ClearChild", Util.ClearChild)
            .Function("ClearMemory", Util.ClearMemory)
            .RawFunction("PathCombine", PathCombine)
            .Function<string, string>("GetFileText", Util.GetFileText)
            .Function<string?, string>("EncodeBase64", Util.EncodeBase64)
            .Function<string?, string>("DecodeBase64", Util.DecodeBase64)
            .Function<string>("Log", text => Util.Log(text ?? "nil"))
            .Function<string>("LogWarning", text => Util.LogWarning(text ?? "nil"))
            .Function<string>("LogError", text => Util.LogError(text ?? "nil"))
            .Function("CheckRuntimeFile", Util.CheckRuntimeFile)
            .RawFunction("CallMethod", CallMethod)
            .StaticVariable("ProjectName", () => Util.ProjectName)
            .StaticVariable("CndName", () => Util.CndName)
            .StaticVariable("NoticeServerVersionKey", () => Util.NoticeServerVersionKey)
            .StaticVariable("NoticeActivityVersionKey", () => Util.NoticeActivityVersionKey)
            .StaticVariable("NoticeUpdateVersionKey", () => Util.NoticeUpdateVersionKey)
            .StaticVariable("Mac", () => Util.Mac)
            .StaticVariable("PlatformName", () => Util.PlatformName)
            .StaticVariable("MainCamera", () => Util.MainCamera)
            .StaticVariable("UiCamera", () => Util.UiCamera)
            .StaticVariable("MainCanvas", () => Util.MainCanvas)
            .StaticVariable("NetAvailable", () => Util.NetAvailable)
            .StaticVariable("IsWifi", () => Util.IsWifi)
            .End();
    }

    // Lua has one number type, so the values pick the form: two whole numbers the integer range (max
    // excluded), any fraction the float range (both ends included). See docs/script-values.md.
    private static int Random(LuaArgs a)
    {
        var min = a.Number(1);
        var max = a.Number(2);
        // Whole means equal to its own floor, so 1.0 and 5.0 count as integers, while 0 and 1.5
        // take the float branch. An infinite bound also equals its floor and is refused by the
        // range check below; NaN equals nothing and goes to the float branch.
        if (min == Math.Floor(min) && max == Math.Floor(max))
        {
            // The check must precede the casts, because converting a double outside the int range
            // gives no meaningful integer.
            if (min < int.MinValue || min > int.MaxValue || max < int.MinValue || max > int.MaxValue)
                throw new LuaException("Game.Util.Random: whole-number bounds must fit in a 32-bit integer");
            a.Push(Util.Random((int)min, (int)max));
        }
        else a.Push(Util.Random((float)min, (float)max));
        return 1;
    }

    // PathCombine(a, b, ...) or PathCombine({ a, b, ... }): the parts as separate strings or one list.
    private static int PathCombine(LuaArgs a)
    {
        string[] parts;
        // A table counts as the list form when it is the sole argument; next to other arguments it
        // is read as a string part like them.
        if (a.Count == 1 && a.TypeOf(1) is LuaType.Table)
        {
            // The table handle is released when this block ends, also when a part that is not a
            // string throws.
            using var list = a.Get<LuaTable>(1)!;
            parts = new string[list.Length];
            for (var i = 0; i < parts.Length; i++)
                parts[i] = list.Get<object>(i + 1) as string ?? throw new LuaException($"Game.Util.PathCombine: part {i + 1} of the list is not a string");
        }
        else
        {
            // A call without arguments passes an empty array on to Util.PathCombine.
            parts = new string[a.Count];
            for (var i = 0; i < parts.Length; i++)
                parts[i] = a.String(i + 1) ?? throw new LuaException($"Game.Util.PathCombine: part {i + 1} is nil");
        }
        a.Push(Util.PathCombine(parts));
        return 1;
    }

    /// <summary>
    /// Forwards a script's call to Util.CallMethod: argument 1 names the module, argument 2 the
    /// function, and the rest are passed along. A missing name becomes an empty string.
    /// </summary>
    private static int CallMethod(LuaArgs a)
    {
        var module = a.String(1) ?? string.Empty;
        var func = a.String(2) ?? string.Empty;
        // The floor of zero keeps a call with fewer than two arguments from asking for a negative
        // array length. With ("m", "f", 7, nil) the count is 4, so args holds two items: 7 from
        // index 3 and an empty string in place of the nil at index 4.
        var args = new object[Math.Max(0, a.Count - 2)];
        for (var i = 0; i < args.Length; i++) args[i] = a.Get<object>(i + 3) ?? string.Empty;
        var results = Util.CallMethod(module, func, args);
        // Arguments that arrived as LuaRef handles are owned here and released once the call is
        // over, so the called code must not keep them. Other values fail the cast and are skipped.
        foreach (var r in args) (r as LuaRef)?.Dispose();
        // A null result gives the script one nil, whereas an empty array gives it no values at
        // all.
        if (results is null)
        {
            a.PushNil();
            return 1;
        }
        // The callee decides how many results there are, and Lua guarantees just a limited number
        // of free stack slots, so room is reserved before pushing.
        a.EnsureStack(results.Length);
        foreach (var r in results) LuaValues.PushElement(a, r);
        return results.Length;
    }
}
