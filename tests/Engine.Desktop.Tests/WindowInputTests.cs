/*
 * Drives a real window with xdotool commands and checks what the engine makes of them: clicks on a
 * button, wheel notches, the back key, and how often frames run while nothing changes. Two tests
 * run a table of cases over one window: a case's steps are flattened into a single command line,
 * played, and the result since the case began is compared. The third runs the host's own loop and
 * sends its click from inside it. Cases share a window, so each must let go of every button it
 * presses.
 */
using Engine.Core;

namespace Engine.Desktop.Tests;

/// <summary>Real X input played on a display of the test's own, read by the window as a player's would be.</summary>
[Collection(WindowCollection.Name)]
public class WindowInputTests
{
    // A press is placed where the pointer is when the window reads it, moments later; a drag that
    // starts within that moment is not what these cases are about, so presses hold a while first.
    private const string Hold = "0.5";

    [Fact]
    public async Task Every_press_and_release_reaches_the_pointer_events_however_quick_and_only_where_it_happened()
    {
        using var window = await PrivateWindow.OpenAsync();
        string[] on = window.OnButton, beside = window.Beside, outside = window.Outside;
        // Button numbers are X's: 1 is left, 3 right. A click counts only when press and release
        // both land on the button, so the three drags expect 0.
        var cases = new (string Name, string[][] Input, int Clicks)[]
        {
            ("a click with no hold", [on, ["click", "1"]], 1),
            ("three quick clicks", [on, ["click", "--repeat", "3", "--delay", "1", "1"]], 3),
            ("a click beside the button", [beside, ["click", "1"]], 0),
            ("a click outside the window", [outside, ["click", "1"]], 0),
            ("pressed outside the window, released on the button", [outside, ["mousedown", "1", "sleep", Hold], on, ["mouseup", "1"]], 0),
            ("pressed beside the button, released on it", [beside, ["mousedown", "1", "sleep", Hold], on, ["mouseup", "1"]], 0),
            ("pressed on the button, released beside it", [on, ["mousedown", "1", "sleep", Hold], beside, ["mouseup", "1"]], 0),
            ("the right button", [on, ["click", "3"]], 0),
            ("a click beside, then a click on the button", [beside, ["click", "1"], on, ["click", "1"]], 1),
        };
        foreach (var (name, input, clicks) in cases)
        {
            // The count runs on from case to case, so each case is judged by the difference from
            // its own start.
            int before = window.Clicks;
            await window.PlayAsync([.. input.SelectMany(step => step)]);
            Assert.True(window.Clicks - before == clicks, $"{name}: {window.Clicks - before} clicks, not {clicks}");
        }
    }

    [Fact]
    public async Task Wheel_notches_count_one_by_one_and_the_back_button_and_a_quick_escape_are_the_back_key()
    {
        using var window = await PrivateWindow.OpenAsync();
        float scrolled = 0;
        int backs = 0;
        // Summed over frames, so the total is the same whether notches arrive in one frame or
        // several: three away and one back give 3 - 1 = 2. The callback captures the locals, so
        // resetting them before a case resets its totals.
        window.OnFrame = () =>
        {
            scrolled += window.Input.ScrollDelta;
            backs += window.Input.GetKeyDown(Key.Escape) ? 1 : 0;
        };
        // Buttons 4 and 5 are the wheel's two directions and 8 is the back button, which has to
        // arrive as Escape.
        var cases = new (string Name, string[][] Input, float Notches, int Backs)[]
        {
            ("three notches away and one back", [window.OnButton, ["click", "--repeat", "3", "--delay", "0", "4", "click", "5"]], 2, 0),
            ("a notch outside the window", [window.Outside, ["click", "4"]], 0, 0),
            ("the mouse's back button", [window.Beside, ["click", "8"]], 0, 1),
            ("escape pressed and let go at once", [window.Beside, ["key", "Escape"]], 0, 1),
            ("the back button outside the window", [window.Outside, ["click", "8"]], 0, 0),
        };
        foreach (var (name, input, notches, expectedBacks) in cases)
        {
            (scrolled, backs) = (0, 0);
            await window.PlayAsync([.. input.SelectMany(step => step)]);
            Assert.True((scrolled, backs) == (notches, expectedBacks), $"{name}: {scrolled} notches and {backs} backs, not {notches} and {expectedBacks}");
        }
    }

    [Fact]
    public async Task A_still_window_waits_between_frames_and_still_answers_a_click_at_once()
    {
        using var window = await PrivateWindow.OpenAsync();
        var host = window.Host;
        int frames = 0;
        host.FrameEnded += () => frames++;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        TimeSpan? idleSince = null;
        int framesWhenIdle = 0;
        Task? click = null;

        // Still, the window runs at most a frame per idle interval; a second of it, then a click.
        host.Run(() =>
        {
            // Time and frame count are taken together, once, at the first idle frame.
            if (idleSince is null && host.IsIdle)
                (idleSince, framesWhenIdle) = (watch.Elapsed, frames);
            if (idleSince is { } since && click is null && watch.Elapsed - since > TimeSpan.FromSeconds(1))
            {
                // With an interval of 100 ms and 1.05 s gone, 1 to 1 + 10 + 2 = 13 frames would be
                // accepted.
                Assert.InRange(frames - framesWhenIdle, 1, 1 + (int)(watch.Elapsed - since).Divide(DesktopHost.IdleFrameInterval) + 2);
                // Not awaited here, because the loop must go on running frames to receive the
                // click.
                click = window.Display.XdotoolAsync([.. window.OnButton, "click", "1"]);
            }
            // The time limit turns a lost click into a failed assert below instead of an endless
            // loop.
            return window.Clicks > 0 || watch.Elapsed > TimeSpan.FromSeconds(30);
        });

        Assert.NotNull(idleSince);
        Assert.Equal(1, window.Clicks);
        await click!;
    }
}
