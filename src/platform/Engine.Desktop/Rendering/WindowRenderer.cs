using System.Numerics;
using Engine.Core;
using Engine.Ui;
using Raylib_cs;
using CoreColor = Engine.Core.Color;

namespace Engine.Desktop;

/// <summary>
/// Draws each frame's draw list into the window: quads through the GL batch (so turned and scaled
/// quads keep their shape), glyphs from the atlas, clip rectangles as scissor areas, grouped into
/// as few draws as the picture allows (see <see cref="DrawBatches"/>). A frame that
/// would draw exactly what the window already shows is not drawn again (only now and then, so a
/// window the desktop spoiled heals). It can save the frame it draws as a PNG.
/// </summary>
internal sealed class WindowRenderer : EngineSystem, IDisposable
{
    private const int Quads = 0x0007;

    // An unchanged screen is drawn again after this many frames all the same.
    private const int RedrawUnchangedEvery = 30;

    private readonly FrameDrawing _frame;
    private readonly DrawList _list = new();
    private readonly TextureCache _textures = new();
    private readonly GlyphAtlas _atlas;
    private readonly DrawBatches _batches = new();
    private uint[] _itemTextures = new uint[256];
    private CoreColor[] _itemColors = new CoreColor[256];
    private Texture2D _atlasTexture;
    private string? _screenshotPath;
    private DrawItem[] _shown = [];
    private int[] _shownRevisions = [];
    private int _shownCount = -1;
    private CoreColor _shownBackground;
    private (int Width, int Height) _shownSize;
    private int _framesKept;

    public WindowRenderer(Host host, FontStack fonts)
    {
        _frame = new FrameDrawing(host);
        _atlas = new GlyphAtlas(fonts);
    }

    /// <summary>The draw list of the last frame.</summary>
    public DrawList LastFrame => _list;

    /// <summary>Frames actually drawn into the window so far.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Frames in a row that showed what the one before showed.</summary>
    public int UnchangedFrames { get; private set; }

    /// <summary>Saves the next drawn frame to a PNG file.</summary>
    public void CaptureNextFrame(string path) => _screenshotPath = path;

    public override void Render()
    {
        _frame.Build(_list);
        bool unchanged = ShowsWhatIsDrawn();
        UnchangedFrames = unchanged ? UnchangedFrames + 1 : 0;
        if (_screenshotPath is null && unchanged && ++_framesKept < RedrawUnchangedEvery)
        {
            _textures.EndFrame();
            return;
        }
        _framesKept = 0;
        FramesDrawn++;
        RememberShown();
        PrepareGlyphs();
        Raylib.BeginDrawing();
        // Mirrored quads (a negative scale) turn their back to the camera; they still draw.
        Rlgl.DisableBackfaceCulling();
        DrawItems();
        if (_screenshotPath is { } path)
        {
            _screenshotPath = null;
            // Quads wait in the batch until the end of the frame; send them before reading the pixels back.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            bool saved = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (!saved)
                Log.Error($"The screenshot could not be written to '{path}'. Check that the folder is writable.");
        }
        Raylib.EndDrawing();
        _textures.EndFrame();
    }

    private bool ShowsWhatIsDrawn()
    {
        var items = _list.Items;
        if (items.Length != _shownCount || _list.Background != _shownBackground || ScreenSize() != _shownSize)
            return false;
        for (int i = 0; i < items.Length; i++)
        {
            if (!Same(items[i], _shown[i]) || (items[i].Texture is { } texture && texture.Revision != _shownRevisions[i]))
                return false;
        }
        return true;
    }

    private void RememberShown()
    {
        var items = _list.Items;
        if (_shown.Length < items.Length)
        {
            _shown = new DrawItem[items.Length * 2];
            _shownRevisions = new int[items.Length * 2];
        }
        items.CopyTo(_shown);
        for (int i = 0; i < items.Length; i++)
            _shownRevisions[i] = items[i].Texture?.Revision ?? 0;
        _shownCount = items.Length;
        _shownBackground = _list.Background;
        _shownSize = ScreenSize();
    }

