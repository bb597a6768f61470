using System.Numerics;
using System.Runtime.CompilerServices;
using Fernwork.Engine.Audio;
using Fernwork.Engine.Rendering;
using Fernwork.Engine.UI;
using Fernwork.Lua;
using Fernwork.Lua.Binding;

namespace Fernwork.Runtime.Lua.Bindings;

public static partial class EngineBindings
{
    // The Lua listeners an event holds, so RemoveListener/RemoveAllListeners can release them.
    private static readonly ConditionalWeakTable<UIEvent, List<(LuaStanding Standing, Action Call)>> s_Listeners = new();

    private static void RegisterUi(LuaModule m)
    {
        m.Class<RectTransform>("RectTransform", "Transform")
            .Variable("anchoredPosition", t => t.anchoredPosition, (t, v) => t.anchoredPosition = v)
            .Variable("anchoredPosition3D", t => t.anchoredPosition3D, (t, v) => t.anchoredPosition3D = v)
            .Variable("sizeDelta", t => t.sizeDelta, (t, v) => t.sizeDelta = v)
            .Variable("anchorMin", t => t.anchorMin, (t, v) => t.anchorMin = v)
            .Variable("anchorMax", t => t.anchorMax, (t, v) => t.anchorMax = v)
            .Variable("pivot", t => t.pivot, (t, v) => t.pivot = v)
            .Variable("offsetMin", t => t.offsetMin, (t, v) => t.offsetMin = v)
            .Variable("offsetMax", t => t.offsetMax, (t, v) => t.offsetMax = v)
            .ReadOnly("rect", t => t.rect)
            .Method<int, float>("SetSizeWithCurrentAnchors", (t, axis, size) => t.SetSizeWithCurrentAnchors(axis, size))
            .End();

        m.Class<Camera>("Camera", "Behaviour")
            .StaticVariable("main", () => Camera.main)
            .Variable("orthographic", c => c.orthographic, (c, v) => c.orthographic = v)
            .Variable("orthographicSize", c => c.orthographicSize, (c, v) => c.orthographicSize = v)
            .Variable("fieldOfView", c => c.fieldOfView, (c, v) => c.fieldOfView = v)
            .Variable("depth", c => c.depth, (c, v) => c.depth = v)
            .Variable("cullingMask", c => c.cullingMask, (c, v) => c.cullingMask = v)
            .Variable("backgroundColor", c => c.backgroundColor, (c, v) => c.backgroundColor = v)
            .ReadOnly("pixelWidth", c => c.pixelWidth)
            .ReadOnly("pixelHeight", c => c.pixelHeight)
            .Method<Vector3, Vector3>("WorldToScreenPoint", (c, p) => c.WorldToScreenPoint(p))
            .Method<Vector3, Vector3>("ScreenToWorldPoint", (c, p) => c.ScreenToWorldPoint(p))
            .RawMethod("ScreenPointToRay", ScreenPointToRay)
            .End();

        m.Class<Canvas>("Canvas", "Behaviour")
            .Variable("sortingOrder", c => c.sortingOrder, (c, v) => c.sortingOrder = v)
            .Variable("overrideSorting", c => c.overrideSorting, (c, v) => c.overrideSorting = v)
            .Variable("worldCamera", c => c.worldCamera, (c, v) => c.worldCamera = v)
            .Variable("planeDistance", c => c.planeDistance, (c, v) => c.planeDistance = v)
            .ReadOnly("scaleFactor", c => c.scaleFactor)
            .ReadOnly("isRootCanvas", c => c.isRootCanvas)
            .ReadOnly("rectTransform", c => c.rectTransform)
            .End();

        m.Class<Graphic>("Graphic", "Behaviour")
            .Variable("color", g => g.color, (g, v) => g.color = v)
            .Variable("raycastTarget", g => g.raycastTarget, (g, v) => g.raycastTarget = v)
            .Variable("material", g => g.material, (g, v) => g.material = v)
            .ReadOnly("rectTransform", g => g.rectTransform)
            .ReadOnly("canvas", g => g.canvas)
            .Method("SetAllDirty", g => g.SetAllDirty())
            .Method<float, float, bool>("CrossFadeAlpha", (g, alpha, duration, ignore) => g.CrossFadeAlpha(alpha, duration, ignore))
            .End();

        m.Class<Image>("Image", "Graphic")
            .Variable("sprite", i => i.sprite, (i, v) => i.sprite = v)
            .Variable("fillAmount", i => i.fillAmount, (i, v) => i.fillAmount = v)
            .Variable("type", i => i.type, (i, v) => i.type = v)
            .Variable("fillMethod", i => i.fillMethod, (i, v) => i.fillMethod = v)
            .Variable("preserveAspect", i => i.preserveAspect, (i, v) => i.preserveAspect = v)
            .Method("SetNativeSize", i => i.SetNativeSize())
            .End();

        m.Class<RawImage>("RawImage", "Graphic")
            .Variable("texture", i => i.texture, (i, v) => i.texture = v)
            .Variable("uvRect", i => i.uvRect, (i, v) => i.uvRect = v)
            .Method("SetNativeSize", i => i.SetNativeSize())
            .End();

        m.Class<Text>("Text", "Graphic")
            .Variable("text", t => t.text, (t, v) => t.text = v ?? string.Empty)
            .Variable("fontSize", t => t.fontSize, (t, v) => t.fontSize = v)
            .Variable("lineSpacing", t => t.lineSpacing, (t, v) => t.lineSpacing = v)
            .Variable("supportRichText", t => t.supportRichText, (t, v) => t.supportRichText = v)
            .Variable("alignment", t => t.alignment, (t, v) => t.alignment = v)
            .ReadOnly("preferredWidth", t => t.preferredWidth)
            .ReadOnly("preferredHeight", t => t.preferredHeight)
            .End();

        m.Class<Button>("Button", "Selectable")
            .ReadOnly("onClick", b => b.onClick)
            .End();

        m.Class<UIEvent>("UIEvent")
            .Method<LuaFunction?>("AddListener", AddListener)
            .Method<LuaFunction?>("RemoveListener", RemoveListener)
            .Method("RemoveAllListeners", RemoveAllListeners)
            .Method("Invoke", e => e.Invoke())
            .Method("GetRuntimeEventCount", e => e.GetRuntimeEventCount())
            .End();

        m.Class<CanvasGroup>("CanvasGroup", "Behaviour")
            .Variable("alpha", g => g.alpha, (g, v) => g.alpha = v)
            .Variable("interactable", g => g.interactable, (g, v) => g.interactable = v)
            .Variable("blocksRaycasts", g => g.blocksRaycasts, (g, v) => g.blocksRaycasts = v)
            .End();
    }

