using Engine.Core;

namespace Engine.Ui;

/// <summary>A glyph laid out in a label's local space: its ink box (y up), colour and font size.</summary>
public readonly record struct PlacedGlyph(int Codepoint, Rect Box, Color Color, float Size);
