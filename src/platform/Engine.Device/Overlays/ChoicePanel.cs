using System.Numerics;
using Engine.Core;
using Engine.Ui;

namespace Engine.Device;

/// <summary>
/// A modal panel of the device in the window: a title, a text and a row of buttons, over a dimmed
/// screen that takes every click. Choosing a button closes the panel and runs its action. With
/// auto-accept on, the first button chooses itself after the answer delay. The back key chooses the
/// last button (the panel's cancel) of the panel on top, and nothing else sees that press.
/// </summary>
internal sealed class ChoicePanel
{
    private readonly DesktopDevice _device;
    private readonly SceneObject _layer;
    private readonly (string Text, Action Chosen)[] _choices;

    private ChoicePanel(DesktopDevice device, SceneObject layer, string title, string body, (string, Action)[] choices)
    {
        _device = device;
        _layer = layer;
        _choices = choices;
        Title = title;
        Body = body;
    }

    public string Title { get; }

    public string Body { get; }

    public IEnumerable<string> Choices => _choices.Select(c => c.Text);

    public bool IsOpen => _layer.Exists && _device.Panels.Contains(this);

    public static ChoicePanel Open(DesktopDevice device, string title, string body, params (string Text, Action Chosen)[] choices)
    {
        if (choices.Length == 0)
            throw new ArgumentException("A panel needs at least one button.", nameof(choices));
        var layer = device.Overlay.Add($"Panel {title}");
        var panel = new ChoicePanel(device, layer, title, body, choices);
        panel.Build();
        device.Panels.Add(panel);
        if (device.Settings.AutoAccept)
            device.After(device.Settings.AnswerSeconds, () => panel.Choose(choices[0].Text));
        return panel;
    }

    /// <summary>Presses the button with this text, as a click on it does; nothing once the panel is closed.</summary>
    public void Choose(string text)
    {
        if (!IsOpen)
            return;
        var choice = _choices.FirstOrDefault(c => c.Text == text);
        if (choice.Chosen is null)
            throw new ArgumentException($"The panel \"{Title}\" has no button \"{text}\"; it has {string.Join(", ", Choices)}.", nameof(text));
        Close();
        choice.Chosen();
    }

    /// <summary>What the back key does: chooses the last button.</summary>
    public void Cancel() => Choose(_choices[^1].Text);

    public void Close()
    {
        _device.Panels.Remove(this);
        SceneObject.Destroy(_layer);
    }

    private void Build()
    {
        OverlayUi.Stretch(_layer, "dim").AddComponent<UiImage>().Color = OverlayUi.Dim;
        var box = OverlayUi.Box(_layer, "panel", Vector2.Zero, new Vector2(600, 460), OverlayUi.PanelColor).SceneObject;
        OverlayUi.Label(box, "title", Title, new Vector2(0, 170), new Vector2(560, 70), 40f, OverlayUi.InkColor);
        var body = OverlayUi.Label(box, "body", Body, new Vector2(0, 30), new Vector2(540, 200), 28f, OverlayUi.InkColor);
        body.Wrap = true;
        float width = 520f / _choices.Length;
        for (int i = 0; i < _choices.Length; i++)
        {
            var (text, _) = _choices[i];
            float x = -260f + width * (i + 0.5f);
            OverlayUi.Button(box, text, new Vector2(x, -160), new Vector2(width - 20, 80), i == 0 ? OverlayUi.AcceptColor : OverlayUi.OtherColor, () => Choose(text));
        }
    }
}