    private static void RegisterAssets(LuaModule m)
    {
        m.Class<Sprite>("Sprite", "Object")
            .Function<Texture2D, Sprite>("Create", t => Sprite.Create(t, new Rect(0f, 0f, t.width, t.height), new Vector2(0.5f, 0.5f)))
            .Function<Texture2D, Rect, Vector2, Sprite>("Create", CreateSprite)
            .ReadOnly("texture", s => s.texture)
            .ReadOnly("rect", s => s.rect)
            .ReadOnly("pivot", s => s.pivot)
            .ReadOnly("pixelsPerUnit", s => s.pixelsPerUnit)
            .End();
        m.Class<Texture>("Texture", "Object")
            .ReadOnly("width", t => t.width)
            .ReadOnly("height", t => t.height)
            .End();
        m.Class<Texture2D>("Texture2D", "Texture")
            .New<int, int>((w, h) => new Texture2D(w, h))
            .End();
        m.Class<AudioClip>("AudioClip", "Object")
            .ReadOnly("length", c => c.length)
            .ReadOnly("channels", c => c.channels)
            .ReadOnly("frequency", c => c.frequency)
            .ReadOnly("samples", c => c.samples)
            .End();
        m.Class<Material>("Material", "Object")
            .New<string>(shader => new Material(shader))
            .Variable("shaderName", x => x.shaderName, (x, v) => x.shaderName = v ?? string.Empty)
            .Variable("renderQueue", x => x.renderQueue, (x, v) => x.renderQueue = v)
            .Variable("color", x => x.color, (x, v) => x.color = v)
            .End();
        m.Class<TextAsset>("TextAsset", "Object")
            .ReadOnly("text", t => t.text)
            .ReadOnly("bytes", t => t.bytes)
            .End();
    }

    private static Sprite CreateSprite(Texture2D texture, Rect rect, Vector2 pivot) =>
        rect is { x: >= 0f, y: >= 0f, width: > 0f, height: > 0f } && rect.xMax <= texture.width && rect.yMax <= texture.height
            ? Sprite.Create(texture, rect, pivot)
            : throw new LuaException($"Engine.Sprite.Create: the rect ({rect.x}, {rect.y}, {rect.width}, {rect.height}) is not inside the {texture.width}x{texture.height} texture");

    private static void AddListener(UIEvent e, LuaFunction? fn)
    {
        if (fn is null) throw new LuaException("Engine.UIEvent.AddListener: a function expected, got nil");
        var standing = new LuaStanding(fn, "UIEvent.AddListener callback");
        Action call = standing.Invoke;
        s_Listeners.GetOrCreateValue(e).Add((standing, call));
        e.AddListener(call);
    }

    private static void RemoveListener(UIEvent e, LuaFunction? fn)
    {
        using (fn)
        {
            if (fn is null || !s_Listeners.TryGetValue(e, out var list)) return;
            using var rawequal = fn.State.GetFunction("rawequal");
            for (var i = list.Count - 1; i >= 0; i--)
            {
                var (standing, call) = list[i];
                if (standing.Function is { } held && rawequal is not null && !rawequal.Invoke<LuaFunction, LuaFunction, bool>(held, fn)) continue;
                e.RemoveListener(call);
                standing.Dispose();
                list.RemoveAt(i);
            }
        }
    }

    private static void RemoveAllListeners(UIEvent e)
    {
        e.RemoveAllListeners();
        if (!s_Listeners.TryGetValue(e, out var list)) return;
        foreach (var (standing, _) in list) standing.Dispose();
        list.Clear();
    }
}
