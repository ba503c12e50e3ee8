using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Engine.Core;
using Engine.Tweening;
using Engine.Ui;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Shell.Tests;

/// <summary>
/// docs/scripting.md against the modules a game's logic module compiles against: every public type
/// is on the page (or left out below, by name), every name the page writes as code exists, and
/// every example compiles. A new public type, a renamed member or a changed signature fails here
/// until the page says so.
/// </summary>
public partial class ScriptingDocTests
{
    private static readonly Assembly[] s_modules = [typeof(Behaviour).Assembly, typeof(Canvas).Assembly, typeof(Motion).Assembly, typeof(UtilsExtend).Assembly, typeof(HUResources).Assembly];

    // Public for how the script library is built, never met by a game's code: the pool behind
    // BetterList<T>, what both game-server connections share, and the template check the content
    // builder shares with the shell.
    private static readonly string[] s_leftOut = ["BufferPoolNode", "BufferPoolNodeList", "PoolNodeCompare", "CompareFunc", "ServerConnection", "ConnectionUpdater", "ReceiveRecord",
        "ComponentTypeSet", "TemplateCheck", "TemplateProblem", "NearestName"];

    // Types of the base library the page names beside the modules' own.
    private static readonly Type[] s_baseTypes = [typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(IEnumerator), typeof(Action), typeof(Func<>), typeof(List<>)];

    private const BindingFlags Members = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    private static readonly Lazy<string> s_page = new(() => File.ReadAllText(Path.Combine(GuideTests.RepositoryRoot(), "docs", "scripting.md")));

    private static readonly Lazy<Type[]> s_types = new(() => [.. s_modules.SelectMany(m => m.GetExportedTypes())]);

    [Fact]
    public void Every_public_type_of_the_script_modules_is_on_the_page_or_left_out_by_name()
    {
        var named = Identifiers(CodeBlocks().Concat(InlineSpans())).ToHashSet(StringComparer.Ordinal);
        // An attribute goes by its short name, as in [Saved].
        var types = s_types.Value.Where(t => !t.IsNested).Select(t => SimpleName(t).EndsWith("Attribute", StringComparison.Ordinal) ? SimpleName(t)[..^"Attribute".Length] : SimpleName(t))
            .ToHashSet(StringComparer.Ordinal);

        var missing = types.Except(named).Except(s_leftOut).Order(StringComparer.Ordinal).ToList();
        // The list stays short: nothing in it that is gone or that the page covers after all.
        var stale = s_leftOut.Except(types.Except(named)).ToList();

        Assert.True(missing.Count == 0, "Not on docs/scripting.md: " + string.Join(", ", missing));
        Assert.True(stale.Count == 0, "Left out but gone or on the page after all: " + string.Join(", ", stale));
    }

    [Fact]
    public void Every_name_the_page_writes_as_code_exists()
    {
        var unknown = InlineSpans().Where(IsCode)
            .SelectMany(span => Chains(span).Where(chain => !Resolves(chain)).Select(chain => $"{chain} (in `{span}`)")).ToList();

        Assert.True(unknown.Count == 0, "No such name: " + string.Join("\n", unknown));
    }

    [Fact]
    public void Every_example_compiles_against_the_script_modules()
    {
        var examples = CodeBlocks("csharp").ToList();
        Assert.True(examples.Count >= 10, "docs/scripting.md has lost its examples");
        var references = References();

        var failures = examples.Select(code => (code, errors: Compile(code, references))).Where(r => r.errors.Length > 0)
            .Select(r => $"{r.errors}\n--- in ---\n{r.code}").ToList();

        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
    }

