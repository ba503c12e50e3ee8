using Engine.Core;

namespace Engine.Ui;

/// <summary>
/// A clickable widget. While it is enabled and interactable, a click runs <see cref="OnClick"/>;
/// its target graphic shows the pressed, hovered (a desktop's mouse over it) and disabled states by
/// tint; pressed lasts while the press is held.
/// </summary>
public class UiButton : Behaviour, IPointerReceiver
{
    [Saved] private bool _interactable = true;

    /// <summary>The graphic that shows the state; the graphic on the same object when null.</summary>
    public UiGraphic? TargetGraphic;

    public Color PressedTint = new(0.78f, 0.78f, 0.78f, 1f);

    public Color HoveredTint = new(0.9f, 0.9f, 0.9f, 1f);

    public Color DisabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);

    private bool _pressed;
    private bool _hovered;

    public UiEvent OnClick { get; } = new();

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ShowState();
        }
    }

    public bool Receives(PointerEventKind kind) =>
        kind is PointerEventKind.Down or PointerEventKind.Up or PointerEventKind.Click or PointerEventKind.Enter or PointerEventKind.Exit;

    public void OnPointerEvent(PointerEventKind kind, PointerEvent pointer)
    {
        switch (kind)
        {
            case PointerEventKind.Down:
                _pressed = true;
                break;
            case PointerEventKind.Up:
                _pressed = false;
                break;
            case PointerEventKind.Enter:
                _hovered = true;
                break;
            case PointerEventKind.Exit:
                _hovered = false;
                break;
            case PointerEventKind.Click when _interactable && IsActiveAndEnabled:
                Clicked();
                break;
        }
        ShowState();
    }

    /// <summary>Runs what a click does; a toggle turns over, a button runs its listeners.</summary>
    protected virtual void Clicked() => OnClick.Invoke();

    protected override void OnEnabled() => ShowState();

    protected override void OnDisabled()
    {
        _pressed = false;
        _hovered = false;
        ShowState();
    }

    private void ShowState()
    {
        var graphic = TargetGraphic ?? (Exists ? GetComponent<UiGraphic>() : null);
        if (graphic is null)
            return;
        graphic.StateTint = !_interactable || !IsActiveAndEnabled ? DisabledTint : _pressed ? PressedTint : _hovered ? HoveredTint : Color.White;
    }
}
