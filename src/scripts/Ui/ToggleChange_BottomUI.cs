using Engine.Core;
using Engine.Ui;

/// <summary>Shows <see cref="Object"/> while its object's toggle is on and hides it while off.</summary>
public sealed class ToggleChange_BottomUI : Behaviour
{
    public SceneObject? Object;

    private UiToggle? toggle;

    protected override void OnCreated()
    {
        toggle = GetComponent<UiToggle>();
        toggle?.OnValueChanged.AddListener(isOn => Object?.SetActive(isOn));
    }

    protected override void OnStart()
    {
        if (toggle is not null)
            Object?.SetActive(toggle.IsOn);
    }
}
