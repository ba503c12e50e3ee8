/*
 * Runs pointer input through a UiScene and checks who gets it and in what order. A test places
 * elements around the screen centre, sends screen points through Touch, Lift or Tap, then compares
 * the journals, callback lists or counters that the receivers filled. HitNames goes below the
 * events and asks the dispatcher only what a point hits. The order of calls matters: a press lasts
 * from the first Touch to Lift, and Touch calls in between move the same pointer.
 */
using System.Numerics;
using Engine.Core;
using Engine.Testing;
using Engine.Ui;

namespace Engine.Ui.Tests;

public class PointerEventTests
{
    [Fact]
    public void The_topmost_hittable_graphic_takes_the_hit()
    {
        using var ui = new UiScene();
        // Spans -150 to 150 on both axes, so it lies under the probed points except (0, 400) and
        // shows up last in their hit lists.
        var back = ui.Add<UiImage>("back", Vector2.Zero, new(300, 300));
        var front = ui.Add<UiImage>("front", new(50, 0), new(100, 100));
        var ghost = ui.Add<UiImage>("ghost", new(50, 0), new(100, 100));
        // The ghost covers the same square as front and comes after it, so it would lead the list
        // at (50, 0) if it could be hit.
        ghost.RaycastTarget = false;
        var faded = ui.Add<UiImage>("faded", new(-100, 0), new(100, 100));
        var group = faded.SceneObject.AddComponent<UiGroup>();
        // The group sits on the faded image's own object and takes that image out of the hits,
        // which leaves only back at (-100, 0).
        group.BlocksRaycasts = false;

        // A layer of its own with a higher order wins, though it comes first in the hierarchy.
        var layered = ui.Add<UiImage>("layered", new(0, 100), new(100, 100));
        layered.Node.SetAsFirstSibling();
        // As first sibling this image would lie beneath back, so only the canvas's own sorting
        // order of 5 can bring it to the front of the list.
        var layer = layered.SceneObject.AddComponent<Canvas>();
        layer.OverrideSorting = true;
        layer.SortingOrder = 5;
        // The nested canvas needs its own ray caster to be hit, as the second half of the test
        // shows by removing it.
        layered.SceneObject.AddComponent<UiRayCaster>();
        ui.Host.Step();

        // Hits are listed topmost first, so the order of the names is part of the check.
        Assert.Equal(["front", "back"], HitNames(ui, ui.Screen(50, 0)));
        Assert.Equal(["back"], HitNames(ui, ui.Screen(-100, 0)));
        Assert.Equal(["layered", "back"], HitNames(ui, ui.Screen(0, 100)));
        Assert.Empty(HitNames(ui, ui.Screen(0, 400)));
        Assert.False(ui.Dispatcher.IsOverUi(ui.Screen(0, 400)));

        // Without a ray caster the layer cannot be hit; hidden objects cannot either.
        SceneObject.Destroy(layered.SceneObject.GetComponent<UiRayCaster>());
        // The image at (0, 100) stays in place and loses only its ray caster, while front is
        // switched off as a whole object. Both points then fall through to back.
        front.SceneObject.SetActive(false);
        ui.Host.Step();
        Assert.Equal(["back"], HitNames(ui, ui.Screen(0, 100)));
        Assert.Equal(["back"], HitNames(ui, ui.Screen(50, 0)));
    }

    [Fact]
    public void A_mask_clips_hits_to_its_rectangle()
    {
        using var ui = new UiScene();
        var viewport = ui.Add<UiImage>("viewport", Vector2.Zero, new(100, 100));
        viewport.SceneObject.AddComponent<UiRectMask>();
        // The row is centred at 80 and spans 30 to 130, while the viewport ends at 50. Point 40
        // lies in both; point 100 lies in the row alone, outside the mask, and must hit nothing.
        ui.Add<UiImage>("row", new(0, 80), new(100, 100), viewport.Node);
        ui.Host.Step();

        Assert.Equal(["row", "viewport"], HitNames(ui, ui.Screen(0, 40)));
        Assert.Empty(HitNames(ui, ui.Screen(0, 100)));
    }

