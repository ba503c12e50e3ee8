/*
 * Builds small sample content in a temporary folder, publishes it to a local web root and compares
 * the files on disk. Builder.Build writes the bundles, chunk tables, manifest and signature to an
 * output folder, and ContentPublisher.Publish copies them to a folder named after the app, its
 * version and the platform. The tests cover the layout and copy order, publishing over older
 * content, the choice of the next manifest version, and the refusal of broken builds and bad
 * folder names.
 */
using ContentBuilder;
using Engine.Bundles;
using Engine.Testing;
using Settings;

namespace Tools.Tests;

public class PublishTests
{
    [Fact]
    public void A_build_lands_under_download_app_version_Android_with_the_manifest_and_signature_last()
    {
        using var folder = new TempFolder();
        var built = Builder.Build(SampleSource.Options(folder, SampleSource.Write(folder)));
        var steps = new List<string>();

        var target = ContentPublisher.Publish(new PublishOptions { BuildFolder = folder.Combine("out"), Root = folder.Combine("www"), Version = "1.0.0", Progress = p => steps.Add(p.Message) });

        // Written out: this is the layout the docs give static servers and CDNs.
        Assert.Equal(folder.Combine("www", "download", "orbweald", "1.0.0", "Android"), target);
        foreach (var relative in built.Bundles.SelectMany(b => new[] { Path.Combine("AssetBundles", b.Name), Path.Combine("AssetBundles", b.Name + ".chunks") })
            .Append(Path.Combine("AssetBundles", DependencyManifest.BundleName)).Append("UpdateManifest.txt").Append("UpdateManifest.txt.sig"))
            Assert.Equal(File.ReadAllBytes(folder.Combine("out", relative)), File.ReadAllBytes(Path.Combine(target, relative)));
        // A client that reads the new manifest must find the bundles it lists, so the manifest and
        // its signature may only follow them.
        Assert.Equal(["Copying UpdateManifest.txt", "Copying UpdateManifest.txt.sig"], steps[^2..]);
        // Two files for each bundle, its data and its chunk table, plus the one dependency
        // manifest: three bundles would make 7 steps.
        Assert.Equal(2 * built.Bundles.Count + 1, steps.Count(s => !s.Contains("UpdateManifest", StringComparison.Ordinal)));
        Assert.Empty(Directory.EnumerateFiles(target, ".*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_newer_build_replaces_the_published_one_and_keeps_bundles_it_no_longer_lists()
    {
        using var folder = new TempFolder();
        var source = SampleSource.Write(folder);
        Builder.Build(SampleSource.Options(folder, source));
        var options = new PublishOptions { BuildFolder = folder.Combine("out"), Root = folder.Combine("www"), Version = "2.1", App = "game" };
        var target = ContentPublisher.Publish(options);
        // Removing app_p takes it out of the next manifest, and the other module gives scripts_p
        // new bytes, so one build tests both keeping and replacing.
        Directory.Delete(Path.Combine(source, "app_p"), recursive: true);
        SampleSource.Put(source, "scripts_p/Game.dll", SampleSource.OtherModule);
        var newer = Builder.Build(SampleSource.Options(folder, source, version: 2));

        ContentPublisher.Publish(options);

        Assert.Equal(File.ReadAllBytes(newer.ManifestPath), File.ReadAllBytes(Path.Combine(target, "UpdateManifest.txt")));
        // The published file must hash to what the new manifest says, which the old scripts_p
        // would not.
        Assert.Equal(newer.Bundles.Single(b => b.Name == "scripts_p").Hash, ContentHash.Compute(File.ReadAllBytes(Path.Combine(target, "AssetBundles", "scripts_p"))).ToString());
        Assert.True(File.Exists(Path.Combine(target, "AssetBundles", "app_p")));
    }

    [Fact]
    public void Without_a_version_a_build_is_one_newer_than_the_newest_of_its_output_and_what_is_published_for_the_app()
    {
        using var folder = new TempFolder();
        var source = SampleSource.Write(folder);
        var www = folder.Combine("www");
        void Publish(int version, string appVersion, string app = PublishOptions.DefaultApp)
        {
            var build = folder.Combine($"published-{app}-{appVersion}");
            Builder.Build(SampleSource.Options(folder, source, version) with { OutputFolder = build });
            ContentPublisher.Publish(new PublishOptions { BuildFolder = build, Root = www, Version = appVersion, App = app });
        }
        // A null ManifestVersion makes the builder choose the number, from the output folder and
        // from what PublishRoot holds for the app.
        int Next(string output, string app = PublishOptions.DefaultApp) =>
            Builder.Build(SampleSource.Options(folder, source) with { OutputFolder = folder.Combine(output), ManifestVersion = null, PublishRoot = www, App = app }).Version;

        Assert.Equal(1, Next("first"));
        Publish(4, "1.0.0");
        Publish(6, "0.9");
        // Bait: if another app's content counted, the "fresh" build below would get 10 and not 7.
        Publish(9, "1.0.0", app: "other-game");
        Builder.Build(SampleSource.Options(folder, source, 8) with { OutputFolder = folder.Combine("ahead") });

        // The newest of every app version of this app counts, another app's content does not, and a build in the output ahead of them wins.
        Assert.Equal(7, Next("fresh"));
        // The output already holds version 8 and the newest published is 6, so the result is 8 + 1
        // = 9.
        Assert.Equal(9, Next("ahead"));
        Assert.Equal(1, Next("fresh-other", app: "new-game"));
        // Version 6 equals the newest published one, so this also shows that an equal number is
        // refused, not just a lower one.
        var refused = Assert.Throws<ContentBuildException>(() =>
            Builder.Build(SampleSource.Options(folder, source, 6) with { OutputFolder = folder.Combine("late"), PublishRoot = www }));
        // The message names the folder with the highest manifest version: 0.9 holds version 6,
        // while the higher app version 1.0.0 holds only 4.
        Assert.Equal($"--manifest-version 6 is not newer than the content published at {Path.Combine(www, "download", "orbweald", "0.9", Delivery.PlatformFolder)} (version 6); "
            + "the shell would keep the content it has. Give 7 or more, or leave --manifest-version out.", refused.Message);
        // The refusal has to come before a manifest is written, or the output would look like a
        // finished build.
        Assert.False(File.Exists(folder.Combine("late", "UpdateManifest.txt")));
    }

    /// <summary>
    /// Pairs a file to delete with a part of the expected message. Without the signature the whole
    /// folder no longer counts as a build, so that message does not speak of a single file.
    /// </summary>
    public static TheoryData<string, string> BrokenBuilds() => new()
    {
        { "AssetBundles/ui_p", "has no such file" },
        { "AssetBundles/AssetBundles", "has no such file" },
        { "AssetBundles/ui_p.chunks", "there is no file" },
        { "UpdateManifest.txt.sig", "is not a built content folder" },
    };

    [Theory]
    [MemberData(nameof(BrokenBuilds))]
    public void A_build_missing_a_file_is_refused_and_the_published_content_stays(string missing, string message)
    {
        using var folder = new TempFolder();
        Builder.Build(SampleSource.Options(folder, SampleSource.Write(folder)));
        var options = new PublishOptions { BuildFolder = folder.Combine("out"), Root = folder.Combine("www"), Version = "1.0.0" };
        // The complete build is published first, so that there is content the failed attempt could
        // damage.
        var target = ContentPublisher.Publish(options);
        var published = File.ReadAllBytes(Path.Combine(target, "UpdateManifest.txt"));
        File.Delete(folder.Combine("out", missing));

        var e = Assert.Throws<ContentBuildException>(() => ContentPublisher.Publish(options));

        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.Equal(published, File.ReadAllBytes(Path.Combine(target, "UpdateManifest.txt")));
    }

    [Theory]
    [InlineData("ui_p", "The bundle 'ui_p'")]
    [InlineData("ui_p.chunks", "The chunk table of 'ui_p'")]
    public void A_bundle_or_chunk_table_that_does_not_match_the_manifest_is_refused_before_anything_is_copied(string file, string message)
    {
        using var folder = new TempFolder();
        Builder.Build(SampleSource.Options(folder, SampleSource.Write(folder)));
        // One extra byte changes both the length and the hash of the file, while the manifest
        // still describes the old one.
        File.AppendAllText(folder.Combine("out", "AssetBundles", file), "x");

        var e = Assert.Throws<ContentBuildException>(() => ContentPublisher.Publish(new PublishOptions { BuildFolder = folder.Combine("out"), Root = folder.Combine("www"), Version = "1" }));

        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        // The web root does not exist before the call, so its absence proves that the check ran
        // before the first copy.
        Assert.False(Directory.Exists(folder.Combine("www")));
    }

    /// <summary>
    /// Each case would leave the layout or blur it. For example, "1.0/../../x" under
    /// download/orbweald resolves to download/x, outside the app's folder, and an empty version
    /// would drop one folder level.
    /// </summary>
    [Theory]
    [InlineData("..", "orbweald")]
    [InlineData("1.0/../../x", "orbweald")]
    [InlineData("1.0.0", ".hidden")]
    [InlineData("", "orbweald")]
    public void A_version_or_app_that_is_not_one_plain_folder_name_is_refused(string version, string app)
    {
        using var folder = new TempFolder();
        // The build folder is empty, yet an ArgumentException is expected and not a
        // ContentBuildException, so the names have to be checked before the build is.
        Assert.Throws<ArgumentException>(() => ContentPublisher.Publish(new PublishOptions { BuildFolder = folder.Path, Root = folder.Combine("www"), Version = version, App = app }));
        Assert.False(Directory.Exists(folder.Combine("www")));
    }
}
