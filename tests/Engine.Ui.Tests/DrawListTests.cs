/*
 * Checks the flat list of quads that FrameDrawing builds from a scene: their positions, texture
 * coordinates, colours and order. Each test sets up a UiScene, steps the host where layout or
 * state must settle, then builds a list and compares its items. Positions in the list are screen
 * pixels from the bottom left, so several tests subtract the screen's centre to compare in canvas
 * units. The expected numbers hold at the design size of 720 by 1280, where the canvas scale is 1,
 * unless a test picks another size.
 */
using System.Numerics;
using Engine.Core;
using Engine.Testing;
using Engine.Ui;

namespace Engine.Ui.Tests;

public class DrawListTests
{
    /// <summary>
    /// The 64 by 32 size matters to the tiling test, where it sets the width of a tile.
    /// </summary>
    private static readonly Texture s_texture = Texture.Solid("white", 64, 32, Color.White);

    // Each case: image setup → expected (xMin, xMax, yMin, yMax) in canvas units from the centre and (uMin, uMax, vMin, vMax) of the single quad.
    public static TheoryData<string, Action<UiImage>, float[], float[]> Fills => new()
    {
        { "simple", _ => { }, [-50, 50, -10, 10], [0, 1, 0, 1] },
        { "quarter from the left", i => { i.Type = UiImageType.Filled; i.FillAmount = 0.25f; }, [-50, -25, -10, 10], [0, 0.25f, 0, 1] },
        { "quarter from the right", i => { i.Type = UiImageType.Filled; i.FillAmount = 0.25f; i.FillOrigin = 1; }, [25, 50, -10, 10], [0.75f, 1, 0, 1] },
        { "half from the bottom", i => { i.Type = UiImageType.Filled; i.FillMethod = UiFillMethod.Vertical; i.FillAmount = 0.5f; }, [-50, 50, -10, 0], [0, 1, 0, 0.5f] },
        { "fill above one is full", i => { i.Type = UiImageType.Filled; i.FillAmount = 7f; }, [-50, 50, -10, 10], [0, 1, 0, 1] },
    };

    /// <summary>
    /// A fill trims position and texture by the same share, so the picture is cut and not squeezed.
    /// A quarter of the 100 wide image from the left spans -50 to -25 with u from 0 to 0.25; from
    /// the right it spans 25 to 50 with u from 0.75 to 1. An amount of 7 gives the same quad as 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fills))]
    public void Filled_images_cut_both_the_quad_and_the_texture(string name, Action<UiImage> setup, float[] bounds, float[] uv)
    {
        using var ui = new UiScene();
        var image = ui.Add<UiImage>(name, Vector2.Zero, new(100, 20));
        image.Sprite = new Sprite("s", s_texture);
        setup(image);

        var item = Assert.Single(Draw(ui).ToArray());
        var c = ui.Screen(0, 0);
        Assert.Equal(new Vector2(bounds[0], bounds[2]), item.BottomLeft - c);
        Assert.Equal(new Vector2(bounds[1], bounds[3]), item.TopRight - c);
        Assert.Equal(new Vector2(uv[0], uv[2]), item.UvMin);
        Assert.Equal(new Vector2(uv[1], uv[3]), item.UvMax);
        Assert.Same(s_texture, item.Texture);
    }

    [Fact]
    public void An_empty_fill_draws_nothing_and_tiles_repeat_at_the_sprite_size_with_the_last_one_cut()
    {
        using var ui = new UiScene();
        var empty = ui.Add<UiImage>("empty", Vector2.Zero, new(100, 20));
        empty.Type = UiImageType.Filled;
        empty.FillAmount = 0f;
        var tiled = ui.Add<UiImage>("tiled", Vector2.Zero, new(160, 32));
        tiled.Sprite = new Sprite("s", s_texture);
        tiled.Type = UiImageType.Tiled;

        var items = Draw(ui).ToArray();

        // All three items belong to the tiled image: 160 units hold two tiles of 64 and a rest of
        // 32, in a single row because the height equals the sprite's. The empty image adds none.
        Assert.Equal(3, items.Length);
        Assert.Equal([64f, 64f, 32f], items.Select(i => i.TopRight.X - i.BottomLeft.X));
        // The last tile shows 32 of 64 pixels, so its u ends at one half.
        Assert.Equal(0.5f, items[2].UvMax.X, 4);
    }

