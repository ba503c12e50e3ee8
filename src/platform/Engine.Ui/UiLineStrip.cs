using System.Numerics;
using Engine.Core;

namespace Engine.Ui;

/// <summary>
/// A line through points given as fractions of the graphic's rectangle (0,0 its bottom-left, 1,1
/// its top-right), <see cref="Width"/> local units wide: one straight piece from point to point, each
/// a little longer than its span so the pieces meet without a notch at a bend. Points that lie
/// within a quarter of a screen pixel of the straight piece past them are left out, so a gentle
/// curve costs few pieces. A graph of hundreds of points is one graphic, not one object per piece.
/// </summary>
public sealed class UiLineStrip : UiGraphic
{
    // How far, in screen pixels, a point may lie off the line drawn without it.
    private const float Tolerance = 0.25f;

    private Vector2[] _points = [];
    private bool[] _kept = [];
    private int[] _spans = [];
    private Vector2 _keptFor;

    /// <summary>The line's width in local units.</summary>
    public float Width = 2f;

    /// <summary>The points the line goes through, in order; it keeps its own copy.</summary>
    public ReadOnlySpan<Vector2> Points
    {
        get => _points;
        set
        {
            _points = value.ToArray();
            _kept = new bool[_points.Length];
            _spans = new int[2 * _points.Length];
            _keptFor = default;
        }
    }

    protected internal override void PopulateGeometry(UiGeometry geometry)
    {
        var area = Rect.Rect;
        // The points kept depend on how large a fraction is on the screen.
        var pixels = area.Size * geometry.PixelScale;
        if (pixels != _keptFor)
        {
            Keep(pixels);
            _keptFor = pixels;
        }
        var color = Color * StateTint;
        int from = -1;
        for (int i = 0; i < _points.Length; i++)
        {
            if (!_kept[i])
                continue;
            if (from >= 0)
                AddPiece(geometry, area.Min + _points[from] * area.Size, area.Min + _points[i] * area.Size, color);
            from = i;
        }
    }

    private void AddPiece(UiGeometry geometry, Vector2 from, Vector2 to, Color color)
    {
        float length = Vector2.Distance(from, to);
        if (length == 0f)
            return;
        var along = (to - from) / length;
        var across = new Vector2(-along.Y, along.X) * (Width / 2);
        // Each end reaches a quarter of the width past its point.
        var start = from - along * (Width / 4);
        var end = to + along * (Width / 4);
        geometry.AddQuad(start - across, end - across, end + across, start + across, color);
    }

    // Marks the points to draw through, the line in screen pixels: both ends, and between two kept
    // points the one farthest off the straight piece joining them while it is off by more than the
    // tolerance.
    private void Keep(Vector2 pixels)
    {
        int n = _points.Length;
        Array.Clear(_kept);
        if (n == 0)
            return;
        _kept[0] = _kept[n - 1] = true;
        int spans = 0;
        _spans[spans++] = 0;
        _spans[spans++] = n - 1;
        while (spans > 0)
        {
            int last = _spans[--spans], first = _spans[--spans];
            var a = _points[first] * pixels;
            var b = _points[last] * pixels;
            int farthest = -1;
            float most = Tolerance;
            for (int i = first + 1; i < last; i++)
            {
                float off = Distance(_points[i] * pixels, a, b);
                if (off > most)
                {
                    most = off;
                    farthest = i;
                }
            }
            if (farthest < 0)
                continue;
            _kept[farthest] = true;
            _spans[spans++] = first;
            _spans[spans++] = farthest;
            _spans[spans++] = farthest;
            _spans[spans++] = last;
        }
    }

    // How far p lies from the piece from a to b.
    private static float Distance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float lengthSquared = ab.LengthSquared();
        float t = lengthSquared == 0f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f);
        return Vector2.Distance(p, a + t * ab);
    }
}
