namespace Engine.Device;

/// <summary>Hears an advert of the ready-made flows: its load, and its showing.</summary>
public interface IAdListener
{
    void OnError(int code, string message);

    void OnLoaded(AdHandle ad);

    void OnShown(AdHandle ad);

    /// <summary>A timed advert played to its end.</summary>
    void OnComplete(AdHandle ad);

    void OnClosed(AdHandle ad);
}
