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
            });
        }
        dialog?.Find("btnCancel")?.SceneObject.GetComponent<UiButton>()?.OnClick.AddListener(App.Quit);
        HUResources.AssetBundleFolder = HUResources.BundleFolderIn(App.ContentPath);
        assetBundleUpdate = new AssetBundleUpdate(Const.updateUrl, App.ContentPath);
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
                ShowError(problem, retry: true);
            },
            err =>
            {
                EngineLog.Info(Const.updateUrl + "-reason:" + err);
                ShowError(err, retry: false);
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
                speedText.Text = Convert(AssetBundleUpdate.downloadSpeed);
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
                var seconds = remainingTime.Update(GameTime.RealTimeSinceStartup, AssetBundleUpdate.BytesLeft);
                if (seconds is null)
                {
                    if (remainingText.SceneObject.ActiveSelf)
                        remainingText.SceneObject.SetActive(false);
                    shown = -1;
                }
                else if ((long)Math.Ceiling(seconds.Value) != shown)
                {
                    shown = (long)Math.Ceiling(seconds.Value);
                    remainingText.Text = RemainingTime.Text(seconds.Value);
                    remainingText.SceneObject.SetActive(true);
                }
            }
            yield return null;
        }
    }

    /// <summary>The speed text: the value in b/s, k/s or m/s, with the download's progress when one has run.</summary>
    public string Convert(long value)
    {
        var (shown, unit) = value switch
        {
            < 1024 => (value, "b/s"),
            < 1048576 => (value >> 10, "k/s"),
            _ => (value >> 20, "m/s"),
        };
        return AssetBundleUpdate.curDataSize != 0
            ? string.Format(CultureInfo.InvariantCulture, "下载速度 ({0}/{1} )  {2} {3}", AmountText.Short(AssetBundleUpdate.downloadSize), AmountText.Short(AssetBundleUpdate.curDataSize), shown, unit)
            : string.Format(CultureInfo.InvariantCulture, "解压中... (不消耗流量)速率:{0}{1}", shown, unit);
    }

    // After going back to the last good content, the player is told why the new content did not come.
    private void ShowNotice()
    {
        if (LastGoodContent.Notice is not { } notice || Find<UiLabel>("txtNotice") is not { } label)
            return;
        label.Text = notice;
        label.SceneObject.SetActive(true);
    }

    private void ShowError(string error, bool retry)
    {
        tryContinue = false;
        var dialog = Node.Find("Dialog");
        dialog?.SceneObject.SetActive(true);
        var message = dialog?.Find("txtMessage")?.SceneObject.GetComponent<UiLabel>();
        if (message is not null)
            message.Text = error;
        ErrorShown?.Invoke(error);
        if (retry)
            StartRoutine(RetryAfterOk());
    }

    // After a hand-over problem the whole update runs again once the user presses OK.
    private IEnumerator RetryAfterOk()
    {
        yield return new WaitUntil(() => tryContinue);
        yield return RunUpdate();
    }

    private T? Find<T>(string path) where T : class => Node.Find(path)?.SceneObject.GetComponent<T>();
}
