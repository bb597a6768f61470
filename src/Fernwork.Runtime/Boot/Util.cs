/*
 * Offers static helpers for names and keys, scene lookups, hashing and signing, paths,
 * conversions, object trees, stored settings, logging and blocking web requests. Most stand alone,
 * but some state lives between calls: the cached cameras, canvas and hardware address, one shared
 * HTTP client and the public path list. The scene properties go through Lookup, which searches by
 * object name again once a cached component is no longer live. Child, Peer and Get answer null for
 * a dead starting point, with their GameObject overloads forwarding to the ones that do the work.
 */
using System.Globalization;
using System.Net.NetworkInformation;
using System.Security.Cryptography;
using System.Text;
using Fernwork.Engine.Assets;
using Fernwork.Engine.Input;
using Fernwork.Engine.Platform;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.UI;

namespace Fernwork.Runtime.Boot;

/// <summary>Small stateless helpers shared by the runtime and the scripts.</summary>
public static class Util
{
    private static string? _Mac;
    private static Camera? _MainCamera;
    private static Camera? _UiCamera;
    private static Canvas? _MainCanvas;
    /// <summary>
    /// One client serves both GetWebData overloads, so connections can be reused; with cookies off,
    /// no response can affect later requests through them.
    /// </summary>
    private static readonly HttpClient s_Http = new(new SocketsHttpHandler { UseCookies = false });

    public static List<string> luaPaths = new();

    public static string ProjectName => "rq5";

    /// <summary>The update-server folder: production above environment 2, the test folder otherwise.</summary>
    public static string CndName => GameConst.NET_ENV > 2 ? "rq5" : "rq5_test";

    public static string PlatformName => "android";

    /// <summary>
    /// The project name is part of the key, so changing it makes values stored under the old key
    /// unreachable.
    /// </summary>
    public static string NoticeServerVersionKey => ProjectName + "_NoticeServerVersionKey";

    public static string NoticeActivityVersionKey => ProjectName + "_NoticeActivityVersionKey";

    public static string NoticeUpdateVersionKey => ProjectName + "_NoticeUpdateVersionKey";

    public static Camera? MainCamera => Lookup(ref _MainCamera, "Main Camera");

    public static Camera? UiCamera => Lookup(ref _UiCamera, "UI Camera");

    public static Canvas? MainCanvas => Lookup(ref _MainCanvas, "UIRoot");

    /// <summary>
    /// Returns the cached component while it is live, otherwise searches by name. A failed search
    /// caches null, so the next call searches again. The names passed in must match the objects
    /// StartupScene creates.
    /// </summary>
    private static T? Lookup<T>(ref T? cache, string objectName) where T : Component
    {
        if (!EngineObject.IsLive(cache)) cache = GameObject.Find(objectName)?.GetComponent<T>();
        return cache;
    }

    public static bool NetAvailable => Application.internetReachability != NetworkReachability.NotReachable;

    public static bool IsWifi => Application.internetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>
    /// Null is hashed as empty text; the result is 32 lower-case hexadecimal digits.
    /// </summary>
    public static string md5(string text) => Hex(MD5.HashData(Encoding.UTF8.GetBytes(text ?? string.Empty)));

