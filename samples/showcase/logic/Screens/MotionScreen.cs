using System.Numerics;
using Engine.Core;
using Engine.Ui;
using Showcase.Lobby;

namespace Showcase.Screens;

/// <summary>The small motion behaviours side by side: a float, a scale punch, a spin and a pulsing glow.</summary>
public sealed class MotionScreen : ShowcaseScreen
{
    public override string Title => "Motion 动效";

    public override int Order => 90;

    public override void Build(SceneObject root)
    {
        var floating = Tile(root, "Floating 漂浮", 0, new Color(0.35f, 0.7f, 0.9f));
        var drift = floating.SceneObject.AddComponent<Floating>();
        drift.y = true;
        drift.gap = 30;

        Tile(root, "Punch 弹跳", 1, new Color(0.99f, 0.64f, 0.07f)).SceneObject.AddComponent<PunchScale>().speed = 0.8f;

        var spin = Tile(root, "Rolling 旋转", 2, new Color(0.6f, 0.45f, 0.9f)).SceneObject.AddComponent<Rolling>();
        spin.perAngle = 0.9f;
        spin.z = true;

        Tile(root, "Shrink 呼吸", 3, new Color(0.95f, 0.4f, 0.45f)).SceneObject.AddComponent<Shrink>();
    }

    // A coloured square in a 2x2 grid with its name under it; the square is what moves, so it
    // turns and grows about its middle.
    private static UiRect Tile(SceneObject root, string name, int index, Color color)
    {
        const float side = 180;
        float x = index % 2 == 0 ? 120 : 420, y = HeaderHeight + 220 + index / 2 * 440;
        var middle = new Vector2(0.5f, 0.5f);
        var square = Widgets.Rect(root, name, new Vector2(0, 1), new Vector2(0, 1), middle, new Vector2(x + side / 2, -y - side / 2), new Vector2(side, side));
        Widgets.Panel(square, color);
        Widgets.Label(Widgets.Place(root, name + " label", x - 40, y + 220, 260, 60), name, 30, Widgets.Ink);
        return square;
    }
}
