using System.Numerics;
using Engine.Core;
using Engine.Ui;

namespace Engine.Desktop.Tests;

/// <summary>How a frame's items are grouped into draws: fewer draws, never a different picture.</summary>
public class DrawBatchesTests
{
    private const uint White = 1;
    private const float Width = 540;
    private const float Height = 960;

    private static DrawItem Quad(float x, float y, float size, Color? color = null, Rect? clip = null) => new()
    {
        BottomLeft = new Vector2(x, y),
        BottomRight = new Vector2(x + size, y),
        TopRight = new Vector2(x + size, y + size),
        TopLeft = new Vector2(x, y + size),
        Color = color ?? Color.White,
        HasClip = clip is not null,
        Clip = clip ?? default,
    };

    // The items in the order they are drawn, one list per draw.
    private static List<List<int>> Plan(DrawBatches batches, DrawItem[] items, uint[] textures)
    {
        batches.Plan(items, textures, items.Select(i => i.Color).ToArray(), Color.Black, White, Width, Height);
        var draws = new List<List<int>>();
        foreach (var batch in batches.Batches)
        {
            var draw = new List<int>();
            for (int i = batch.First; i >= 0; i = batches.Next(i))
                draw.Add(i);
            draws.Add(draw);
        }
        return draws;
    }

    public static TheoryData<string, DrawItem[], uint[], int[][]> Cases => new()
    {
        // Cells that only touch (to a rounding error) do not overlap: one draw per texture.
        { "touching cells", [Quad(0, 0, 10), Quad(10, 0, 10), Quad(19.9999f, 0, 10)], [2, 3, 2], [[0, 2], [1]] },
        // Text over a panel over text: each overlaps the one before, so nothing moves.
        { "overlapping layers", [Quad(0, 0, 10), Quad(5, 5, 10), Quad(8, 8, 10)], [2, 3, 2], [[0], [1], [2]] },
        // The third item may pass the second, which is elsewhere, to join the first.
        { "passes what it misses", [Quad(0, 0, 10), Quad(100, 100, 10), Quad(5, 5, 10)], [2, 3, 2], [[0, 2], [1]] },
        // Another clip is another draw, even with the same texture.
        { "clips apart", [Quad(0, 0, 10, clip: new Rect(0, 0, 50, 50)), Quad(100, 0, 10, clip: new Rect(100, 0, 50, 50)), Quad(20, 0, 10, clip: new Rect(0, 0, 50, 50))], [2, 2, 2], [[0, 2], [1]] },
        // Unseen: no alpha, off the screen, outside its clip.
        { "unseen items", [Quad(0, 0, 10, new Color(1, 1, 1, 0.001f)), Quad(-50, 0, 10), Quad(0, 2000, 10), Quad(0, 0, 10, clip: new Rect(200, 200, 10, 10)), Quad(5, 5, 10)], [2, 2, 2, 2, 2], [[4]] },
        // Below a solid quad over the whole screen nothing shows; it becomes the clear colour.
        { "cover", [Quad(0, 0, 10), Quad(0, 0, 2000, Color.Red), Quad(5, 5, 10)], [2, White, 2], [[2]] },
        // A cover that lets the items below through, or has a picture, is drawn like any other item.
        { "translucent cover", [Quad(0, 0, 10), Quad(0, 0, 2000, new Color(1, 0, 0, 0.5f)), Quad(5, 5, 10)], [2, White, 2], [[0], [1], [2]] },
        { "textured cover", [Quad(0, 0, 10), Quad(0, 0, 2000), Quad(5, 5, 10)], [2, 4, 2], [[0], [1], [2]] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Items_share_a_draw_only_where_the_picture_stays_the_same(string name, DrawItem[] items, uint[] textures, int[][] expected)
    {
        var draws = Plan(new DrawBatches(), items, textures);
        Assert.True(expected.Select(d => d.ToList()).SequenceEqual(draws, new ListComparer()), $"{name}: {Show(draws)}");
    }

    [Fact]
    public void A_full_screen_solid_quad_becomes_the_clear_colour_unless_it_is_turned()
    {
        var batches = new DrawBatches();
        Plan(batches, [Quad(0, 0, 10), Quad(-1, -1, 2000, Color.Red)], [2, White]);
        Assert.Equal(Color.Red, batches.Clear);
        Assert.Equal(0, batches.Count);

        var turned = Quad(-500, -500, 3000, Color.Red);
        turned.TopLeft += new Vector2(1, 0);
        Plan(batches, [Quad(0, 0, 10), turned], [2, White]);
        Assert.Equal(Color.Black, batches.Clear);
        Assert.Equal(2, batches.Count);
    }

    // Many random quads of a few textures: every pair that overlaps is still drawn in list order.
    [Fact]
    public void Overlapping_items_keep_their_order_in_a_busy_frame()
    {
        var random = new Random(7);
        var batches = new DrawBatches();
        for (int round = 0; round < 20; round++)
        {
            var items = new DrawItem[300];
            var textures = new uint[items.Length];
            for (int i = 0; i < items.Length; i++)
            {
                items[i] = Quad(random.Next(0, (int)Width), random.Next(0, (int)Height), random.Next(5, 120));
                textures[i] = (uint)random.Next(2, 6);
            }
            var draws = Plan(batches, items, textures);
            var position = new int[items.Length];
            int at = 0;
            foreach (int i in draws.SelectMany(d => d))
                position[i] = at++;
            Assert.Equal(items.Length, at);
            Assert.True(draws.Count < items.Length / 2, $"{draws.Count} draws for {items.Length} items");
            for (int i = 0; i < items.Length; i++)
            {
                for (int j = i + 1; j < items.Length; j++)
                {
                    if (textures[i] != textures[j] && Overlaps(items[i], items[j]))
                        Assert.True(position[i] < position[j], $"round {round}: item {j} is drawn before item {i}, which it covers");
                }
            }
        }
    }

    private static bool Overlaps(DrawItem a, DrawItem b) =>
        a.TopRight.X > b.BottomLeft.X && b.TopRight.X > a.BottomLeft.X && a.TopRight.Y > b.BottomLeft.Y && b.TopRight.Y > a.BottomLeft.Y;

    private static string Show(List<List<int>> draws) => string.Join(" ", draws.Select(d => "[" + string.Join(",", d) + "]"));

    private sealed class ListComparer : IEqualityComparer<List<int>>
    {
        public bool Equals(List<int>? x, List<int>? y) => x!.SequenceEqual(y!);

        public int GetHashCode(List<int> obj) => obj.Count;
    }
}
