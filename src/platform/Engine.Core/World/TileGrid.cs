using System.Numerics;

namespace Engine.Core;

/// <summary>A grid of cells laid out from its node, with a sprite in some cells.</summary>
public sealed class TileGrid : Behaviour
{
    public Vector3 CellSize = Vector3.One;

    public Vector3 CellGap;

    public Color Color = Color.White;

    private readonly Dictionary<(int X, int Y, int Z), Sprite> _tiles = [];

    public int TileCount => _tiles.Count;

    public IEnumerable<((int X, int Y, int Z) Cell, Sprite Sprite)> Tiles => _tiles.Select(t => (t.Key, t.Value));

    /// <summary>The world position of the centre of a cell.</summary>
    public Vector3 GetCellCenterWorld(int x, int y, int z) => Node.TransformPoint(GetCellCenterLocal(x, y, z));

    public Vector3 GetCellCenterLocal(int x, int y, int z)
    {
        var step = CellSize + CellGap;
        return new Vector3(x * step.X + CellSize.X / 2f, y * step.Y + CellSize.Y / 2f, z * step.Z);
    }

    /// <summary>The cell that holds a world point (z from the node's local z).</summary>
    public (int X, int Y, int Z) WorldToCell(Vector3 world)
    {
        var local = Node.InverseTransformPoint(world);
        var step = CellSize + CellGap;
        return ((int)MathF.Floor(local.X / step.X), (int)MathF.Floor(local.Y / step.Y), step.Z == 0f ? 0 : (int)MathF.Floor(local.Z / step.Z));
    }

    public void SetTile(int x, int y, int z, Sprite? sprite)
    {
        if (sprite is null)
            _tiles.Remove((x, y, z));
        else
            _tiles[(x, y, z)] = sprite;
    }

    public Sprite? GetTile(int x, int y, int z) => _tiles.GetValueOrDefault((x, y, z));

    protected override void OnEnabled() => ComponentRegistry<TileGrid>.Of(SceneObject.Host).Add(this);

    protected override void OnDisabled() => ComponentRegistry<TileGrid>.Of(SceneObject.Host).Remove(this);
}
