/*
 * Builds the stage, the character, a status line and a row of buttons, and leaves the playing of
 * animations to a CharacterDirector on the root. Build hands the director its portrait, label and
 * two sound sources through public fields. The buttons then only call the director's Loop, Wave
 * and Jump.
 */
using System.Numerics;
using Engine.Core;
using Showcase.Lobby;

namespace Showcase.Screens;

/// <summary>
/// A character made of bones and slots, played by the engine's skeleton player: it idles, walks,
/// waves on a layer above whatever it is doing, and jumps; waving and landing are heard.
/// </summary>
public sealed class CharacterScreen : ShowcaseScreen
{
    private const float StageTop = HeaderHeight + 20;
    private const float StageHeight = 700;
    private const float PixelsPerUnit = 170;

    public override string Title => "Skeleton animation 骨骼动画";

    public override int Order => 40;

    public override void Build(SceneObject root)
    {
        var stage = Widgets.Row(root, "Stage", StageTop, StageHeight, margin: 40);
        Widgets.Panel(stage, new Color(0.161f, 0.267f, 0.42f));
        var hero = new SceneObject("Hero");
        hero.Node.SetParent(stage.Node, keepWorldPosition: false);
        // The stage's pivot is the middle of its top edge, so y counts down from there: -700 + 60
        // = -640 stands the character 60 above the stage's bottom.
        hero.Node.LocalPosition = new Vector3(0, -StageHeight + 60, 0);
        hero.Node.LocalScale = new Vector3(PixelsPerUnit, PixelsPerUnit, 1);
        var portrait = hero.AddComponent<SkeletonPortrait>();
        portrait.Skeleton = HUResources.Load<SkeletonData>("hero_p/hero");
        portrait.Atlas = HUResources.Load<SpriteAtlas>("hero_p/parts");
        // Matches the move the director starts with, so a jump made before any other button
        // returns to this same animation.
        portrait.StartAnimation = "idle";

        var director = root.AddComponent<CharacterDirector>();
        director.portrait = portrait;
        director.status = Widgets.Label(Widgets.Row(root, "Status", StageTop + StageHeight + 16, 50), "", 28, Widgets.Muted);
        director.chime = Sound(root, "hero_p/chime");
        director.step = Sound(root, "hero_p/step");

        float buttonsTop = StageTop + StageHeight + 80;
        (string Text, Action Act)[] buttons =
        [
            ("待机 Idle", () => director.Loop("idle")),
            ("行走 Walk", () => director.Loop("walk")),
            ("挥手 Wave", director.Wave),
            ("跳跃 Jump", director.Jump),
        ];
        const float width = 150, gap = 10;
        // Centres the row: four buttons of 150 and three gaps of 10 take 630, and half of the
        // remaining design width goes on the left.
        float left = (GameScreen.DesignWidth - buttons.Length * width - (buttons.Length - 1) * gap) / 2;
        for (int i = 0; i < buttons.Length; i++)
            Widgets.Button(Widgets.Place(root, buttons[i].Text, left + i * (width + gap), buttonsTop, width, 90), buttons[i].Text, buttons[i].Act, 26);
    }

    private static SoundSource Sound(SceneObject root, string clip)
    {
        // Each call adds another source to the root, so the chime and the step keep their own
        // clips.
        var source = root.AddComponent<SoundSource>();
        source.Clip = HUResources.Load<SoundClip>(clip);
        // Keeps the page silent on opening; the director calls Play when a wave or a landing needs
        // its sound.
        source.PlayOnCreate = false;
        return source;
    }
}