    [Fact]
    public void Layers_draw_in_sorting_order_and_groups_fade_what_is_below_them()
    {
        using var ui = new UiScene();
        var top = new SceneObject("top canvas").AddComponent<Canvas>();
        top.SortingOrder = 10;
        var onTop = ui.Add<UiImage>("on top", Vector2.Zero, new(10, 10), top.Node);
        onTop.Color = Color.Red;
        var faded = ui.Add<UiImage>("faded", Vector2.Zero, new(10, 10));
        faded.SceneObject.AddComponent<UiGroup>().Alpha = 0.5f;
        var inner = ui.Add<UiImage>("inner", Vector2.Zero, new(10, 10), faded.Node);
        inner.Color = new Color(0, 0, 1, 0.5f);
        var hidden = ui.Add<UiImage>("hidden", Vector2.Zero, new(10, 10));
        hidden.SceneObject.AddComponent<UiGroup>().Alpha = 0f;
        ui.Host.Step();

        var items = Draw(ui).ToArray();

        // A group's alpha multiplies with the colour of its own graphic and of those below it:
        // white becomes 0.5, and the inner blue 0.5 times 0.5, or 0.25. The group with alpha 0
        // leaves no item at all, and the canvas with sorting order 10 comes last although its
        // image was added first.
        Assert.Equal([new Color(1, 1, 1, 0.5f), new Color(0, 0, 1, 0.25f), Color.Red], items.Select(i => i.Color));
    }

    [Fact]
    public void A_graphic_that_adds_no_geometry_is_not_drawn_but_is_hit()
    {
        using var ui = new UiScene();
        var blocker = ui.Add<EmptyGraphic>("blocker", Vector2.Zero, new(100, 100));
        ui.Host.Step();

        Assert.Equal(0, Draw(ui).Length);
        // Hits go by the graphic's rectangle, not by what it draws, so an invisible graphic can
        // still block input.
        Assert.True(ui.Dispatcher.IsOverUi(ui.Screen(0, 0)));
        Assert.Same(blocker, blocker.SceneObject.GetComponent<UiGraphic>());
    }

    [Fact]
    public void Labels_draw_one_glyph_per_visible_character_at_the_screen_size()
    {
        using var ui = new UiScene(360, 640);
        var label = ui.Add<UiLabel>("label", Vector2.Zero, new(400, 100));
        label.Text = "<color=#FF0000>进度</color> 3/5";
        label.FontSize = 40f;
        ui.Host.Step();

        var items = Draw(ui).ToArray();

        // Neither the colour tags nor the space produce an item, which leaves five glyphs.
        Assert.Equal("进度3/5", string.Concat(items.Select(i => char.ConvertFromUtf32(i.Codepoint))));
        // A 360 by 640 screen halves the canvas scale, so font size 40 is drawn at 20 pixels.
        Assert.All(items, i => Assert.Equal(20f, i.PixelSize, 3));
        Assert.Equal(Color.Red, items[0].Color);
        // The last glyph lies after the closing tag and has the label's own colour again.
        Assert.Equal(Color.White, items[^1].Color);
    }

    [Fact]
    public void The_world_is_drawn_through_the_main_camera_under_the_canvases()
    {
        using var ui = new UiScene();
        var camera = new SceneObject("camera") { Tag = Tags.MainCamera };
        camera.Node.Position = new Vector3(0, 0, -10);
        var lens = camera.AddComponent<ViewCamera>();
        lens.OrthographicSize = 6.4f; // 100 pixels a unit on the 1280 pixel high screen
        lens.Background = Color.Blue;
        var coin = new SceneObject("coin");
        coin.Node.Position = new Vector3(1, 2, 0);
        var display = coin.AddComponent<SpriteDisplay>();
        // At 32 pixels a unit the coin is one unit wide, and its pivot is its middle. Standing at
        // (1, 2), it is centred 100 and 200 pixels from the screen's centre, at (460, 840), and
        // reaches 50 pixels each way.
        display.Sprite = new Sprite("coin", s_texture, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), pixelsPerUnit: 32);
        display.SortingOrder = 1;
        var grid = new SceneObject("map").AddComponent<TileGrid>();
        grid.SetTile(0, 0, 0, new Sprite("tile", s_texture));
        ui.Add<UiImage>("hud", Vector2.Zero, new(10, 10));
        ui.Host.Step();

        // Built here and not through Draw, because the list's background is checked as well as its
        // items.
        var list = new DrawList();
        new FrameDrawing(ui.Host).Build(list);
        var items = list.Items.ToArray();

