using System.Text.Json;
using Engine.Bundles;

namespace ContentBuilder;

/// <summary>
/// The source folder's "groups.json": an object mapping bundle names to the content group each
/// belongs to ({"levels_p": "levels"}). A bundle it does not name is in the boot group, which the
/// shell loads at every start; the others are fetched when the game asks for their group. Since a
/// bundle can only load once what it depends on is there, a boot bundle may depend only on boot
/// bundles, and a grouped one on boot bundles and those of its own group.
/// </summary>
internal static class GroupsFile
{
    public const string FileName = "groups.json";

    /// <summary>The group of each grouped bundle; empty when the source has no groups file.</summary>
    public static IReadOnlyDictionary<string, string> Read(string sourceFolder, IReadOnlyCollection<string> bundles)
    {
        var path = Path.Combine(sourceFolder, FileName);
        if (!File.Exists(path))
            return new Dictionary<string, string>();
        var json = File.ReadAllText(path);
        Dictionary<string, string>? read;
        try
        {
            read = JsonSerializer.Deserialize<Dictionary<string, string>>(json, new JsonSerializerOptions { AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new ContentBuildException($"{path} must be a JSON object of \"bundle\": \"group\" texts ({e.Message}).", e);
        }
        var groups = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, group) in read ?? [])
        {
            var bundle = key.ToLowerInvariant();
            var where = JsonLines.Where(path, json, [key]);
            if (!bundles.Contains(bundle))
                throw new ContentBuildException($"{where}: there is no bundle folder '{bundle}' to put in a group.");
            if (BundleName.Problem(group) is { } problem)
                throw new ContentBuildException($"{where}: the group name '{group}' is refused: {problem}");
            if (!groups.TryAdd(bundle, group))
                throw new ContentBuildException($"{where}: the bundle '{bundle}' is named twice.");
        }
        return groups;
    }

    /// <summary>Fails the build when a bundle depends on one that may not be there when it loads.</summary>
    public static void CheckDependencies(IReadOnlyDictionary<string, string> groups, IEnumerable<(string Name, IReadOnlyList<string> Dependencies)> bundles)
    {
        foreach (var (name, dependencies) in bundles)
        {
            var group = groups.GetValueOrDefault(name, "");
            foreach (var dependency in dependencies)
            {
                var theirs = groups.GetValueOrDefault(dependency, "");
                if (theirs.Length > 0 && theirs != group)
                {
                    throw new ContentBuildException(
                        $"The bundle '{name}' ({Describe(group)}) depends on '{dependency}' ({Describe(theirs)}), which may not be there when it loads. " +
                        $"Put '{dependency}' in the boot group or in the group of '{name}' in {FileName}.");
                }
            }
        }
    }

    private static string Describe(string group) => group.Length == 0 ? "boot group" : $"group '{group}'";
}
