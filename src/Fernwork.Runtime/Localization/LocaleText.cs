using Fernwork.Engine.UI;

namespace Fernwork.Runtime.Localization;

/// <summary>
/// Shows the text of one language-table key on the object's Text, and again whenever the language changes,
/// so a template's fixed labels follow the player's language. An empty key leaves the text alone.
/// </summary>
public sealed class LocaleText : Behaviour
{
    public string m_Key = string.Empty;

    private Action? _refresh;

    protected override void OnEnable()
    {
        _refresh ??= Refresh;
        Locale.Changed += _refresh;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_refresh is not null) Locale.Changed -= _refresh;
    }

    /// <summary>Sets the text from the current language's table.</summary>
    public void Refresh()
    {
        if (m_Key.Length == 0 || !EngineObject.IsLive(this)) return;
        var text = GetComponent<Text>();
        if (text is null)
        {
            Log.Warning($"LOCALE: LocaleText \"{m_Key}\" on {gameObject.Name} has no Text beside it");
            return;
        }
        text.text = Locale.Text(m_Key);
    }
}
