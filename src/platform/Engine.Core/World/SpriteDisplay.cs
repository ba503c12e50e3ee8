using System.Numerics;

namespace Engine.Core;

public enum SpriteDrawMode
{
    /// <summary>The sprite at its own size (pixels over pixels per unit).</summary>
    Simple,

    /// <summary>The sprite repeated across <see cref="SpriteDisplay.Size"/>.</summary>
    Tiled,
}

public enum SpriteTileMode
{
    /// <summary>Whole tiles from the bottom-left corner, the last ones cut.</summary>
    Continuous,

    /// <summary>The tiles stretched a little so that only whole tiles show.</summary>
    Adaptive,
}

/// <summary>
/// A sprite in the world, drawn through the main camera. It tells its object's behaviours when it
/// becomes visible to a camera and when no camera sees it any more.
/// </summary>
public sealed class SpriteDisplay : Behaviour
{
    public Sprite? Sprite;

    public Color Color = Color.White;

    public SpriteDrawMode DrawMode = SpriteDrawMode.Simple;

    public SpriteTileMode TileMode = SpriteTileMode.Continuous;

    /// <summary>The drawn size in world units, used by tiled drawing.</summary>
    public Vector2 Size = Vector2.One;

    /// <summary>Displays with a higher order draw later, over lower ones.</summary>
    public int SortingOrder;

    /// <summary>Whether some camera saw the sprite at the last check (false until the first).</summary>
    public bool IsVisible { get; private set; }

    /// <summary>The drawn rectangle in local space (world units), around the sprite's pivot.</summary>
    public Rect LocalBounds
    {
        get
        {
            if (Sprite is null)
                return default;
            var size = DrawMode == SpriteDrawMode.Tiled ? Size : Sprite.WorldSize;
            return new Rect(-Sprite.Pivot.X * size.X, -Sprite.Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The quads to draw, in local space: (local rectangle, texture rectangle in fractions).</summary>
    public void GetQuads(List<(Rect Local, Rect Uv)> quads)
    {
        if (Sprite is null)
            return;
        var t = Sprite.Texture;
        var r = Sprite.Rect;
        var uv = new Rect(r.X / t.Width, r.Y / t.Height, r.Width / t.Width, r.Height / t.Height);
        var bounds = LocalBounds;
        if (DrawMode == SpriteDrawMode.Simple)
        {
            quads.Add((bounds, uv));
            return;
        }
        var tile = Sprite.WorldSize;
        float columns = bounds.Width / tile.X, rows = bounds.Height / tile.Y;
        if (TileMode == SpriteTileMode.Adaptive)
        {
            columns = MathF.Max(1f, MathF.Round(columns));
            rows = MathF.Max(1f, MathF.Round(rows));
            tile = new Vector2(bounds.Width / columns, bounds.Height / rows);
        }
        foreach (var quad in new TileQuads(bounds, tile, uv, columns, rows))
            quads.Add(quad);
    }

    /// <summary>Checks the cameras and sends the visibility notices when the answer changed.</summary>
    internal void UpdateVisibility(ReadOnlySpan<ViewCamera> cameras)
    {
        bool seen = false;
        if (Sprite is not null)
        {
            foreach (var camera in cameras)
            {
                if (SeenBy(camera.View))
                {
                    seen = true;
                    break;
                }
            }
        }
        if (seen == IsVisible)
            return;
        IsVisible = seen;
        SceneObject.NotifyVisibilityChanged(seen);
    }

    protected override void OnEnabled() => ComponentRegistry<SpriteDisplay>.Of(SceneObject.Host).Add(this);

    protected override void OnDisabled()
    {
        ComponentRegistry<SpriteDisplay>.Of(SceneObject.Host).Remove(this);
        if (IsVisible && SceneObject.Exists)
        {
            IsVisible = false;
            SceneObject.NotifyVisibilityChanged(false);
        }
    }

    private bool SeenBy(CameraSnapshot view)
    {
        var b = LocalBounds;
        var m = Node.LocalToWorld;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        float nearest = float.MaxValue;
        Span<Vector2> corners = [b.Min, new(b.XMax, b.YMin), b.Max, new(b.XMin, b.YMax)];
        foreach (var corner in corners)
        {
            var v = view.WorldToViewport(Vector3.Transform(new Vector3(corner, 0f), m));
            min = Vector2.Min(min, new Vector2(v.X, v.Y));
            max = Vector2.Max(max, new Vector2(v.X, v.Y));
            nearest = MathF.Min(nearest, v.Z);
        }
        return nearest >= 0f && max.X >= 0f && min.X <= 1f && max.Y >= 0f && min.Y <= 1f;
    }
}
