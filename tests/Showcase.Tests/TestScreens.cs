/*
 * Gives the lobby tests a fixed set of screens to find by reflection; another concrete screen here
 * would change the title list they expect.
 */
using Engine.Core;
using Showcase.Screens;

namespace Showcase.Tests;

// Screens of this test assembly: the lobby's search must sort them and skip the abstract one.
internal sealed class BetaScreen : ShowcaseScreen
{
    public override string Title => "beta";

    public override void Build(SceneObject root) { }
}

internal sealed class AlphaScreen : ShowcaseScreen
{
    public override string Title => "Alpha";

    public override void Build(SceneObject root) { }
}

internal sealed class FirstScreen : ShowcaseScreen
{
    public override string Title => "First";

    public override int Order => 1;

    public override void Build(SceneObject root) { }
}

internal abstract class PartialScreen : ShowcaseScreen
{
    /// <summary>
    /// BrokenScreen overrides this title, so it would appear in a list only if the abstract class
    /// were wrongly included.
    /// </summary>
    public override string Title => "never listed";
}

internal sealed class BrokenScreen : PartialScreen
{
    public override string Title => "Broken";

    public override int Order => 1000;

    /// <summary>
    /// The lobby test expects this exception's type and message in the log.
    /// </summary>
    public override void Build(SceneObject root) => throw new InvalidOperationException("no art");
}
