using Fernwork.Engine.Assets.Bundles;

namespace Fernwork.Content;

/// <summary>One source file and what it becomes: a content path, a bundle entry type and a bundle.</summary>
internal sealed class ContentAsset(string sourceFile, string assetPath, BundleAssetType type)
{
    public string SourceFile { get; } = sourceFile;

    /// <summary>The path scripts load it by, such as "Persist/Lua/main.bytes".</summary>
    public string AssetPath { get; } = assetPath;

    public BundleAssetType Type { get; } = type;

    public string Bundle { get; set; } = string.Empty;

    /// <summary>The content of an asset the build generated (map blocks, baked data); null for a file copied as it is.</summary>
    public byte[]? Generated { get; init; }

    public byte[] ReadBytes() => Generated ?? File.ReadAllBytes(SourceFile);

    public string ReadText() => Generated is { } bytes ? System.Text.Encoding.UTF8.GetString(bytes) : File.ReadAllText(SourceFile);

    /// <summary>Content paths this asset refers to (templates, sprites, materials).</summary>
    public List<string> References { get; } = new();

    public static BundleAssetType TypeOf(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".png" or ".jpg" or ".jpeg" => BundleAssetType.Texture,
        ".tpl" => BundleAssetType.Template,
        ".sprite" => BundleAssetType.Sprite,
        ".mat" => BundleAssetType.Material,
        ".wav" or ".mp3" or ".ogg" => BundleAssetType.Audio,
        ".ttf" or ".otf" or ".ttc" => BundleAssetType.Font,
        ".shader" => BundleAssetType.Shader,
        ".anim" => BundleAssetType.Animation,
        ".navmesh" => BundleAssetType.NavMesh,
        ".bytes" or ".txt" or ".json" or ".lua" or ".xml" or ".csv" or ".proto" => BundleAssetType.Text,
        _ => BundleAssetType.Binary,
    };
}
