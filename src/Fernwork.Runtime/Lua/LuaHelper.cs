using System.Globalization;
using System.Numerics;
using Fernwork.Engine.Platform;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.UI;
using Fernwork.Lua;

namespace Fernwork.Runtime.Lua;

/// <summary>
/// Small jobs the scripts hand to the runtime because they are awkward or slow in Lua: corners,
/// byte buffers, images, list conversions, pinyin order, the clipboard, clean-up, copying, greying
/// and recycling scene objects, and the UI listener registrations. Main thread only.
/// </summary>
public static partial class LuaHelper
{
    public static Vector3[] s_Temp = new Vector3[4];
    public static Vector3[] _PathCorners = new Vector3[64];
    public static ArrayCache<byte> s_ByteArrayCache = new(4);

    /// <summary>Chinese (PRC), whose collation orders Chinese text by pinyin.</summary>
    public static CultureInfo s_PinYin = CultureInfo.GetCultureInfo(2052);

    /// <summary>(bottom-left x, bottom-left y, top-right x, top-right y) in world space.</summary>
    public static Vector4 GetWorldCorners(RectTransform rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        rt.GetWorldCorners(s_Temp);
        return new Vector4(s_Temp[0].X, s_Temp[0].Y, s_Temp[2].X, s_Temp[2].Y);
    }

    /// <summary>The same as <see cref="GetWorldCorners"/> in the rectangle's own space.</summary>
    public static Vector4 GetLocalCorners(RectTransform rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        rt.GetLocalCorners(s_Temp);
        return new Vector4(s_Temp[0].X, s_Temp[0].Y, s_Temp[2].X, s_Temp[2].Y);
    }

    /// <summary>A string of the packaged configuration; null without one. A key it lacks is a script error.</summary>
    public static string? GetConfig(string key)
    {
        var gm = GameManager.Instance;
        if (!EngineObject.IsLive(gm)) return null;
        try
        {
            return gm.GetConfig(key);
        }
        catch (KeyNotFoundException)
        {
            throw new LuaException($"Game.LuaHelper.GetConfig: the local configuration has no key \"{key}\"");
        }
    }

    // Byte arrays cross to scripts as Lua strings both ways (docs/script-bytes.md), so both conversions are
    // the identity: the same bytes come back, and nil (a load that found nothing) stays nil.
    public static byte[]? Buffer2Bytes(byte[]? buffer) => buffer;

    public static byte[]? Bytes2Buffer(byte[]? bytes) => bytes;

    public static bool IsTestEditor() => Main.Instance is { } m && m.IsAlive && m.m_TestEditor;

    public static GameObject?[]? GetObjectList(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<ObjectIndex>()?.m_List;
    }

    public static List<string> StringArrayToList(string[] array) => [.. array];

    /// <summary>One option per text with the sprite of the same index; the sprite array must be at least as long.</summary>
    public static List<Dropdown.OptionData> OptionDataArrayToList(string[] texts, Sprite?[] sprites)
    {
        if (sprites.Length < texts.Length)
            throw new LuaException($"Game.LuaHelper.OptionDataArrayToList: {texts.Length} option texts but only {sprites.Length} sprites");
        var list = new List<Dropdown.OptionData>(texts.Length);
        for (var i = 0; i < texts.Length; i++) list.Add(new Dropdown.OptionData(texts[i], sprites[i]));
        return list;
    }

    public static int ComparePinyin(string? a, string? b) => string.Compare(a, b, s_PinYin, CompareOptions.None);

    public static void CopyToShear(string? text) => Clipboard.text = text ?? string.Empty;

    public static void GC() => Util.ClearMemory();

    /// <summary>How many runtime objects the script bridge holds for the scripts.</summary>
    public static int GetLuaMapCnt() => LuaManager.GetMainState()?.ObjectCount ?? 0;

    public static void PrintError(string? text) => Log.Error(text ?? "nil");

    public static void CloseUpdateView()
    {
        var view = UpdateView.Instance;
        if (view is null) return;
        if (view.IsAlive) EngineObject.Destroy(view.gameObject);
        UpdateView.Instance = null;
    }

    /// <summary>Empties a folder: its files, then its sub-folders with their content; the folder stays.</summary>
    public static void ClearDir(string? path)
    {
        if (string.IsNullOrEmpty(path)) return;
        // Confined like the other file operations: a script may only empty the client's own folders.
        string? full;
        string? refusal;
        try
        {
            full = DataPaths.Full(Path.GetFullPath(path), readOnly: false, out refusal);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            (full, refusal) = (null, e.Message);
        }
        if (full is null) throw new LuaException($"Game.LuaHelper.ClearDir: refused \"{path}\": {refusal}");
        try
        {
            DataFolders.Clear(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LuaException($"Game.LuaHelper.ClearDir: {e.Message}");
        }
    }

    public static void StartHotupdate() => DeveloperHotupdate.StartHotupdate();

    public static void UpdateAllFileModify() => DeveloperHotupdate.UpdateAllFileModify();
}
