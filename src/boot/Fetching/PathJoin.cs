/// <summary>Joins a location and a name the way the platform does for paths and addresses.</summary>
internal static class PathJoin
{
    /// <summary>An absolute name stands alone; otherwise a "/" goes between the two unless the location ends with one.</summary>
    public static string Join(string location, string name)
    {
        if (Path.IsPathRooted(name))
            return name;
        if (location.Length == 0 || location.EndsWith('/'))
            return location + name;
        return location + "/" + name;
    }
}
