using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.Ui;
using EngineLog = Engine.Core.Log;

/// <summary>
/// The boot screen's behaviour: it runs the content update, shows its progress and speed, shows
/// the retry dialog on errors, and loads the main scene when the content is ready.
/// </summary>
public partial class HotUpdate : Behaviour
{
    private UiLabel? speedText;
    private bool tryContinue;
    private AssetBundleUpdate? assetBundleUpdate;
    private UiImage? progressImage;
    private UiLabel? remainingText;
    private readonly RemainingTime remainingTime = new();
    private readonly BootText text = BootText.Current;

    // Each error's countdown to its automatic retry; a newer error or a press of OK ends it.
    private int retryRound;
    private bool retrying;

    /// <summary>The setting that picks the boot screen's language, "zh" or "en"; the system's language otherwise.</summary>
    public const string LanguageSetting = "language";

    /// <summary>Seconds the error dialog waits before it retries by itself.</summary>
    internal const int AutoRetrySeconds = 10;

    /// <summary>Raised with each error the dialog shows, so an unattended shell can stop.</summary>
    internal static event Action<string>? ErrorShown;

    protected override void OnStart()
    {
        progressImage = Find<UiImage>("pgsDownloader/val");
        if (progressImage is not null)
            progressImage.FillAmount = 0f;
        var dialog = Node.Find("Dialog");
        var ok = dialog?.Find("btnOk")?.SceneObject.GetComponent<UiButton>();
        if (ok is not null)
        {
            ok.OnClick.RemoveAllListeners();
            ok.OnClick.AddListener(() =>
            {
                tryContinue = true;
                dialog!.SceneObject.SetActive(false);
                retryRound++;
                ShowState(text.Retrying);
            });
        }
        dialog?.Find("btnCancel")?.SceneObject.GetComponent<UiButton>()?.OnClick.AddListener(App.Quit);
        SetText("Subtitle", text.Updating);
        SetText("Dialog/txtTitle", text.ErrorTitle);
        SetText("Dialog/btnOk/Label", text.Retry);
        SetText("Dialog/btnCancel/Label", text.Quit);
        HUResources.AssetBundleFolder = HUResources.BundleFolderIn(App.ContentPath);
        assetBundleUpdate = new AssetBundleUpdate(Const.updateUrl, App.ContentPath) { FallbackAddresses = [.. Const.UpdateUrls().Skip(1)] };
        ShowNotice();
        StartRoutine(RunUpdate());
        StartRoutine(Speed());
        StartRoutine(Remaining());
    }

    public IEnumerator RunUpdate()
    {
        var progressText = Find<UiLabel>("pgsDownloader/txtProgress");
        yield return assetBundleUpdate!.Start(
            item =>
            {
                if (retrying)
                    ShowState(text.Updating);
                if (progressImage is not null)
                    progressImage.FillAmount = (float)((item.Index + 1) / (double)item.Length);
                if (progressText is not null)
                    progressText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", item.Index + 1, item.Length);
            },
            () =>
            {
                var problem = HandoverProblem();
                if (problem is null)
                {
                    StartRoutine(LoadMainScene());
                    return;
                }
                EngineLog.Error(problem);
                if (LastGoodContent.FallBack(problem))
                {
                    ShowNotice();
                    StartRoutine(RunUpdate());
                    return;
                }
                ShowError(text.ContentProblem, problem, retry: true);
            },
            err =>
            {
                EngineLog.Info(Const.updateUrl + "-reason:" + err);
                ShowError(DiskSpace.IsShortfall(err) ? text.DiskProblem : text.NetworkProblem, err, retry: false);
                assetBundleUpdate.TryContinue = () => tryContinue;
            });
    }

    private IEnumerator Speed()
    {
        while (true)
        {
            speedText ??= Find<UiLabel>("pgsDownloader/txtSpeed");
            if (speedText is not null && AssetBundleUpdate.downloadSpeed != 0)
            {
                if (!speedText.SceneObject.ActiveSelf)
                    speedText.SceneObject.SetActive(true);
                speedText.Text = ReferenceEquals(text, BootText.English) ? ConvertInEnglish(AssetBundleUpdate.downloadSpeed) : Convert(AssetBundleUpdate.downloadSpeed);
            }
            yield return null;
        }
    }

    // Beside the speed text, a label of its own: the estimated time the download has left, hidden while unknown.
    private IEnumerator Remaining()
    {
        long shown = -1;
        while (true)
        {
            remainingText ??= Find<UiLabel>("pgsDownloader/txtRemaining");
            if (remainingText is not null)
            {
                var seconds = remainingTime.Update(GameTime.RealTimeSinceStartup, AssetBundleUpdate.BytesFetched, AssetBundleUpdate.BytesLeft);
                if (seconds is null)
                {
                    if (remainingText.SceneObject.ActiveSelf)
                        remainingText.SceneObject.SetActive(false);
                    shown = -1;
                }
                else if ((long)Math.Ceiling(seconds.Value) != shown)
                {
                    shown = (long)Math.Ceiling(seconds.Value);
                    remainingText.Text = RemainingTime.Text(seconds.Value, text.Remaining);
                    remainingText.SceneObject.SetActive(true);
                }
            }
            yield return null;
        }
    }

