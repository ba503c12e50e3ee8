using Engine.Testing;
using Engine.Ui;
using Showcase.Screens;

namespace Shell.Tests;

/// <summary>The long list in a real window, scrolled with the wheel by X input on a display of the test's own.</summary>
[Collection(ShellWindowCollection.Name)]
public class LongListWheelTests
{
    [Fact]
    public async Task Wheel_notches_scroll_the_long_list_a_step_each_and_bring_later_rows()
    {
        using var display = await PrivateDisplay.StartAsync(ScreenWindow.Width, ScreenWindow.Height);
        using var window = new ScreenWindow(display: display);
        var root = window.Open(new NameListScreen());
        window.Frames(3);
        var view = Assert.Single(root.GetComponentsInChildren<UiScrollView>());
        // A row shows its number in a label of its own.
        bool FirstRowShown() => root.GetComponentsInChildren<UiLabel>().Any(l => l.Text == "1");
        Assert.True(FirstRowShown());

        // Over the list (once the window library has seen the pointer come over the window), five
        // notches towards the player: the content goes up five steps.
        await display.XdotoolAsync("mousemove", $"{ScreenWindow.Width / 2}", $"{ScreenWindow.Height * 2 / 3}");
        Assert.True(window.FramesUntil(() => Raylib_cs.Raylib.IsCursorOnScreen()));
        var wheel = display.XdotoolAsync("click", "--repeat", "5", "--delay", "0", "5");
        while (!wheel.IsCompleted)
            window.Frames(1);
        await wheel;
        window.Frames(5);

        Assert.Equal(5 * view.ScrollSensitivity, view.Content!.AnchoredPosition.Y, 1);
        Assert.False(FirstRowShown(), "the first row still shows after scrolling a screenful");
    }
}
