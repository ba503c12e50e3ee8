namespace Settings;

/// <summary>
/// One command-line switch: "--name VALUE", or a bare "--name" when it takes no value. The default
/// is shown in the usage text; null when the switch has none worth showing. A name ending in ".*"
/// (such as "ads.*") is a family of switches sharing that prefix.
/// </summary>
public sealed record Switch(string Name, string Description, string? Value = null, string? Default = null)
{
    /// <summary>A switch given alone, meaning "true".</summary>
    public bool IsFlag => Value is null;

    /// <summary>Whether <paramref name="name"/> is this switch; a name ending in ".*" stands for every name with that prefix.</summary>
    public bool Matches(string name) => Name.EndsWith(".*", StringComparison.Ordinal)
        ? name.StartsWith(Name[..^1], StringComparison.OrdinalIgnoreCase) && name.Length > Name.Length - 1
        : Name.Equals(name, StringComparison.OrdinalIgnoreCase);
}
