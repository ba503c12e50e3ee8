using System.Numerics;
using Engine.Core;
using Engine.Ui;

namespace Engine.Desktop;

/// <summary>
/// Groups a frame's draw list into as few draws as the picture allows: one draw per texture and
/// clip wherever items in between do not overlap, since only overlapping items need their order.
/// What cannot be seen is left out: items with no alpha, items off the screen or outside their clip,
/// and everything under the last solid, opaque quad that covers the whole screen, whose colour
/// becomes the clear colour instead (the same pixels, one full-screen pass fewer).
/// </summary>
internal sealed class DrawBatches
{
    // How many earlier batches an item may move back over; beyond that it starts a batch of its own.
    private const int LookBack = 16;

    // Quads that only touch, or overlap by less than this in pixels, cover no pixel centre in common.
    private const float Touch = 1f / 256f;

    private Batch[] _batches = new Batch[64];
    private int[] _next = new int[256];

    /// <summary>The colour to clear to: the list's background, or the colour of the quad that covers the screen.</summary>
    public Color Clear { get; private set; }

    /// <summary>The batches, in drawing order.</summary>
    public ReadOnlySpan<Batch> Batches => _batches.AsSpan(0, Count);

    public int Count { get; private set; }

    /// <summary>The item drawn after <paramref name="item"/> in its batch, or -1 after its last.</summary>
    public int Next(int item) => _next[item];

    /// <summary>
    /// Plans the frame: <paramref name="textures"/> names each item's texture as the GPU knows it
    /// (items of one texture and clip may share a draw) and <paramref name="colors"/> the colour it
    /// is drawn in, in a screen of <paramref name="width"/> by <paramref name="height"/> pixels.
    /// </summary>
    public void Plan(ReadOnlySpan<DrawItem> items, ReadOnlySpan<uint> textures, ReadOnlySpan<Color> colors, Color background, uint solid, float width, float height)
    {
        Count = 0;
        Clear = background;
        if (_next.Length < items.Length)
            _next = new int[Math.Max(items.Length, _next.Length * 2)];
        var screen = new Rect(0, 0, width, height);
        int first = 0;
        for (int i = items.Length - 1; i >= 0; i--)
        {
            if (textures[i] == solid && CoversOpaquely(items[i], colors[i], screen))
            {
                Clear = colors[i];
                first = i + 1;
                break;
            }
        }
        for (int i = first; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            if (!Visible(item, colors[i], screen, out var box))
                continue;
            _next[i] = -1;
            int batch = Find(textures[i], item, box);
            if (batch < 0)
            {
                if (Count == _batches.Length)
                    Array.Resize(ref _batches, Count * 2);
                _batches[Count++] = new Batch { Texture = textures[i], HasClip = item.HasClip, Clip = item.Clip, Bounds = box, First = i, Last = i };
                continue;
            }
            ref var into = ref _batches[batch];
            _next[into.Last] = i;
            into.Last = i;
            into.Bounds = Union(into.Bounds, box);
        }
    }

    // The latest batch of the same texture and clip that no later batch's area stands in the way of.
    private int Find(uint texture, in DrawItem item, Rect box)
    {
        int stop = Math.Max(0, Count - LookBack);
        for (int b = Count - 1; b >= stop; b--)
        {
            ref readonly var batch = ref _batches[b];
            if (batch.Texture == texture && batch.HasClip == item.HasClip && (!item.HasClip || batch.Clip == item.Clip))
                return b;
            if (Overlap(batch.Bounds, box))
                return -1;
        }
        return -1;
    }

    // The item's screen area, cut to its clip; false when nothing of it shows.
    private static bool Visible(in DrawItem item, Color color, Rect screen, out Rect box)
    {
        box = Bounds(item);
        if (Channel(color.A) == 0)
            return false;
        if (!Overlap(box, screen))
            return false;
        return !item.HasClip || Overlap(box, item.Clip);
    }

    private static bool CoversOpaquely(in DrawItem item, Color color, Rect screen)
    {
        bool upright = item.BottomLeft.X == item.TopLeft.X && item.BottomRight.X == item.TopRight.X
            && item.BottomLeft.Y == item.BottomRight.Y && item.TopLeft.Y == item.TopRight.Y;
        var box = Bounds(item);
        return upright && Channel(color.A) == 255 && item.Codepoint == 0
            && box.X <= 0 && box.Y <= 0 && box.XMax >= screen.Width && box.YMax >= screen.Height
            && (!item.HasClip || (item.Clip.X <= 0 && item.Clip.Y <= 0 && item.Clip.XMax >= screen.Width && item.Clip.YMax >= screen.Height));
    }

    private static Rect Bounds(in DrawItem item)
    {
        var min = Vector2.Min(Vector2.Min(item.BottomLeft, item.BottomRight), Vector2.Min(item.TopRight, item.TopLeft));
        var max = Vector2.Max(Vector2.Max(item.BottomLeft, item.BottomRight), Vector2.Max(item.TopRight, item.TopLeft));
        return Rect.FromMinMax(min, max);
    }

    private static Rect Union(Rect a, Rect b) => Rect.FromMinMax(Vector2.Min(a.Min, b.Min), Vector2.Max(a.Max, b.Max));

    private static bool Overlap(Rect a, Rect b) =>
        a.XMax - b.X > Touch && b.XMax - a.X > Touch && a.YMax - b.Y > Touch && b.YMax - a.Y > Touch;

    /// <summary>A colour channel as the window's 8 bits hold it.</summary>
    public static byte Channel(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);

    /// <summary>Items drawn in one go: one texture, one clip.</summary>
    public struct Batch
    {
        public uint Texture;
        public bool HasClip;
        public Rect Clip;

        /// <summary>The area its items cover so far, in screen pixels.</summary>
        public Rect Bounds;

        /// <summary>Its first and last item; the ones between follow <see cref="Next"/>.</summary>
        public int First;
        public int Last;
    }
}
