using Fernwork.Engine.Assets.Bundles;
using Fernwork.Engine.Assets.Templates;
using Fernwork.Engine.Core;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.Web;

namespace Fernwork.Engine.Assets;

/// <summary>
/// An opened bundle file and the assets loaded from it. Each entry is decoded once; later loads return the
/// same object. Assets refer to other assets by content path ("Art/icon.png"), found in this bundle first,
/// then in the other open bundles. Failures log one "BUNDLE: " line and give null, never an exception.
/// Main thread only.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    /// <summary>Entry names are content paths, lower-cased, under this prefix.</summary>
    public const string AssetPrefix = "assets/packageresources/";

    private static readonly List<AssetBundle> s_Open = new();

    private BundleFile _file;
    private readonly Dictionary<string, EngineObject> _loaded = new(StringComparer.Ordinal);
    private readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    private readonly HashSet<string> _decoding = new(StringComparer.Ordinal);

    private AssetBundle(BundleFile file) : base(file.Name)
    {
        _file = file;
        s_Open.Add(this);
    }

    public string name => Name;

    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles() => s_Open;

    /// <summary>The entry name of a content path.</summary>
    public static string EntryName(string contentPath) => AssetPrefix + contentPath.Replace('\\', '/').TrimStart('/').ToLowerInvariant();

    public static AssetBundle? LoadFromFile(string path) => LoadFromFile(path, out _);

    public static AssetBundle? LoadFromFile(string path, out string error)
    {
        if (!BundleFile.TryOpen(path, out var file, out error))
        {
            Log.Warning("BUNDLE: " + error);
            return null;
        }
        return new AssetBundle(file);
    }

    /// <param name="origin">Where the bytes came from (a file or URL), named in the log line when they are no bundle.</param>
    public static AssetBundle? LoadFromMemory(byte[] bytes, out string error, string? origin = null)
    {
        if (bytes is null || bytes.Length == 0)
        {
            error = "Bundle \"<memory>\": no data";
            Log.Warning($"BUNDLE: {origin}{(origin is null ? "" : ": ")}{error}");
            return null;
        }
        if (!BundleFile.TryLoad(bytes, out var file, out error))
        {
            Log.Warning($"BUNDLE: {origin}{(origin is null ? "" : ": ")}{error}");
            return null;
        }
        return new AssetBundle(file);
    }

    /// <summary>The bundle in a finished request's body (file:// or http); null when the request failed or the body is no bundle.</summary>
    public static AssetBundle? LoadFromWebRequest(WebRequest request, out string error)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!request.isDone || request.result != WebRequestResult.Success)
        {
            error = request.error ?? "the request has not finished";
            return null;
        }
        return LoadFromMemory(request.downloadHandler?.data ?? [], out error, request.url);
    }

    /// <summary>Unloads every open bundle (shut-down, tests).</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var bundle in s_Open.ToArray()) bundle.Unload(unloadAllObjects);
    }

    public bool Contains(string assetName) => !IsDestroyed && _file.Contains(assetName);

    public string[] GetAllAssetNames() => IsDestroyed ? [] : _file.GetAllAssetNames();

    public T? LoadAsset<T>(string assetName) where T : EngineObject => LoadAsset(assetName, typeof(T)) as T;

    /// <summary>The asset, or null (with a log line) when it is missing, damaged or not of <paramref name="type"/>.</summary>
    public EngineObject? LoadAsset(string assetName, Type? type = null) => Load(assetName, type, out _);

    public EngineObject[] LoadAllAssets(Type? type = null)
    {
        var list = new List<EngineObject>();
        foreach (var entry in IsDestroyed ? [] : _file.Entries)
            if (Load(entry, type, out _) is { } asset) list.Add(asset);
        return list.ToArray();
    }

    public AssetBundleRequest LoadAssetAsync(string assetName, Type? type = null) => new(() =>
    {
        var asset = Load(assetName, type, out var error);
        return (asset, asset is null ? [] : [asset], error);
    });

    public AssetBundleRequest LoadAllAssetsAsync(Type? type = null) => new(() =>
    {
        var all = LoadAllAssets(type);
        return (all.Length > 0 ? all[0] : null, all, null);
    });

    /// <summary>Closes the file; with <paramref name="unloadAllLoadedObjects"/> also destroys every asset loaded from it.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsDestroyed) return;
        if (unloadAllLoadedObjects)
            foreach (var asset in _loaded.Values) DestroyImmediate(asset);
        _loaded.Clear();
        DestroyImmediate(this);
    }

    /// <summary>
    /// The first half of <see cref="AssetMemory.UnloadUnusedAssets"/>: every open bundle forgets its decoded assets,
    /// keeping only weak references, so a collection can take the ones nothing else holds.
    /// </summary>
    internal static List<(AssetBundle Bundle, string Key, WeakReference<EngineObject> Asset)> LetGoOfLoadedAssets()
    {
        var held = new List<(AssetBundle, string, WeakReference<EngineObject>)>();
        foreach (var bundle in s_Open)
        {
            foreach (var (key, asset) in bundle._loaded)
                if (IsLive(asset)) held.Add((bundle, key, new WeakReference<EngineObject>(asset)));
            bundle._loaded.Clear();
        }
        return held;
    }

    /// <summary>The second half: assets something still holds go back to their bundle; returns how many were freed.</summary>
    internal static int TakeBackSurvivors(List<(AssetBundle Bundle, string Key, WeakReference<EngineObject> Asset)> held)
    {
        var freed = 0;
        foreach (var (bundle, key, weak) in held)
        {
            if (weak.TryGetTarget(out var asset) && IsLive(asset))
            {
                if (!bundle.IsDestroyed) bundle._loaded.TryAdd(key, asset);
            }
            else
            {
                freed++;
            }
        }
        return freed;
    }

    /// <summary>
    /// Developer reload: reads on from a rebuilt file of this bundle. A picture already loaded takes the
    /// new pixels in place, so every sprite, image and material showing it changes at once; any other
    /// changed asset is decoded afresh at its next load (a template's next copy, a sound's next play).
    /// </summary>
    /// <returns>The names of the entries that changed; empty (with a log line) when the file is no bundle.</returns>
    public List<string> ReloadFrom(string path)
    {
        var changed = new List<string>();
        if (IsDestroyed) return changed;
        if (!BundleFile.TryOpen(path, out var file, out var error))
        {
            Log.Warning("BUNDLE: reload of \"" + Name + "\": " + error);
            return changed;
        }
        foreach (var entry in file.Entries)
        {
            if (_file.Find(entry.Name) is { } old && old.Name == entry.Name && old.Checksum == entry.Checksum && old.Type == entry.Type) continue;
            changed.Add(entry.Name);
            _failed.Remove(entry.Name);
            if (_loaded.TryGetValue(entry.Name, out var asset) && asset is Texture2D texture && IsLive(texture)
                && file.TryReadBytes(entry.Name, out var bytes, out _))
            {
                var (w, h) = (texture.width, texture.height);
                if (texture.LoadImage(bytes) && (w, h) == (texture.width, texture.height)) continue;
            }
            _loaded.Remove(entry.Name);
            _loaded.Remove(entry.Name + "#sprite");
            _loaded.Remove(entry.Name + "#texture");
        }
        var previous = _file;
        _file = file;
        previous.Dispose();
        return changed;
    }

    private protected override void OnDestroying()
    {
        s_Open.Remove(this);
        _file.Dispose();
    }

    private EngineObject? Load(string assetName, Type? type, out string? error)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        if (IsDestroyed)
        {
            error = $"Bundle \"{Name}\" has been unloaded";
            return null;
        }
        var entry = _file.Find(assetName);
        if (entry is null)
        {
            error = $"Bundle \"{Name}\" has no asset \"{assetName}\"";
            Log.Warning("BUNDLE: " + error);
            return null;
        }
        return Load(entry, type, out error);
    }

    private EngineObject? Load(BundleEntry entry, Type? type, out string? error)
    {
        error = null;
        var asset = Decoded(entry, out error);
        if (asset is null) return null;
        // A picture the build packed into an atlas is a sprite on its page; whoever asks for the picture itself
        // (a texture, or any asset) gets its pixels cut out again, as before it was packed.
        if (asset is Sprite { PackedPicture: true } packed && (type is null || type.IsAssignableFrom(typeof(Texture2D))))
            return CutOut(entry, packed);
        if (type is null || type.IsInstanceOfType(asset)) return asset;
        // A picture asked for as a sprite is the whole picture with a centred pivot.
        if (type == typeof(Sprite) && asset is Texture2D texture)
        {
            var key = entry.Name + "#sprite";
            if (!_loaded.TryGetValue(key, out var sprite) || !IsLive(sprite))
                _loaded[key] = sprite = new Sprite(texture, new Rect(0, 0, texture.width, texture.height), new System.Numerics.Vector2(0.5f, 0.5f), name: texture.Name);
            return sprite;
        }
        error = $"Bundle \"{Name}\", asset \"{entry.Name}\" is a {asset.GetType().Name}, not a {type.Name}";
        Log.Warning("BUNDLE: " + error);
        return null;
    }

    private Texture2D CutOut(BundleEntry entry, Sprite sprite)
    {
        var key = entry.Name + "#texture";
        if (_loaded.TryGetValue(key, out var cached) && IsLive(cached)) return (Texture2D)cached;
        var page = sprite.texture;
        var (x0, y0, w, h) = ((int)sprite.rect.x, (int)sprite.rect.y, (int)sprite.rect.width, (int)sprite.rect.height);
        var pixels = new Color32[w * h];
        var source = page.RawPixels;
        for (var y = 0; y < h; y++) Array.Copy(source, (y0 + y) * page.width + x0, pixels, y * w, w);
        var texture = new Texture2D(w, h, sprite.Name) { filterMode = page.filterMode };
        texture.SetPixels32(pixels);
        texture.Apply();
        _loaded[key] = texture;
        return texture;
    }

    private EngineObject? Decoded(BundleEntry entry, out string? error)
    {
        error = null;
        if (_loaded.TryGetValue(entry.Name, out var cached) && IsLive(cached)) return cached;
        if (_failed.Contains(entry.Name))
        {
            error = $"Bundle \"{Name}\", asset \"{entry.Name}\" is damaged";
            return null;
        }
        if (!_file.TryReadBytes(entry.Name, out var bytes, out error))
        {
            Log.Warning("BUNDLE: " + error);
            _failed.Add(entry.Name);
            return null;
        }
        // A template that (through others) refers to itself would otherwise decode forever.
        if (!_decoding.Add(entry.Name))
        {
            error = $"Bundle \"{Name}\", asset \"{entry.Name}\" refers to itself";
            Log.Warning("BUNDLE: " + error);
            return null;
        }
        EngineObject? asset;
        try
        {
            asset = AssetDecoder.Decode(entry.Type, ShortName(entry.Name), bytes, Resolve, out error);
        }
        finally
        {
            _decoding.Remove(entry.Name);
        }
        if (asset is null)
        {
            error = $"Bundle \"{Name}\", asset \"{entry.Name}\": {error}";
            Log.Warning("BUNDLE: " + error);
            _failed.Add(entry.Name);
            return null;
        }
        _loaded[entry.Name] = asset;
        return asset;
    }

    private static string ShortName(string entryName)
    {
        var file = entryName[(entryName.LastIndexOf('/') + 1)..];
        var dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    // References between assets: this bundle first, then every other open bundle.
    private EngineObject? Resolve(string contentPath, Type type)
    {
        var entryName = EntryName(contentPath);
        if (_file.Find(entryName) is { } own && own.Name == entryName) return Load(own, type, out _);
        foreach (var other in s_Open)
        {
            if (other == this || other.IsDestroyed) continue;
            if (other._file.Find(entryName) is { } e && e.Name == entryName) return other.Load(e, type, out _);
        }
        Log.Warning($"BUNDLE: \"{Name}\" refers to \"{contentPath}\", which no open bundle holds");
        return null;
    }
}
