/*
 * Runs the content builder as its own process and checks what a caller of the command sees: the
 * exit code, the output and the error text. Each test works in a TempFolder of its own, writes a
 * source with Source, and has keygen make a signing key before a build needs one. Builder starts
 * each run and hands back its result. In these cases 0 means done, 1 means a well-formed command
 * that could not be carried out, and 2 means a mistake in the command line itself.
 */
using ContentBuilder;
using Engine.Testing;
using Settings;

namespace Tools.Tests;

/// <summary>The content builder as a team runs it: its switches, its mistakes and its exit codes.</summary>
public class BuilderCommandLineTests
{
    /// <summary>
    /// Callers await one run before the next, because later runs read what earlier ones left on
    /// disk: the key file, the output folder and the published root.
    /// </summary>
    private static Task<ToolProcess.Result> Builder(params string[] args) => ToolProcess.RunAsync("content-builder", args);

    // The sample source with a logic module the builder process can load on its own, and a template naming its component.
    private static string Source(TempFolder folder)
    {
        var source = SampleSource.Write(folder);
        // The module lies beside the test assembly and takes the place of the sample's own
        // Game.dll. The panel on the next line must change with it, as the sample's panel names a
        // component of this test assembly.
        SampleSource.Put(source, "scripts_p/Game.dll", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Showcase.Logic.dll")));
        SampleSource.Put(source, "app_p/Panel.template.json", """{"name": "Panel", "components": [{"type": "Showcase.GameEntry"}]}""");
        return source;
    }

    // {source}, {output} and {key} stand for a sample source, an output folder and a key file made with keygen.
    public static TheoryData<string, int, string> Mistakes() => new()
    {
        { "frobnicate", 2, "content-builder: unknown command 'frobnicate'." },
        { "build --source {source} --output {output} --key {key} --sauce x", 2, "content-builder build: '--sauce' is not a switch of 'build'." },
        { "build --source {source} --key {key}", 2, "content-builder build: build needs --output." },
        { "build --source {source} --output {output} --key {key} --manifest-version abc", 2, "content-builder build: The setting 'manifest-version' is 'abc', which is not a whole number." },
        { "build --source {source} --output {output} --key {key} --compression zip", 2, "content-builder build: --compression 'zip' is not one of lz4, brotli, none." },
        { "build --source {source} --output {output} --key {output}/none.pem", 2, "content-builder build: The signing key '{output}/none.pem' does not exist. Make it with: content-builder keygen --key {output}/none.pem" },
        { "build --source {output}/nothing --output {output} --key {key}", 1, "content-builder: The content source folder '{output}/nothing' does not exist." },
        { "build --source {source} --output {output} --key {key} --logic-module {output}/none.dll", 1, "content-builder: The logic module '{output}/none.dll' does not exist." },
        { "publish --build {output}", 2, "content-builder publish: publish needs --root and --version." },
        { "keygen --key {key}", 1, "content-builder: The key file '{key}' exists already" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public async Task Mistakes_are_one_clear_line_and_an_exit_code(string command, int exitCode, string message)
    {
        using var folder = new TempFolder();
        // None of these calls makes the output folder or the key file; they only settle the paths.
        var (source, output, key) = (Source(folder), folder.Combine("out"), folder.Combine("release.pem"));
        // The key is made first because most rows sign with it. The last row depends on it too:
        // its second keygen on the same path has to be refused.
        Assert.Equal(0, (await Builder("keygen", "--key", key)).ExitCode);
        // The same filling goes over the command and the expected message, so a path in the error
        // must match the one that was passed in.
        string Fill(string text) => text.Replace("{source}", source).Replace("{output}", output).Replace("{key}", key);

        // Rows have no quoting: every space parts two arguments, so no value in a row may hold
        // one.
        var run = await Builder(Fill(command).Split(' '));

        Assert.Equal(exitCode, run.ExitCode);
        // Only the start is compared, so a row may stop early, as the keygen row does after
        // "exists already".
        Assert.StartsWith(Fill(message), run.Errors);
        // Stack trace lines begin this way in .NET, so an exception that escapes with its trace
        // fails here.
        Assert.DoesNotContain("   at ", run.Errors);
    }

    [Fact]
    public async Task A_template_naming_a_misspelt_component_fails_the_build_with_its_file_and_name()
    {
        using var folder = new TempFolder();
        var source = Source(folder);
        // This overwrites the panel Source wrote, with the last two letters of "GameEntry"
        // swapped: near enough for the builder to suggest the right name.
        SampleSource.Put(source, "app_p/Panel.template.json", """{"name": "Panel", "components": [{"type": "Showcase.GameEntyr"}]}""");
        var key = folder.Combine("k.pem");
        await Builder("keygen", "--key", key);

        var run = await Builder("build", "--source", source, "--output", folder.Combine("out"), "--key", key);

        Assert.Equal(1, run.ExitCode);
        // The whole error is compared, so nothing may come before or after this one message; Trim
        // only takes off the line end.
        Assert.Equal($"content-builder: {Path.Combine(source, "app_p", "Panel.template.json")}, line 1: object 'Panel': no component type is named 'Showcase.GameEntyr' "
            + "(a full type name, namespace included, of the engine, its UI, the script library, the boot module or the game's logic module). Did you mean 'Showcase.GameEntry'?", run.Errors.Trim());
    }

    [Fact]
    public async Task Without_a_version_each_build_is_one_newer_and_an_older_one_is_refused_with_the_reason()
    {
        using var folder = new TempFolder();
        var (source, output, key) = (Source(folder), folder.Combine("out"), folder.Combine("k.pem"));
        await Builder("keygen", "--key", key);

        // Nothing has been built into this folder, so the first build gets version 1. The second
        // finds 1 there and takes 2.
        var first = await Builder("build", "--source", source, "--output", output, "--key", key);
        var second = await Builder("build", "--source", source, "--output", output, "--key", key);
        // The folder holds version 2 by now, so asking for 2 again shows that an equal version is
        // refused as well as a lower one. The message offers 3, which is 2 + 1.
        var older = await Builder("build", "--source", source, "--output", output, "--key", key, "--manifest-version", "2");

        Assert.Contains("(version 1)", first.Output);
        Assert.Contains("(version 2)", second.Output);
        Assert.Equal(1, older.ExitCode);
        Assert.Equal($"content-builder: --manifest-version 2 is not newer than the build already in {output} (version 2); the shell would keep the content it has. "
            + "Give 3 or more, or leave --manifest-version out.", older.Errors.Trim());
    }

    [Fact]
    public async Task With_root_a_build_in_a_new_output_folder_is_one_newer_than_the_content_published_there()
    {
        using var folder = new TempFolder();
        var (source, key, www) = (Source(folder), folder.Combine("k.pem"), folder.Combine("www"));
        await Builder("keygen", "--key", key);
        // Version 3 is given by hand so that the published number differs from the 1 a build in an
        // empty folder would get.
        await Builder("build", "--source", source, "--output", folder.Combine("out"), "--key", key, "--manifest-version", "3");
        Assert.Equal(0, (await Builder("publish", "--build", folder.Combine("out"), "--root", www, "--version", "1.0.0")).ExitCode);

        // The folder "elsewhere" has no earlier build, so version 4 can only come from the
        // published 3, found through --root.
        var next = await Builder("build", "--source", source, "--output", folder.Combine("elsewhere"), "--key", key, "--root", www);
        // Again a new output folder: the refusal of 2 must come from the comparison with the
        // published content.
        var stale = await Builder("build", "--source", source, "--output", folder.Combine("stale"), "--key", key, "--root", www, "--manifest-version", "2");

        // The error text is passed as the assertion's message, so a failed run shows its reason
        // and not just a wrong exit code.
        Assert.True(next.ExitCode == 0, next.Errors);
        Assert.Contains("(version 4)", next.Output);
        Assert.Equal(1, stale.ExitCode);
        Assert.StartsWith($"content-builder: --manifest-version 2 is not newer than the content published at {Path.Combine(www, "download", "orbweald", "1.0.0", Delivery.PlatformFolder)} (version 3);", stale.Errors);
    }

    [Theory]
    [InlineData("build")]
    [InlineData("publish")]
    [InlineData("keygen")]
    [InlineData("public-key")]
    public async Task Help_lists_every_switch_of_the_command_and_exits_0(string command)
    {
        var run = await Builder(command, "--help");
        // Help is compared with the builder's own switch tables, so a new switch is covered
        // without a change here. A new command needs an arm of its own, or it would be checked
        // against the table of public-key.
        var table = command switch
        {
            "build" => BuilderCommands.Build,
            "publish" => BuilderCommands.Publish,
            "keygen" => BuilderCommands.Keygen,
            _ => BuilderCommands.PublicKey,
        };

        Assert.Equal(0, run.ExitCode);
        Assert.All(table.Switches, s => Assert.Contains("--" + s.Name, run.Output));
    }
}
