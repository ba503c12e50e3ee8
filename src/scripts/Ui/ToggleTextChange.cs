using Engine.Core;
using Engine.Ui;

/// <summary>Colours a text label with <see cref="on"/> or <see cref="off"/> as its object's toggle turns.</summary>
public sealed class ToggleTextChange : Behaviour
{
    public Color on = new(0f, 0f, 0f, 0f);
    public Color off = new(0f, 0f, 0f, 0f);
    public UiLabel? text;

    protected override void OnCreated() => GetComponent<UiToggle>()?.OnValueChanged.AddListener(isOn =>
    {
        if (text is not null)
            text.Color = isOn ? on : off;
    });
}
