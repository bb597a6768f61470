namespace Fernwork.Runtime.Lua;

/// <summary>
/// Reads scripts for the state: in bundle mode from the text assets the resource manager preloaded
/// ("Persist/Lua/{name}.bytes"), otherwise from script folders on disk.
/// </summary>
public sealed class LuaLoader
{
    public const string BundleAssetFormat = "Persist/Lua/{0}.bytes";

    /// <summary>Bundle mode: scripts come from the preloaded assets.</summary>
    public bool beZip = GameConst.LuaBundleMode;

    /// <summary>Folders searched in file mode, in order ("{folder}/{name}.lua").</summary>
    public static List<string> SearchFolders { get; } = new();

    /// <summary>A script by module path ("main", "ui/login"); null when there is none.</summary>
    public byte[]? ReadFile(string fileName) => beZip ? ReadBundleFile(fileName) : null;

    public byte[]? ReadBundleFile(string fileName) =>
        (ResourceManager.Instance?.GetPreload(string.Format(BundleAssetFormat, fileName), typeof(TextAsset)) as TextAsset)?.bytes;
}
