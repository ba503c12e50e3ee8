namespace Engine.Device;

/// <summary>Hears the download of the app an advert offers.</summary>
public interface IAppDownloadListener
{
    void OnDownloadStarted(string appName);

    void OnDownloadFinished(string appName);
}
