namespace Engine.Bundles;

/// <summary>
/// The rule for bundle names that become file or folder names: letters, digits, '_', '-' and '.',
/// not starting with '.'. So a name from a manifest or an address ("../x", "/etc/x") can never
/// reach outside the folder it is stored in.
/// </summary>
public static class BundleName
{
    public const int MaxLength = 128;

    public static bool IsValid(string? name) => Problem(name) is null;

    /// <summary>Throws an <see cref="ArgumentException"/> that says what is wrong with the name.</summary>
    public static void Validate(string? name)
    {
        var problem = Problem(name);
        if (problem is not null)
            throw new ArgumentException($"The bundle name '{name}' is refused: {problem}", nameof(name));
    }

    /// <summary>What is wrong with the name, or null when it is fine.</summary>
    public static string? Problem(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return "it is empty.";
        if (name.Length > MaxLength)
            return $"it is longer than {MaxLength} characters.";
        if (name[0] == '.')
            return "it starts with '.', so it could name a parent or hidden folder.";
        foreach (char c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('_' or '-' or '.'))
                return c is '/' or '\\'
                    ? "it contains a path separator; a bundle name is a single file name."
                    : $"it contains '{c}'; use only letters, digits, '_', '-' and '.'.";
        }
        return null;
    }
}
