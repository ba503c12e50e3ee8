using Engine.Core;

namespace Engine.Ui;

/// <summary>An on/off widget: a click turns it over; <see cref="Checkmark"/> shows while it is on.</summary>
public sealed class UiToggle : UiButton
{
    [Saved] private bool _isOn = true;

    /// <summary>The graphic enabled while the toggle is on.</summary>
    public UiGraphic? Checkmark;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The state; setting a new value runs <see cref="OnValueChanged"/>.</summary>
    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value)
                return;
            SetIsOnWithoutNotify(value);
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        if (Checkmark is not null)
            Checkmark.Enabled = value;
    }

    protected override void Clicked()
    {
        IsOn = !_isOn;
        base.Clicked();
    }

    protected override void OnStart() => SetIsOnWithoutNotify(_isOn);
}
