using System.Numerics;
using Engine.Core;
using Engine.Ui;
using Showcase.Lobby;

namespace Showcase.Screens;

/// <summary>A frame-by-frame animation of a spinning coin, with a counter of completed cycles, and sparks that hop after each cycle.</summary>
public sealed class FrameAnimationScreen : ShowcaseScreen
{
    public const int Frames = 8;

    // The coin in the middle of the screen, below the caption.
    private const float CoinSize = 360;
    private const float CoinTop = HeaderHeight + 230;

    public override string Title => "Frame animation 帧动画";

    public override int Order => 80;

    public override void Build(SceneObject root)
    {
        var frames = CoinFrames();
        var coin = Widgets.Place(root, "Coin", GameScreen.DesignWidth / 2f - CoinSize / 2, CoinTop, CoinSize, CoinSize);
        var animator = coin.SceneObject.AddComponent<SrcAnimator>().SetClips(frames, 12, true);
        Widgets.Label(Widgets.Row(root, "Caption", HeaderHeight + 30, 60), $"{Frames} 帧 frames, 12 帧每秒 a second", 40, Widgets.Ink);
        var cycles = Widgets.Label(Widgets.Row(root, "Cycles", CoinTop + CoinSize + 40, 60), "转了 0 圈 cycles", 32, Widgets.Ink);
        int done = 0;
        animator.OnComplete(() => cycles.Text = $"转了 {++done} 圈 cycles", false);

        // The sparks hop to random points of the screen after each cycle. Their box is scaled so
        // that the whole screen maps onto a band around the coin, and each spark is scaled back to
        // keep its shape.
        // The band keeps the sparks (70 high) clear of the caption above and the count below.
        var sparkArea = new Vector2(520, 330);
        var scale = new Vector2(sparkArea.X / GameScreen.Width, sparkArea.Y / GameScreen.Height);
        var sparks = Widgets.Place(root, "Sparks", GameScreen.DesignWidth / 2f, CoinTop + CoinSize / 2, 0, 0);
        sparks.Node.LocalScale = new Vector3(scale, 1);
        var sparkFrames = SparkFrames();
        for (int i = 0; i < 4; i++)
        {
            var spark = Widgets.Rect(sparks.SceneObject, $"Spark {i}", Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70 / scale.X, 70 / scale.Y));
            spark.SceneObject.AddComponent<UiImage>().RaycastTarget = false;
            spark.SceneObject.AddComponent<FadeShow>().SetClips(sparkFrames);
        }
    }

    // A gold disc with a darker rim and a shine, squeezed to a thinner ellipse frame by frame as
    // if turning; its edges are soft so it stays smooth when drawn large.
    private static Sprite[] CoinFrames()
    {
        const int size = 160;
        var frames = new Sprite[Frames];
        for (int f = 0; f < Frames; f++)
        {
            float squeeze = MathF.Max(MathF.Abs(MathF.Cos(f * MathF.PI / Frames)), 0.08f);
            var pixels = new byte[size * size * 4];
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    float dx = (x + 0.5f - size / 2f) / (size / 2f), dy = (y + 0.5f - size / 2f) / (size / 2f);
                    // Distance in the squeezed disc, and how far one texel reaches in it across x.
                    float d = MathF.Sqrt(dx * dx / (squeeze * squeeze) + dy * dy);
                    float texel = 2f / size / squeeze;
                    float cover = Math.Clamp((1f - d) / texel + 0.5f, 0f, 1f);
                    if (cover <= 0f)
                        continue;
                    float rim = Math.Clamp((d - 0.8f) / texel + 0.5f, 0f, 1f);
                    float shine = MathF.Max(0f, 1f - MathF.Abs(dx / squeeze + dy + 0.5f) * 4f) * (1f - rim);
                    int i = (y * size + x) * 4;
                    pixels[i] = 255;
                    pixels[i + 1] = (byte)(226 - 60 * rim + 29 * shine);
                    pixels[i + 2] = (byte)(48 - 20 * rim + 150 * shine);
                    pixels[i + 3] = (byte)(255 * cover);
                }
            }
            frames[f] = new Sprite($"coin {f}", new Texture($"coin {f}", size, size, pixels));
        }
        return frames;
    }

    private static Sprite[] SparkFrames() =>
    [
        Shapes.Sparkle("spark bright", new Color(1f, 0.97f, 0.75f)),
        Shapes.Sparkle("spark warm", new Color(1f, 0.85f, 0.4f, 0.8f)),
        Shapes.Sparkle("spark dim", new Color(1f, 0.7f, 0.3f, 0.45f)),
    ];
}
