using Fernwork.Engine.Core;

namespace Fernwork.Runtime.UI;

/// <summary>Keeps at most one member <see cref="EToggle"/> on.</summary>
public class EToggleGroup : Behaviour
{
    public bool m_AllowSwitchOff;
    public List<EToggle> m_Toggles = new();

    public bool allowSwitchOff
    {
        get => m_AllowSwitchOff;
        set => m_AllowSwitchOff = value;
    }

    public void RegisterToggle(EToggle toggle)
    {
        if (!m_Toggles.Contains(toggle)) m_Toggles.Add(toggle);
    }

    public void UnregisterToggle(EToggle toggle) => m_Toggles.Remove(toggle);

    /// <summary>Turns every member but <paramref name="toggle"/> off; a toggle that is not a member is an argument error.</summary>
    public void NotifyToggleOn(EToggle? toggle)
    {
        if (toggle is null || !m_Toggles.Contains(toggle))
            throw new ArgumentException(string.Format(null, "EToggle {0} is not part of ToggleGroup {1}", toggle, this), nameof(toggle));
        foreach (var t in m_Toggles.ToArray())
            if (!ReferenceEquals(t, toggle)) t.isOn = false;
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in m_Toggles)
            if (t.isOn) return true;
        return false;
    }

    public List<EToggle> ActiveToggles() => m_Toggles.FindAll(static t => t.isOn);

    public void SetAllTogglesOff()
    {
        var old = m_AllowSwitchOff;
        m_AllowSwitchOff = true;
        try
        {
            foreach (var t in m_Toggles.ToArray()) t.isOn = false;
        }
        finally
        {
            m_AllowSwitchOff = old;
        }
    }
}
