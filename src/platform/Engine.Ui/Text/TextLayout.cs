using System.Text;
using Engine.Core;

namespace Engine.Ui;

/// <summary>
/// Lays runs of text out in a rectangle: lines break at line feeds and, when wrapping, at spaces or
/// between wide (CJK) characters, or inside a word that is wider than the line; lines are aligned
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

    public void Layout(string text, List<TextRun> runs, Rect area, TextAlignment alignment, bool wrap, float lineSpacing, IGlyphMetrics metrics)
    {
        _glyphs.Clear();
        _lines.Clear();
        float maxWidth = wrap ? area.Width : float.PositiveInfinity;
        var line = new Line(0);
        float x = 0f;
        int breakGlyph = -1;
        float breakX = 0f;

        foreach (var run in runs)
        {
            int end = run.Start + run.Length;
            for (int i = run.Start; i < end;)
            {
                if (Rune.DecodeFromUtf16(text.AsSpan(i, end - i), out var rune, out int used) != System.Buffers.OperationStatus.Done)
                    rune = Rune.ReplacementChar;
                i += Math.Max(used, 1);
                int cp = rune.Value;
                if (cp == '\n')
                {
                    EndLine(ref line);
                    x = 0f;
                    breakGlyph = -1;
                    continue;
                }
                if (cp == '\r')
                    continue;
                var shape = metrics.Glyph(cp, run.Size);
                bool wide = FixedGlyphMetrics.IsWide(cp);
                if (cp != ' ' && x + shape.Advance > maxWidth && _glyphs.Count > line.First)
                {
                    if (breakGlyph > line.First && !wide)
                    {
                        // Carry the word after the last break to the next line.
                        float shift = breakX;
                        EndLine(ref line, breakGlyph);
                        for (int g = breakGlyph; g < _glyphs.Count; g++)
                        {
                            var moved = _glyphs[g];
                            _glyphs[g] = moved with { Box = moved.Box with { X = moved.Box.X - shift } };
                        }
                        x -= shift;
                    }
                    else
                    {
                        EndLine(ref line);
                        x = 0f;
                    }
                    breakGlyph = -1;
                }
                line.Ascent = MathF.Max(line.Ascent, metrics.Ascent(run.Size));
                line.Descent = MathF.Max(line.Descent, metrics.Descent(run.Size));
                if (cp == ' ')
                {
                    x += shape.Advance;
                    breakGlyph = _glyphs.Count;
                    breakX = x;
                    continue;
                }
                if (wide)
                {
                    breakGlyph = _glyphs.Count;
                    breakX = x;
                }
                _glyphs.Add(new PlacedGlyph(cp, shape.Box with { X = shape.Box.X + x }, run.Color, run.Size));
                x += shape.Advance;
                if (wide)
                {
                    breakGlyph = _glyphs.Count;
                    breakX = x;
                }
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
