namespace Engine.Core;

/// <summary>
/// A parent that shows a <see cref="SkeletonPortrait"/>'s slots its own way instead of as world
/// sprites: a UI canvas, for instance, shows them as images.
/// </summary>
public interface IPortraitSurface
{
    /// <summary>Makes the slot's object show this sprite (none for an empty slot) in this colour.</summary>
    void ShowSlot(SceneObject slot, Sprite? sprite, Color color);
}
