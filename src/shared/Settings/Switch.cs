namespace Settings;

/// <summary>
/// One command-line switch: "--name VALUE", or a bare "--name" when it takes no value. The default
/// is shown in the usage text; null when the switch has none worth showing.
/// </summary>
public sealed record Switch(string Name, string Description, string? Value = null, string? Default = null)
{
    /// <summary>A switch given alone, meaning "true".</summary>
    public bool IsFlag => Value is null;
}
