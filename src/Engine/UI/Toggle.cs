using Bladeholm.Engine.Input;
namespace Bladeholm.Engine.UI;

/// <summary>
/// An on/off switch: a click or submit flips <see cref="IsOn"/>, which shows <see cref="Checkmark"/> and
/// raises <see cref="OnValueChanged"/> (also when code sets it; <see cref="SetIsOnWithoutNotify"/> is quiet).
/// </summary>
public sealed class Toggle : Selectable, IPointerPressHandler, IPointerReleaseHandler
{
    private bool _isOn;
    private Graphic? _checkmark;

    public UiEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Shown while on, hidden while off.</summary>
    public Graphic? Checkmark
    {
        get => _checkmark;
        set
        {
            _checkmark = value;
            UpdateVisuals();
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerPress(PointerEvent e)
    {
    }

    public void OnPointerRelease(PointerEvent e)
    {
        if (e.Button == MouseButton.Left && !e.ClickCancelled && IsInteractable() && e.IsOver(SceneObject))
        {
            IsOn = !_isOn;
        }
    }

    protected internal override void OnSubmit()
    {
        if (IsInteractable())
        {
            IsOn = !_isOn;
        }
    }

    private void Set(bool value, bool notify)
    {
        var changed = value != _isOn;
        _isOn = value;
        UpdateVisuals();
        if (changed && notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void UpdateVisuals()
    {
        if (_checkmark != null)
        {
            _checkmark.Enabled = _isOn;
        }
    }
}
