using Engine.Core;

namespace Showcase.Screens;

/// <summary>
/// One demo screen of the showcase. The lobby finds every non-abstract subclass in this module,
/// shows one button per screen in <see cref="Order"/>, builds the chosen screen under a
/// full-window root, and destroys that root when the player goes back. A new screen is one new
/// file: no list to edit.
/// </summary>
public abstract class ShowcaseScreen
{
    /// <summary>
    /// Design pixels at the top of the root that the lobby keeps for the screen's title and the
    /// back button; put the screen's own objects below.
    /// </summary>
    public const float HeaderHeight = 120;

    /// <summary>The lobby button's text.</summary>
    public abstract string Title { get; }

    /// <summary>Where the button sits in the lobby; lower first, ties by title.</summary>
    public virtual int Order => 100;

    /// <summary>Builds the screen's objects under <paramref name="root"/>, a full-window UI rect.</summary>
    public abstract void Build(SceneObject root);
}
