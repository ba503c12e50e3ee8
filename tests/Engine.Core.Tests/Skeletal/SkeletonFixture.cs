/*
 * Supplies skeletal tests with matching data: a skeleton parsed from the JSON text and an atlas
 * with the sprites its slots name. The two are tied only by the names "torso" and "hand", so a
 * rename has to be made in both.
 */
using System.Text;

namespace Engine.Core.Tests.Skeletal;

/// <summary>A three-bone arm with a few small animations whose poses are easy to work out by hand.</summary>
internal static class SkeletonFixture
{
    /// <summary>
    /// Times are in seconds. The arm hangs from the body and the body from the root, so moving the
    /// body carries the arm along. "lean" and "bow" have a single key each and so hold a fixed
    /// angle, 10 and 30.
    /// </summary>
    public const string Json = """
        {
          "bones": [
            { "name": "root" },
            { "name": "body", "parent": "root", "y": 1 },
            { "name": "arm", "parent": "body", "x": 0.5 }
          ],
          "slots": [
            { "name": "body", "bone": "body", "sprite": "torso" },
            { "name": "arm", "bone": "arm", "sprite": "hand", "color": "#FF000080" }
          ],
          "animations": {
            "wave": { "duration": 1, "loop": true, "bones": { "arm": { "rotate": [
              { "time": 0, "angle": 0 }, { "time": 0.5, "angle": 90 }, { "time": 1, "angle": 0 } ] } } },
            "jump": { "duration": 0.5, "bones": { "body": { "translate": [
              { "time": 0, "x": 0, "y": 1 }, { "time": 0.5, "x": 0, "y": 2 } ] } } },
            "blink": { "duration": 0.5, "bones": { "body": { "scale": [
              { "time": 0, "x": 1, "y": 1, "curve": "stepped" }, { "time": 0.25, "x": 2, "y": 2 } ] } } },
            "lean": { "duration": 1, "loop": true, "bones": { "body": { "rotate": [ { "time": 0, "angle": 10 } ] } } },
            "bow": { "duration": 1, "loop": true, "bones": { "body": { "rotate": [ { "time": 0, "angle": 30 } ] } } }
          }
        }
        """;

    /// <summary>
    /// Parses the text again at each read, so two reads give two separate skeletons. Keep the
    /// result in a variable where identity matters.
    /// </summary>
    public static SkeletonData Data => SkeletonData.Parse("arm", Encoding.UTF8.GetBytes(Json));

    public static SpriteAtlas Atlas()
    {
        var texture = Texture.Solid("parts", 64, 32, Color.White);
        // Splits the 64 by 32 texture into two squares of 32, torso on the left and hand on the
        // right, each with its pivot at the centre.
        return new SpriteAtlas("parts", [new Sprite("torso", texture, new Rect(0, 0, 32, 32), new(0.5f, 0.5f)), new Sprite("hand", texture, new Rect(32, 0, 32, 32), new(0.5f, 0.5f))]);
    }
}
