namespace Fernwork.Engine.Core;

/// <summary>Layer names and masks: the engine's built-in layers plus the game's own, named in <see cref="UserLayers"/>.</summary>
public static class LayerMask
{
    private static readonly string[] s_Names = new string[32];

    static LayerMask()
    {
        s_Names[0] = "Default";
        s_Names[1] = "TransparentFX";
        s_Names[2] = "Ignore Raycast";
        s_Names[4] = "Water";
        s_Names[5] = "UI";
        foreach (var (layer, name) in UserLayers) s_Names[layer] = name;
    }

    /// <summary>The game's layers (models in photo views are filmed on "Photo").</summary>
    public static readonly (int Layer, string Name)[] UserLayers = [(8, "Photo")];

    /// <summary>The layer's number, or -1 for an unknown name.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(s_Names, name);

    public static string LayerToName(int layer) => (uint)layer < 32 ? s_Names[layer] ?? string.Empty : string.Empty;

    /// <summary>The mask with the bits of the named layers set; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
            if (NameToLayer(n) is >= 0 and var layer) mask |= 1 << layer;
        return mask;
    }
}
