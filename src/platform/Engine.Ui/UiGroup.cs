using Engine.Core;

namespace Engine.Ui;

/// <summary>Fades everything below it and can make it ignore the pointer.</summary>
public sealed class UiGroup : Behaviour
{
    [Saved] private float _alpha = 1f;

    /// <summary>Pointer hits can land on the graphics below.</summary>
    public bool BlocksRaycasts = true;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
