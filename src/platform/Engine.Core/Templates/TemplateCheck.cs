namespace Engine.Core;

/// <summary>
/// Checks an object description the way <see cref="TemplateReader.Build"/> would use it, without
/// making anything: every component type is in the set, every field is a saved field or settable
/// property, every value fits its member, every {"ref": ...} names an object of the description
/// that has what the member needs, and every {"asset": ...} fills a member of an asset type with
/// an asset that the asset check (name, member type) finds no fault with (it returns why not, or
/// null). Throws a <see cref="TemplateProblem"/> for the first problem, naming the object path and
/// the field.
/// </summary>
public static class TemplateCheck
{
    public static void Check(ObjectDescription root, ComponentTypeSet types, Func<string, Type, string?> assetProblem)
    {
        var paths = new List<string>();
        CollectPaths(root, "", paths);
        Walk(root, root.Name, [], root, types, assetProblem, paths);
    }

    private static void Walk(ObjectDescription d, string objectPath, List<object> jsonPath, ObjectDescription root, ComponentTypeSet types, Func<string, Type, string?> assetProblem, List<string> paths)
    {
        for (int i = 0; i < d.Components.Count; i++)
        {
            var c = d.Components[i];
            List<object> at = [.. jsonPath, "components", i];
            var type = types.Find(c.TypeName)
                ?? throw new TemplateProblem($"object '{objectPath}': {types.NotFound(c.TypeName)}", [.. at, "type"]);
            foreach (var (name, value) in c.Fields)
            {
                List<object> fieldAt = [.. at, "fields", name];
                var where = $"object '{objectPath}', {type.Name} field '{name}'";
                try
                {
                    var (_, memberType) = TemplateReader.Member(type, name);
                    var targets = new TemplateReader.Targets(
                        (path, wanted) => Reference(root, path, wanted, types, paths),
                        (asset, wanted) => (typeof(Asset).IsAssignableFrom(wanted) ? assetProblem(asset, wanted) : $"takes {ValueWords.Of(wanted)}, not {{\"asset\": ...}}.") is { } problem
                            ? throw new FormatException(problem)
                            : null);
                    TemplateReader.ConvertValue(value, memberType, targets, where);
                }
                catch (FormatException e) when (e is not TemplateProblem)
                {
                    throw new TemplateProblem(e.Message.StartsWith(where, StringComparison.Ordinal) ? e.Message : $"{where}: {e.Message}", fieldAt);
                }
            }
        }
        for (int i = 0; i < d.Children.Count; i++)
            Walk(d.Children[i], $"{objectPath}/{d.Children[i].Name}", [.. jsonPath, "children", i], root, types, assetProblem, paths);
    }

    private static object? Reference(ObjectDescription root, string path, Type type, ComponentTypeSet types, List<string> paths)
    {
        var target = root;
        foreach (var part in path is "." ? [] : path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            target = target.Children.FirstOrDefault(c => c.Name == part)
                ?? throw new FormatException($"the template has no object at '{path}' (a path of child names from the root '{root.Name}').{NearestName.Hint(path, paths)}");
        }
        if (type != typeof(SceneObject) && type != typeof(Node) && !target.Components.Any(c => types.Find(c.TypeName) is { } t && type.IsAssignableFrom(t)))
            throw new FormatException($"the object at '{path}' has no {type.Name}.");
        return null;
    }

    private static void CollectPaths(ObjectDescription d, string path, List<string> paths)
    {
        foreach (var child in d.Children)
        {
            var childPath = path.Length == 0 ? child.Name : $"{path}/{child.Name}";
            paths.Add(childPath);
            CollectPaths(child, childPath, paths);
        }
    }
}
