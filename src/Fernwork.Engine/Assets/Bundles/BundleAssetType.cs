namespace Fernwork.Engine.Assets.Bundles;

/// <summary>What an entry's bytes are, so a loader can pick the decoder without sniffing.</summary>
/// <remarks>Stored as one byte in the entry table; the numbers are part of the file format.</remarks>
public enum BundleAssetType : byte
{
    Binary = 0,
    Text = 1,
    Texture = 2,
    Sprite = 3,
    Template = 4,
    Material = 5,
    Audio = 6,
    Font = 7,
    Manifest = 8,
    Shader = 9,
    Animation = 10,
    NavMesh = 11,
}