    /// <summary>
    /// The speed text: the value in b/s, k/s or m/s, with the download's progress when one has run:
    /// the bytes fetched of those it fetches in all, which for a delta download are only the chunks it lacks.
    /// </summary>
    public string Convert(long value)
    {
        var (shown, unit) = Unit(value);
        return AssetBundleUpdate.curDataSize != 0
            ? string.Format(CultureInfo.InvariantCulture, "下载速度 ({0}/{1} )  {2} {3}", AmountText.Short(AssetBundleUpdate.downloadSize), AmountText.Short(ToFetch), shown, unit)
            : string.Format(CultureInfo.InvariantCulture, "解压中... (不消耗流量)速率:{0}{1}", shown, unit);
    }

    private static long ToFetch => AssetBundleUpdate.curDataSize - AssetBundleUpdate.downloadSpared;

    // The same speed text in English words, for a player whose language is English.
    private static string ConvertInEnglish(long value)
    {
        var (shown, unit) = Unit(value);
        return AssetBundleUpdate.curDataSize != 0
            ? string.Format(CultureInfo.InvariantCulture, "Downloading ({0}/{1})  {2} {3}", AmountText.Short(AssetBundleUpdate.downloadSize), AmountText.Short(ToFetch), shown, unit)
            : string.Format(CultureInfo.InvariantCulture, "Unpacking (no data used): {0} {1}", shown, unit);
    }

    private static (long Shown, string Unit) Unit(long value) => value switch
    {
        < 1024 => (value, "b/s"),
        < 1048576 => (value >> 10, "k/s"),
        _ => (value >> 20, "m/s"),
    };

    // After going back to the last good content, the player is told why the new content did not come.
    private void ShowNotice()
    {
        if (LastGoodContent.Notice is not { } notice || Find<UiLabel>("txtNotice") is not { } label)
            return;
        label.Text = string.Format(CultureInfo.InvariantCulture, text.FellBack, notice.Failed, notice.Good);
        label.SceneObject.SetActive(true);
    }

    // The dialog over a dimmed screen: what happened in the player's words, one line of the
    // technical detail in small type (all of it is in the log), and a retry that counts down.
    private void ShowError(string message, string detail, bool retry)
    {
        tryContinue = false;
        retrying = false;
        var dialog = Node.Find("Dialog");
        dialog?.SceneObject.SetActive(true);
        ShowState("");
        SetText("Dialog/txtMessage", message);
        SetText("Dialog/txtDetail", FirstLine(detail));
        ErrorShown?.Invoke(detail);
        StartRoutine(CountDown(++retryRound));
        if (retry)
            StartRoutine(RetryAfterOk());
    }

    // The OK button counts the seconds down and presses itself at zero, unless the player did first.
    private IEnumerator CountDown(int round)
    {
        var ok = Find<UiButton>("Dialog/btnOk");
        double end = GameTime.RealTimeSinceStartup + AutoRetrySeconds;
        long shown = -1;
        while (round == retryRound)
        {
            double left = end - GameTime.RealTimeSinceStartup;
            if (left <= 0)
            {
                ok?.OnClick.Invoke();
                yield break;
            }
            if ((long)Math.Ceiling(left) != shown)
            {
                shown = (long)Math.Ceiling(left);
                SetText("Dialog/btnOk/Label", string.Format(CultureInfo.InvariantCulture, text.RetryIn, shown));
            }
            yield return null;
        }
        SetText("Dialog/btnOk/Label", text.Retry);
    }

    // The line under the title: updating, retrying, or nothing while the dialog asks.
    private void ShowState(string state)
    {
        retrying = state == text.Retrying;
        SetText("Subtitle", state);
    }

    private static string FirstLine(string detail)
    {
        const int longest = 90;
        var line = detail.AsSpan().Trim();
        int end = line.IndexOfAny('\r', '\n');
        if (end >= 0)
            line = line[..end];
        return line.Length <= longest ? line.ToString() : string.Concat(line[..(longest - 1)], "…");
    }

    // After a hand-over problem the whole update runs again once the user presses OK.
    private IEnumerator RetryAfterOk()
    {
        yield return new WaitUntil(() => tryContinue);
        yield return RunUpdate();
    }

    private void SetText(string path, string value)
    {
        if (Find<UiLabel>(path) is { } label)
            label.Text = value;
    }

    private T? Find<T>(string path) where T : class => Node.Find(path)?.SceneObject.GetComponent<T>();
}
