using Engine.Core;
using EngineLog = Engine.Core.Log;

namespace Showcase;

/// <summary>The showcase game's first behaviour: it sits on the root "Canvas", fills its texts and says hello.</summary>
public sealed class GameEntry : Behaviour
{
    public UiLabel? title;
    public UiLabel? news;

    protected override void OnStart()
    {
        if (title is not null)
            title.Text = HUResources.Load<TextAsset>("ui_p/title")?.Text.Trim() ?? "";
        if (news is not null)
            news.Text = HUResources.Load<TextAsset>("ui_p/news")?.Text.Trim() ?? "";
        EngineLog.Info($"Showcase started on {App.Platform}, version {App.Version}.");
    }
}
