using Engine.Core;
using Engine.Ui;

/// <summary>Colours a set of graphics with <see cref="on"/> or <see cref="off"/> as its object's toggle turns.</summary>
public sealed class ToggleColorChange : Behaviour
{
    public Color on = Color.White;
    public Color off = Color.White;
    public UiGraphic[]? gs;

    public void Notify(bool isOn)
    {
        foreach (var graphic in gs ?? [])
        {
            if (graphic is not null)
                graphic.Color = isOn ? on : off;
        }
    }

    protected override void OnCreated() => GetComponent<UiToggle>()?.OnValueChanged.AddListener(Notify);
}
