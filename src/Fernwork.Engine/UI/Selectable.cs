using System.Numerics;
using Fernwork.Engine.Core;

namespace Fernwork.Engine.UI;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

public enum Transition
{
    None,
    ColorTint,
    SpriteSwap,
    Animation,
}

/// <summary>The sprites a sprite-swap control shows in each state; null keeps the normal sprite.</summary>
public struct SpriteState
{
    public Rendering.Sprite? highlightedSprite;
    public Rendering.Sprite? pressedSprite;
    public Rendering.Sprite? selectedSprite;
    public Rendering.Sprite? disabledSprite;

    public readonly Rendering.Sprite? For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => highlightedSprite,
        SelectionState.Pressed => pressedSprite,
        SelectionState.Selected => selectedSprite,
        SelectionState.Disabled => disabledSprite,
        _ => null,
    };
}

/// <summary>The clip names an animation-transition control plays on its object's <see cref="Animation.Animation"/> in each state.</summary>
public struct AnimationTriggers
{
    public string normalTrigger;
    public string highlightedTrigger;
    public string pressedTrigger;
    public string selectedTrigger;
    public string disabledTrigger;

    public static AnimationTriggers defaultTriggers => new()
    {
        normalTrigger = "Normal",
        highlightedTrigger = "Highlighted",
        pressedTrigger = "Pressed",
        selectedTrigger = "Selected",
        disabledTrigger = "Disabled",
    };

    public readonly string For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => highlightedTrigger,
        SelectionState.Pressed => pressedTrigger,
        SelectionState.Selected => selectedTrigger,
        SelectionState.Disabled => disabledTrigger,
        _ => normalTrigger,
    };
}

/// <summary>The tint of each selection state, multiplied into the target graphic's vertex colours.</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;
    public float fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };

    public readonly Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => highlightedColor,
        SelectionState.Pressed => pressedColor,
        SelectionState.Selected => selectedColor,
        SelectionState.Disabled => disabledColor,
        _ => normalColor,
    };
}

public enum NavigationMode
{
    None,
    Horizontal,
    Vertical,
    Automatic,
    Explicit,
}

/// <summary>How arrow keys move the selection away from a control.</summary>
public struct Navigation
{
    public NavigationMode mode;
    public Selectable? selectOnUp;
    public Selectable? selectOnDown;
    public Selectable? selectOnLeft;
    public Selectable? selectOnRight;

    public static Navigation defaultNavigation => new() { mode = NavigationMode.Automatic };
}

