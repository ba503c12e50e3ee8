using System.Numerics;
using Engine.Core;
using Engine.Ui;
using MyTween;
using Showcase.Lobby;
using static MyTween.Ease;

namespace Showcase.Screens;

/// <summary>
/// The tween engine's 31 easing curves, each plotted as a small graph (progress across, eased
/// value up, with lines at 0 and 1) and a dot that runs along it in two seconds, rests at the
/// end for a moment, and starts again.
/// </summary>
public sealed class CurvesScreen : ShowcaseScreen
{
    public static readonly Color CurveColor = new(0.36f, 0.85f, 0.80f);
    public static readonly Color RunnerColor = new(1f, 0.62f, 0.1f);
    private static readonly Color s_plotColor = new(0.06f, 0.11f, 0.19f);
    private static readonly Color s_levelColor = new(0.3f, 0.4f, 0.5f);

    // In design pixels: below the lobby's header, four columns of eight rows.
    private const float Top = HeaderHeight + 10;
    private const float Left = 20;
    private const int Columns = 4;
    private const float CellWidth = 170;
    private const float CellHeight = 142;
    private const float NameHeight = 26;
    private const int Samples = 48;
    private const float LineWidth = 3f;
    private const float Inset = 0.03f;
    private const float RunSeconds = 2f;
    private const float RestSeconds = 0.6f;

    // Room kept above and below a curve's highest and lowest value, in value units.
    private const float Headroom = 0.08f;

    public override string Title => "Easing curves";

    public override int Order => 40;

    public override void Build(SceneObject root)
    {
        var types = Enum.GetValues<EaseType>();
        for (int i = 0; i < types.Length; i++)
        {
            var cell = Widgets.Place(root, types[i].ToString(), Left + i % Columns * CellWidth, Top + i / Columns * CellHeight, CellWidth - 10, CellHeight - 8);
            Widgets.Label(Widgets.Place(cell.SceneObject, "Name", 0, 0, CellWidth - 10, NameHeight), DisplayName(types[i]), 21, Widgets.Ink);
            Plot(Widgets.Place(cell.SceneObject, "Plot", 6, NameHeight + 2, CellWidth - 22, CellHeight - NameHeight - 16), types[i]);
        }
    }

    /// <summary>The name a player reads for a curve: the enum's names, with the linear one spelled out.</summary>
    public static string DisplayName(EaseType type) => type == EaseType.Liner ? "Linear" : type.ToString();

    /// <summary>
    /// Where a value sits in the graph of <paramref name="type"/>, 0 at the bottom to 1 at the top:
    /// each graph spans 0 to 1 and the curve's own overshoots, so every curve stays in its box.
    /// </summary>
    public static float Height(float value, EaseType type)
    {
        var (lowest, highest) = Range(type);
        return (value - lowest) / (highest - lowest);
    }

    private static (float Lowest, float Highest) Range(EaseType type)
    {
        float lowest = 0f, highest = 1f;
        for (int k = 0; k <= 200; k++)
        {
            float value = Smooth(0f, 1f, k / 200f, type);
            lowest = MathF.Min(lowest, value);
            highest = MathF.Max(highest, value);
        }
        return (lowest - Headroom, highest + Headroom);
    }

    private static void Plot(UiRect plot, EaseType type)
    {
        plot.SceneObject.AddComponent<UiImage>().Color = s_plotColor;
        foreach (float level in (float[])[0f, 1f])
            Mark(plot, "Level", new Vector2(0f, Height(level, type)), new Vector2(1f, Height(level, type)), new Vector2(0f, 1f), s_levelColor);
        // The curve as one line through its samples.
        var points = new Vector2[Samples];
        for (int k = 0; k < Samples; k++)
            points[k] = Point(k / (Samples - 1f), type);
        var strip = Widgets.Fill(plot.SceneObject, "Line").SceneObject.AddComponent<UiLineStrip>();
        strip.Points = points;
        strip.Width = LineWidth;
        strip.Color = CurveColor;
        strip.RaycastTarget = false;

        var runner = Mark(plot, "Runner", Vector2.Zero, Vector2.Zero, new Vector2(10f, 10f), RunnerColor);
        new TweenState(0f, 1f, RunSeconds + RestSeconds, (float)GameTime.RealTimeSinceStartup, false)
            .SetLoop(0, LoopType.Once)
            .SetLerp(state =>
            {
                // The screen is destroyed when the player goes back; its runners go with it.
                if (!runner.Exists)
                {
                    global::MyTween.Tween.Instance.RemoveTweenState(state);
                    return;
                }
                var at = Point(Math.Min(state.CurTime / RunSeconds, 1f), type);
                runner.AnchorMin = at;
                runner.AnchorMax = at;
            });
    }

    // Progress t across and the eased value up, both as fractions of the graph; the ends keep
    // clear of the sides so the line's width stays inside.
    private static Vector2 Point(float t, EaseType type) => new(Inset + t * (1f - 2f * Inset), Height(Smooth(0f, 1f, t, type), type));
    private static UiRect Mark(UiRect plot, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Color color)
    {
        var rect = new SceneObject(name).AddComponent<UiRect>();
        rect.Node.SetParent(plot.Node, keepWorldPosition: false);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.SizeDelta = size;
        rect.AnchoredPosition = Vector2.Zero;
        rect.SceneObject.AddComponent<UiImage>().Color = color;
        return rect;
    }
}
