/*
 * Wraps a C# string so scripts can pass it where Java expects an object; JavaCall.Text and
 * JavaValues.Out unwrap it again.
 */
namespace Engine.Device;

/// <summary>A java.lang.String made through the bridge.</summary>
internal sealed class JavaString(string value) : JavaInstance
{
    public const string Class = "java.lang.String";

    public string Value { get; } = value;

    public override string ClassName => Class;

    /// <summary>
    /// The argument count is part of the match, so length with one argument fails as an unknown
    /// method.
    /// </summary>
    public override object? Call(JavaCall call) => call.Method switch
    {
        "length" when call.Count == 0 => Value.Length,
        "toString" when call.Count == 0 => Value,
        _ => throw call.NoSuchMethod(),
    };

    /// <summary>The class: new String(text), or new String() for the empty text.</summary>
    public sealed class StandIn : JavaStandIn
    {
        public override string Name => Class;

        /// <summary>
        /// Text accepts a plain string or another JavaString, so either can be the source.
        /// </summary>
        public override JavaInstance Construct(JavaCall call) => call.Count switch
        {
            0 => new JavaString(""),
            1 => new JavaString(call.Text(0) ?? throw new JavaException("java.lang.NullPointerException: new String(null).")),
            _ => throw JavaException.NoConstructor(Name, call.Count),
        };
    }
}
