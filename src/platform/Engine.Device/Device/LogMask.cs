namespace Engine.Device;

/// <summary>Texts that must not reach a log in full (tokens, user ids, payment data), cut to a recognisable stub.</summary>
public static class LogMask
{
    /// <summary>The first two and last two characters around "***"; short texts are all hidden.</summary>
    public static string Secret(string? text) => text switch
    {
        null => "(none)",
        { Length: 0 } => "",
        { Length: < 8 } => "***",
        _ => $"{text[..2]}***{text[^2..]}",
    };
}
