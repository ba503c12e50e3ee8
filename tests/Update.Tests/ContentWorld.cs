using ContentBuilder;
using Engine.Core;
using Engine.Testing;
using Settings;
using UpdateServer;

namespace Update.Tests;

/// <summary>
/// A small content world for boot tests: content sources built into a shipped content folder and
/// onto a real update server on 127.0.0.1, with one user data folder that outlives each "start".
/// </summary>
internal sealed class ContentWorld : IAsyncDisposable
{
    public const string AppVersion = "1.0.0";

    private readonly TempFolder _root = new("boot-world");
    private ContentServer? _server;

    public ContentWorld()
    {
        Directory.CreateDirectory(DataFolder);
        KeyFile = _root.Combine("signing-key.pem");
    }

    public string DataFolder => _root.Combine("data");

    public string ShippedFolder => _root.Combine("shipped");

    public string ServerRoot => _root.Combine("server");

    public string KeyFile { get; }

    public ContentServer Server => _server ?? throw new InvalidOperationException("Start the server first.");

    public string PublicKey { get; private set; } = "";

    /// <summary>Writes a content source: bundle folder → file → text.</summary>
    public string Source(string name, Dictionary<string, Dictionary<string, string>> bundles)
    {
        var folder = _root.Combine("sources", name);
        foreach (var (bundle, files) in bundles)
        {
            foreach (var (file, text) in files)
            {
                var path = Path.Combine(folder, bundle, file);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, text);
            }
        }
        return folder;
    }

    public BuildResult BuildShipped(string source, int version) => Build(source, ShippedFolder, version);

    public BuildResult BuildRemote(string source, int version) =>
        Build(source, Path.Combine(ServerRoot, AppVersion, Delivery.PlatformFolder), version);

    /// <summary>Starts the server on a free port, or on the given one (to bring a stopped server back).</summary>
    public async Task StartServerAsync(int port = 0, long bytesPerSecond = 0)
    {
        Directory.CreateDirectory(ServerRoot);
        _server = await ContentServer.StartAsync(new UpdateServerOptions { Root = ServerRoot, Port = port, BytesPerSecond = bytesPerSecond });
    }

    public string RemoteFile(params string[] parts) =>
        Path.Combine([ServerRoot, AppVersion, Delivery.PlatformFolder, .. parts]);

    public async Task StopServerAsync()
    {
        if (_server is not null)
            await _server.DisposeAsync();
        _server = null;
    }

    /// <summary>
    /// A host for one start of the app on this world's data and shipped folders, with the given
    /// settings besides the content's key; routines resume once a frame unless given a budget.
    /// </summary>
    public TestHost Start(IReadOnlyList<SceneDefinition>? buildList = null, TimeSpan routineBudget = default, Dictionary<string, string>? settings = null)
    {
        HUResources.AssetBundleFolder = HUResources.BundleFolderIn(ShippedFolder);
        return new TestHost(o => o with
        {
            Settings = new Dictionary<string, string>(settings ?? []) { ["manifest-public-key"] = PublicKey },
            DataFolder = DataFolder,
            ContentFolder = ShippedFolder,
            Version = AppVersion,
            BuildList = buildList ?? [],
            RoutineBudget = routineBudget,
        });
    }

    private BuildResult Build(string source, string output, int version)
    {
        if (Directory.Exists(output))
            Directory.Delete(output, recursive: true);
        // Some worlds are broken on purpose (components of the test assembly, modules that are not modules): the shell must cope.
        var result = Builder.Build(new BuildOptions { SourceFolder = source, OutputFolder = output, ManifestVersion = version, KeyFile = KeyFile, CheckComponents = false });
        PublicKey = result.PublicKey;
        return result;
    }

    public async ValueTask DisposeAsync()
    {
        await StopServerAsync();
        _root.Dispose();
    }
}
