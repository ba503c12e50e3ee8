using System.Text;
using Engine.Core;

namespace Engine.Ui;

/// <summary>
/// Lays runs of text out in a rectangle: lines break at line feeds and, when wrapping, where
/// <see cref="LineBreaks"/> allows (keeping short Chinese words whole when the line has a space or a
/// Latin-Chinese seam to break at), or inside a word that is wider than the line; lines are aligned
/// and stacked from the top.
/// </summary>
public sealed class TextLayout
{
    private readonly List<PlacedGlyph> _glyphs = [];
    private readonly List<Line> _lines = [];

    public IReadOnlyList<PlacedGlyph> Glyphs => _glyphs;

    /// <summary>The width of the widest line and the height of all lines.</summary>
    public float PreferredWidth { get; private set; }

    public float PreferredHeight { get; private set; }

    /// <summary>Whether a word wider than the rectangle had to be split over lines.</summary>
    public bool SplitAWord { get; private set; }

    public void Layout(string text, List<TextRun> runs, Rect area, TextAlignment alignment, bool wrap, float lineSpacing, IGlyphMetrics metrics)
    {
        _glyphs.Clear();
        _lines.Clear();
        SplitAWord = false;
        float maxWidth = wrap ? area.Width : float.PositiveInfinity;
        var line = new Line(0);
        float x = 0f;
        // The last place the line may break, and the last good one (a space, or where Latin meets CJK).
        var any = Break.None;
        var good = Break.None;
        bool anyInShortRun = false;
        int previous = 0;

        foreach (var run in runs)
        {
            int end = run.Start + run.Length;
            for (int i = run.Start; i < end;)
            {
                int at = i;
                if (Rune.DecodeFromUtf16(text.AsSpan(i, end - i), out var rune, out int used) != System.Buffers.OperationStatus.Done)
                    rune = Rune.ReplacementChar;
                i += Math.Max(used, 1);
                int cp = rune.Value;
                if (cp == '\n')
                {
                    EndLine(ref line);
                    x = 0f;
                    any = good = Break.None;
                    previous = 0;
                    continue;
                }
                if (cp == '\r')
                    continue;
                var shape = metrics.Glyph(cp, run.Size);
                if (cp != ' ' && previous is not 0 and not ' ')
                {
                    var kind = LineBreaks.Between(previous, cp);
                    if (kind != LineBreaks.Kind.None)
                    {
                        any = new Break(_glyphs.Count, x);
                        anyInShortRun = kind == LineBreaks.Kind.Weak && LineBreaks.InShortRun(text, at);
                        if (kind == LineBreaks.Kind.Strong)
                            good = any;
                    }
                }
                previous = cp;
                if (cp != ' ' && x + shape.Advance > maxWidth && _glyphs.Count > line.First)
                {
                    // A short Chinese word stays whole when the line has a better place to break.
                    var chosen = anyInShortRun && good.Glyph > line.First ? good : any;
                    if (chosen.Glyph > line.First)
                    {
                        // Carry what follows the break to the next line.
                        EndLine(ref line, chosen.Glyph);
                        for (int g = chosen.Glyph; g < _glyphs.Count; g++)
                        {
                            var moved = _glyphs[g];
                            _glyphs[g] = moved with { Box = moved.Box with { X = moved.Box.X - chosen.X } };
                        }
                        x -= chosen.X;
                    }
                    else
                    {
                        // A word wider than the line: split it where it overflows.
                        SplitAWord = true;
                        EndLine(ref line);
                        x = 0f;
                    }
                    any = good = Break.None;
                }
                line.Ascent = MathF.Max(line.Ascent, metrics.Ascent(run.Size));
                line.Descent = MathF.Max(line.Descent, metrics.Descent(run.Size));
                if (cp == ' ')
                {
                    x += shape.Advance;
                    good = any = new Break(_glyphs.Count, x);
                    anyInShortRun = false;
                    continue;
                }
                _glyphs.Add(new PlacedGlyph(cp, shape.Box with { X = shape.Box.X + x }, run.Color, run.Size));
                x += shape.Advance;
            }
        }
        if (runs.Count > 0 || _lines.Count == 0)
            EndLine(ref line);
        Place(area, alignment, lineSpacing, metrics, runs.Count > 0 ? runs[0].Size : 0f);
    }

    // Closes the line before glyph `next` (all glyphs so far when -1) and opens the next one there.
    private void EndLine(ref Line line, int next = -1)
    {
        if (next < 0)
            next = _glyphs.Count;
        line.End = next;
        line.Width = next > line.First ? _glyphs[next - 1].Box.XMax : 0f;
        _lines.Add(line);
        line = new Line(next);
    }

    private void Place(Rect area, TextAlignment alignment, float lineSpacing, IGlyphMetrics metrics, float firstSize)
    {
        float height = 0f;
        PreferredWidth = 0f;
        for (int l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            if (line.Ascent == 0f && line.Descent == 0f)
            {
                line.Ascent = metrics.Ascent(firstSize);
                line.Descent = metrics.Descent(firstSize);
            }
            line.Advance = (line.Ascent + line.Descent) * (l == 0 ? 1f : lineSpacing);
            _lines[l] = line;
            height += line.Advance;
            PreferredWidth = MathF.Max(PreferredWidth, line.Width);
        }
        PreferredHeight = height;

        int column = (int)alignment % 3;
        int row = (int)alignment / 3;
        float top = row switch
        {
            0 => area.YMax,
            1 => area.YMin + (area.Height + height) / 2f,
            _ => area.YMin + height,
        };
        float y = top;
        foreach (var line in _lines)
        {
            float baseline = y - line.Advance + line.Descent;
            float left = column switch
            {
                0 => area.XMin,
                1 => area.XMin + (area.Width - line.Width) / 2f,
                _ => area.XMax - line.Width,
            };
            for (int g = line.First; g < line.End; g++)
            {
                var glyph = _glyphs[g];
                _glyphs[g] = glyph with { Box = glyph.Box with { X = glyph.Box.X + left, Y = glyph.Box.Y + baseline } };
            }
            y -= line.Advance;
        }
    }

    // A place to break: the glyph the next line would start with, and the pen position there.
    private readonly record struct Break(int Glyph, float X)
    {
        public static readonly Break None = new(-1, 0f);
    }

    private struct Line(int first)
    {
        public int First = first;
        public int End;
        public float Width;
        public float Ascent;
        public float Descent;
        public float Advance;
    }
}
