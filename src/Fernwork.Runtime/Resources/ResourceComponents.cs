using Fernwork.Engine.Assets.Templates;

namespace Fernwork.Runtime.Resources;

/// <summary>
/// Makes the runtime's component and record types known to templates, and registers the configuration
/// components by their short names, so templates name them unambiguously. Once per process, from
/// whichever thread comes first; the others wait until it is done.
/// </summary>
public static class ResourceComponents
{
    private static readonly Lock s_Gate = new();
    private static volatile bool s_Done;

    public static void Register()
    {
        if (s_Done) return;
        lock (s_Gate)
        {
            if (s_Done) return;
            RegisterAll();
            s_Done = true;
        }
    }

    private static void RegisterAll()
    {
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
