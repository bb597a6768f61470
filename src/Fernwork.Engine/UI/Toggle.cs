namespace Fernwork.Engine.UI;

public enum ToggleTransition
{
    None,
    Fade,
}

/// <summary>An on/off control: a click or Enter flips it; the <see cref="graphic"/> (the check mark) shows when on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    public sealed class ToggleEvent : UIEvent<bool>
    {
    }

    private bool _isOn;
    private ToggleGroup? _group;

    public ToggleTransition toggleTransition { get; set; } = ToggleTransition.Fade;

    /// <summary>The graphic shown when on.</summary>
    public Graphic? graphic { get; set; }

    public ToggleEvent onValueChanged { get; set; } = new();

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.UnregisterToggle(this);
            _group = value;
            if (value is not null && isActiveAndEnabled) value.RegisterToggle(this);
            if (value is not null && _isOn && isActiveAndEnabled) value.NotifyToggleOn(this);
        }
    }

    public bool isOn
    {
        get => _isOn;
        set => Set(value, sendCallback: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, sendCallback: false);

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_group is not null)
        {
            _group.RegisterToggle(this);
            if (_isOn) _group.NotifyToggleOn(this, sendCallback: false);
        }
        PlayEffect(instant: true);
    }

    protected override void OnDisable()
    {
        _group?.UnregisterToggle(this);
        base.OnDisable();
    }

    protected override void Start() => PlayEffect(instant: true);

    /// <summary>Stores the state; a group turns the others off, and a group that forbids none-on keeps this one on.</summary>
    protected virtual void Set(bool value, bool sendCallback)
    {
        if (_isOn == value) return;
        if (!value && _group is { isActiveAndEnabled: true } && isActiveAndEnabled && !_group.allowSwitchOff && !_group.AnyOtherOn(this)) return;
        _isOn = value;
        if (_group is not null && value && isActiveAndEnabled) _group.NotifyToggleOn(this, sendCallback);
        PlayEffect(toggleTransition == ToggleTransition.None);
        if (sendCallback) onValueChanged.Invoke(_isOn);
    }

    /// <summary>Shows or hides the check graphic, fading over 0.1 s of real time unless instant.</summary>
    protected virtual void PlayEffect(bool instant)
    {
        if (graphic is not { IsAlive: true } g) return;
        g.CrossFadeAlpha(_isOn ? 1f : 0f, instant ? 0f : 0.1f, ignoreTimeScale: true);
    }

    private void InternalToggle()
    {
        if (!IsInteractable()) return;
        isOn = !_isOn;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();
}
