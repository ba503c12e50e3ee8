namespace Engine.Core;

/// <summary>A named set of sprites, usually cut from one texture.</summary>
public sealed class SpriteAtlas : Asset
{
    private readonly Dictionary<string, Sprite> _sprites;

    public SpriteAtlas(string name, IEnumerable<Sprite> sprites) : base(name)
    {
        _sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var sprite in sprites)
        {
            if (!_sprites.TryAdd(sprite.Name, sprite))
                throw new ArgumentException($"Sprite atlas '{name}' has two sprites named '{sprite.Name}'.");
        }
    }

    public int SpriteCount => _sprites.Count;

    public IEnumerable<Sprite> Sprites => _sprites.Values;

    /// <summary>The sprite with this name, or null.</summary>
    public Sprite? GetSprite(string name) => _sprites.GetValueOrDefault(name);
}
