namespace Settings;

/// <summary>The app's folders in the user's home: data under $XDG_DATA_HOME, configuration under $XDG_CONFIG_HOME.</summary>
public static class UserFolders
{
    public const string AppFolderName = "orbweald";

    /// <summary>$XDG_DATA_HOME/orbweald, else ~/.local/share/orbweald.</summary>
    public static string Data => Under("XDG_DATA_HOME", Path.Combine(".local", "share"));

    /// <summary>$XDG_CONFIG_HOME/orbweald, else ~/.config/orbweald.</summary>
    public static string Config => Under("XDG_CONFIG_HOME", ".config");

    private static string Under(string variable, string homeRelative)
    {
        var xdg = Environment.GetEnvironmentVariable(variable);
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), homeRelative);
        return Path.Combine(root, AppFolderName);
    }
}
