using Fernwork.Engine.Assets.Templates;

namespace Fernwork.Runtime.Resources;

/// <summary>
/// The runtime's component and template record types, listed by hand: templates and scripts find them
/// by name without scanning assemblies, which a natively compiled program cannot do. A test checks the
/// lists are complete.
/// </summary>
internal static class RuntimeComponents
{
    public static void List()
    {
        ComponentRegistry.List<Boot.GameManager>();
        ComponentRegistry.List<Boot.LogManager>();
        ComponentRegistry.List<Boot.Main>();
        ComponentRegistry.List<Boot.Set60Fps>();
        ComponentRegistry.List<Boot.UpdateView>();
        ComponentRegistry.List<Localization.LocaleText>();
        ComponentRegistry.List<Lua.DevScriptWatcher>();
        ComponentRegistry.List<Lua.Listeners.BeginDragListener>();
        ComponentRegistry.List<Lua.Listeners.DragListener>();
        ComponentRegistry.List<Lua.Listeners.EndDragListener>();
        ComponentRegistry.List<Lua.Listeners.LuaBehaviour>();
        ComponentRegistry.List<Lua.Listeners.PointerClickListener>();
        ComponentRegistry.List<Lua.Listeners.PointerDownListener>();
        ComponentRegistry.List<Lua.Listeners.PointerEnterListener>();
        ComponentRegistry.List<Lua.Listeners.PointerExitListener>();
        ComponentRegistry.List<Lua.Listeners.PointerUpListener>();
        ComponentRegistry.List<Lua.Listeners.TextClickListener>();
        ComponentRegistry.List<Lua.LuaLooper>();
        ComponentRegistry.List<Lua.LuaManager>();
        ComponentRegistry.List<Lua.TimerManager>();
        ComponentRegistry.List<Media.AudioManager>();
        ComponentRegistry.List<Media.MicrophoneManager>();
        ComponentRegistry.List<Media.OpenFileManager>();
        ComponentRegistry.List<Media.SoundManager>();
        ComponentRegistry.List<Media.UiPhoto>();
        ComponentRegistry.List<Net.NetworkManager>();
        ComponentRegistry.List<Net.WebManager>();
        ComponentRegistry.List<Platform.AndroidCall>();
        ComponentRegistry.List<Platform.GpsManager>();
        ComponentRegistry.List<Platform.IosCall>();
        ComponentRegistry.List<Platform.SdkBridge>();
        ComponentRegistry.List<Platform.SdkManager>();
        ComponentRegistry.List<Resources.AssetBundleConfigData>();
        ComponentRegistry.List<Resources.ColorIndex>();
        ComponentRegistry.List<Resources.EmojitData>();
        ComponentRegistry.List<Resources.MapData>();
        ComponentRegistry.List<Resources.ObjectIndex>();
        ComponentRegistry.List<Resources.ResourceManager>();
        ComponentRegistry.List<Resources.SpriteIndex>();
        ComponentRegistry.List<UI.ApplyHide>();
        ComponentRegistry.List<UI.AutoRect>();
        ComponentRegistry.List<UI.EToggle>();
        ComponentRegistry.List<UI.EToggleGroup>();
        ComponentRegistry.List<UI.EmojitAni>();
        ComponentRegistry.List<UI.EmojitText>();
        ComponentRegistry.List<UI.EmptyRaycast>();
        ComponentRegistry.List<UI.GuideMask>();
        ComponentRegistry.List<UI.InvokeResize>();
        ComponentRegistry.List<UI.PageScroll>();
        ComponentRegistry.List<UI.SmoothShow>();
        ComponentRegistry.List<UI.UIAdapter>();
        ComponentRegistry.List<UI.UIFlippable>();
        ComponentRegistry.List<UI.UiEffect>();
        ComponentRegistry.List<World.BuildMask>();
        ComponentRegistry.List<World.CameraEffect>();
        ComponentRegistry.List<World.DynShadow>();
        ComponentRegistry.List<World.HudManager>();
        ComponentRegistry.List<World.LockPos>();
        ComponentRegistry.List<World.Map>();
        ComponentRegistry.List<World.MapObject>();
        ComponentRegistry.List<World.MapWalker>();
        ComponentRegistry.List<World.MapWall>();
        ComponentRegistry.List<World.Model>();
        ComponentRegistry.List<World.TouchManager>();
        TemplateRecords.Register<World.MaskData>();
        TemplateRecords.Register<World.MapBlock>();
        TemplateRecords.Register<Resources.EmojitInfo>();
        TemplateRecords.Register<UI.ABuildInfo>();
        TemplateRecords.Register<UI.RectConfig>();
        TemplateRecords.Register<Resources.AssetBundleConfig>();
        TemplateRecords.Register<Resources.ColorInfo>();
        TemplateRecords.Register<Resources.MapConfig>();
        TemplateRecords.Register<Boot.JsonVersion>();
        TemplateRecords.Register<Boot.JsonHttp>();
        TemplateRecords.Register<Boot.JsonUpdate>();
        TemplateRecords.Register<Boot.JsonFileInfo>();
        TemplateRecords.Register<Boot.JsonBundleInfo>();
        TemplateRecords.ListOf<UI.EmojitBuildInfo>();
        TemplateRecords.ListOf<Resources.AssetBundleInfo>();
        TemplateRecords.ListOf<Lua.TimerInfo>();
    }
}