    public static string md5file(string path)
    {
        try
        {
            // The file is hashed as a stream, so a large one is never held in memory whole.
            // FileShare.Read admits other readers, but the open fails while another handle has the
            // file open for writing.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
            return Hex(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            // Every failure, a missing file included, reaches the caller as this one type, with
            // the cause kept as the inner exception.
            throw new InvalidOperationException("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>
    /// Each byte becomes two digits, leading zero included, so the 16 bytes of an MD5 fill all 32
    /// places and the padding adds nothing.
    /// </summary>
    private static string Hex(byte[] digest)
    {
        var sb = new StringBuilder(32);
        foreach (var b in digest) sb.Append(b.ToString("x2", CultureInfo.InvariantCulture));
        return sb.ToString().PadLeft(32, '0');
    }

    /// <summary>addr + "?k1=v1&amp;k2=v2" (keys in culture-aware order) + "&amp;sig=" + md5(values in that order + key).</summary>
    public static string GetSignUrl(string addr, IReadOnlyDictionary<string, string> args, string signkey)
    {
        // Sorting makes the signature independent of the dictionary's own order. With b=2, a=1 and
        // key K the query is ?a=1&b=2 and the signed text is 12K: values only, without names or
        // separators. Values enter the query unescaped, so they must already be fit for a URL.
        var keys = args.Keys.ToList();
        keys.Sort(StringComparer.CurrentCulture);
        var sign = new StringBuilder();
        var query = new StringBuilder();
        for (var i = 0; i < keys.Count; i++)
        {
            var value = args[keys[i]];
            sign.Append(value);
            query.Append(i == 0 ? '?' : '&').Append(keys[i]).Append('=').Append(value);
        }
        return addr + query + "&sig=" + md5(sign + signkey);
    }

    /// <summary>Joins with the platform rules (an absolute part restarts the path), then writes every separator as "/".</summary>
    public static string PathCombine(params string[] parts) => Path.Combine(parts).Replace('\\', '/');

    public static string Path2Www(string path, bool inres) =>
        inres && Application.platform == RuntimePlatform.Android ? path : "file://" + path;

    public static string GetFileText(string path) => File.ReadAllText(path);

    public static string EncodeBase64(string? text) =>
        string.IsNullOrEmpty(text) ? string.Empty : Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>The UTF-8 text of decoded Base64; malformed input throws <see cref="FormatException"/>.</summary>
    public static string DecodeBase64(string? text) =>
        string.IsNullOrEmpty(text) ? string.Empty : Encoding.UTF8.GetString(Convert.FromBase64String(text));

    /// <summary>
    /// Channels must lie between 0 and 1: a larger one would need more than two digits and shift
    /// those after it. Ties round to even, so 0.5 gives 127.5, then 128, then "80".
    /// </summary>
    public static string ColorToHex(Color c) => string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}{3:X2}",
        (int)Math.Round(c.r * 255.0), (int)Math.Round(c.g * 255.0), (int)Math.Round(c.b * 255.0), (int)Math.Round(c.a * 255.0));

    /// <summary>
    /// Reads the order ColorToHex writes, without a leading "#": "FF8000FF" gives 1, 128 / 255 ≈
    /// 0.502, 0 and 1. Characters after the eighth are ignored, and a non-hexadecimal one throws
    /// FormatException.
    /// </summary>
    public static Color HexToColor(string hex)
    {
        if (hex is null || hex.Length < 8)
            throw new ArgumentException($"HexToColor needs 8 hexadecimal characters (rrggbbaa), got \"{hex}\"", nameof(hex));
        return new Color(Byte(hex, 0) / 255f, Byte(hex, 2) / 255f, Byte(hex, 4) / 255f, Byte(hex, 6) / 255f);
    }

    private static int Byte(string hex, int at) => int.Parse(hex.AsSpan(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);

    /// <summary>
    /// Fractions round to the nearest integer with ties to even, so 2.5 gives 2. Null gives 0, and
    /// a value outside the range throws OverflowException.
    /// </summary>
    public static int Int(object o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    /// <summary>
    /// Keeps two decimals, so the text "1.239" gives 1.24; the invariant culture reads "." as the
    /// decimal point whatever the device's locale.
    /// </summary>
    public static float Float(object o) => MathF.Round(Convert.ToSingle(o, CultureInfo.InvariantCulture), 2, MidpointRounding.ToEven);

    public static long Long(object o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>
    /// The argument types choose the overload: Random(0, 1) draws an integer, Random(0f, 1f) a
    /// float.
    /// </summary>
    public static int Random(int min, int max) => EngineRandom.Range(min, max);

    public static float Random(float min, float max) => EngineRandom.Range(min, max);

    /// <summary>
    /// Keeps what follows the last underscore: "a_b_42" gives "42", a text without one comes back
    /// whole, and one ending in "_" gives an empty string.
    /// </summary>
    public static string Uid(string uid)
    {
        ArgumentNullException.ThrowIfNull(uid);
        var i = uid.LastIndexOf('_');
        return i < 0 ? uid : uid[(i + 1)..];
    }

    public static long GetTotalSeconds() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>
    /// The first touch wins over the mouse, which is read only when nothing touches the screen.
    /// </summary>
    public static System.Numerics.Vector3 GetLastTouchPos()
    {
        if (Input.touchCount > 0)
        {
            var p = Input.GetTouch(0).position;
            return new System.Numerics.Vector3(p.X, p.Y, 0f);
        }
        return Input.mousePosition;
    }

    public static GameObject? Child(GameObject? go, string subnode) => Child(go ? go!.transform : null, subnode);

    /// <summary>
    /// A null name throws only when the node is live, because the check sits in the branch that
    /// searches.
    /// </summary>
    public static GameObject? Child(Transform? node, string subnode) =>
        EngineObject.IsLive(node) ? node.Find(subnode ?? throw new ArgumentNullException(nameof(subnode)))?.gameObject : null;

    public static GameObject? Peer(GameObject? go, string subnode) => Peer(go ? go!.transform : null, subnode);

    /// <summary>
    /// Searches from the parent, so the name is relative to it; a node without a live parent gives
    /// null.
    /// </summary>
    public static GameObject? Peer(Transform? node, string subnode) =>
        EngineObject.IsLive(node) && EngineObject.IsLive(node.parent) ? node.parent.Find(subnode ?? throw new ArgumentNullException(nameof(subnode)))?.gameObject : null;

    public static T? Get<T>(GameObject? go, string subnode) where T : class => Get<T>(go ? go!.transform : null, subnode);

    /// <summary>
    /// The type is bound only to class, so an interface can be asked for as well as a component
    /// type.
    /// </summary>
    public static T? Get<T>(Component? start, string subnode) where T : class
    {
        if (!EngineObject.IsLive(start)) return null;
        var node = start.transform.Find(subnode);
        return node is null ? null : node.GetComponent<T>();
    }

    /// <summary>Removes every component of the type from the object, then attaches a new one.</summary>
    public static T Add<T>(GameObject go) where T : Component, new()
    {
        // Removal is immediate, so the old components are gone before the new one is attached.
        foreach (var old in go.GetComponents<T>()) EngineObject.DestroyImmediate(old);
        return go.AddComponent<T>();
    }

    public static T Add<T>(Transform node) where T : Component, new() => Add<T>(node.gameObject);

    /// <summary>Destroys every child object, last child first.</summary>
    public static void ClearChild(Transform? node)
    {
        if (!EngineObject.IsLive(node)) return;
        // Counting down keeps the remaining indices valid even if a removal takes effect at once.
        for (var i = node.childCount - 1; i >= 0; i--) EngineObject.Destroy(node.GetChild(i).gameObject);
    }

    /// <summary>
    /// With includeself false the root's layer is neither tested nor changed, while everything
    /// below is still handled as with true.
    /// </summary>
    public static void ChgAllLayer(GameObject go, int layer, bool includeself)
    {
        ArgumentNullException.ThrowIfNull(go);
        // A node already on the layer ends the walk at this point, so nothing beneath it is
        // visited.
        if (includeself && go.layer == layer) return;
        for (var i = 0; i < go.transform.childCount; i++) ChgAllLayer(go.transform.GetChild(i).gameObject, layer, true);
        if (includeself) go.layer = layer;
    }

    public static void ClearMemory()
    {
        // Collection and finalizers run first, so dead managed objects no longer hold assets when
        // the unused ones are unloaded. The calling thread waits for the finalizers.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        AssetMemory.UnloadUnusedAssets();
    }

    public static int GetCacheNoticeVersion(string noticeKey, int defaultValue) => PersistentSettings.GetInt(noticeKey, defaultValue);

    public static void SaveCacheNoticeVersion(string noticeKey, int value)
    {
        PersistentSettings.SetInt(noticeKey, value);
        // Saved at once, so the value does not depend on a later save.
        PersistentSettings.Save();
    }

    public static void Log(string text) => Engine.Core.Log.Info(text);

    public static void LogWarning(string text) => Engine.Core.Log.Warning(text);

    public static void LogError(string text) => Engine.Core.Log.Error(text);

    /// <summary>Blocking read of a whole response body of declared length.</summary>
    public static void GetWebData(HttpRequestMessage req, out byte[]? data)
    {
        data = null;
        // Returning after the headers gives the length before the body is read, so the body goes
        // straight into an array of that size.
        using var response = s_Http.Send(req, HttpCompletionOption.ResponseHeadersRead);
        var length = response.Content.Headers.ContentLength
            ?? throw new InvalidOperationException("GetWebData: the response declares no content length");
        data = new byte[length];
        using var reader = new BufferedStream(response.Content.ReadAsStream());
        var offset = 0;
        while (offset < data.Length)
        {
            // A read may deliver fewer bytes than asked for, so the loop requests the rest until
            // the array is full or the stream ends.
            var n = reader.Read(data, offset, data.Length - offset);
            if (n <= 0) break;
            offset += n;
        }
    }

    /// <summary>Blocking send of the first <paramref name="len"/> bytes as the body, then read of the response text.</summary>
    public static void GetWebData(HttpRequestMessage req, byte[] bytes, int len, out string? data)
    {
        data = null;
        // Replaces any content already on the request. HttpClient refuses to send the same message
        // twice, so each call needs a new one.
        req.Content = new ByteArrayContent(bytes, 0, len);
        // This form of Send returns after the whole body is buffered, so the reader below works
        // from memory.
        using var response = s_Http.Send(req);
        using var reader = new StreamReader(response.Content.ReadAsStream(), Encoding.UTF8);
        data = reader.ReadToEnd();
    }

    /// <summary>The greatest hardware address among the network interfaces, computed once; "Unknow" when there is none.</summary>
    public static string Mac => _Mac ??= ComputeMac(static () => NetworkInterface.GetAllNetworkInterfaces().Select(static n => n.GetPhysicalAddress().ToString()));

    /// <summary>
    /// Takes a function rather than a list so that a failure while listing the interfaces is caught
    /// here too. Mac caches the outcome either way, "Unknow" included.
    /// </summary>
    internal static string ComputeMac(Func<IEnumerable<string>> addresses)
    {
        var result = "Unknow";
        try
        {
            var list = addresses().ToList();
            // Ordinal order makes the choice independent of locale and of the order in which
            // interfaces are listed. An empty address sorts first, so it is picked only when there
            // is no other.
            list.Sort(StringComparer.Ordinal);
            if (list.Count > 0) result = list[^1];
        }
        catch (Exception)
        {
            // Any failure to list the interfaces leaves the identity unknown.
            result = "Unknow";
        }
        return result;
    }

    /// <summary>Developer check of the editor workspace: 0 fine, -1 packaged content missing, -2 script bindings missing.</summary>
    public static int CheckRuntimeFile()
    {
        if (!Application.isEditor) return 0;
        var package = Application.dataPath + "/" + GameConst.AssetDir;
        // An empty folder counts as missing, and so does one without files.txt. This test comes
        // first, so -1 is returned when the bindings are missing too.
        if (!Directory.Exists(package) || !Directory.EnumerateFileSystemEntries(package).Any() || !File.Exists(package + "/files.txt")) return -1;
        var bindings = GameConst.FrameworkRoot + "/Generated";
        if (!Directory.Exists(bindings) || !Directory.EnumerateFileSystemEntries(bindings).Any()) return -2;
        return 0;
    }

    public static object[]? CallMethod(string module, string func, params object[] args) => null;
}
