using System.Numerics;
using Engine.Core;
using Engine.Testing;
using Engine.Ui;
using Showcase.Lobby;
using Showcase.Screens;

namespace Shell.Tests;

/// <summary>
/// Every button of every showcase screen, clicked quickly (press and release at once) with real X
/// input on a display of the test's own, clicks once.
/// </summary>
[Collection(ShellWindowCollection.Name)]
public class ScreenButtonsWindowTests
{
    [Fact]
    public async Task A_quick_click_on_any_button_of_any_screen_clicks_it_exactly_once()
    {
        using var display = await PrivateDisplay.StartAsync(ScreenWindow.Width, ScreenWindow.Height);
        // The host's clock stands still: the device's answers, loads and adverts are due seconds
        // after a click, so none comes on its own to cover the next button midway, however slow the
        // machine is (with real time, a slow run met a playing advert and skipped the buttons after it).
        using var window = new ScreenWindow(withCharacter: true, display, new ManualClock());
        var dispatcher = PointerDispatcher.CurrentOf(window.Host)!;
        await Play(window, display, "mousemove", "10", "10");
        Assert.True(window.FramesUntil(() => Raylib_cs.Raylib.IsCursorOnScreen()));
        var clicked = new List<string>();
        // The device's adverts stay over every screen once shown, so the SDK screen comes last.
        foreach (var screen in ShowcaseLobby.FindScreens(typeof(ShowcaseScreen).Assembly).OrderBy(s => s is SdkScreen))
        {
            var root = window.Open(screen);
            window.Frames(3);
            foreach (var button in root.GetComponentsInChildren<UiButton>())
            {
                // A button another click has hidden, covered (a panel, an advert) or turned off is not for now.
                if (!button.Exists || !button.IsActiveAndEnabled || !button.Interactable || Centre(button) is not { } centre
                    || !IsTopmost(dispatcher, button, centre))
                {
                    continue;
                }
                int clicks = 0;
                void Count() => clicks++;
                button.OnClick.AddListener(Count);
                await Play(window, display, "mousemove", $"{(int)centre.X}", $"{ScreenWindow.Height - (int)centre.Y}", "click", "1");
                button.OnClick.RemoveListener(Count);
                Assert.True(clicks == 1, $"'{screen.Title}': the button {button.Name} at {centre} clicked {clicks} times");
                clicked.Add($"{screen.Title}/{button.Name}");
                // Whatever panel the click opened, the back key closes it.
                window.Frames(5);
                await Play(window, display, "key", "Escape");
            }
            window.Close(root);
        }
        Assert.True(clicked.Count >= 20, $"only {clicked.Count} buttons could be clicked: {string.Join(", ", clicked)}");
    }

    // The button's centre in screen pixels from the bottom-left, or null when it lies outside the window.
    private static Vector2? Centre(UiButton button)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        button.GetComponent<UiRect>()!.GetWorldCorners(corners);
        var centre = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        return centre.X is > 1 and < ScreenWindow.Width - 1 && centre.Y is > 1 and < ScreenWindow.Height - 1 ? centre : null;
    }

    private static bool IsTopmost(PointerDispatcher dispatcher, UiButton button, Vector2 centre)
    {
        var hits = new List<UiHit>();
        dispatcher.RayCastAll(centre, hits);
        return hits.Count > 0 && (hits[0].SceneObject == button.SceneObject || hits[0].SceneObject.GetComponentInParent<UiButton>() == button);
    }

    // Plays the input while frames run, then runs frames until the window has taken all of it.
    private static async Task Play(ScreenWindow window, PrivateDisplay display, params string[] commands)
    {
        var playing = display.XdotoolAsync(commands);
        while (!playing.IsCompleted)
            window.Frames(1);
        await playing;
        Assert.True(window.FramesUntil(() => window.Input.IsIdle));
    }
}
