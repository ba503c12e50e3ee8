using Engine.Core;

namespace Engine.Ui;

/// <summary>
/// Text drawn in its UI rectangle, with the colour and size tags of <see cref="RichText"/> when
/// <see cref="RichText"/> is on. Laid out again only when something that shapes it changes.
/// </summary>
public sealed class UiLabel : UiGraphic
{
    [Saved] private string _text = "";

    public float FontSize = 24f;

    public TextAlignment Alignment = TextAlignment.UpperLeft;

    /// <summary>Break lines that are wider than the rectangle.</summary>
    public bool Wrap = true;

    public bool RichText = true;

    /// <summary>The distance between baselines, as a multiple of the line's height.</summary>
    public float LineSpacing = 1f;

    /// <summary>Shrink the text until it fits the rectangle, down to <see cref="MinFontSize"/> at most.</summary>
    public bool BestFit;

    /// <summary>The smallest size <see cref="BestFit"/> goes down to; text that still does not fit overflows at that size.</summary>
    public float MinFontSize = 10f;

    private readonly TextLayout _layout = new();
    private readonly List<TextRun> _runs = [];
    private LayoutKey _laidOut;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>The size the text needs: the widest line and the height of all lines.</summary>
    public float PreferredWidth => Layout().PreferredWidth;

    public float PreferredHeight => Layout().PreferredHeight;

    /// <summary>The glyphs as laid out now, in local space.</summary>
    public IReadOnlyList<PlacedGlyph> Glyphs => Layout().Glyphs;

    protected internal override void PopulateGeometry(UiGeometry geometry)
    {
        var tint = StateTint;
        var glyphs = Layout().Glyphs;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var glyph = glyphs[i];
            geometry.AddGlyph(glyph.Box, glyph.Codepoint, glyph.Size, glyph.Color * tint);
        }
    }

    private TextLayout Layout()
    {
        var metrics = TextMetrics.Of(SceneObject.Host);
        var key = new LayoutKey(_text, Color, FontSize, Rect.Rect, Alignment, Wrap, RichText, LineSpacing, metrics, BestFit ? MinFontSize : 0f);
        if (key == _laidOut)
            return _layout;
        _runs.Clear();
        if (RichText)
            Engine.Ui.RichText.Parse(_text, Color, FontSize, _runs);
        else if (_text.Length > 0)
            _runs.Add(new TextRun(0, _text.Length, Color, FontSize));
        _layout.Layout(_text, _runs, key.Area, Alignment, Wrap, LineSpacing, metrics);
        if (BestFit)
            ShrinkToFit(key.Area, metrics);
        _laidOut = key;
        return _layout;
    }

    // Steps the sizes of every run down together (tagged sizes keep their proportions) until the
    // text fits or the main size reaches the minimum.
    private void ShrinkToFit(Rect area, IGlyphMetrics metrics)
    {
        float size = FontSize, smallest = Math.Min(MinFontSize, FontSize);
        float step = Math.Max(1f, FontSize * 0.04f);
        while (!Fits(area) && size > smallest)
        {
            float next = Math.Max(smallest, size - step);
            for (int i = 0; i < _runs.Count; i++)
                _runs[i] = _runs[i] with { Size = _runs[i].Size * next / size };
            size = next;
            _layout.Layout(_text, _runs, area, Alignment, Wrap, LineSpacing, metrics);
        }
    }

    private bool Fits(Rect area) =>
        _layout.PreferredHeight <= area.Height + 0.5f && _layout.PreferredWidth <= area.Width + 0.5f && !_layout.SplitAWord;

    private readonly record struct LayoutKey(string? Text, Color Color, float Size, Rect Area, TextAlignment Alignment, bool Wrap, bool Rich, float LineSpacing, IGlyphMetrics? Metrics, float FitDownTo);
}
