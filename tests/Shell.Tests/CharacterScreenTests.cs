using Engine.Core;
using Showcase.Screens;

namespace Shell.Tests;

/// <summary>The character screen in a window of the test's own, with the showcase's character content.</summary>
[Collection(ShellWindowCollection.Name)]
public sealed class CharacterScreenTests
{
    [Fact]
    public void The_character_screen_draws_the_skeleton_and_a_jump_lifts_it()
    {
        using var window = new ScreenWindow(withCharacter: true);
        var root = window.Open(new CharacterScreen());
        var portrait = root.GetComponentInChildren<SkeletonPortrait>()!;
        window.Frames(5);

        var standing = window.Shoot("character-standing");
        Assert.Equal(["idle"], portrait.Playing.Select(p => p.AnimationName));
        int shirt = standing.Count(IsShirt);
        Assert.True(shirt > 600, $"only {shirt} shirt pixels: the torso is not drawn");
        Assert.True(standing.Count(IsSkin) > 600, "the head and hands are not drawn");

        root.GetComponent<CharacterDirector>()!.Jump();
        Assert.True(window.FramesUntil(() => portrait.Playing.FirstOrDefault(p => p.AnimationName == "jump") is { Time: >= 0.33f }), "the jump did not play");
        var jumping = window.Shoot("character-jumping");

        // At the top of the jump the torso is well above where it stood (the window is half the design size).
        Assert.True(standing.Top(IsShirt) - jumping.Top(IsShirt) > 30, $"the torso rose from row {standing.Top(IsShirt)} only to {jumping.Top(IsShirt)}");
    }

    private static bool IsShirt((int R, int G, int B) p) => p.B > 180 && p.R < 80 && p.G is > 90 and < 150;

    private static bool IsSkin((int R, int G, int B) p) => p.R > 170 && p.G is > 140 and < 210 && p.B is > 100 and < 170;
}