    [Fact]
    public void Press_and_release_over_an_element_sends_enter_down_up_click_then_exit()
    {
        using var ui = new UiScene();
        // With its default Kinds the log accepts each event kind, so an unexpected event would
        // show up in the journal and fail the comparison.
        var button = ui.Add<PointerLog>("button", Vector2.Zero, new(200, 100));
        button.SceneObject.AddComponent<UiImage>();
        // The label on top has no receiver of its own, so its events go up to the button.
        var label = ui.Add<UiLabel>("label", Vector2.Zero, new(150, 50), button.Node);
        label.Text = "OK";

        ui.Touch(ui.Screen(10, 10));
        // A move of two units is too small to begin a drag, so it adds nothing to the journal and
        // the later release still counts as a click.
        ui.Touch(ui.Screen(12, 10));
        Assert.Equal(["button:Enter", "button:Down"], button.Journal);
        Assert.Same(button.SceneObject, ui.Dispatcher.SelectedObject);

        ui.Lift();
        Assert.Equal(["button:Enter", "button:Down", "button:Up", "button:Click", "button:Exit"], button.Journal);
    }

    [Fact]
    public void Releasing_away_from_the_pressed_element_ends_the_press_without_a_click()
    {
        using var ui = new UiScene();
        var button = ui.Add<PointerLog>("button", Vector2.Zero, new(200, 100));
        // Leaving out the enter, exit and drag kinds keeps the journal to the press itself, so a
        // stray Click would stand out.
        button.Kinds = [PointerEventKind.Down, PointerEventKind.Up, PointerEventKind.Click];
        button.SceneObject.AddComponent<UiImage>();
        ui.Add<UiImage>("elsewhere", new(0, 300), new(200, 100));

        ui.Touch(ui.Screen(0, 0));
        // The button ends at 50 and the other image spans 250 to 350, so the release is over a
        // different element. Up still goes to the element that was pressed.
        ui.Touch(ui.Screen(0, 300));
        ui.Lift();

        Assert.Equal(["button:Down", "button:Up"], button.Journal);
    }

    [Fact]
    public void A_drag_goes_to_its_receiver_and_drops_on_what_lies_under_the_release()
    {
        using var ui = new UiScene();
        var item = ui.Add<PointerLog>("item", Vector2.Zero, new(100, 100));
        item.SceneObject.AddComponent<UiImage>();
        var slot = ui.Add<PointerLog>("slot", new(0, 300), new(100, 100));
        // Taking only Drop keeps the enter and exit events of the passing pointer out of the
        // slot's journal.
        slot.Kinds = [PointerEventKind.Drop];
        slot.SceneObject.AddComponent<UiImage>();

        ui.Touch(ui.Screen(0, 0));
        // Five units stay below the distance that begins a drag; the move to 50 goes past it.
        ui.Touch(ui.Screen(0, 5));
        Assert.DoesNotContain("item:BeginDrag", item.Journal);
        ui.Touch(ui.Screen(0, 50));
        ui.Touch(ui.Screen(0, 300));
        // The pointer stands still for this touch, so no third Drag is expected: one comes from
        // the move to 50 and one from the move to 300.
        ui.Touch(ui.Screen(0, 300));
        ui.Lift();

        // Up comes before EndDrag and no Click follows a drag. The slot keeps a separate journal,
        // so the order of Drop among these events is not checked here.
        Assert.Equal(["item:Enter", "item:Down", "item:BeginDrag", "item:Drag", "item:Exit", "item:Drag", "item:Up", "item:EndDrag"], item.Journal);
        Assert.Equal(["slot:Drop"], slot.Journal);
    }

