using Fernwork.Engine.Core;

namespace Fernwork.Engine.UI;

/// <summary>Sizes a layout asks of one object; a negative value means "no opinion".</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();

    float minWidth { get; }

    float preferredWidth { get; }

    float flexibleWidth { get; }

    float minHeight { get; }

    float preferredHeight { get; }

    float flexibleHeight { get; }

    /// <summary>Where several elements on one object answer, the highest priority wins.</summary>
    int layoutPriority { get; }
}

/// <summary>Something that sets the sizes of rects: its own (a fitter) or its children's (a group).</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}

/// <summary>Overrides the sizes its object gives to a layout, or takes it out of the layout.</summary>
public class LayoutElement : Behaviour, ILayoutElement
{
    public bool ignoreLayout { get; set; }

    public float minWidth { get; set; } = -1f;

    public float minHeight { get; set; } = -1f;

    public float preferredWidth { get; set; } = -1f;

    public float preferredHeight { get; set; } = -1f;

    public float flexibleWidth { get; set; } = -1f;

    public float flexibleHeight { get; set; } = -1f;

    public int layoutPriority { get; set; } = 1;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }
}

/// <summary>Reads the layout sizes of an object from every element on it (texts and images included).</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, static e => e.minWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => Get(rect, static e => e.minHeight, 0f);

    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(GetMinWidth(rect), Get(rect, static e => e.preferredWidth, 0f));

    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(GetMinHeight(rect), Get(rect, static e => e.preferredHeight, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, static e => e.flexibleWidth, 0f);

    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, static e => e.flexibleHeight, 0f);

    /// <summary>Whether a child is left out of its parent's layout.</summary>
    public static bool IgnoresLayout(RectTransform rect)
    {
        var components = rect.gameObject.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is LayoutElement { IsDestroyed: false } e && e.isActiveAndEnabled && e.ignoreLayout) return true;
        return false;
    }

    private static float Get(RectTransform rect, Func<ILayoutElement, float> property, float fallback)
    {
        var result = fallback;
        var priority = int.MinValue;
        var components = rect.gameObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            var e = AsElement(c);
            if (e is null || (c is Behaviour b && !b.isActiveAndEnabled)) continue;
            var value = property(e);
            if (value < 0f) continue;
            var p = e.layoutPriority;
            if (p > priority)
            {
                priority = p;
                result = value;
            }
            else if (p == priority && value > result) result = value;
        }
        return result;
    }

    private static ILayoutElement? AsElement(Component c) => c switch
    {
        LayoutElement { ignoreLayout: true } => null,
        ILayoutElement e => e,
        Text or Image { sprite: not null } => s_Elements.GetValue(c, s_MakeElement),
        _ => null,
    };

    // One wrapper per text or image for as long as it lives: layout reads sizes every frame.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Component, ILayoutElement> s_Elements = new();
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Component, ILayoutElement>.CreateValueCallback s_MakeElement =
        static c => c is Text t ? new TextElement(t) : new ImageElement((Image)c);

    /// <summary>A text asks for the size its string needs.</summary>
    private sealed class TextElement(Text text) : ILayoutElement
    {
        public void CalculateLayoutInputHorizontal()
        {
        }

        public void CalculateLayoutInputVertical()
        {
        }

        public float minWidth => 0f;

        public float preferredWidth => text.preferredWidth;

        public float flexibleWidth => -1f;

        public float minHeight => 0f;

        public float preferredHeight => text.preferredHeight;

        public float flexibleHeight => -1f;

        public int layoutPriority => 0;
    }

    /// <summary>An image asks for its sprite's size; a sliced one needs at least its borders.</summary>
    private sealed class ImageElement(Image image) : ILayoutElement
    {
        public void CalculateLayoutInputHorizontal()
        {
        }

        public void CalculateLayoutInputVertical()
        {
        }

        private bool sliced => image.type == ImageType.Sliced;

        public float minWidth => sliced ? image.sprite!.border.X + image.sprite.border.Z : 0f;

        public float preferredWidth => image.sprite!.rect.width;

        public float flexibleWidth => -1f;

        public float minHeight => sliced ? image.sprite!.border.Y + image.sprite.border.W : 0f;

        public float preferredHeight => image.sprite!.rect.height;

        public float flexibleHeight => -1f;

        public int layoutPriority => 0;
    }
}
