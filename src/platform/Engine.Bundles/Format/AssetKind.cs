namespace Engine.Bundles;

/// <summary>What an entry of a bundle file holds, and so which asset type it loads as.</summary>
public enum AssetKind : byte
{
    /// <summary>Any file's bytes, loaded as a text asset.</summary>
    Text = 1,

    /// <summary>A PNG image, loaded as a texture.</summary>
    Texture = 2,

    /// <summary>A rectangle of a texture entry, always a sub-asset.</summary>
    Sprite = 3,

    /// <summary>A named set of sprites; the sprites are its sub-assets.</summary>
    SpriteAtlas = 4,

    /// <summary>A template file.</summary>
    Template = 5,

    /// <summary>A scene file.</summary>
    Scene = 6,

    /// <summary>The dependency manifest of a bundle folder.</summary>
    DependencyManifest = 7,

    /// <summary>A skeleton file: bones, slots and animations.</summary>
    Skeleton = 8,

    /// <summary>A sound file (WAV or Ogg Vorbis), kept encoded.</summary>
    Sound = 9,
}