    [Fact]
    public void A_pointer_trigger_takes_only_the_kinds_it_has_entries_for()
    {
        using var ui = new UiScene();
        var button = ui.Add<UiButton>("button", Vector2.Zero, new(200, 100));
        button.SceneObject.AddComponent<UiImage>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var icon = ui.Add<UiImage>("icon", Vector2.Zero, new(50, 50), button.Node);
        var trigger = icon.SceneObject.AddComponent<PointerTrigger>();
        var seen = new List<string>();
        // The only entry is for Down, so the trigger takes the press while the click passes it by
        // and goes up to the parent button. One tap therefore reaches both objects.
        var down = new PointerTriggerEntry(PointerEventKind.Down);
        down.Callbacks.Add(e => seen.Add($"down at {e.Position}"));
        trigger.Entries.Add(down);

        ui.Tap(ui.Screen(0, 0));

        Assert.Equal([$"down at {ui.Screen(0, 0)}"], seen);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Buttons_click_only_while_enabled_and_interactable()
    {
        using var ui = new UiScene();
        var button = ui.Add<UiButton>("button", Vector2.Zero, new(200, 100));
        var image = button.SceneObject.AddComponent<UiImage>();
        var clicks = new List<string>();
        button.OnClick.AddListener(() => clicks.Add("first"));
        // A listener that throws must not stop the ones after it; its exception ends up in the log
        // as an error instead of reaching the tap.
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener fault"));
        button.OnClick.AddListener(() => clicks.Add("third"));

        ui.Tap(ui.Screen(0, 0));
        Assert.Equal(["first", "third"], clicks);
        Assert.Contains(ui.Host.LogRecords.Messages(LogLevel.Error), m => m.Contains("listener fault"));

        button.Interactable = false;
        ui.Tap(ui.Screen(0, 0));
        // The tint has to be read before Interactable is set back, while the button is still in
        // its disabled state.
        Assert.Equal(button.DisabledTint, image.StateTint);
        button.Interactable = true;
        button.Enabled = false;
        ui.Tap(ui.Screen(0, 0));
        button.Enabled = true;
        // Clearing the listeners before the last tap lets one result prove two things: the
        // re-enabled button clicks again, and the old listeners no longer add to the list.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => clicks.Add("after reset"));
        ui.Tap(ui.Screen(0, 0));

        Assert.Equal(["first", "third", "after reset"], clicks);
    }

    [Fact]
    public void Toggles_turn_over_on_click_and_report_new_values()
    {
        using var ui = new UiScene();
        var toggle = ui.Add<UiToggle>("toggle", Vector2.Zero, new(100, 100));
        toggle.SceneObject.AddComponent<UiImage>();
        var check = ui.Add<UiImage>("check", Vector2.Zero, new(50, 50), toggle.Node);
        toggle.Checkmark = check;
        var values = new List<bool>();
        toggle.OnValueChanged.AddListener(values.Add);
        ui.Host.Step();

        ui.Tap(ui.Screen(0, 0));
        // The toggle starts out on, so the first tap turns it off and hides its checkmark along
        // with it.
        Assert.False(toggle.IsOn);
        Assert.False(check.Enabled);
        // Setting the value it already has reports nothing, and the next call turns it on
        // silently. The second tap then turns it off again, so the two reports are both false.
        toggle.IsOn = false;
        toggle.SetIsOnWithoutNotify(true);
        ui.Tap(ui.Screen(0, 0));

        Assert.Equal([false, false], values);
        Assert.False(toggle.IsOn);
    }

    [Fact]
    public void Dragging_a_button_inside_a_scroll_view_scrolls_and_cancels_the_click()
    {
        using var ui = new UiScene();
        var view = ScrollViewTests.VerticalList(ui);
        var row = ui.Add<UiButton>("row", new(0, -50), new(200, 100), view.Content!.Node);
        row.SceneObject.AddComponent<UiImage>();
        int clicks = 0;
        row.OnClick.AddListener(() => clicks++);

        ui.Touch(ui.Screen(0, 50));
        // Moves in steps of ten from 50 to 150, a path of 100 units in all.
        for (int y = 60; y <= 150; y += 10)
            ui.Touch(ui.Screen(0, y));
        ui.Lift();

        Assert.Equal(0, clicks);
        // The content follows the finger for 100 units and may glide further after the lift, so
        // this is a lower bound, with a hundredth allowed for rounding.
        Assert.True(view.Content.AnchoredPosition.Y >= 100f - 0.01f);
    }

    /// <summary>
    /// Collects the hits at a screen point into a fresh list and returns their object names in the
    /// dispatcher's order, so earlier probes cannot leak into a later result.
    /// </summary>
    private static List<string> HitNames(UiScene ui, Vector2 screen)
    {
        var hits = new List<UiHit>();
        ui.Dispatcher.RayCastAll(screen, hits);
        return hits.Select(h => h.SceneObject.Name).ToList();
    }
}
