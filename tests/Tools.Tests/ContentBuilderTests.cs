/*
 * Builds small content sources in process with Builder.Build and checks both outcomes. Good
 * sources must give a signed manifest, bundles and chunk tables, which are compared on disk or
 * loaded back through Bundle inside a TestHost; bad ones must throw ContentBuildException with a
 * message that names the problem. A test writes the sample source into its own TempFolder, changes
 * it with SampleSource.Put and builds it with SampleSource.Options, whose output goes to "out"
 * unless the test names another folder. The last tests turn to the signing key file and to the
 * limit on how far a bundle may unpack.
 */
using System.IO.Hashing;
using System.Text;
using System.Text.Json;
using ContentBuilder;
using Engine.Bundles;
using Engine.Core;
using Engine.Testing;

namespace Tools.Tests;

/// <summary>
/// The literals below lean on the sample source: bundles ui_p, app_p and scripts_p, an 8x4 image
/// "icons" with sprites "a" and "b", an atlas "hud" with "bar", and a panel holding a Picture. A
/// change to the sample has to be carried through here.
/// </summary>
public class ContentBuilderTests
{
    /// <summary>
    /// Follows one build from end to end: first the files as bytes, then the same bundles as the
    /// engine reads them.
    /// </summary>
    [Fact]
    public void A_build_writes_a_signed_manifest_in_dependency_order_and_every_asset_loads_back()
    {
        using var folder = new TempFolder();
        var steps = new List<BuildProgress>();
        // Each progress report lands in the list through steps.Add, in the order the builder makes
        // it.
        var result = Builder.Build(SampleSource.Options(folder, SampleSource.Write(folder), version: 3) with { Progress = steps.Add });

        var bundles = folder.Combine("out", "AssetBundles");
        var manifest = File.ReadAllBytes(result.ManifestPath);
        // The manifest is spelled out by hand and compared as text, so the order of the
        // properties, the absence of spaces and the absence of a group entry for bundles in the
        // boot group are all pinned.
        var expected = new StringBuilder("{\"Version\":3,\"Items\":{");
        // Dependencies come first: app_p uses assets of ui_p, so ui_p stands before it.
        expected.AppendJoin(',', new[] { "ui_p", "app_p", "scripts_p" }.Select(name =>
        {
            var file = File.ReadAllBytes(Path.Combine(bundles, name));
            // The manifest holds one hash over the whole ".chunks" file, not the hashes of the
            // single chunks.
            var chunks = ContentHash.Compute(File.ReadAllBytes(Path.Combine(bundles, name + ".chunks")));
            return $"\"{name}\":{{\"Name\":\"{name}\",\"Hash\":\"{ContentHash.Compute(file)}\",\"CRC\":{Crc32.HashToUInt32(file)},\"Size\":{file.Length},\"Chunks\":\"{chunks}\"}}";
        }));
        Assert.Equal(expected.Append("}}").ToString(), Encoding.UTF8.GetString(manifest));
        // The signature is checked over the exact bytes read from disk, so rewriting the manifest
        // in any way, even its spacing, would make it fail.
        Assert.True(ManifestSignature.Verify(manifest, File.ReadAllBytes(result.SignaturePath), result.PublicKey));
        // Six steps, numbered 1 to 6 without a gap or a repeat, and each report gives the same
        // total.
        Assert.Equal(Enumerable.Range(1, 6), steps.Select(s => s.Step));
        Assert.All(steps, s => Assert.Equal(6, s.Total));

        using var host = new TestHost();
        // The dependency list is itself packed as a bundle in the same folder, so it is read back
        // the way any other asset is.
        var deps = Bundle.LoadFromFile(Path.Combine(bundles, DependencyManifest.BundleName)).LoadAsset<DependencyManifest>(DependencyManifest.AssetName)!;
        Assert.Equal(["ui_p", "app_p", "scripts_p"], deps.GetAllAssetBundles());
        Assert.Equal(["ui_p"], deps.GetAllDependencies("app_p"));
        // Index 1 is app_p, since the result lists its bundles in dependency order.
        Assert.Equal(result.Bundles[1].Hash, deps.GetAssetBundleHash("app_p").ToString());

        // ui_p is loaded ahead of app_p because the panel in app_p points at its sprites and
        // atlas.
        var ui = Bundle.LoadFromFile(Path.Combine(bundles, "ui_p"));
        var app = Bundle.LoadFromFile(Path.Combine(bundles, "app_p"));
        var scripts = Bundle.LoadFromFile(Path.Combine(bundles, "scripts_p"));
        // The atlas needs its image, so the image comes first.
        Assert.Equal(["ui_p/icons", "ui_p/hud", "ui_p/text/strings"], ui.AssetNames);
        Assert.Equal(["app_p/panel", "app_p/scenes/menu"], app.AssetNames);
        // Asking for the base type Asset lets one line cover textures, atlases, texts, templates
        // and scenes alike; a null means a listed name that does not load.
        Assert.All(new[] { ui, app, scripts }.SelectMany(b => b.AssetNames.Select(n => b.LoadAsset<Asset>(n))), Assert.NotNull);

        Assert.Equal(TestImages.Pixels(8, 4), ui.LoadAsset<Texture>("ui_p/icons")!.Pixels);
        // The texture comes first under its full asset name, then its sprites under their own
        // short names, in the order of the sprite list.
        Assert.Equal(["ui_p/icons", "a", "b"], ui.LoadAssetWithSubAssets<Asset>("ui_p/icons").Select(a => a.Name));
        Assert.Equal("{\"hello\": \"你好\"}", ui.LoadAsset<TextAsset>("ui_p/text/strings")!.Text);
        // The module is found here by its file name alone, without the bundle prefix, and its
        // bytes must come back unchanged.
        Assert.Equal(SampleSource.Module, scripts.LoadAsset<TextAsset>("Game.dll")!.Bytes);
        Assert.Equal("menu", app.LoadAsset<SceneAsset>("app_p/scenes/menu")!.Definition.Name);

        // Making an object from the template resolves its asset references, so the checks below
        // also prove the links from app_p into ui_p.
        var panel = app.LoadAsset<Template>("app_p/panel")!.Instantiate();
        var picture = panel.GetComponent<Picture>()!;
        // The field names the whole image "icons" and gets its first sprite, "a": the left 4x4
        // half of the 8x4 image.
        Assert.Equal(("a", new Rect(0, 0, 4, 4)), (picture.icon!.Name, picture.icon.Rect));
        var bar = picture.hud!.GetSprite("bar")!;
        Assert.Equal((new Rect(0, 2, 8, 2), 32f), (bar.Rect, bar.PixelsPerUnit));
        // One shared texture object is required, not an equal copy: the atlas sprite must point at
        // the very texture the bundle hands out.
        Assert.Same(ui.LoadAsset<Texture>("ui_p/icons"), bar.Texture);
    }

