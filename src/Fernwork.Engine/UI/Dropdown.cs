/*
 * Shows the chosen option in a caption and, on click or submit, opens a list copied from an
 * inactive template. Show puts a full-canvas blocker and then the list under the root canvas, and
 * BuildItems copies the template's toggle once per option, finding the matching children by name
 * path. Picking an item sets the value and hides the list; the blocker's button and a cancel event
 * hide it too. The fields _list, _blocker and _items describe the open list and are reset
 * together. Code that edits options directly must call RefreshShownValue for the caption to
 * follow.
 */
using System.Numerics;
using Fernwork.Engine.Core;
using Fernwork.Engine.Rendering;

namespace Fernwork.Engine.UI;

/// <summary>
/// A choice among options (text and image). A click shows a copy of the <see cref="template"/>
/// with one item per option (copies of the toggle inside the template); picking an item sets
/// <see cref="value"/>; a click beside the list closes it.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    public class OptionData
    {
        public OptionData()
        {
        }

        public OptionData(string? text) => this.text = text;

        public OptionData(Sprite? image) => this.image = image;

        public OptionData(string? text, Sprite? image)
        {
            this.text = text;
            this.image = image;
        }

        public string? text { get; set; }

        public Sprite? image { get; set; }
    }

    public sealed class DropdownEvent : UIEvent<int>
    {
    }

    // The list and its items are copies of the template: same values, fresh events.
    private static readonly ObjectCopier s_Copier = new() { LogPrefix = "UI" };

    /// <summary>
    /// Index into options, and 0 when there are none. The options list can be changed from outside
    /// without adjusting it, so readers check the range first.
    /// </summary>
    private int _value;
    private GameObject? _list;
    private GameObject? _blocker;
    private readonly List<Toggle> _items = new();

    /// <summary>The inactive list shown on click; it holds a toggle that is the item template.</summary>
    public RectTransform? template { get; set; }

    public Text? captionText { get; set; }

    public Image? captionImage { get; set; }

    /// <summary>The text inside the item template that shows an option's text.</summary>
    public Text? itemText { get; set; }

    public Image? itemImage { get; set; }

    public List<OptionData> options { get; set; } = new();

    public DropdownEvent onValueChanged { get; set; } = new();

    public int value
    {
        get => _value;
        set => Set(value, sendCallback: true);
    }

    public bool isExpanded => _list is { IsAlive: true };

    /// <summary>The shown list's items, one per option (empty while closed).</summary>
    public IReadOnlyList<Toggle> items => _items;

    public void SetValueWithoutNotify(int input) => Set(input, sendCallback: false);

    protected virtual void Set(int input, bool sendCallback)
    {
        // With 3 options, an input of 7 becomes 2 and -1 becomes 0. The empty case is split off
        // because Math.Clamp throws when the upper bound (-1) lies below the lower one.
        var v = options.Count == 0 ? 0 : Math.Clamp(input, 0, options.Count - 1);
        // Choosing the current value again neither raises the event nor refreshes the caption.
        if (v == _value) return;
        _value = v;
        RefreshShownValue();
        if (sendCallback) onValueChanged.Invoke(_value);
    }

    protected override void Awake()
    {
        base.Awake();
        if (template is { IsAlive: true } t) t.gameObject.SetActive(false);
    }

    protected override void Start()
    {
        // Repeated from Awake to catch a template that was assigned between the two calls.
        if (template is { IsAlive: true } t) t.gameObject.SetActive(false);
        RefreshShownValue();
    }

    protected override void OnDisable()
    {
        // The list and the blocker hang under the root canvas, not under this object, so disabling
        // the dropdown alone would leave them on screen.
        ImmediateDestroyList();
        base.OnDisable();
    }

    public void RefreshShownValue()
    {
        // An index outside the options yields null, which empties the caption text and turns the
        // caption image off.
        var data = _value >= 0 && _value < options.Count ? options[_value] : null;
        if (captionText is { IsAlive: true } ct) ct.text = data?.text ?? string.Empty;
        if (captionImage is { IsAlive: true } ci)
        {
            ci.sprite = data?.image;
            ci.enabled = data?.image is not null;
        }
    }

    public void AddOptions(List<OptionData> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        options.AddRange(list);
        RefreshShownValue();
    }

    public void AddOptions(List<string> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        foreach (var s in list) options.Add(new OptionData(s));
        RefreshShownValue();
    }

    public void AddOptions(List<Sprite> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        foreach (var s in list) options.Add(new OptionData(s));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        // The field is written directly, so onValueChanged is not raised even if another option
        // was chosen before.
        _value = 0;
        RefreshShownValue();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        Show();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Show();

    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list over everything else on the canvas.</summary>
    public virtual void Show()
    {
        if (!IsInteractable() || isExpanded || template is not { IsAlive: true } t) return;
        var root = RootCanvas();
        if (root is null) return;
        var itemToggle = t.GetComponentInChildren<Toggle>(includeInactive: true);
        if (itemToggle is null)
        {
            Log.Error($"UI: the dropdown template of {Name} has no item (a toggle)");
            return;
        }
        // The blocker is created before the list, which then becomes the last sibling; the list
        // therefore lies above the blocker and its items stay clickable.
        _blocker = CreateBlocker(root);
        var list = s_Copier.Copy(t.gameObject, t.parent);
        list.Name = "Dropdown List";
        list.transform.SetParent(root.transform, worldPositionStays: true);
        list.transform.SetAsLastSibling();
        _list = list;
        // itemToggle belongs to the template, so its counterpart in the copy is looked up by name
        // path. The path leaves out the template's own name, which is why renaming the copy does
        // no harm.
        var itemPath = PathBelow(t, itemToggle.transform);
        var protoItem = list.transform.Find(itemPath)?.GetComponent<Toggle>();
        if (protoItem is null)
        {
            ImmediateDestroyList();
            return;
        }
        BuildItems(protoItem, itemToggle.transform);
        list.SetActive(true);
    }

    private void BuildItems(Toggle proto, Transform sourceItem)
    {
        _items.Clear();
        var protoGo = proto.gameObject;
        var parent = protoGo.transform.parent;
        var textPath = itemText is { IsAlive: true } it && it.transform.IsChildOf(sourceItem) ? PathBelow(sourceItem, it.transform) : null;
        var imagePath = itemImage is { IsAlive: true } ii && ii.transform.IsChildOf(sourceItem) ? PathBelow(sourceItem, ii.transform) : null;
        var protoRt = protoGo.transform as RectTransform;
        // Row height for manual placement: with rows 20 high, item 2 sits 40 below the prototype.
        // It is not used for placing when the parent has a LayoutGroup.
        var step = protoRt?.rect.height ?? 0f;
        var hasLayout = parent?.gameObject.GetComponent<LayoutGroup>() is not null;
        for (var i = 0; i < options.Count; i++)
        {
            var go = s_Copier.Copy(protoGo, parent);
            go.Name = $"Item {i}: {options[i].text}";
            go.SetActive(true);
            var toggle = go.GetComponent<Toggle>()!;
            // A for loop shares one variable among its closures; without this copy each listener
            // would report the final value of i, which is options.Count.
            var index = i;
            if (Find<Text>(go, textPath) is { } label) label.text = options[i].text ?? string.Empty;
            if (Find<Image>(go, imagePath) is { } img)
            {
                img.sprite = options[i].image;
                img.enabled = options[i].image is not null;
            }
            // The mark is set silently and before the listener is attached, so building the list
            // does not count as a pick.
            toggle.SetIsOnWithoutNotify(i == _value);
            toggle.onValueChanged.AddListener(_ => OnSelectItem(index));
            if (!hasLayout && protoRt is not null && go.transform is RectTransform rt)
                rt.anchoredPosition = protoRt.anchoredPosition - new Vector2(0f, step * i);
            _items.Add(toggle);
        }
        protoGo.SetActive(false);
        // Without a layout group, the list's content grows to hold every item.
        if (!hasLayout && parent is RectTransform content && content != _list!.transform && protoRt is not null)
        {
            // The content already has room for one row, so 5 options of height 20 add 4 * 20 = 80.
            var extra = step * Math.Max(0, options.Count - 1);
            var size = content.sizeDelta;
            content.sizeDelta = size with { Y = size.Y + extra };
        }
    }

    private static T? Find<T>(GameObject item, string? path) where T : class
    {
        if (path is null) return null;
        // An empty path means the component sits on the item itself.
        var t = path.Length == 0 ? item.transform : item.transform.Find(path);
        return t?.gameObject.GetComponent<T>();
    }

    private static string PathBelow(Transform ancestor, Transform t)
    {
        var parts = new List<string>();
        // Collects names from t upwards and stops before the ancestor, so Template/Content/Item
        // seen from Template gives "Content/Item". When t is the ancestor the result is empty.
        for (var x = t; x is not null && x != ancestor; x = x.parent) parts.Add(x.gameObject.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }

    private Canvas? RootCanvas()
    {
        // Climbs past nested canvases until it meets a root one; the result is null if there is
        // none above, and Show then does nothing.
        var c = GetComponentInParent<Canvas>();
        while (c is not null && !c.isRootCanvas) c = c.transform.parent?.gameObject.GetComponentInParent<Canvas>();
        return c;
    }

    /// <summary>A transparent full-canvas button under the list: a click beside the list closes it.</summary>
    private GameObject CreateBlocker(Canvas root)
    {
        var go = GameObject.Create<RectTransform>("Blocker");
        go.transform.SetParent(root.transform, false);
        var rt = (RectTransform)go.transform;
        // Anchors from 0 to 1 with a zero sizeDelta stretch the blocker over the whole canvas and
        // keep it so when the canvas changes size.
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        rt.anchoredPosition = Vector2.Zero;
        var image = go.AddComponent<Image>();
        image.color = Color.clear;
        var button = go.AddComponent<Button>();
        button.transition = Transition.None;
        button.onClick.AddListener(Hide);
        return go;
    }

    protected virtual void OnSelectItem(int index)
    {
        // The value is set first, so onValueChanged handlers run while the list is still open.
        value = index;
        Hide();
    }

    /// <summary>Closes the list (removed at the end of the frame) and keeps the dropdown selected.</summary>
    public virtual void Hide()
    {
        // Hide is usually reached from a click on the very item or blocker being removed, so the
        // removal is deferred. The fields are cleared at once, which makes isExpanded false
        // straight away.
        if (_list is { IsAlive: true } list) Destroy(list);
        if (_blocker is { IsAlive: true } blocker) Destroy(blocker);
        _list = null;
        _blocker = null;
        _items.Clear();
        // During a selection change the event system would refuse a nested one and log an error,
        // so the dropdown does not select itself then.
        if (IsAlive && isActiveAndEnabled && EventSystem.current is { alreadySelecting: false }) Select();
    }

    /// <summary>
    /// Unlike Hide, this removes the objects at once and leaves the selection alone, which suits a
    /// dropdown that is being disabled or a list that failed to build.
    /// </summary>
    private void ImmediateDestroyList()
    {
        if (_list is { IsAlive: true } list) DestroyImmediate(list);
        if (_blocker is { IsAlive: true } blocker) DestroyImmediate(blocker);
        _list = null;
        _blocker = null;
        _items.Clear();
    }
}
