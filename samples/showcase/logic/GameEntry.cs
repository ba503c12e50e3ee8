using Engine.Core;
using Engine.Ui;
using EngineLog = Engine.Core.Log;

namespace Showcase;

/// <summary>
/// The showcase game's first behaviour: it sits on the root "Canvas", fills the screen from the
/// loaded content (the banner only arrives with the server's newer content) and says hello.
/// </summary>
public sealed class GameEntry : Behaviour
{
    public UiLabel? title;
    public UiLabel? news;
    public UiImage? banner;

    protected override void OnStart()
    {
        if (title is not null)
            title.Text = HUResources.Load<TextAsset>("ui_p/title")?.Text.Trim() ?? "";
        if (news is not null)
            news.Text = HUResources.Load<TextAsset>("ui_p/news")?.Text.Trim() ?? "";
        if (banner is not null)
        {
            var picture = HUResources.Contains("news_p") ? HUResources.Load<Texture>("news_p/banner") : null;
            if (picture is null)
                banner.SceneObject.SetActive(false);
            else
                banner.Sprite = new Sprite("banner", picture);
        }
        EngineLog.Info($"Showcase started on {App.Platform}, version {App.Version}.");
    }
}
