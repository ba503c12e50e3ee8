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

    public IReadOnlyDictionary<(int X, int Y, int Z), Sprite> Tiles => _tiles;

    internal Dictionary<(int X, int Y, int Z), Sprite> TileMap => _tiles;

    /// <summary>Goes up whenever a tile is set or cleared, so what is made from the tiles can be kept until then.</summary>
    internal int Revision { get; private set; }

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
        Revision++;
        if (sprite is null)
            _tiles.Remove((x, y, z));
        else
            _tiles[(x, y, z)] = sprite;
    }

    public Sprite? GetTile(int x, int y, int z) => _tiles.GetValueOrDefault((x, y, z));

    // The tiles are copied, not shared, so a clone's map can change on its own.
    protected internal override void CopyTo(Component clone, CloneMap map)
    {
        base.CopyTo(clone, map);
        foreach (var (cell, sprite) in _tiles)
            ((TileGrid)clone)._tiles[cell] = sprite;
    }

    protected override void OnEnabled() => ComponentRegistry<TileGrid>.Of(SceneObject.Host).Add(this);

    protected override void OnDisabled() => ComponentRegistry<TileGrid>.Of(SceneObject.Host).Remove(this);
}
