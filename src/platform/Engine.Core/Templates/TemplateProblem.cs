namespace Engine.Core;

/// <summary>
/// A template that cannot be built as written. <see cref="JsonPath"/> leads from the object
/// description's JSON to the member at fault (member names and array indexes), so a tool can
/// give the line; the message names the object path and the component's field.
/// </summary>
public sealed class TemplateProblem(string message, IReadOnlyList<object> jsonPath) : FormatException(message)
{
    public IReadOnlyList<object> JsonPath { get; } = jsonPath;
}