/// <summary>
/// The base of every interactive control: switched on and off (also by canvas groups above),
/// tinted by its selection state, selected by a press or by navigation, and told when it gains
/// or loses the event system's selection. Controls extend the virtual handlers and call base.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler
{
    private static readonly List<Selectable> s_All = new();
    private bool _interactable = true;
    private SelectionTint? _tint;
    private Color _fadeFrom = Color.white;
    private Color _fadeTo = Color.white;
    private float _fadeElapsed;
    private float _fadeDuration;

    // The image's own sprite while a swapped one shows; null when the normal sprite shows.
    private Rendering.Sprite? _swappedFrom;
    private bool _swapped;
    private string? _lastTrigger;

    /// <summary>Enabled selectables, in enable order.</summary>
    public static IReadOnlyList<Selectable> allSelectablesArray => s_All;

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && IsAlive && EventSystem.current is { } es && es.currentSelectedGameObject == gameObject) es.SetSelectedGameObject(null);
            OnSetProperty();
        }
    }

    /// <summary>The graphic that shows the control (usually the image on the same object).</summary>
    public Graphic? targetGraphic { get; set; }

    public Transition transition { get; set; } = Transition.ColorTint;

    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;

    public SpriteState spriteState { get; set; }

    public AnimationTriggers animationTriggers { get; set; } = AnimationTriggers.defaultTriggers;

    /// <summary>The image a sprite-swap control changes: the target graphic when it is an image.</summary>
    public Image? image => targetGraphic as Image;

    public Navigation navigation { get; set; } = Navigation.defaultNavigation;

    protected bool isPointerInside { get; private set; }

    protected bool isPointerDown { get; private set; }

    protected bool hasSelection { get; private set; }

    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (hasSelection) return SelectionState.Selected;
            return isPointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    public virtual bool IsInteractable() => _interactable && isActiveAndEnabled && CanvasGroup.AllowsInteraction(transform);

    public virtual bool IsHighlighted() => isPointerInside && !isPointerDown && IsInteractable();

    public virtual bool IsPressed() => isPointerDown && IsInteractable();

    protected override void Awake() => targetGraphic ??= GetComponent<Graphic>();

    protected override void OnEnable()
    {
        s_All.Add(this);
        if (EventSystem.current is { } es && es.currentSelectedGameObject == gameObject) hasSelection = true;
        DoStateTransition(currentSelectionState, instant: true);
    }

    protected override void OnDisable()
    {
        s_All.Remove(this);
        InstantClearState();
    }

    protected override void OnDestroy() => s_All.Remove(this);

    protected internal override void Update()
    {
        if (_fadeDuration <= 0f || _tint is null) return;
        _fadeElapsed += Time.unscaledDeltaTime;
        var t = Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f);
        _tint.tint = Color.Lerp(_fadeFrom, _fadeTo, t);
        if (t >= 1f) _fadeDuration = 0f;
    }

    /// <summary>Forgets pointer and selection state and shows the normal look at once.</summary>
    protected virtual void InstantClearState()
    {
        isPointerInside = false;
        isPointerDown = false;
        hasSelection = false;
        DoStateTransition(SelectionState.Normal, instant: true);
    }

    /// <summary>Re-evaluates the look after a property changed.</summary>
    protected void OnSetProperty() => DoStateTransition(currentSelectionState, instant: false);

    protected void EvaluateAndTransitionToSelectionState() => DoStateTransition(currentSelectionState, instant: false);

    /// <summary>
    /// Shows <paramref name="state"/> by the control's transition: tints the target graphic (fading over the
    /// block's duration), swaps the image's sprite, or plays the state's clip on the object's animation.
    /// </summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (transition == Transition.SpriteSwap)
        {
            SwapSprite(state);
            return;
        }
        if (transition == Transition.Animation)
        {
            PlayTrigger(state);
            return;
        }
        if (transition != Transition.ColorTint || targetGraphic is not { IsAlive: true } g) return;
        var block = colors;
        var c = block.For(state);
        var target = new Color(c.r * block.colorMultiplier, c.g * block.colorMultiplier, c.b * block.colorMultiplier, c.a * block.colorMultiplier);
        if (_tint is null || !_tint.IsAlive || _tint.gameObject != g.gameObject)
            _tint = g.GetComponent<SelectionTint>() ?? g.gameObject.AddComponent<SelectionTint>();
        if (instant || block.fadeDuration <= 0f)
        {
            _fadeDuration = 0f;
            _tint.tint = target;
            return;
        }
        _fadeFrom = _tint.tint;
        _fadeTo = target;
        _fadeElapsed = 0f;
        _fadeDuration = block.fadeDuration;
    }

    private void SwapSprite(SelectionState state)
    {
        if (image is not { IsAlive: true } img) return;
        var shown = spriteState.For(state);
        if (shown is null)
        {
            if (_swapped) img.sprite = _swappedFrom;
            _swapped = false;
            _swappedFrom = null;
            return;
        }
        if (!_swapped)
        {
            _swappedFrom = img.sprite;
            _swapped = true;
        }
        img.sprite = shown;
    }

    private void PlayTrigger(SelectionState state)
    {
        var trigger = animationTriggers.For(state);
        if (string.IsNullOrEmpty(trigger) || trigger == _lastTrigger) return;
        if (GetComponent<Animation.Animation>() is not { IsAlive: true } animation) return;
        _lastTrigger = trigger;
        // Play logs a missing clip by name, so a wrong trigger name is told.
        animation.Play(trigger);
    }

    /// <summary>Makes this the event system's selected object.</summary>
    public virtual void Select()
    {
        var es = EventSystem.current;
        if (es is null || es.alreadySelecting) return;
        es.SetSelectedGameObject(gameObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        if (IsInteractable() && navigation.mode != NavigationMode.None && EventSystem.current is { } es)
            es.SetSelectedGameObject(gameObject, eventData);
        isPointerDown = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        isPointerDown = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        EvaluateAndTransitionToSelectionState();
    }

    public virtual void OnMove(AxisEventData eventData)
    {
        var next = eventData.moveDir switch
        {
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        if (next is null || !next.IsAlive) return;
        eventData.Use();
        next.Select();
    }

    public virtual Selectable? FindSelectableOnLeft() => FindOn(MoveDirection.Left, navigation.selectOnLeft, NavigationMode.Horizontal);

    public virtual Selectable? FindSelectableOnRight() => FindOn(MoveDirection.Right, navigation.selectOnRight, NavigationMode.Horizontal);

    public virtual Selectable? FindSelectableOnUp() => FindOn(MoveDirection.Up, navigation.selectOnUp, NavigationMode.Vertical);

    public virtual Selectable? FindSelectableOnDown() => FindOn(MoveDirection.Down, navigation.selectOnDown, NavigationMode.Vertical);

    private Selectable? FindOn(MoveDirection dir, Selectable? explicitTarget, NavigationMode axisMode)
    {
        var mode = navigation.mode;
        if (mode == NavigationMode.Explicit) return explicitTarget;
        if (mode != NavigationMode.Automatic && mode != axisMode) return null;
        var d = dir switch
        {
            MoveDirection.Left => -Vector2.UnitX,
            MoveDirection.Right => Vector2.UnitX,
            MoveDirection.Up => new Vector2(0f, 1f),
            _ => new Vector2(0f, -1f),
        };
        return FindSelectable(d);
    }

    /// <summary>The nearest interactable control whose centre lies in direction <paramref name="dir"/> (world space).</summary>
    public Selectable? FindSelectable(Vector2 dir)
    {
        var from = Centre(this);
        Selectable? best = null;
        var bestScore = float.NegativeInfinity;
        foreach (var s in s_All)
        {
            if (s == this || !s.IsInteractable() || s.navigation.mode == NavigationMode.None) continue;
            var v = Centre(s) - from;
            var along = Vector2.Dot(v, dir);
            if (along <= 0f) continue;
            // Prefer controls straight ahead and near: the cosine over the distance.
            var score = along / v.LengthSquared();
            if (score > bestScore)
            {
                bestScore = score;
                best = s;
            }
        }
        return best;
    }

    private static Vector2 Centre(Selectable s)
    {
        var local = s.transform is RectTransform rt ? rt.rect.center : Vector2.Zero;
        var w = s.transform.TransformPoint(new Vector3(local, 0f));
        return new Vector2(w.X, w.Y);
    }
}

/// <summary>Multiplies a graphic's vertex colours by a selection tint; added by <see cref="Selectable"/> to its target graphic.</summary>
public sealed class SelectionTint : Component, IMeshModifier
{
    private Color _tint = Color.white;

    public Color tint
    {
        get => _tint;
        set
        {
            if (_tint == value) return;
            _tint = value;
            if (IsAlive && GetComponent<Graphic>() is { } g) g.SetVerticesDirty();
        }
    }

    public void ModifyMesh(VertexHelper vh)
    {
        if (_tint == Color.white) return;
        var verts = vh.Vertices;
        for (var i = 0; i < verts.Count; i++)
        {
            var v = verts[i];
            Color c = v.color;
            v.color = c * _tint;
            verts[i] = v;
        }
    }
}
