using Engine.Bundles;
using Engine.Core;

/// <summary>
/// One question to the update servers, asked on a worker thread: the first that serves a manifest
/// signed by the content key answers. The manifest is kept for a download of the version it names.
/// </summary>
internal sealed class UpdateCheck : IUpdateCheck
{
    private readonly Lock _lock = new();
    private readonly MainThreadDispatcher _dispatcher = Host.Current.Dispatcher;
    private readonly List<Action<IUpdateCheck>> _answers = [];
    private volatile bool _finished;

    private UpdateCheck()
    {
    }

    public bool IsFinished => _finished;

    public string? Error { get; private set; }

    public int NewerVersion { get; private set; }

    public long BytesToFetch { get; private set; }

    /// <summary>The newer version's manifest; null when there is none.</summary>
    public UpdateManifest? Manifest { get; private set; }

    /// <summary>Where that manifest's bundles are.</summary>
    public string BundleUrl { get; private set; } = "";

    /// <summary>
    /// Asks each of <paramref name="servers"/> (remote addresses as the boot takes them) in turn.
    /// A version at or below <paramref name="newest"/> (the running, staged or refused one) is not
    /// newer; <paramref name="toFetch"/> picks what a download of one would fetch.
    /// </summary>
    public static UpdateCheck Start(IReadOnlyList<string> servers, int newest, Func<UpdateManifest, List<UpdateItem>> toFetch)
    {
        var check = new UpdateCheck();
        var contentPath = App.ContentPath;
        _ = Task.Run(() => check.AskAsync(servers, contentPath, newest, toFetch));
        return check;
    }

    public void WhenFinished(Action<IUpdateCheck> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        lock (_lock)
        {
            if (!_finished)
            {
                _answers.Add(answer);
                return;
            }
        }
        _dispatcher.Post(() => answer(this));
    }

    private async Task AskAsync(IReadOnlyList<string> servers, string contentPath, int newest, Func<UpdateManifest, List<UpdateItem>> toFetch)
    {
        string? error = "No update server is set.";
        UpdateManifest? found = null;
        try
        {
            foreach (var server in servers)
            {
                var addresses = new AssetBundleUpdate(server, contentPath);
                var config = addresses.RemoteAssetBundleConfig;
                var (content, problem) = await FetchAsync(config).ConfigureAwait(false);
                if (problem is null)
                {
                    var (signature, signatureProblem) = await FetchAsync(config + ManifestSignature.FileSuffix).ConfigureAwait(false);
                    problem = signatureProblem ?? ManifestTrust.Check(config, content!, signature!, out found);
                }
                error = problem;
                if (found is not null)
                {
                    BundleUrl = addresses.RemoteAssetBundle;
                    break;
                }
            }
            if (found is { } manifest && manifest.Version > newest)
            {
                Manifest = manifest;
                NewerVersion = manifest.Version;
                BytesToFetch = DiskSpace.ToDownloadEach(BundleCache.Current, toFetch(manifest)).Values.Sum();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error = $"The check for a newer version failed: {e.Message}";
        }
        Answer(found is null ? error : null);
    }

    private static async Task<(byte[]? Body, string? Problem)> FetchAsync(string url)
    {
        using var request = WebRequest.Get(url);
        request.SendWebRequest();
        await request.Work!.ConfigureAwait(false);
        return request.IsNetworkError || request.IsHttpError ? (null, $"'{url}' could not be fetched: {request.Error}") : (request.Bytes ?? [], null);
    }

    private void Answer(string? error)
    {
        if (error is not null)
            Log.Warning(error);
        _dispatcher.Post(() =>
        {
            List<Action<IUpdateCheck>> answers;
            lock (_lock)
            {
                Error = error;
                _finished = true;
                answers = [.. _answers];
                _answers.Clear();
            }
            foreach (var answer in answers)
                answer(this);
        });
    }
}
