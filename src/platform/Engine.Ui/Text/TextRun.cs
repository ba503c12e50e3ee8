using Engine.Core;

namespace Engine.Ui;

/// <summary>A stretch of a label's text drawn in one colour and size: characters [Start, Start + Length) of the source text.</summary>
public readonly record struct TextRun(int Start, int Length, Color Color, float Size);
