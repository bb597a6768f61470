using Fernwork.Engine.Assets;

namespace Fernwork.Runtime.Resources;

/// <summary>Called with the loaded asset (or null) and the caller's own value.</summary>
public delegate void AssetLoaded(EngineObject? asset, object? data);

/// <summary>
/// One pending asset load. <see cref="luaFunc"/> is the script's one-shot callback: the script layer wraps its
/// function reference in a delegate that calls it and releases the reference, so it is called once and dropped.
/// </summary>
public sealed class LoadAssetRequest
{
    public Type? type;
    public string assetName = string.Empty;
    public AssetLoaded? luaFunc;
    public AssetLoaded? sharpFunc;
    public object? data;
    public AssetBundleRequest? abr;

    /// <summary>Delivers the result: the runtime callback first, then the script's. Callback errors are logged, never thrown.</summary>
    public void Call()
    {
        var asset = abr?.asset;
        abr = null;
        if (sharpFunc is { } sharp)
        {
            sharpFunc = null;
            Invoke(sharp, asset);
        }
        if (luaFunc is { } lua)
        {
            luaFunc = null;
            Invoke(lua, asset);
        }
    }

    private void Invoke(AssetLoaded callback, EngineObject? asset)
    {
        try
        {
            callback(asset, data);
        }
        catch (Exception e)
        {
            Log.Error($"LoadAssetRequest callback for \"{assetName}\" failed: {e}");
        }
    }
}