        Assert.Equal(Color.Blue, list.Background);
        Assert.Equal(3, items.Length);
        Assert.Same(s_texture, items[0].Texture);
        // The tile comes first, below the coin with sorting order 1. Its cell runs from the
        // world's origin, at the screen's centre, one unit right and up.
        Near(new Vector3(360, 640, 0), new Vector3(items[0].BottomLeft, 0));
        Near(new Vector3(460, 740, 0), new Vector3(items[0].TopRight, 0));
        Near(new Vector3(410, 790, 0), new Vector3(items[1].BottomLeft, 0));
        Near(new Vector3(510, 890, 0), new Vector3(items[1].TopRight, 0));
        // The image without a sprite has no texture, which identifies it as the canvas item, drawn
        // after the world.
        Assert.Null(items[2].Texture);
    }

    /// <summary>
    /// Fitting takes the smaller of the two ratios: 1280 by 720 gives 1.78 across and 0.5625 up, so
    /// 0.5625. Matching at one half gives the geometric mean: ratios of 2 and 1 yield the square
    /// root of 2, not 1.5. Constant pixel size stays at 1 whatever the screen.
    /// </summary>
    [Theory]
    [InlineData(CanvasScaleMode.FitDesignResolution, 720, 1280, 1f)]
    [InlineData(CanvasScaleMode.FitDesignResolution, 360, 640, 0.5f)]
    [InlineData(CanvasScaleMode.FitDesignResolution, 1280, 720, 0.5625f)]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 1440, 1280, 1.4142135f)]
    [InlineData(CanvasScaleMode.ConstantPixelSize, 1280, 720, 1f)]
    public void Root_canvases_scale_the_design_resolution_to_the_screen(CanvasScaleMode mode, int width, int height, float scale)
    {
        using var ui = new UiScene(width, height);
        ui.Canvas.ScaleMode = mode;
        ui.Canvas.MatchWidthOrHeight = 0.5f;
        ui.Host.Step();

        Assert.Equal(scale, ui.Canvas.CurrentScale, 4);
        var corners = new Vector3[4];
        ui.Canvas.Rect.GetWorldCorners(corners);
        // Whatever the scale, the canvas covers the whole screen: its world corners are pixels,
        // with index 0 at the bottom left and index 2 at the top right.
        Near(new Vector3(0, 0, 0), corners[0]);
        Near(new Vector3(width, height, 0), corners[2]);
    }

    /// <summary>
    /// Measures the distance between the points, so the tolerance covers all axes together.
    /// CameraCanvasTests uses it too.
    /// </summary>
    internal static void Near(Vector3 expected, Vector3 actual, float tolerance = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    // Along the bottom and up the right side of a 100x20 rect, 4 wide: a repeated point adds no
    // piece; each piece reaches a quarter of the width past its points.
    [Fact]
    public void A_line_strip_draws_one_piece_from_point_to_point_in_its_rect()
    {
        using var ui = new UiScene();
        var strip = ui.Add<UiLineStrip>("line", Vector2.Zero, new(100, 20));
        // Points are fractions of the rect: (0, 0) is its bottom left corner and (1, 1) its top
        // right.
        strip.Points = (Vector2[])[new(0, 0), new(0, 0), new(1, 0), new(1, 1)];
        strip.Width = 4;
        strip.Color = Color.Red;
        ui.Host.Step();

        var items = Draw(ui).ToArray();
        var c = ui.Screen(0, 0);
        Assert.Equal(2, items.Length);
        Assert.All(items, i => Assert.Equal(Color.Red, i.Color));
        // The piece from (-50, -10) to (50, -10) grows by 1 at each end, a quarter of the width,
        // and by 2 to each side, half of it.
        Near(new Vector3(-51, -12, 0), new Vector3(items[0].BottomLeft - c, 0));
        Near(new Vector3(51, -8, 0), new Vector3(items[0].TopRight - c, 0));
        // The corners turn with the piece. Going up, the start's right-hand corner counts as the
        // bottom left, so its x of 52 is larger than the 48 of the opposite corner.
        Near(new Vector3(52, -11, 0), new Vector3(items[1].BottomLeft - c, 0));
        Near(new Vector3(48, 11, 0), new Vector3(items[1].TopRight - c, 0));
    }

    // On a 100x20 rect: points on the straight piece, or off it by under a quarter of a pixel, add
    // no piece; a bend of a pixel does.
    [Theory]
    [InlineData(new[] { 0f, 0f, 0.25f, 0.25f, 0.5f, 0.5f, 1f, 1f }, 1)]
    [InlineData(new[] { 0f, 0f, 0.5f, 0.51f, 1f, 1f }, 1)]
    [InlineData(new[] { 0f, 0f, 0.5f, 0.55f, 1f, 1f }, 2)]
    [InlineData(new[] { 0f, 0f, 0.3f, 0.3f, 0.5f, 0.55f, 0.7f, 0.7f, 1f, 1f }, 4)]
    public void A_line_strip_leaves_out_points_that_would_not_show(float[] xy, int pieces)
    {
        using var ui = new UiScene();
        var strip = ui.Add<UiLineStrip>("line", Vector2.Zero, new(100, 20));
        // The coordinates arrive as a flat array because an attribute cannot hold vectors; each
        // pair becomes one point.
        strip.Points = Enumerable.Range(0, xy.Length / 2).Select(i => new Vector2(xy[2 * i], xy[2 * i + 1])).ToArray();
        ui.Host.Step();

        // On a height of 20, a y of 0.51 instead of 0.5 is off by 0.2 pixels and is left out,
        // while 0.55 is off by a whole pixel and stays. In the last case the points at 0.3 and 0.7
        // lie on the diagonal, but the bend between them makes both visible corners, hence four
        // pieces.
        Assert.Equal(pieces, Draw(ui).Length);
    }

    // A checkerboard on two layers (textures n… near, f… far): each layer's tiles come grouped by
    // texture, the farther layer first; with a negative gap cells overlap, so the order they were
    // set in stays.
    [Theory]
    [InlineData(0f, "fB fB fA fA nA nA nB nB")]
    [InlineData(-0.1f, "nA fB nB fA nB fA nA fB")]
    public void Tiles_draw_layer_by_layer_grouped_by_texture_when_their_cells_do_not_overlap(float gap, string expected)
    {
        using var ui = new UiScene();
        var textures = new[] { "nA", "nB", "fA", "fB" }.ToDictionary(n => n, n => Texture.Solid(n, 8, 8, Color.White));
        var grid = new SceneObject("map").AddComponent<TileGrid>();
        grid.CellGap = new Vector3(gap, gap, 0);
        for (int cell = 0; cell < 4; cell++)
        {
            // True for cells 0 and 3, which are diagonal in the two by two grid, so neighbouring
            // cells never share a texture.
            bool even = cell % 3 == 0;
            grid.SetTile(cell % 2, cell / 2, 0, new Sprite("near", textures[even ? "nA" : "nB"]));
            // Layer 1 lies at a greater z, farther from the camera at -10, and so is drawn before
            // layer 0 when the items are grouped.
            grid.SetTile(cell % 2, cell / 2, 1, new Sprite("far", textures[even ? "fB" : "fA"]));
        }
        var camera = new SceneObject("camera") { Tag = Tags.MainCamera };
        camera.Node.Position = new Vector3(0, 0, -10);
        camera.AddComponent<ViewCamera>();
        ui.Host.Step();

        // Without overlap, textures within a layer follow their first use: cell 0 sets fB, so the
        // fB tiles precede the fA ones. With overlap the result repeats the order of the SetTile
        // calls, near before far in each cell.
        Assert.Equal(expected, string.Join(" ", Draw(ui).ToArray().Select(i => i.Texture!.Name)));

        // A tile changed shows in the next frame.
        grid.SetTile(0, 0, 1, null);
        // The host is not stepped again, so the removed tile must already be missing from the next
        // list built.
        Assert.Equal(expected.Split(' ').Length - 1, Draw(ui).Length);
    }

    /// <summary>
    /// Builds a new list on each call and does not step the host, so callers step first when
    /// something must settle. The result is a span, which LINQ queries and lambdas cannot take, so
    /// callers copy it with ToArray before using them.
    /// </summary>
    private static ReadOnlySpan<DrawItem> Draw(UiScene ui)
    {
        var list = new DrawList();
        new FrameDrawing(ui.Host).Build(list);
        return list.Items;
    }

    /// <summary>
    /// Adds no geometry but is still a graphic with a rectangle, which separates being hit from
    /// being drawn.
    /// </summary>
    private sealed class EmptyGraphic : UiGraphic
    {
        protected internal override void PopulateGeometry(UiGeometry geometry) { }
    }
}
