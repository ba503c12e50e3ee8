using Engine.Core;
using Engine.Ui;

namespace HelloGame;

/// <summary>
/// The game's first behaviour, on the root template "Canvas": it shows the greeting from the
/// content, puts the logo in its image, and counts the button's clicks in its label.
/// </summary>
public sealed class ClickCounter : Behaviour
{
    public UiLabel? greeting;
    public UiLabel? count;
    public UiImage? logo;
    public UiButton? button;

    private int _clicks;

    protected override void OnStart()
    {
        var text = HUResources.Load<TextAsset>("ui_p/greeting")?.Text.Trim() ?? "";
        if (greeting is not null)
            greeting.Text = text;
        if (logo is not null && HUResources.Load<Texture>("ui_p/logo") is { } picture)
            logo.Sprite = new Sprite("logo", picture);
        button?.OnClick.AddListener(Clicked);
        Show();
        Log.Debug($"Hello game started: {text}");
    }

    private void Clicked()
    {
        _clicks++;
        Show();
        Log.Debug($"Clicks: {_clicks}");
    }

    private void Show()
    {
        if (count is not null)
            count.Text = $"Clicks: {_clicks}";
    }
}
