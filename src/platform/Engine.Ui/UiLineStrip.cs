using System.Numerics;
using Engine.Core;

namespace Engine.Ui;

/// <summary>
/// A line through points given as fractions of the graphic's rectangle (0,0 its bottom-left, 1,1
/// its top-right), <see cref="Width"/> local units wide: one straight piece from point to point, each
/// a little longer than its span so the pieces meet without a notch at a bend. A graph of hundreds
/// of points is one graphic, not one object per piece.
/// </summary>
public sealed class UiLineStrip : UiGraphic
{
    private Vector2[] _points = [];

    /// <summary>The line's width in local units.</summary>
    public float Width = 2f;

    /// <summary>The points the line goes through, in order; it keeps its own copy.</summary>
    public ReadOnlySpan<Vector2> Points
    {
        get => _points;
        set => _points = value.ToArray();
    }

    protected internal override void PopulateGeometry(UiGeometry geometry)
    {
        var area = Rect.Rect;
        var color = Color * StateTint;
        for (int i = 1; i < _points.Length; i++)
        {
            var from = area.Min + _points[i - 1] * area.Size;
            var to = area.Min + _points[i] * area.Size;
            float length = Vector2.Distance(from, to);
            if (length == 0f)
                continue;
            var along = (to - from) / length;
            var across = new Vector2(-along.Y, along.X) * (Width / 2);
            // Each end reaches a quarter of the width past its point.
            var start = from - along * (Width / 4);
            var end = to + along * (Width / 4);
            geometry.AddQuad(start - across, end - across, end + across, start + across, color);
        }
    }
}
