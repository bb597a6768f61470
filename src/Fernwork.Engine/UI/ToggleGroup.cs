using Fernwork.Engine.Core;

namespace Fernwork.Engine.UI;

/// <summary>Keeps at most one member toggle on; unless <see cref="allowSwitchOff"/>, the one on cannot be turned off by itself.</summary>
public class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    public bool allowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> toggles => _toggles;

    public virtual void RegisterToggle(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    public virtual void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    /// <summary>Turns every other member off because <paramref name="toggle"/> came on.</summary>
    public virtual void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        ValidateToggleIsInGroup(toggle);
        foreach (var t in _toggles.ToArray())
        {
            if (t == toggle) continue;
            if (sendCallback) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    private void ValidateToggleIsInGroup(Toggle? toggle)
    {
        if (toggle is null || !_toggles.Contains(toggle))
            throw new ArgumentException($"Toggle {toggle} is not part of ToggleGroup {this}", nameof(toggle));
    }

    /// <summary>Leaves exactly one member on when switching off is not allowed (the first one, if none was).</summary>
    public void EnsureValidState()
    {
        if (!allowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0) _toggles[0].isOn = true;
        var on = ActiveToggles().ToList();
        for (var i = 1; i < on.Count; i++) on[i].isOn = false;
    }

    public bool AnyTogglesOn() => _toggles.Any(static t => t.isOn);

    internal bool AnyOtherOn(Toggle except) => _toggles.Any(t => t != except && t.isOn);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(static t => t.isOn).ToList();

    public Toggle? GetFirstActiveToggle() => _toggles.FirstOrDefault(static t => t.isOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var old = allowSwitchOff;
        allowSwitchOff = true;
        try
        {
            foreach (var t in _toggles.ToArray())
            {
                if (sendCallback) t.isOn = false;
                else t.SetIsOnWithoutNotify(false);
            }
        }
        finally
        {
            allowSwitchOff = old;
        }
    }

    protected override void Start() => EnsureValidState();
}
