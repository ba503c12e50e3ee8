using System.Xml.Linq;

namespace Shell.Tests;

/// <summary>
/// The project references of everything that ships or builds content point down the layers: the
/// engine's base, the platform on it, the script library, the boot module, the shell, and the
/// tools and samples on top. A reference that reaches up, or a project in no layer, fails here.
/// </summary>
public class ProjectGraphTests
{
    // Lowest first. Within the platform layer one piece may build on another (Bundles on Web,
    // the window and the tweens on the UI); the base references none of our projects.
    private static readonly string[][] s_layers =
    [
        ["Settings", "Engine.Core", "Engine.Kcp", "Engine.Protocol"],
        ["Engine.Ui", "Engine.Web", "Engine.Bundles", "Engine.Tweening", "Engine.Desktop", "Engine.Device"],
        ["MyScripts"],
        ["Update"],
        ["Shell"],
    ];

    // Every project under these folders sits on top.
    private static readonly string[] s_topFolders = ["tools", "samples"];

    [Fact]
    public void No_project_reference_reaches_up_a_layer()
    {
        var root = GuideTests.RepositoryRoot();
        var projects = Projects(root).ToList();
        var top = s_layers.Length;
        int Layer(string project, string file) =>
            Array.FindIndex(s_layers, l => l.Contains(project)) is var i and >= 0 ? i
            : s_topFolders.Any(f => file.StartsWith(Path.Combine(root, f) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) ? top
            : throw new Xunit.Sdk.XunitException($"{Path.GetRelativePath(root, file)} is in no layer: add it to the layers of this test.");

        var layers = projects.ToDictionary(p => p.Name, p => Layer(p.Name, p.File));
        var arrows = projects.SelectMany(p => p.References.Select(r => (From: p.Name, To: r))).ToList();

        var up = arrows.Where(a => layers[a.To] > layers[a.From] || (layers[a.From] == 0 && layers[a.To] == 0)).ToList();

        Assert.True(up.Count == 0, "References reaching up or across the base: " + string.Join(", ", up.Select(a => $"{a.From} -> {a.To}")));
    }

    private static IEnumerable<(string Name, string File, List<string> References)> Projects(string root) =>
        new[] { "src", "tools", "samples" }
            .SelectMany(folder => Directory.EnumerateFiles(Path.Combine(root, folder), "*.csproj", SearchOption.AllDirectories))
            .Select(file => (Path.GetFileNameWithoutExtension(file), file, XDocument.Load(file).Descendants("ProjectReference")
                .Select(r => Path.GetFileNameWithoutExtension(r.Attribute("Include")!.Value)).ToList()));
}
