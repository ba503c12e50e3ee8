using Engine.Core;

/// <summary>Turns a joystick angle into one of eight grid directions.</summary>
public static class MoveStickExtend_
{
    public static readonly Int2 rightUp = new(1, 1);
    public static readonly Int2 leftUp = new(-1, 1);
    public static readonly Int2 leftDown = new(-1, -1);
    public static readonly Int2 rightDown = new(1, -1);

    /// <summary>The grid direction of an angle in degrees: 45-degree sectors centred on the axes and diagonals.</summary>
    public static Int2 AngleSpliter(float angle) => angle switch
    {
        <= 22.5f or > 337.5f => new Int2(1, 0),
        <= 67.5f => rightUp,
        <= 112.5f => new Int2(0, 1),
        <= 157.5f => leftUp,
        <= 202.5f => new Int2(-1, 0),
        <= 247.5f => leftDown,
        <= 292.5f => new Int2(0, -1),
        _ => rightDown,
    };
}
