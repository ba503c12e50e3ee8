using System.Numerics;
using Engine.Core;
using Engine.Ui;
using MyTween;
using Showcase.Lobby;
using static MyTween.Ease;

namespace Showcase.Screens;

/// <summary>
/// The tween engine's 31 easing curves, each plotted as a small graph (progress across, eased
/// value up, with lines at 0 and 1) and a dot that runs along it every two seconds.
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
    private const int Samples = 40;
    private const float RunSeconds = 2f;

    // The value range a graph shows, wide enough for the elastic and back overshoots.
    private const float Lowest = -0.4f;
    private const float Highest = 1.4f;

    public override string Title => "Easing curves";

    public override int Order => 40;

    public override void Build(SceneObject root)
    {
        var types = Enum.GetValues<EaseType>();
        for (int i = 0; i < types.Length; i++)
        {
            var cell = Widgets.Place(root, types[i].ToString(), Left + i % Columns * CellWidth, Top + i / Columns * CellHeight, CellWidth - 10, CellHeight - 8);
            Widgets.Label(Widgets.Place(cell.SceneObject, "Name", 0, 0, CellWidth - 10, NameHeight), types[i].ToString(), 21, Widgets.Ink);
            Plot(Widgets.Place(cell.SceneObject, "Plot", 6, NameHeight + 2, CellWidth - 22, CellHeight - NameHeight - 16), types[i]);
        }
    }

    /// <summary>Where a value sits in a graph's height, 0 at the bottom to 1 at the top.</summary>
    public static float Height(float value) => (value - Lowest) / (Highest - Lowest);

    private static void Plot(UiRect plot, EaseType type)
    {
        plot.SceneObject.AddComponent<UiImage>().Color = s_plotColor;
        foreach (float level in (float[])[0f, 1f])
            Mark(plot, "Level", new Vector2(0f, Height(level)), new Vector2(1f, Height(level)), new Vector2(0f, 1f), s_levelColor);
        for (int k = 0; k < Samples; k++)
        {
            float t = k / (Samples - 1f);
            var at = new Vector2(t, Height(Smooth(0f, 1f, t, type)));
            Mark(plot, "Point", at, at, new Vector2(4f, 4f), CurveColor);
        }

        var runner = Mark(plot, "Runner", Vector2.Zero, Vector2.Zero, new Vector2(10f, 10f), RunnerColor);
        new TweenState(0f, 1f, RunSeconds, (float)GameTime.RealTimeSinceStartup, false)
            .SetLoop(0, LoopType.Once)
            .SetLerp(state =>
            {
                // The screen is destroyed when the player goes back; its runners go with it.
                if (!runner.Exists)
                {
                    global::MyTween.Tween.Instance.RemoveTweenState(state);
                    return;
                }
                float t = Math.Min(TweenState.Ratio(state.CurTime, state.TweenTime), 1f);
                var at = new Vector2(t, Height(Smooth(0f, 1f, t, type)));
                runner.AnchorMin = at;
                runner.AnchorMax = at;
            });
    }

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
