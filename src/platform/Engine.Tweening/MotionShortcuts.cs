using System.Numerics;
using Engine.Core;
using Engine.Ui;

namespace Engine.Tweening;

/// <summary>Ready-made motions of nodes and scroll views, each bound to the object it moves.</summary>
public static class MotionShortcuts
{
    /// <summary>
    /// Punches the node's scale: it swings around its scale at the first step by up to
    /// <paramref name="punch"/>, <paramref name="swings"/> times over <paramref name="duration"/>,
    /// and ends at that scale. <paramref name="elasticity"/> (0 to 1) is how far the swings go below it.
    /// </summary>
    public static Motion ScalePunch(this Node node, Vector3 punch, float duration, int swings = 10, float elasticity = 1f)
    {
        ArgumentNullException.ThrowIfNull(node);
        return new PunchMotion(node, punch, duration, swings, elasticity).BindTo(node);
    }

    /// <summary>Moves one coordinate of the node's local position to <paramref name="end"/>.</summary>
    public static Motion MoveLocal(this Node node, Axis axis, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(node);
        return Motions.Animate(
            () => Coordinate(node.LocalPosition, axis),
            value => node.LocalPosition = WithCoordinate(node.LocalPosition, axis, value),
            end, duration).BindTo(node);
    }

    /// <summary>Scrolls the view's horizontal normalized position to <paramref name="end"/>.</summary>
    public static Motion ScrollHorizontal(this UiScrollView view, float end, float duration) => Scroll(view, horizontal: true, end, duration);

    /// <summary>Scrolls the view's vertical normalized position to <paramref name="end"/>.</summary>
    public static Motion ScrollVertical(this UiScrollView view, float end, float duration) => Scroll(view, horizontal: false, end, duration);

    private static Motion Scroll(UiScrollView view, bool horizontal, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(view);
        return Motions.Animate(
            () => horizontal ? view.HorizontalNormalizedPosition : view.VerticalNormalizedPosition,
            value =>
            {
                if (horizontal)
                    view.HorizontalNormalizedPosition = value;
                else
                    view.VerticalNormalizedPosition = value;
            },
            end, duration).BindTo(view);
    }

    private static float Coordinate(Vector3 v, Axis axis) => axis switch
    {
        Axis.X => v.X,
        Axis.Y => v.Y,
        _ => v.Z,
    };

    private static Vector3 WithCoordinate(Vector3 v, Axis axis, float value) => axis switch
    {
        Axis.X => v with { X = value },
        Axis.Y => v with { Y = value },
        _ => v with { Z = value },
    };
}
