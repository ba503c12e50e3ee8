using System.Numerics;
using Engine.Core;

namespace Engine.Ui;

public enum UiImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Only a fraction of the sprite shows, cut along <see cref="UiImage.FillMethod"/>.</summary>
    Filled,

    /// <summary>The sprite repeated at its own size across the rectangle.</summary>
    Tiled,
}

public enum UiFillMethod
{
    Horizontal,
    Vertical,
}

/// <summary>A sprite (or a plain colour when it has none) drawn over its UI rectangle.</summary>
public sealed class UiImage : UiGraphic
{
    public Sprite? Sprite;

    public UiImageType Type = UiImageType.Simple;

    public UiFillMethod FillMethod = UiFillMethod.Horizontal;

    /// <summary>0: the fill grows from the left (or bottom); 1: from the right (or top).</summary>
    public int FillOrigin;

    [Saved] private float _fillAmount = 1f;

    /// <summary>The shown fraction of a filled image, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sizes the rectangle to the sprite's size in pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite is null)
            return;
        var rect = Rect;
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = new Vector2(Sprite.Rect.Width, Sprite.Rect.Height);
    }

    protected internal override void PopulateGeometry(UiGeometry geometry)
    {
        var area = Rect.Rect;
        var color = Color * StateTint;
        var uv = SpriteUv();
        switch (Type)
        {
            case UiImageType.Filled:
                AddFilled(geometry, area, uv, color);
                break;
            case UiImageType.Tiled when Sprite is not null:
                AddTiled(geometry, area, uv, color);
                break;
            default:
                geometry.AddQuad(area, color, Sprite?.Texture, uv);
                break;
        }
    }

    private Rect SpriteUv()
    {
        if (Sprite is null)
            return new Rect(0, 0, 1, 1);
        var t = Sprite.Texture;
        var r = Sprite.Rect;
        return new Rect(r.X / t.Width, r.Y / t.Height, r.Width / t.Width, r.Height / t.Height);
    }

    private void AddFilled(UiGeometry geometry, Rect area, Rect uv, Color color)
    {
        float f = _fillAmount;
        if (f <= 0f)
            return;
        bool fromEnd = FillOrigin == 1;
        if (FillMethod == UiFillMethod.Horizontal)
        {
            float w = area.Width * f, uw = uv.Width * f;
            area = fromEnd ? area with { X = area.XMax - w, Width = w } : area with { Width = w };
            uv = fromEnd ? uv with { X = uv.XMax - uw, Width = uw } : uv with { Width = uw };
        }
        else
        {
            float h = area.Height * f, uh = uv.Height * f;
            area = fromEnd ? area with { Y = area.YMax - h, Height = h } : area with { Height = h };
            uv = fromEnd ? uv with { Y = uv.YMax - uh, Height = uh } : uv with { Height = uh };
        }
        geometry.AddQuad(area, color, Sprite?.Texture, uv);
    }

    private void AddTiled(UiGeometry geometry, Rect area, Rect uv, Color color)
    {
        var tile = new Vector2(Sprite!.Rect.Width, Sprite.Rect.Height);
        foreach (var (local, part) in new TileQuads(area, tile, uv, area.Width / tile.X, area.Height / tile.Y))
            geometry.AddQuad(local, color, Sprite.Texture, part);
    }
}