    private static (int, int) ScreenSize() => (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    private static bool Same(in DrawItem a, in DrawItem b) =>
        ReferenceEquals(a.Texture, b.Texture) && a.Codepoint == b.Codepoint && a.PixelSize == b.PixelSize && a.Color == b.Color
        && a.BottomLeft == b.BottomLeft && a.BottomRight == b.BottomRight && a.TopRight == b.TopRight && a.TopLeft == b.TopLeft
        && a.UvMin == b.UvMin && a.UvMax == b.UvMax && a.HasClip == b.HasClip && (!a.HasClip || a.Clip == b.Clip);

    // Rasterises this frame's new glyphs and uploads the atlas before anything draws from it.
    private unsafe void PrepareGlyphs()
    {
        for (int pass = 0; pass < 2; pass++)
        {
            int resets = _atlas.Resets;
            foreach (ref readonly var item in _list.Items)
            {
                if (item.Codepoint != 0)
                    _atlas.TryGet(item.Codepoint, item.PixelSize, out _);
            }
            if (_atlas.Resets == resets)
                break;
        }
        // The page goes to the GPU with the first frame, once the window's GL context is there.
        if (!_atlas.TakeChanges() && _atlasTexture.Id != 0)
            return;
        if (_atlasTexture.Id == 0 || _atlasTexture.Height != _atlas.Height)
        {
            if (_atlasTexture.Id != 0)
                Raylib.UnloadTexture(_atlasTexture);
            _atlasTexture = UploadAtlas();
            return;
        }
        fixed (byte* pixels = _atlas.Pixels)
            Raylib.UpdateTexture(_atlasTexture, pixels);
    }

    private Texture2D UploadAtlas() =>
        TextureCache.Upload(_atlas.Pixels, _atlas.Width, _atlas.Height, PixelFormat.UncompressedGrayAlpha);

    private void DrawItems()
    {
        var items = _list.Items;
        if (_itemTextures.Length < items.Length)
        {
            _itemTextures = new uint[Math.Max(items.Length, _itemTextures.Length * 2)];
            _itemColors = new CoreColor[_itemTextures.Length];
        }
        uint white = Rlgl.GetTextureIdDefault();
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var item = ref items[i];
            _itemColors[i] = item.Color;
            if (item.Codepoint != 0)
                _itemTextures[i] = _atlasTexture.Id;
            else if (item.Texture is null)
                _itemTextures[i] = white;
            else
            {
                var gpu = _textures.Get(item.Texture, DrawnSmaller(item), out var solid);
                // A picture of one colour is that colour: drawn untextured, it joins the plain quads' draws.
                _itemTextures[i] = solid is null ? gpu.Id : white;
                if (solid is { } c)
                    _itemColors[i] *= c;
            }
        }
        _textures.ApplyFilters();
        int height = Raylib.GetScreenHeight();
        _batches.Plan(items, _itemTextures.AsSpan(0, items.Length), _itemColors.AsSpan(0, items.Length), _list.Background, white, Raylib.GetScreenWidth(), height);
        Raylib.ClearBackground(ToRaylib(_batches.Clear));
        bool clipping = false;
        Rect clip = default;
        foreach (ref readonly var batch in _batches.Batches)
        {
            if (batch.HasClip != clipping || (batch.HasClip && batch.Clip != clip))
            {
                if (clipping)
                    Raylib.EndScissorMode();
                clipping = batch.HasClip;
                clip = batch.Clip;
                if (clipping)
                    Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(height - clip.YMax), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
            }
            Rlgl.SetTexture(batch.Texture);
            for (int i = batch.First; i >= 0; i = _batches.Next(i))
                DrawItem(items[i], _itemColors[i], height);
        }
        Rlgl.SetTexture(0);
        if (clipping)
            Raylib.EndScissorMode();
    }

    // Whether the quad shows fewer screen pixels than texels along either side of its picture.
    private static bool DrawnSmaller(in DrawItem item)
    {
        var texels = (item.UvMax - item.UvMin) * new Vector2(item.Texture!.Width, item.Texture.Height);
        return Vector2.Distance(item.BottomLeft, item.BottomRight) < MathF.Abs(texels.X) || Vector2.Distance(item.BottomLeft, item.TopLeft) < MathF.Abs(texels.Y);
    }

    private void DrawItem(in DrawItem item, CoreColor color, int height)
    {
        Vector2 uvMin = item.UvMin, uvMax = item.UvMax;
        if (item.Codepoint != 0)
        {
            if (!_atlas.TryGet(item.Codepoint, item.PixelSize, out var glyph))
                return;
            float width = _atlas.Width, rows = _atlas.Height;
            uvMin = new Vector2(glyph.X / width, 1f - (glyph.Y + glyph.Height) / rows);
            uvMax = new Vector2((glyph.X + glyph.Width) / width, 1f - glyph.Y / rows);
        }
        var c = ToRaylib(color);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Texture rows run from the top, so v turns over; the screen's y does too.
        Rlgl.TexCoord2f(uvMin.X, 1f - uvMax.Y);
        Rlgl.Vertex2f(item.TopLeft.X, height - item.TopLeft.Y);
        Rlgl.TexCoord2f(uvMin.X, 1f - uvMin.Y);
        Rlgl.Vertex2f(item.BottomLeft.X, height - item.BottomLeft.Y);
        Rlgl.TexCoord2f(uvMax.X, 1f - uvMin.Y);
        Rlgl.Vertex2f(item.BottomRight.X, height - item.BottomRight.Y);
        Rlgl.TexCoord2f(uvMax.X, 1f - uvMax.Y);
        Rlgl.Vertex2f(item.TopRight.X, height - item.TopRight.Y);
        Rlgl.End();
    }

    private static Raylib_cs.Color ToRaylib(CoreColor c) =>
        new(DrawBatches.Channel(c.R), DrawBatches.Channel(c.G), DrawBatches.Channel(c.B), DrawBatches.Channel(c.A));

    public void Dispose()
    {
        _textures.Dispose();
        if (_atlasTexture.Id != 0)
            Raylib.UnloadTexture(_atlasTexture);
    }
}
