namespace Engine.Tweening;

/// <summary>One coordinate of a 3-vector.</summary>
public enum Axis
{
    X,
    Y,
    Z,
}
