namespace Fernwork.Engine.UI;

/// <summary>
/// The character limit made visible: a counter label shows "used/limit" and takes the warning colour
/// once the field is full, and <see cref="onCharacterLimitReached"/> tells the game whenever text was
/// refused or cut because it did not fit, so nothing is dropped without a sign.
/// </summary>
public partial class InputField
{
    private Text? _countLabel;
    private Color _countColor;

    /// <summary>Text that did not fit under the limit (typed, pasted, inserted or set): the part left out.</summary>
    public sealed class LimitEvent : UIEvent<string>
    {
    }

    /// <summary>Shows "used/limit" while the field has a limit (empty without one); the game's own label.</summary>
    public Text? characterCountLabel
    {
        get => _countLabel;
        set
        {
            if (ReferenceEquals(_countLabel, value)) return;
            if (_countLabel is { IsAlive: true } old) old.color = _countColor;
            _countLabel = value;
            if (value is not null) _countColor = value.color;
            UpdateCountLabel();
        }
    }

    /// <summary>The counter's colour while the field is full.</summary>
    public Color characterLimitColor { get; set; } = new(0.9f, 0.25f, 0.2f);

    public LimitEvent onCharacterLimitReached { get; set; } = new();

    private void UpdateCountLabel()
    {
        if (_countLabel is not { IsAlive: true } label) return;
        if (characterLimit <= 0)
        {
            label.text = string.Empty;
            return;
        }
        var used = CountCharacters(_text);
        label.text = used + "/" + characterLimit;
        label.color = used >= characterLimit ? characterLimitColor : _countColor;
    }

    private void LimitReached(string leftOut)
    {
        if (leftOut.Length == 0) return;
        UpdateCountLabel();
        onCharacterLimitReached.Invoke(leftOut);
    }
}