    /// <summary>
    /// Three builds of one source: two with nothing changed between them, and a third after a file
    /// is added to scripts_p.
    /// </summary>
    [Fact]
    public void The_same_source_builds_the_same_bundles_and_a_changed_one_only_changes_its_own()
    {
        using var folder = new TempFolder();
        var source = SampleSource.Write(folder);
        var first = Builder.Build(SampleSource.Options(folder, source));
        // A separate output folder keeps the first build on disk for the comparison byte by byte
        // below.
        var again = Builder.Build(SampleSource.Options(folder, source) with { OutputFolder = folder.Combine("again") });
        // Added only after both equal builds are done, and only to scripts_p, which no other
        // bundle depends on.
        SampleSource.Put(source, "scripts_p/Extra.dll", SampleSource.OtherModule);
        var changed = Builder.Build(SampleSource.Options(folder, source) with { OutputFolder = folder.Combine("changed") });

        Assert.Equal(first.Bundles.Select(b => b.Hash), again.Bundles.Select(b => b.Hash));
        Assert.Equal(first.PublicKey, again.PublicKey);
        // Bundles and chunk tables alike, byte for byte, and the manifest lists each table's hash.
        foreach (var file in Directory.GetFiles(folder.Combine("out", "AssetBundles")).Append(first.ManifestPath))
            Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(Path.Combine(folder.Combine("again"), Path.GetRelativePath(folder.Combine("out"), file))));
        // The file comparison above shows the two builds agree; this shows that the recorded hash
        // really belongs to the table beside the bundle.
        foreach (var bundle in first.Bundles)
            Assert.Equal(ContentHash.Compute(File.ReadAllBytes(folder.Combine("out", "AssetBundles", bundle.Name + ".chunks"))).ToString(), bundle.Chunks);
        // The first two are ui_p and app_p, which the new module must leave alone; index 2 is
        // scripts_p, which must change.
        Assert.Equal(first.Bundles.Take(2).Select(b => b.Hash), changed.Bundles.Take(2).Select(b => b.Hash));
        Assert.NotEqual(first.Bundles[2].Hash, changed.Bundles[2].Hash);
    }

    [Fact]
    public void Payloads_are_packed_by_default_except_images()
    {
        using var folder = new TempFolder();
        var source = SampleSource.Write(folder);
        var packed = Builder.Build(SampleSource.Options(folder, source));
        // With the same output folder this build would overwrite the packed ui_p that the last
        // check reads.
        var stored = Builder.Build(SampleSource.Options(folder, source) with { OutputFolder = folder.Combine("stored"), Compression = PayloadCodec.Stored });

        // Single throws when the bundle is missing or listed twice, so a wrong name cannot pass as
        // a size.
        long Size(BuildResult r, string name) => r.Bundles.Single(b => b.Name == name).Size;
        // app_p holds a template and a scene, both JSON, which shrink when packed. The message
        // gives both sizes if they do not.
        Assert.True(Size(packed, "app_p") < Size(stored, "app_p"), $"{Size(packed, "app_p")} vs {Size(stored, "app_p")}");
        // The PNG must lie in the packed bundle exactly as it was in the source. IndexOf gives -1
        // when it is not found, and 0 would fail too, as the image cannot be the very start of the
        // bundle.
        Assert.True(File.ReadAllBytes(folder.Combine("out", "AssetBundles", "ui_p")).AsSpan().IndexOf(TestImages.Png(8, 4)) > 0);
    }

    [Fact]
    public void A_groups_file_puts_bundles_in_content_groups_in_the_signed_manifest_and_the_rest_in_the_boot_group()
    {
        using var folder = new TempFolder();
        var source = SampleSource.Write(folder);
        // "UI_p" differs in case from the folder ui_p and must still match it. scripts_p is not
        // listed, so it falls to the boot group, written as the empty text.
        SampleSource.Put(source, "groups.json", """{"app_p": "menus", "UI_p": "menus"}""");

        var result = Builder.Build(SampleSource.Options(folder, source));

        // The manifest is read back as a document here, so this test pins the groups and their
        // order but not the exact text.
        var manifest = ManifestDocument.Read(File.ReadAllText(result.ManifestPath))!;
        Assert.Equal([("ui_p", "menus"), ("app_p", "menus"), ("scripts_p", "")], manifest.Items!.Select(i => (i.Key, i.Value.Group)));
        // Grouping must not disturb the dependency order of the bundles.
        Assert.Equal(["ui_p", "app_p", "scripts_p"], result.Bundles.Select(b => b.Name));
        Assert.True(ManifestSignature.Verify(File.ReadAllBytes(result.ManifestPath), File.ReadAllBytes(result.SignaturePath), result.PublicKey));
    }

    // app_p depends on ui_p: a bundle cannot load before what it depends on is there.
    [Theory]
    [InlineData("""{"nope_p": "x"}""", "there is no bundle folder 'nope_p' to put in a group")]
    [InlineData("""{"ui_p": "art"}""", "The bundle 'app_p' (boot group) depends on 'ui_p' (group 'art')")]
    [InlineData("""{"ui_p": "art", "app_p": "menus"}""", "The bundle 'app_p' (group 'menus') depends on 'ui_p' (group 'art')")]
    [InlineData("""{"scripts_p": "../x"}""", "the group name '../x' is refused")]
    [InlineData("""{"ui_p": 3}""", "must be a JSON object of \"bundle\": \"group\" texts")]
    public void A_groups_file_that_cannot_work_stops_the_build_naming_the_problem(string groups, string expected)
    {
        // In the second row only ui_p is in a group, so app_p stays in the boot group and would
        // need content that group does not bring. The third row is the same clash between two
        // named groups. The sample itself builds, so each refusal comes from the groups file.
        using var folder = new TempFolder();
        var source = SampleSource.Write(folder);
        SampleSource.Put(source, "groups.json", groups);

        var error = Assert.Throws<ContentBuildException>(() => Builder.Build(SampleSource.Options(folder, source)));

        Assert.Contains(expected, error.Message);
        // A refused build must leave no manifest behind, or a half-made output could pass for a
        // finished one.
        Assert.False(File.Exists(folder.Combine("out", "UpdateManifest.txt")));
    }

    /// <summary>
    /// Each row is a file, its content and a part of the expected message. The first closes a
    /// circle, since app_p depends on ui_p already. In the second the sprite starts at 4 and is 8
    /// wide, so it ends at 12 in an image 8 wide. Asset names are in lower case and drop the file
    /// type, which is why Strings.txt clashes with Strings.json.
    /// </summary>
    public static TheoryData<string, string, string> BadSources() => new()
    {
        { "ui_p/Loop.template.json", "{\"name\": \"x\", \"components\": [{\"type\": \"Tools.Tests.Picture\", \"fields\": {\"prefab\": {\"asset\": \"app_p/panel\"}}}]}", "circle (app_p -> ui_p -> app_p)" },
        { "ui_p/icons.sprites.json", "{\"sprites\": [{\"name\": \"big\", \"rect\": [4, 0, 8, 4]}]}", "inside the 8x4 image" },
        { "ui_p/Fake.png", "not an image", "Fake.png is not a PNG image" },
        { "ui_p/lonely.sprites.json", "{\"sprites\": []}", "no image 'lonely.png'" },
        { "ui_p/Strings.txt", "clash", "would both be the asset 'ui_p/strings'" },
        { "ui_p/bad.atlas.json", "{\"texture\": \"../app_p/x.png\", \"sprites\": []}", "\"texture\" must name a PNG image of the same bundle" },
        { "bad name_p/a.txt", "x", "cannot be a bundle: its name it contains ' '" },
        { "AssetBundles/a.txt", "x", "name of the dependency manifest bundle" },
        { "ui_p/hero.skeleton.json", "{\"bones\": [{\"name\": \"hip\", \"parent\": \"leg\"}]}", "hero.skeleton.json is not a skeleton that can be played: bone 'hip' names the parent 'leg'" },
        { "ui_p/click.wav", "RIFF....WAVEdata", "click.wav is not a sound that can be played: it has no sample data chunk" },
        { "scripts_p/Game.dll", "MZ not a module", "Game.dll is not a .NET module the shell can load" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void Bad_source_files_stop_the_build_with_a_message_naming_the_problem(string relative, string content, string expected)
    {
        using var folder = new TempFolder();
        var source = SampleSource.Write(folder);
        // Written for every row, though only the clash row needs it: an empty JSON object is a
        // valid text asset and does not trip the other rows.
        SampleSource.Put(source, "ui_p/Strings.json", "{}");
        // Put after the sample, so a row may also replace one of its files, as the Game.dll row
        // does.
        SampleSource.Put(source, relative, content);

        var error = Assert.Throws<ContentBuildException>(() => Builder.Build(SampleSource.Options(folder, source)));

        Assert.Contains(expected, error.Message);
        // As with the groups, no manifest may be left when the build stops.
        Assert.False(File.Exists(folder.Combine("out", "UpdateManifest.txt")));
    }

    // Template and scene mistakes, each as the builder says it, exactly: the file (from the source
    // folder), the line, the object path, the component's field, and the nearest right name.
    public static TheoryData<string, string, string> TemplateMistakes() => new()
    {
        { "app_p/Comma.template.json", "{\"name\": \"x\",\n \"components\": [\n  {\"type\": \"Engine.Ui.UiLabel\"}\n  {\"type\": \"Engine.Ui.UiImage\"}]}",
            "app_p/Comma.template.json, line 4, column 3: not valid JSON: '{' is invalid after a value. Expected either ',', '}', or ']'." },
        { "app_p/Nameless.template.json", "{\"name\": \"x\",\n \"children\": [{\"name\": \"a\"},\n  {\"components\": []}]}",
            "app_p/Nameless.template.json, line 3: a child of 'x' needs a \"name\" text." },
        { "app_p/Typeless.template.json", "{\"name\": \"x\",\n \"components\": [{\"fields\": {}}]}",
            "app_p/Typeless.template.json, line 2: object 'x': each component needs a \"type\": the component's full type name." },
        { "app_p/Misspelt.template.json", "{\"name\": \"x\",\n \"children\": [{\"name\": \"y\",\n  \"components\": [{\"type\": \"MyTween.Twen\"}]}]}",
            "app_p/Misspelt.template.json, line 3: object 'x/y': no component type is named 'MyTween.Twen' (a full type name, namespace included, of the engine, its UI, the script library, the boot module or the game's logic module). Did you mean 'MyTween.Tween'?" },
        { "app_p/Case.template.json", "{\"name\": \"x\", \"components\": [{\"type\": \"Engine.Ui.uiLabel\"}]}",
            "app_p/Case.template.json, line 1: object 'x': no component type is named 'Engine.Ui.uiLabel' (a full type name, namespace included, of the engine, its UI, the script library, the boot module or the game's logic module). Names are case-sensitive: did you mean 'Engine.Ui.UiLabel'?" },
        { "app_p/Short.template.json", "{\"name\": \"x\", \"components\": [{\"type\": \"UiLabel\"}]}",
            "app_p/Short.template.json, line 1: object 'x': no component type is named 'UiLabel' (a full type name, namespace included, of the engine, its UI, the script library, the boot module or the game's logic module). Did you mean 'Engine.Ui.UiLabel'?" },
        { "app_p/Game.template.json", "{\"name\": \"x\", \"components\": [{\"type\": \"Tools.Tests.Pictur\"}]}",
            "app_p/Game.template.json, line 1: object 'x': no component type is named 'Tools.Tests.Pictur' (a full type name, namespace included, of the engine, its UI, the script library, the boot module or the game's logic module). Did you mean 'Tools.Tests.Picture'?" },
        { "app_p/Field.template.json", "{\"name\": \"x\", \"components\": [{\"type\": \"Tools.Tests.Picture\",\n  \"fields\": {\"caption\": \"hi\",\n   \"icn\": null}}]}",
            "app_p/Field.template.json, line 3: object 'x', Picture field 'icn': Picture has no field or settable property named 'icn'. Did you mean 'icon'?" },
        { "app_p/Number.template.json", "{\"name\": \"x\", \"components\": [{\"type\": \"Engine.Ui.UiLabel\", \"fields\": {\"FontSize\": \"big\"}}]}",
            "app_p/Number.template.json, line 1: object 'x', UiLabel field 'FontSize': takes a number, not \"big\"." },
        { "app_p/Switch.template.json", "{\"name\": \"x\", \"components\": [{\"type\": \"Engine.Ui.UiLabel\", \"fields\": {\"Wrap\": 1}}]}",
            "app_p/Switch.template.json, line 1: object 'x', UiLabel field 'Wrap': takes true or false, not 1." },
        { "app_p/Choice.template.json", "{\"name\": \"x\", \"components\": [{\"type\": \"Engine.Ui.UiLabel\", \"fields\": {\"Alignment\": \"MidleCenter\"}}]}",
            "app_p/Choice.template.json, line 1: object 'x', UiLabel field 'Alignment': takes one of the texts \"UpperLeft\", \"UpperCenter\", \"UpperRight\", \"MiddleLeft\", \"MiddleCenter\", \"MiddleRight\", \"LowerLeft\", \"LowerCenter\", \"LowerRight\", not \"MidleCenter\". Did you mean 'MiddleCenter'?" },
        { "app_p/Colour.template.json", "{\"name\": \"x\", \"components\": [{\"type\": \"Engine.Ui.UiImage\", \"fields\": {\"Color\": \"#12345\"}}]}",
            "app_p/Colour.template.json, line 1: object 'x', UiImage field 'Color': '#12345' is not a colour; write \"#RGB\", \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]." },
        { "app_p/Ref.template.json", "{\"name\": \"x\", \"components\": [{\"type\": \"Engine.Ui.UiButton\", \"fields\": {\"TargetGraphic\": {\"ref\": \"Labl\"}}}], \"children\": [{\"name\": \"Label\"}]}",
            "app_p/Ref.template.json, line 1: object 'x', UiButton field 'TargetGraphic': the template has no object at 'Labl' (a path of child names from the root 'x'). Did you mean 'Label'?" },
        { "app_p/RefType.template.json", "{\"name\": \"x\", \"components\": [{\"type\": \"Engine.Ui.UiButton\", \"fields\": {\"TargetGraphic\": {\"ref\": \"Label\"}}}], \"children\": [{\"name\": \"Label\"}]}",
            "app_p/RefType.template.json, line 1: object 'x', UiButton field 'TargetGraphic': the object at 'Label' has no UiGraphic." },
        { "app_p/Ghost.template.json", "{\"name\": \"x\",\n \"components\": [{\"type\": \"Tools.Tests.Picture\", \"fields\": {\n  \"icon\": {\"asset\": \"ui_p/icon\"}}}]}",
            "app_p/Ghost.template.json, line 3: object 'x', Picture field 'icon': no bundle of the source has the asset 'ui_p/icon'. Asset names are 'bundle/path' without the file type. Did you mean 'ui_p/icons'?" },
        { "app_p/Kind.template.json", "{\"name\": \"x\", \"components\": [{\"type\": \"Tools.Tests.Picture\", \"fields\": {\"icon\": {\"asset\": \"app_p/panel\"}}}]}",
            "app_p/Kind.template.json, line 1: object 'x', Picture field 'icon': the asset 'app_p/panel' is a template (a '.template.json' file), which gives no Sprite. A Sprite field takes a texture with a sprite list ('name.sprites.json' beside 'name.png') or an atlas with sprites, and gets its first sprite." },
        { "app_p/Text.template.json", "{\"name\": \"x\", \"components\": [{\"type\": \"Tools.Tests.Picture\", \"fields\": {\"caption\": {\"asset\": \"ui_p/icons\"}}}]}",
            "app_p/Text.template.json, line 1: object 'x', Picture field 'caption': takes a text, not {\"asset\": ...}." },
        { "app_p/menu.scene.json", "{\"scene\": \"menu\", \"objects\": [{\"name\": \"Light\"},\n {\"name\": \"Camera\", \"components\": [{\"type\": \"Engine.Core.ViewCamera\",\n  \"fields\": {\"depth\": 1}}]}]}",
            "app_p/menu.scene.json, line 3: object 'Camera', ViewCamera field 'depth': ViewCamera has no field or settable property named 'depth'." },
    };

    /// <summary>
    /// The whole message is compared, so any change of wording in the builder, or a new member in a
    /// list it prints, has to be made in the rows too.
    /// </summary>
    [Theory]
    [MemberData(nameof(TemplateMistakes))]
    public void Template_mistakes_are_said_with_file_line_object_field_and_the_nearest_name(string relative, string content, string message)
    {
        using var folder = new TempFolder();
        var source = SampleSource.Write(folder);
        SampleSource.Put(source, relative, content);

        var error = Assert.Throws<ContentBuildException>(() => Builder.Build(SampleSource.Options(folder, source)));

        // The temporary source folder is cut from the message, which leaves the path as the row
        // gives it.
        Assert.Equal(message, error.Message.Replace(source + "/", "", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_logic_bundle_says_the_logic_module_is_missing()
    {
        using var folder = new TempFolder();
        var source = SampleSource.Write(folder);
        // Only the module goes; the folder stays, so the builder meets an empty bundle folder
        // rather than a missing one.
        File.Delete(Path.Combine(source, "scripts_p", "Game.dll"));

        var error = Assert.Throws<ContentBuildException>(() => Builder.Build(SampleSource.Options(folder, source)));

        Assert.Equal($"The bundle folder '{Path.Combine(source, "scripts_p")}' is empty, so the content has no logic module and the game cannot start. "
            + "Put the built .dll of the game's logic project in it (bin/Release/net10.0/ of the project after 'dotnet build -c Release').", error.Message);
    }

    // (field, asset, what the builder says; null: it builds and the shell fills the field).
    public static TheoryData<string, string, string?> AssetValues() => new()
    {
        { "icon", "ui_p/icons", null },
        { "icon", "ui_p/hud", null },
        { "image", "ui_p/icons", null },
        { "hud", "ui_p/hud", null },
        { "prefab", "app_p/panel", null },
        { "any", "ui_p/text/strings", null },
        { "icon", "ui_p/plain", "the asset 'ui_p/plain' is a texture without a sprite list, which gives no Sprite." },
        { "icon", "ui_p/bare", "the asset 'ui_p/bare' is an atlas without sprites, which gives no Sprite." },
        { "icon", "ui_p/text/strings", "the asset 'ui_p/text/strings' is a text or bytes file, which gives no Sprite." },
        { "image", "ui_p/hud", "the asset 'ui_p/hud' is an atlas (an '.atlas.json' file), which gives no Texture. A Texture field takes a texture (a '.png' file)." },
        { "hud", "ui_p/icons", "the asset 'ui_p/icons' is a texture (a '.png' file), which gives no SpriteAtlas. A SpriteAtlas field takes an atlas (an '.atlas.json' file)." },
        { "prefab", "app_p/scenes/menu", "the asset 'app_p/scenes/menu' is a scene (a '.scene.json' file), which gives no Template. A Template field takes a template (a '.template.json' file)." },
        { "caption", "ui_p/icons", "takes a text, not {\"asset\": ...}." },
    };

    /// <summary>
    /// Holds the builder's check and the engine's own loading to the same answer: a value the
    /// builder refuses must also fail when the template is made into an object, and one it accepts
    /// must fill the field.
    /// </summary>
    [Theory]
    [MemberData(nameof(AssetValues))]
    public void An_asset_value_builds_exactly_when_the_shell_can_fill_the_field_with_it(string field, string asset, string? problem)
    {
        using var folder = new TempFolder();
        var source = SampleSource.Write(folder);
        // An image with no sprite list beside it and an atlas with an empty one: the two kinds
        // that look right for a Sprite field but have no first sprite to give.
        SampleSource.Put(source, "ui_p/plain.png", TestImages.Png(2, 2));
        SampleSource.Put(source, "ui_p/bare.atlas.json", """{"texture": "plain.png", "sprites": []}""");
        // The replacing is case-sensitive, so the JSON keys "fields" and "asset" stay as they are
        // and only the words in capitals are filled in.
        SampleSource.Put(source, "app_p/Kinds.template.json", """{"name": "x", "components": [{"type": "Tools.Tests.Picture", "fields": {"FIELD": {"asset": "ASSET"}}}]}"""
            .Replace("FIELD", field, StringComparison.Ordinal).Replace("ASSET", asset, StringComparison.Ordinal));

        if (problem is not null)
        {
            // For a refused value the build is tried first with the check on, and its message must
            // name the file, the line, the object and the field before the problem.
            var error = Assert.Throws<ContentBuildException>(() => Builder.Build(SampleSource.Options(folder, source)));
            // Only the start is compared, because the builder may go on with advice, such as what
            // a Sprite field does take.
            Assert.StartsWith($"{Path.Combine(source, "app_p", "Kinds.template.json")}, line 1: object 'x', Picture field '{field}': {problem}", error.Message);
        }
        // Built unchecked, the shell's own reading of the template agrees.
        Builder.Build(SampleSource.Options(folder, source) with { CheckComponents = problem is null });
        // The host has to exist before bundles are loaded and objects are made from templates.
        using var host = new TestHost();
        var bundles = folder.Combine("out", "AssetBundles");
        // Loaded for its assets, which app_p refers to; without it the good rows would find
        // nothing to fill their field with.
        var ui = Bundle.LoadFromFile(Path.Combine(bundles, "ui_p"));
        var app = Bundle.LoadFromFile(Path.Combine(bundles, "app_p"));
        var template = app.LoadAsset<Template>("app_p/kinds")!;
        // The field is read by reflection, as its name comes from the row. For "icon" with
        // "ui_p/hud" the value is the atlas's first sprite, so not null is enough here.
        if (problem is null)
            Assert.NotNull(typeof(Picture).GetField(field)!.GetValue(template.Instantiate().GetComponent<Picture>()));
        else
            Assert.Contains($"asset named '{asset}' could be found", Assert.Throws<FormatException>(() => template.Instantiate()).Message);
    }

    /// <summary>
    /// Shows where component names are looked up: in the shell's modules, and in a logic module
    /// that may come from the source or from the LogicModule option.
    /// </summary>
    [Fact]
    public void Components_of_every_shell_module_and_of_a_logic_module_given_apart_from_the_source_are_known()
    {
        using var folder = new TempFolder();
        var source = SampleSource.Write(folder);
        File.Delete(Path.Combine(source, "scripts_p", "Game.dll"));
        // Keeps scripts_p from being empty, which would stop the build with the error about a
        // missing logic module before any component is checked.
        SampleSource.Put(source, "scripts_p/notes.txt", "the module ships apart");
        // One component from the UI, one from the script library and one with no namespace, plus a
        // reference to a child by name; none of them needs the game's module.
        SampleSource.Put(source, "app_p/All.template.json", """
            {"name": "All", "components": [{"type": "Engine.Ui.Canvas"}, {"type": "MyTween.Tween"}, {"type": "HotUpdate"},
              {"type": "Engine.Ui.UiButton", "fields": {"TargetGraphic": {"ref": "Face"}}}],
             "children": [{"name": "Face", "components": [{"type": "Engine.Ui.UiImage", "fields": {"Color": "#FFCC00"}}]}]}
            """);
        // The module lies outside the source folder, so it can be found only through the option.
        var module = folder.Combine("Game.dll");
        File.WriteAllBytes(module, SampleSource.Module);

        // Without the option the shell's types are still known; what fails is the sample panel's
        // Picture, which lives in the logic module.
        var missing = Assert.Throws<ContentBuildException>(() => Builder.Build(SampleSource.Options(folder, source)));
        Assert.Contains("no component type is named 'Tools.Tests.Picture'", missing.Message);
        // A path that leads nowhere is reported as such, and not as an unknown component.
        var gone = Assert.Throws<ContentBuildException>(() => Builder.Build(SampleSource.Options(folder, source) with { LogicModule = folder.Combine("none.dll") }));
        Assert.Equal($"The logic module '{folder.Combine("none.dll")}' does not exist. Build the game's logic project first, or fix --logic-module.", gone.Message);

        // The same source as in the two refusals now builds, so the option alone made the
        // difference.
        Builder.Build(SampleSource.Options(folder, source) with { LogicModule = module });
        Assert.True(File.Exists(folder.Combine("out", "UpdateManifest.txt")));
    }

    /// <summary>
    /// Content written with "Engine.Core.UiRect" must keep working next to the "Engine.Ui" names,
    /// both in the builder's check and when the engine loads it.
    /// </summary>
    [Fact]
    public void Ui_types_named_as_they_were_before_the_ui_left_the_core_still_build_and_load()
    {
        using var folder = new TempFolder();
        var source = SampleSource.Write(folder);
        SampleSource.Put(source, "app_p/Old.template.json", """
            {"name": "Old", "components": [{"type": "Engine.Core.UiRect"}, {"type": "Engine.Ui.UiButton", "fields": {"TargetGraphic": {"ref": "Face"}}}],
             "children": [{"name": "Face", "components": [{"type": "Engine.Ui.UiImage", "fields": {"Color": "#FFCC00"}}]}]}
            """);
        // The component check is on here, so the old name has to pass the builder before the
        // engine sees it.
        Builder.Build(SampleSource.Options(folder, source));

        using var host = new TestHost();
        var old = Bundle.LoadFromFile(folder.Combine("out", "AssetBundles", "app_p")).LoadAsset<Template>("app_p/old")!.Instantiate();
        // The child is looked up by its name, the same one the template's reference uses.
        var face = old.Node.Find("Face")!.SceneObject.GetComponent<Engine.Ui.UiImage>()!;
        // The reference must lead to the component of this very child, not to another of the same
        // type.
        Assert.Same(face, old.GetComponent<Engine.Ui.UiButton>()!.TargetGraphic);
        // Each pair of hex digits is divided by 255: FF gives 1, CC is 204 and gives 0.8, 00 gives
        // 0. With no fourth pair the alpha is 1.
        Assert.Equal(new Color(1, 0.8f, 0, 1), face.Color);
        // Only the UI moved: a core name the engine does not have is still refused by that name.
        SampleSource.Put(source, "app_p/Gone.template.json", "{\"name\": \"x\", \"components\": [{\"type\": \"Engine.Core.UiNothing\"}]}");
        var gone = Assert.Throws<ContentBuildException>(() => Builder.Build(SampleSource.Options(folder, source)));
        Assert.Contains("no component type is named 'Engine.Core.UiNothing'", gone.Message);
    }

    [Fact]
    public void Skeleton_and_sound_files_pack_into_their_bundle_and_load_back_ready_to_play()
    {
        using var folder = new TempFolder();
        var source = SampleSource.Write(folder);
        // "head" names "root" as its parent, and "root" stands before it in the list; a parent
        // that does not exist is one of the bad sources above.
        SampleSource.Put(source, "ui_p/Hero.skeleton.json", """
            {"bones": [{"name": "root"}, {"name": "head", "parent": "root", "y": 1}],
             "slots": [{"name": "face", "bone": "head", "sprite": "a"}],
             "animations": {"nod": {"duration": 1, "loop": true, "bones": {"head": {"rotate": [{"time": 0, "angle": 0}, {"time": 0.5, "angle": 20}]}}}}}
            """);
        // 800 samples in one channel at 8000 a second last 800 / 8000 = 0.1 seconds, the length
        // checked below.
        SampleSource.Put(source, "ui_p/Step.wav", SoundClip.FromSamples("step", new float[800], 1, 8000).File);
        Builder.Build(SampleSource.Options(folder, source));

        using var host = new TestHost();
        var ui = Bundle.LoadFromFile(folder.Combine("out", "AssetBundles", "ui_p"));
        // The file is "Hero.skeleton.json" but the asset is "ui_p/hero": the name is put in lower
        // case and loses its whole ending.
        var hero = ui.LoadAsset<SkeletonData>("ui_p/hero")!;
        Assert.Equal(0.1f, ui.LoadAsset<SoundClip>("ui_p/step")!.Length);

        Assert.Equal(["root", "head"], hero.Bones.Select(b => b.Name));
        Assert.Equal("a", hero.Slots.Single().Sprite);
        Assert.Equal(["nod"], hero.AnimationNames);
    }

    /// <summary>
    /// Two different refusals: a source folder that exists but holds nothing, and one that was
    /// never made.
    /// </summary>
    [Fact]
    public void A_source_without_bundle_folders_is_refused()
    {
        using var folder = new TempFolder();
        Directory.CreateDirectory(folder.Combine("empty"));

        Assert.Contains("no bundle folders", Assert.Throws<ContentBuildException>(() => Builder.Build(SampleSource.Options(folder, folder.Combine("empty")))).Message);
        Assert.Contains("does not exist", Assert.Throws<ContentBuildException>(() => Builder.Build(SampleSource.Options(folder, folder.Combine("none")))).Message);
    }

    /// <summary>
    /// Covers the three states of a key file: missing, present and unreadable as a key.
    /// </summary>
    [Fact]
    public void The_signing_key_is_made_once_readable_by_the_user_only_and_a_bad_key_file_is_reported()
    {
        using var folder = new TempFolder();
        // The folder "keys" does not exist yet either, so making the key has to make its folder as
        // well.
        var path = folder.Combine("keys", "k.pem");

        string made, loaded;
        // The first call creates the file and the second must load it. Each key is disposed before
        // the next step, so the second can get the same key only from disk.
        using (var key = SigningKey.LoadOrCreate(path))
            made = ManifestSignature.ExportPublicKey(key);
        using (var key = SigningKey.LoadOrCreate(path))
            loaded = ManifestSignature.ExportPublicKey(key);

        Assert.Equal(made, loaded);
        // Reading Unix file modes is not supported on Windows, where the call would throw.
        // Elsewhere the owner may read and write, and nobody else may do either.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // A damaged file must be reported and not replaced: a new key would sign manifests that no
        // longer match the public key already handed out.
        File.WriteAllText(path, "garbage");
        Assert.Contains("does not hold a PEM private key", Assert.Throws<ContentBuildException>(() => SigningKey.LoadOrCreate(path)).Message);
    }

    /// <summary>
    /// Eight threads ask for a key that does not exist yet, at the same moment; one key must win
    /// and all must return it.
    /// </summary>
    [Fact]
    public void Builds_racing_on_a_new_machine_all_get_the_same_key()
    {
        using var folder = new TempFolder();
        var path = folder.Combine("keys", "k.pem");
        // The count must equal the number of threads. The barrier lets none through until all
        // eight have arrived, so with a higher count they would wait without end.
        using var start = new Barrier(8);
        // Each thread writes only the slot of its own index, so the array needs no lock.
        var keys = new string[8];
        // An exception that leaves a thread's own code ends the whole process, so each is caught
        // and kept here for the test to report.
        var failures = new System.Collections.Concurrent.ConcurrentBag<Exception>();
        // ToList makes the threads once. Without it the query would be run anew at each use, and
        // the threads joined would not be those that were started.
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            // Everyone waits here first, so the calls below overlap as closely as the system
            // allows.
            start.SignalAndWait();
            try
            {
                using var key = SigningKey.LoadOrCreate(path);
                keys[i] = ManifestSignature.ExportPublicKey(key);
            }
            catch (Exception e)
            {
                failures.Add(e);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        // All threads must be done before the slots are read.
        threads.ForEach(t => t.Join());

        // Checked before the keys: a thread that failed leaves its slot null, and the comparison
        // would then show only a difference and not its cause.
        Assert.Empty(failures);
        Assert.Single(keys.Distinct());
        // Only the key file may remain, so a thread that lost the race must not leave a working
        // file of its own behind.
        Assert.Equal(["k.pem"], Directory.GetFiles(folder.Combine("keys")).Select(Path.GetFileName));
    }

    /// <summary>
    /// The same file is built under two codecs, which shows that the limit is on the ratio between
    /// packed and unpacked size and not on the size itself.
    /// </summary>
    [Theory]
    [InlineData(PayloadCodec.Brotli, true)]
    [InlineData(PayloadCodec.Stored, false)]
    public void A_bundle_that_would_unpack_past_what_the_shell_takes_is_not_built(PayloadCodec compression, bool refused)
    {
        using var folder = new TempFolder();
        var source = SampleSource.Write(folder);
        // Two mebibytes that pack to a few bytes: far past the ratio a bundle may unpack by.
        SampleSource.Put(source, "big_p/zeros.bin", new byte[2 << 20]);
        // Stored bytes take as much room as they unpack to, a ratio of about 1, so that row stays
        // within the limit.
        var options = SampleSource.Options(folder, source) with { Compression = compression };

        if (!refused)
        {
            // There is nothing to assert for this row: the build passes if it does not throw.
            Builder.Build(options);
            return;
        }
        var error = Assert.Throws<ContentBuildException>(() => Builder.Build(options));
        Assert.StartsWith("The bundle 'big_p' would not load: its ", error.Message);
        // The number comes from the engine's own limit, so the builder must refuse by the rule the
        // shell loads by, and the test follows if that limit is changed.
        Assert.Contains($"more than {UnpackBudget.MaxRatio} times as many", error.Message);
        // The refusal must come before the manifest is written, so no manifest ever lists a bundle
        // that would not load.
        Assert.False(File.Exists(folder.Combine("out", "UpdateManifest.txt")));
    }
}
