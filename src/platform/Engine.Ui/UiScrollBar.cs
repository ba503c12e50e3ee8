using System.Numerics;
using Engine.Core;

namespace Engine.Ui;

/// <summary>
/// A bar with a handle that shows how much of something is in view (<see cref="Size"/>) and
/// where (<see cref="Value"/>), from left to right. The handle's rectangle is laid out along the
/// bar whenever either changes.
/// </summary>
public sealed class UiScrollBar : Behaviour
{
    [Saved] private float _size = 0.2f;
    [Saved] private float _value;

    /// <summary>The handle's graphic.</summary>
    public UiGraphic? TargetGraphic;

    /// <summary>The handle's rectangle, a child of the bar's sliding area.</summary>
    public UiRect? HandleRect;

    /// <summary>The handle's share of the bar, 0 to 1.</summary>
    public float Size
    {
        get => _size;
        set
        {
            _size = Clamped(value);
            LayOutHandle();
        }
    }

    /// <summary>The handle's place along the free part of the bar, 0 to 1.</summary>
    public float Value
    {
        get => _value;
        set
        {
            _value = Clamped(value);
            LayOutHandle();
        }
    }

    protected override void OnStart() => LayOutHandle();

    private void LayOutHandle()
    {
        if (HandleRect is not { Exists: true } handle)
            return;
        float start = _value * (1f - _size);
        handle.AnchorMin = new Vector2(start, 0f);
        handle.AnchorMax = new Vector2(start + _size, 1f);
        handle.SizeDelta = Vector2.Zero;
        handle.AnchoredPosition = Vector2.Zero;
    }

    private static float Clamped(float value) => float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
}
