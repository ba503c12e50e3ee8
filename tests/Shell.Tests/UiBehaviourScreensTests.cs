using System.Globalization;
using System.Numerics;
using Engine.Bundles;
using Engine.Core;
using Engine.Desktop;
using Engine.Testing;
using Engine.Ui;
using Showcase.Lobby;
using Showcase.Screens;


namespace Shell.Tests;

/// <summary>The UI behaviour screens of the showcase in a window of the test's own, at half the design size.</summary>
[Collection(ShellWindowCollection.Name)]
public sealed class UiBehaviourScreensTests
{
    private const int Width = ScreenWindow.Width;

    private static readonly (int R, int G, int B) s_orange = (252, 163, 18);
    private static readonly (int R, int G, int B) s_buttonFace = (69, 123, 157);

    /// <summary>
    /// Each row pairs a screen's type name with the colours that must show in its picture; the name
    /// is also passed to the screenshot and the failure messages.
    /// </summary>
    public static TheoryData<string, (int R, int G, int B)[]> Screens => new()
    {
        { nameof(ButtonsScreen), [s_buttonFace, s_orange, (46, 115, 77)] },
        { nameof(FrameAnimationScreen), [(255, 232, 40)] },
        { nameof(MotionScreen), [(89, 179, 230), s_orange, (153, 115, 230)] },
        { nameof(NameListScreen), [(51, 84, 128)] },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Each_screen_draws_its_pieces(string screen, (int R, int G, int B)[] colours)
    {
        using var window = new ScreenWindow();
        // The row holds just a name, so the type is looked up in the showcase's assembly. A screen
        // has to live in Showcase.Screens and have a public parameterless constructor, or this
        // line throws.
        window.Open((ShowcaseScreen)Activator.CreateInstance(typeof(ShowcaseScreen).Assembly.GetType("Showcase.Screens." + screen)!)!);
        window.Frames(10);

        var png = window.Shoot(screen);

        foreach (var colour in colours)
            Assert.True(png.Count(colour) > 100, $"{screen}: only {png.Count(colour)} pixels of {colour}");
        // Text is looked for as near-white pixels, with all three channels above 200, since its
        // edges blend with what lies behind.
        Assert.True(png.Count(p => p.R > 200 && p.G > 200 && p.B > 200) > 40, $"{screen}: no text");
    }

    [Fact]
    public void The_joystick_walks_the_character_with_the_camera_and_a_drag_scrolls_the_long_list()
    {
        using var window = new ScreenWindow(withCharacter: true);
        var root = window.Open(new JoystickScreen());
        var walker = root.GetComponent<JoystickWalker>()!;
        var hero = root.GetComponent<JoystickWalker>()!.hero!;
        var camera = ViewCamera.MainOf(window.Host)!;
        window.Frames(5);
        var map = window.Shoot("joystick");
        Assert.True(map.Count((107, 168, 84)) > 2000 && map.Count((87, 143, 69)) > 2000, "the tile map is not drawn");
        Assert.True(map.Count(s_orange) > 200, "the knob is not drawn");

        // The stick stands 260 design pixels above the bottom, in the middle.
        var stick = new Vector2(Width / 2f, 130);
        float startX = hero.Node.Position.X;
        // The base goes where the drag begins (the first move), and the knob follows the finger from there.
        window.Input.SetTouch(0, stick);
        window.Frames(2);
        window.Input.SetTouch(0, stick + new Vector2(1, 0));
        window.Frames(2);
        Assert.Equal(Int2.Zero, walker.Heading);
        window.Input.SetTouch(0, stick + new Vector2(40, 2));
        Assert.True(window.FramesUntil(() => hero.Node.Position.X > startX + 1f), $"the character stayed at x {hero.Node.Position.X}");
        Assert.Equal(new Int2(1, 0), walker.Heading);
        Assert.Contains(hero.Playing, p => p.AnimationName == "walk" && p.Status == AnimationPlayStatus.Playing);
        Assert.Equal(hero.Node.Position.X, camera.Node.Position.X, 3);
        Assert.Equal(-1f, camera.Node.Position.Z);

        window.Input.ReleaseAllTouches();
        window.Frames(2);
        float stopped = hero.Node.Position.X;
        window.Frames(5);
        Assert.Equal(stopped, hero.Node.Position.X);
        Assert.Equal(Int2.Zero, walker.Heading);

        // Up and to the right on the stick walks up and to the right on the map.
        var from = hero.Node.Position;
        window.Input.SetTouch(0, stick);
        window.Frames(2);
        window.Input.SetTouch(0, stick + new Vector2(1, 1));
        window.Frames(2);
        window.Input.SetTouch(0, stick + new Vector2(30, 30));
        Assert.True(window.FramesUntil(() => hero.Node.Position.X > from.X + 0.5f && hero.Node.Position.Y > from.Y + 0.5f), $"the character went from {from} to {hero.Node.Position}");
        Assert.Equal(new Int2(1, 1), walker.Heading);
        window.Input.ReleaseAllTouches();
        window.Frames(2);

        window.Close(root);
        Assert.Null(camera.GetComponent<LookAt>());
        Assert.Null(SceneObject.Find("Joystick world"));

        var list = window.Open(new NameListScreen()).GetComponentInChildren<InfinityScrollView>()!;
        window.Frames(5);
        var rows = list.GetComponent<UiScrollView>()!.Content!.Node;
        Assert.Equal(0, FirstShown(rows));
        int pool = rows.ChildCount;
        Assert.InRange(pool, 5, 20);

        // A drag upwards over the list scrolls down it, and its fling carries it on.
        var at = new Vector2(Width / 2f, 250);
        window.Input.SetTouch(0, at);
        window.Frames(1);
        for (int i = 1; i <= 8; i++)
        {
            window.Input.SetTouch(0, at + new Vector2(0, 30 * i));
            window.Frames(1);
        }
        window.Input.ReleaseAllTouches();
        window.Frames(30);

        int first = FirstShown(rows);
        Assert.True(first >= 3, $"the list shows item {first} first");
        Assert.Equal(pool, rows.ChildCount);
        foreach (var row in rows.Children.Where(r => r.SceneObject.ActiveSelf))
        {
            int index = int.Parse(row.Name["item_".Length..]);
            Assert.Equal((index + 1).ToString("N0", CultureInfo.InvariantCulture), row.SceneObject.GetComponentInChildren<UiLabel>()!.Text);
        }
        window.Shoot("long-list-scrolled");
    }

    [Fact]
    public void A_press_on_the_long_lists_scrollbar_jumps_there_and_the_position_line_follows()
    {
        using var window = new ScreenWindow();
        var root = window.Open(new NameListScreen());
        window.Frames(5);
        var position = root.Node.Find("Position")!.SceneObject.GetComponent<UiLabel>()!;
        Assert.StartsWith("第 1–", position.Text);
        Assert.EndsWith("共 100,000 行 rows", position.Text);

        // The bar runs down the right edge, from under the header to 110 design pixels above the bottom.
        var bar = new Vector2(Width - 26, 58);
        window.Input.SetTouch(0, bar);
        window.Frames(2);
        window.Input.ReleaseAllTouches();
        window.Frames(10);

        var rows = root.GetComponentInChildren<InfinityScrollView>()!.GetComponent<UiScrollView>()!.Content!.Node;
        Assert.True(FirstShown(rows) > 95_000, $"the list shows item {FirstShown(rows)} first");
        var handle = root.Node.Find("Scrollbar/Handle")!.SceneObject.GetComponent<UiRect>()!;
        Assert.True(handle.AnchorMin.Y < 0.05f, $"the handle starts at {handle.AnchorMin.Y}");
        Assert.Matches(@"^第 9\d,\d{3}–", position.Text);
        window.Shoot("long-list-end");
    }

    /// <summary>
    /// Takes the lowest item number among the active rows, because child order need not follow item
    /// order in a reused pool. Throws if no row is active.
    /// </summary>
    private static int FirstShown(Node rows) =>
        rows.Children.Where(r => r.SceneObject.ActiveSelf && r.Name.StartsWith("item_")).Min(r => int.Parse(r.Name["item_".Length..]));
}
