using Fernwork.Engine.Assets.Templates;

namespace Fernwork.Runtime.Resources;

/// <summary>Registers the configuration components by their short names, so templates name them unambiguously.</summary>
public static class ResourceComponents
{
    private static bool s_Done;

    public static void Register()
    {
        if (s_Done) return;
        s_Done = true;
        RuntimeComponents.List();
        ComponentRegistry.Register<AssetBundleConfigData>();
        ComponentRegistry.Register<MapData>();
        ComponentRegistry.Register<EmojitData>();
        ComponentRegistry.Register<ColorIndex>();
        ComponentRegistry.Register<SpriteIndex>();
        ComponentRegistry.Register<ObjectIndex>();
        World.WorldMapComponents.Register();
    }
}
