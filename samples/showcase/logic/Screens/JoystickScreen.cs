using System.Numerics;
using Engine.Core;
using Engine.Ui;
using Showcase.Lobby;

namespace Showcase.Screens;

/// <summary>
/// A joystick walks the skeleton character over a tile map; the camera follows it within the
/// map's edges. The world is drawn under the screen, so the screen's backdrop is left clear.
/// </summary>
public sealed class JoystickScreen : ShowcaseScreen
{
    public const int MapSize = 24;
    public const float StickSize = 240;
    public const float AreaHeight = 520;

    private static readonly Vector2 s_middle = new(0.5f, 0.5f);

    public override string Title => "Joystick 摇杆";

    public override int Order => 50;

    public override void Build(SceneObject root)
    {
        root.GetComponent<UiImage>()!.Color = new Color(0, 0, 0, 0);
        var world = new SceneObject("Joystick world");
        var map = TileMap(world);
        var hero = new SceneObject("Hero");
        hero.Node.SetParent(world.Node, keepWorldPosition: false);
        hero.Node.LocalPosition = new Vector3(MapSize / 2f, MapSize / 2f, 0);
        hero.Node.LocalScale = new Vector3(0.9f, 0.9f, 1);
        var portrait = hero.AddComponent<SkeletonPortrait>();
        portrait.Skeleton = HUResources.Load<SkeletonData>("hero_p/hero");
        portrait.Atlas = HUResources.Load<SpriteAtlas>("hero_p/parts");
        portrait.SortingOrder = 10;
        portrait.StartAnimation = "idle";

        // The joystick puts its base where the finger lands, in the area's own coordinates:
        // the area and the base both centre on their pivots so those coordinates line up.
        var area = Widgets.Rect(root, "Stick area", new Vector2(0, 0), new Vector2(1, 0), s_middle, new Vector2(0, AreaHeight / 2), new Vector2(0, AreaHeight));
        var stick = Widgets.Rect(area.SceneObject, "Stick", s_middle, s_middle, s_middle, Vector2.Zero, new Vector2(StickSize, StickSize));
        Widgets.Panel(stick, new Color(1, 1, 1, 0.6f)).Sprite = Shapes.Ring("stick base", 0.06f, fill: 0.45f);
        var knob = Widgets.Rect(stick.SceneObject, "Knob", s_middle, s_middle, s_middle, Vector2.Zero, new Vector2(StickSize / 2.5f, StickSize / 2.5f));
        Widgets.Panel(knob, new Color(0.99f, 0.64f, 0.07f, 0.95f)).Sprite = Shapes.Disc("stick knob");
        var joystick = stick.SceneObject.AddComponent<MoveStick>();

        var walker = root.AddComponent<JoystickWalker>();
        walker.world = world;
        walker.hero = portrait;
        walker.joystick = joystick;
        walker.mapSize = map.CellSize.X * MapSize;
        var banner = Widgets.Row(root, "Status", HeaderHeight, 60, margin: 60);
        Widgets.Panel(banner, new Color(0.06f, 0.11f, 0.19f, 0.7f));
        walker.status = Widgets.Label(Widgets.Fill(banner.SceneObject, "Text", left: 16, right: 16), "", 28, Widgets.Ink);
    }

    // A checkered meadow with a darker border, one unit a cell.
    private static TileGrid TileMap(SceneObject world)
    {
        var grid = new SceneObject("Tile map");
        grid.Node.SetParent(world.Node, keepWorldPosition: false);
        var map = grid.AddComponent<TileGrid>();
        var light = new Sprite("grass light", Texture.Solid("grass light", 8, 8, new Color(0.42f, 0.66f, 0.33f)));
        var dark = new Sprite("grass dark", Texture.Solid("grass dark", 8, 8, new Color(0.34f, 0.56f, 0.27f)));
        var stone = new Sprite("stone", Texture.Solid("stone", 8, 8, new Color(0.45f, 0.42f, 0.40f)));
        for (int x = 0; x < MapSize; x++)
        {
            for (int y = 0; y < MapSize; y++)
            {
                bool edge = x == 0 || y == 0 || x == MapSize - 1 || y == MapSize - 1;
                map.SetTile(x, y, 0, edge ? stone : (x + y) % 2 == 0 ? light : dark);
            }
        }
        return map;
    }
}