    // An example is a whole file, members of a behaviour, or statements in one; the first way that
    // compiles counts, and the one with the fewest errors is reported when none does.
    private static string Compile(string code, List<MetadataReference> references)
    {
        const string usings = "using System; using System.Collections; using System.Collections.Generic; using System.IO; using System.Linq; using System.Numerics; using Engine.Core; using Engine.Ui; using Engine.Tweening; using MyTween;\n";
        string[] frames =
        [
            usings + code,
            usings + "public sealed class DocExample : Behaviour\n{\n" + code + "\n}\n",
            usings + "public sealed class DocExample : Behaviour\n{\nprivate void Run()\n{\n" + code + "\n}\n}\n",
        ];
        var best = frames.Select(source => CSharpCompilation.Create("DocExample",
                [CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest))], references,
                new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable))
            .GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).ToList())
            .MinBy(errors => errors.Count)!;
        return string.Join("\n", best.Select(e => e.GetMessage(System.Globalization.CultureInfo.InvariantCulture)));
    }

    // The base library and the script modules with everything they reference, as a game's project has them.
    internal static List<MetadataReference> References()
    {
        var files = Directory.EnumerateFiles(Path.GetDirectoryName(typeof(object).Assembly.Location)!, "*.dll").ToHashSet(StringComparer.Ordinal);
        var pending = new Queue<Assembly>(s_modules);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (pending.TryDequeue(out var module))
        {
            if (!seen.Add(module.GetName().Name!))
                continue;
            files.Add(module.Location);
            foreach (var name in module.GetReferencedAssemblies())
            {
                if (File.Exists(Path.Combine(AppContext.BaseDirectory, name.Name + ".dll")))
                    pending.Enqueue(Assembly.Load(name));
            }
        }
        return [.. files.Where(IsManaged).Select(f => (MetadataReference)MetadataReference.CreateFromFile(f))];
    }

    private static bool IsManaged(string file)
    {
        try
        {
            AssemblyName.GetAssemblyName(file);
            return true;
        }
        catch (BadImageFormatException)
        {
            return false;
        }
    }

    // "A.B.C" resolves when it is a module or namespace name, or A (after any namespace) is a
    // module type, a base type or a member of a module type, and each next part is a member (or
    // nested type) of what the part before it gives. The base library's own names are not checked.
    private static bool Resolves(string chain)
    {
        var parts = chain.Split('.').ToList();
        var namespaces = s_types.Value.Select(t => t.Namespace).OfType<string>().Concat(s_modules.Select(m => m.GetName().Name!)).ToHashSet(StringComparer.Ordinal);
        if (namespaces.Contains(chain) || parts[0] == "System")
            return true;
        for (int take = parts.Count - 1; take >= 1; take--)
        {
            if (namespaces.Contains(string.Join('.', parts.Take(take))))
            {
                parts.RemoveRange(0, take);
                break;
            }
        }
        IEnumerable<Type> current = TypesNamed(parts[0]);
        if (!current.Any())
        {
            var members = s_types.Value.SelectMany(t => MembersNamed(t, parts[0])).ToList();
            if (members.Count == 0)
                return false;
            current = members.Select(ResultType);
        }
        foreach (var part in parts.Skip(1))
        {
            var types = current.ToList();
            if (types.Any(t => t.IsGenericParameter))
                return true;
            current = types.SelectMany(t => MembersNamed(t, part)).Select(ResultType).ToList();
            if (!current.Any())
                return false;
        }
        return true;
    }

    private static IEnumerable<Type> TypesNamed(string name) =>
        s_types.Value.Concat(s_baseTypes).Where(t => SimpleName(t) == name || SimpleName(t) == name + "Attribute");

    // Public or protected members, extension methods of the modules included.
    private static IEnumerable<MemberInfo> MembersNamed(Type type, string name)
    {
        var own = type.GetMember(name, Members).Concat(type.GetNestedTypes().Where(t => t.IsNestedPublic && SimpleName(t) == name)).Where(m => m switch
        {
            MethodBase method => method.IsPublic || method.IsFamily || method.IsFamilyOrAssembly,
            FieldInfo field => field.IsPublic || field.IsFamily || field.IsFamilyOrAssembly,
            PropertyInfo property => property.GetAccessors(nonPublic: true).Any(a => a.IsPublic || a.IsFamily || a.IsFamilyOrAssembly),
            EventInfo e => e.AddMethod is { IsPublic: true },
            Type nested => nested.IsNestedPublic,
            _ => false,
        });
        var extensions = s_types.Value.Where(t => t.IsSealed && t.IsAbstract && t.IsDefined(typeof(ExtensionAttribute)))
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Static))
            .Where(m => m.Name == name && m.IsDefined(typeof(ExtensionAttribute)) && m.GetParameters()[0].ParameterType.IsAssignableFrom(type));
        return own.Concat(extensions);
    }

    private static Type ResultType(MemberInfo member)
    {
        var type = member switch
        {
            FieldInfo field => field.FieldType,
            PropertyInfo property => property.PropertyType,
            MethodInfo method => method.ReturnType,
            EventInfo e => e.EventHandlerType!,
            Type nested => nested,
            _ => typeof(void),
        };
        return Nullable.GetUnderlyingType(type) ?? type;
    }

    private static string SimpleName(Type type) => type.Name.Split('`')[0];

    // Code spans that are not code: paths, file names, switches, settings, JSON.
    private static bool IsCode(string span) =>
        !Quoted().Replace(span, "").Contains('/', StringComparison.Ordinal) && !span.StartsWith('-') && !span.StartsWith('{') && !FileName().IsMatch(span);

    // The dotted names of a span that start with a capital: types, members and namespaces. Lower-case
    // starts are local names, keywords and settings; quoted text, alias names and type parameters
    // are skipped.
    private static IEnumerable<string> Chains(string span) =>
        Chain().Matches(Quoted().Replace(Alias().Replace(span, ""), "\"\"")).Select(m => m.Value).Where(c => char.IsUpper(c[0]) && !TypeParameter().IsMatch(c));

    private static IEnumerable<string> Identifiers(IEnumerable<string> code) => code.SelectMany(c => Identifier().Matches(c).Select(m => m.Value));

    private static IEnumerable<string> InlineSpans() =>
        InlineSpan().Matches(Fence().Replace(s_page.Value, "")).Select(m => m.Groups[1].Value.Replace('\n', ' '));

    private static IEnumerable<string> CodeBlocks(string? language = null) =>
        Fence().Matches(s_page.Value).Where(m => language is null || m.Groups[1].Value == language).Select(m => m.Groups[2].Value);

    [GeneratedRegex(@"^```(\w*)\n(.*?)^```", RegexOptions.Singleline | RegexOptions.Multiline)]
    private static partial Regex Fence();

    [GeneratedRegex(@"`([^`]+)`")]
    private static partial Regex InlineSpan();

    [GeneratedRegex(@"(?<![\w.""'#=-])[A-Za-z_]\w*(?:\.[A-Za-z_]\w*)*")]
    private static partial Regex Chain();

    [GeneratedRegex(@"[A-Za-z_]\w*")]
    private static partial Regex Identifier();

    [GeneratedRegex(@"""[^""]*""")]
    private static partial Regex Quoted();

    [GeneratedRegex(@"^using \w+ = ")]
    private static partial Regex Alias();

    [GeneratedRegex(@"^T([A-Z][a-z]+)*$")]
    private static partial Regex TypeParameter();

    [GeneratedRegex(@"\.(md|json|txt|dll|png|wav|ogg|cs|csproj)$")]
    private static partial Regex FileName();
}
