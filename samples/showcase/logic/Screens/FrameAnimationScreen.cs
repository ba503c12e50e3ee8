/*
 * Draws its sprites in memory and hands them to components that play them: SrcAnimator for the
 * coin, FadeShow for the sparks. Build places both and counts the coin's cycles in a local that
 * the completion callback captures. CoinFrames computes each frame pixel by pixel, while
 * SparkFrames uses two solid textures.
 */
using System.Numerics;
using Engine.Core;
using Showcase.Lobby;

namespace Showcase.Screens;

/// <summary>A frame-by-frame animation of a spinning coin, with a counter of completed cycles, and sparks that hop after each cycle.</summary>
public sealed class FrameAnimationScreen : ShowcaseScreen
{
    public const int Frames = 8;

    public override string Title => "Frame animation 帧动画";

    public override int Order => 80;

    public override void Build(SceneObject root)
    {
        var frames = CoinFrames();
        var coin = Widgets.Place(root, "Coin", GameScreen.DesignWidth / 2f - 150, HeaderHeight + 120, 300, 300);
        // Eight frames at 12 a second make a cycle of about 0.67 seconds. The caption below
        // repeats the 12 as text, so change both together.
        var animator = coin.SceneObject.AddComponent<SrcAnimator>().SetClips(frames, 12, true);
        Widgets.Label(Widgets.Row(root, "Caption", HeaderHeight + 30, 60), $"{Frames} 帧 frames, 12 帧每秒 a second", 40, Widgets.Ink);
        var cycles = Widgets.Label(Widgets.Row(root, "Cycles", HeaderHeight + 460, 60), "", 32, Widgets.Ink);
        int done = 0;
        animator.OnComplete(() => cycles.Text = $"转了 {++done} 圈 cycles", false);

        // A rect of no size at the middle of the design area, used as the origin from which the
        // sparks are placed.
        var sparks = Widgets.Place(root, "Sparks", GameScreen.DesignWidth / 2f, GameScreen.DesignHeight / 2f, 0, 0);
        for (int i = 0; i < 3; i++)
        {
            var spark = Widgets.Place(sparks.SceneObject, $"Spark {i}", 0, 0, 60, 60);
            spark.SceneObject.AddComponent<FadeShow>().SetClips(SparkFrames());
        }
    }

    // A gold disc squeezed to a thinner ellipse frame by frame, as if turning.
    private static Sprite[] CoinFrames()
    {
        const int size = 64;
        var frames = new Sprite[Frames];
        for (int f = 0; f < Frames; f++)
        {
            // The width follows half a turn: 1 at frame 0, about 0.71 at frame 2, 0 at frame 4,
            // then wider again. Frame 8 would equal frame 0, so the loop closes without a repeated
            // frame.
            float squeeze = MathF.Abs(MathF.Cos(f * MathF.PI / Frames));
            // A new array is all zeros, so pixels skipped outside the ellipse stay fully
            // transparent.
            var pixels = new byte[size * size * 4];
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    // Adding 0.5 measures from pixel centres, so x runs evenly from -31.5 to 31.5.
                    // The 0.08 floor avoids a division by zero at frame 4 and leaves a sliver
                    // about six pixels wide.
                    float dx = (x - size / 2f + 0.5f) / (size / 2f * MathF.Max(squeeze, 0.08f)), dy = (y - size / 2f + 0.5f) / (size / 2f);
                    float d = dx * dx + dy * dy;
                    if (d > 1f)
                        continue;
                    int i = (y * size + x) * 4;
                    // Here d is a squared distance, so 0.7 is reached at about 0.84 of the radius;
                    // beyond it the darker shade forms a rim.
                    byte shade = (byte)(d > 0.7f ? 170 : 230);
                    (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (255, shade, 40, 255);
                }
            }
            frames[f] = new Sprite($"coin {f}", new Texture($"coin {f}", size, size, pixels));
        }
        return frames;
    }

    private static Sprite[] SparkFrames() =>
    [
        new Sprite("spark big", Texture.Solid("spark big", 8, 8, new Color(1f, 0.95f, 0.6f))),
        new Sprite("spark dim", Texture.Solid("spark dim", 8, 8, new Color(1f, 0.7f, 0.3f, 0.5f))),
    ];
}
