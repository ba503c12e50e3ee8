using System.Numerics;

namespace Engine.Core;

/// <summary>
/// One key of a channel. A rotation key keeps its degrees in <see cref="Value"/>.X. A stepped key
/// holds its value until the next key; a linear one moves straight to it.
/// </summary>
public readonly record struct Keyframe(float Time, Vector2 Value, bool Stepped = false);
