namespace Fernwork.Engine.Assets.Templates;

/// <summary>
/// The engine's component types, listed by hand: templates and scripts find them by name without
/// scanning assemblies, which a natively compiled program cannot do. A test checks the list is complete.
/// </summary>
internal static class EngineComponents
{
    public static void List()
    {
        ComponentRegistry.List<Animation.Animation>();
        ComponentRegistry.List<Audio.AudioListener>();
        ComponentRegistry.List<Audio.AudioSource>();
        ComponentRegistry.List<Core.Transform>();
        ComponentRegistry.List<Particles.ParticleSystem>();
        ComponentRegistry.List<Physics.BoxCollider>();
        ComponentRegistry.List<Physics.PolygonCollider2D>();
        ComponentRegistry.List<Physics.QuadCollider>();
        ComponentRegistry.List<Physics.SphereCollider>();
        ComponentRegistry.List<Rendering.Camera>();
        ComponentRegistry.List<Rendering.DirectionalSprite>();
        ComponentRegistry.List<Rendering.MeshFilter>();
        ComponentRegistry.List<Rendering.MeshRenderer>();
        ComponentRegistry.List<Rendering.SpriteRenderer>();
        ComponentRegistry.List<Rendering.SpriteSheet>();
        ComponentRegistry.List<UI.Button>();
        ComponentRegistry.List<UI.Canvas>();
        ComponentRegistry.List<UI.CanvasGroup>();
        ComponentRegistry.List<UI.CanvasScaler>();
        ComponentRegistry.List<UI.ContentSizeFitter>();
        ComponentRegistry.List<UI.Dropdown>();
        ComponentRegistry.List<UI.EventSystem>();
        ComponentRegistry.List<UI.EventTrigger>();
        ComponentRegistry.List<UI.GraphicRaycaster>();
        ComponentRegistry.List<UI.GridLayoutGroup>();
        ComponentRegistry.List<UI.HorizontalLayoutGroup>();
        ComponentRegistry.List<UI.Image>();
        ComponentRegistry.List<UI.InputField>();
        ComponentRegistry.List<UI.LayoutElement>();
        ComponentRegistry.List<UI.RawImage>();
        ComponentRegistry.List<UI.Mask>();
        ComponentRegistry.List<UI.RectMask2D>();
        ComponentRegistry.List<UI.RectTransform>();
        ComponentRegistry.List<UI.ScrollRect>();
        ComponentRegistry.List<UI.Scrollbar>();
        ComponentRegistry.List<UI.SelectionTint>();
        ComponentRegistry.List<UI.Slider>();
        ComponentRegistry.List<UI.Text>();
        ComponentRegistry.List<UI.Toggle>();
        ComponentRegistry.List<UI.ToggleGroup>();
        ComponentRegistry.List<UI.VerticalLayoutGroup>();
    }
}
