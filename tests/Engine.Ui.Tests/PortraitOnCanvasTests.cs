/*
 * Checks that a SkeletonPortrait below a Canvas shows its slots as UiImage components, in slot
 * order, and creates no SpriteDisplay.
 */
using System.Numerics;
using Engine.Core;
using Engine.Core.Tests.Skeletal;
using Engine.Testing;

namespace Engine.Ui.Tests;

public class PortraitOnCanvasTests
{
    [Fact]
    public void On_a_canvas_the_slots_are_ui_images_in_slot_order()
    {
        using var t = new TestHost();
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var hero = new SceneObject("hero");
        // The hero joins the canvas before the portrait is added and stepped, so the portrait is
        // under a canvas when its slots are built.
        hero.Node.SetParent(canvas.Node, keepWorldPosition: false);
        hero.Node.LocalScale = new Vector3(100f, 100f, 1f);
        var portrait = hero.AddComponent<SkeletonPortrait>();
        portrait.Skeleton = SkeletonFixture.Data;
        portrait.Atlas = SkeletonFixture.Atlas();
        t.Step();

        Assert.Empty(hero.GetComponentsInChildren<SpriteDisplay>());
        var images = hero.GetComponentsInChildren<UiImage>();
        Assert.Equal(["torso", "hand"], images.Select(i => i.Sprite!.Name));
        Assert.All(images, i => Assert.False(i.RaycastTarget));
        // Sizes stay in skeleton units: the hero's scale of 100 turns 0.32 into 32 canvas units.
        Assert.Equal(new Vector2(0.32f, 0.32f), images[0].SceneObject.GetComponent<UiRect>()!.SizeDelta);
    }
}
