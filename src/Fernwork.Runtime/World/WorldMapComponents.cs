using Fernwork.Engine.Assets.Templates;

namespace Fernwork.Runtime.World;

/// <summary>Registers the map's components by their short names, so map templates name them unambiguously.</summary>
public static class WorldMapComponents
{
    public static void Register()
    {
        ComponentRegistry.Register<Map>();
        ComponentRegistry.Register<MapWall>();
        ComponentRegistry.Register<BuildMask>();
        ComponentRegistry.Register<DynShadow>();
        ComponentRegistry.Register<CameraEffect>();
    }
}
