using Engine.Core;

namespace Engine.Bundles;

/// <summary>The asset type each kind of bundle entry loads as.</summary>
public static class AssetTypes
{
    /// <summary>The loaded type of an entry of this kind; <see cref="void"/> for a kind this version does not know.</summary>
    public static Type Of(AssetKind kind) => kind switch
    {
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Texture => typeof(Texture),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.SpriteAtlas => typeof(SpriteAtlas),
        AssetKind.Template => typeof(Template),
        AssetKind.Scene => typeof(SceneAsset),
        AssetKind.DependencyManifest => typeof(DependencyManifest),
        AssetKind.Skeleton => typeof(SkeletonData),
        AssetKind.Sound => typeof(SoundClip),
        _ => typeof(void),
    };
}
