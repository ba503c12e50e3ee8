using System.Numerics;
using Engine.Core;
using Engine.Ui;

namespace MyTween;

/// <summary>
/// Ready-made tweens of nodes, UI rectangles, canvas groups and images. Each reads its start value
/// from the target now, runs from the next pass of the driver and returns its state for further
/// settings. A target destroyed meanwhile is no longer written; the tween still runs to its end.
/// </summary>
public static class TweenEx
{
    public static TweenState DoAlpha(UiGroup canvasGroup, float endValue, float TweenTime, bool IgnoreTimeScale) =>
        Start(canvasGroup.Alpha, endValue, TweenTime, IgnoreTimeScale).SetLerp(state =>
        {
            if (canvasGroup.Exists)
                canvasGroup.Alpha = EasyUtil.TweenSmooth((float)state.StartState, (float)state.EndState, Ratio(state), state.easeType);
        });

    public static TweenState DoLocalScale(Node node, Vector3 endValue, float TweenTime, bool IgnoreTimeScale) =>
        Start(node.LocalScale, endValue, TweenTime, IgnoreTimeScale).SetLerp(state =>
        {
            if (node.SceneObject.Exists)
                node.LocalScale = EasyUtil.TweenSmooth((Vector3)state.StartState, (Vector3)state.EndState, Ratio(state), state.easeType);
        });

    // The move kinds divide by the duration they were made with, not the state's current one.
    public static TweenState DoLocalMove(Node node, Vector3 endValue, float TweenTime, bool IgnoreTimeScale) =>
        Start(node.LocalPosition, endValue, TweenTime, IgnoreTimeScale).SetLerp(state =>
        {
            if (node.SceneObject.Exists)
                node.LocalPosition = EasyUtil.TweenSmooth((Vector3)state.StartState, (Vector3)state.EndState, TweenState.Ratio(state.CurTime, TweenTime), state.easeType);
        });

    public static TweenState DoAnchorPostion3DMove(UiRect rect, Vector3 endValue, float TweenTime, bool IgnoreTimeScale) =>
        Start(rect.AnchoredPosition3D, endValue, TweenTime, IgnoreTimeScale).SetLerp(state =>
        {
            if (rect.Exists)
                rect.AnchoredPosition3D = EasyUtil.TweenSmooth((Vector3)state.StartState, (Vector3)state.EndState, TweenState.Ratio(state.CurTime, TweenTime), state.easeType);
        });

    public static TweenState DoLocalMoveX(Node node, float endValue, float TweenTime, bool IgnoreTimeScale) =>
        DoLocalMove(node, node.LocalPosition with { X = endValue }, TweenTime, IgnoreTimeScale);

    public static TweenState DoLocalMoveY(Node node, float endValue, float TweenTime, bool IgnoreTweenTime) =>
        DoLocalMove(node, node.LocalPosition with { Y = endValue }, TweenTime, IgnoreTweenTime);

    /// <summary>Turns the node to the Euler angles <paramref name="endValue"/> (degrees), easing the rotation's four components.</summary>
    public static TweenState DoLocalRotate(Node node, Vector3 endValue, float TweenTime, bool IgnoreTimeScale) =>
        Start(node.LocalRotation, Rotation.FromEuler(endValue), TweenTime, IgnoreTimeScale).SetLerp(state =>
        {
            if (node.SceneObject.Exists)
                node.LocalRotation = EasyUtil.TweenSmooth((Quaternion)state.StartState, (Quaternion)state.EndState, Ratio(state), state.easeType);
        });

    public static TweenState DoLocalRotateZ(Node node, float endValue, float TweenTime, bool IgnoreTweenTime) =>
        DoLocalRotate(node, node.LocalEulerAngles with { Z = endValue }, TweenTime, IgnoreTweenTime);

    public static TweenState DoFillAmount(UiImage image, float endValue, float TweenTime, bool IgnoreTimeScale) =>
        Start(image.FillAmount, endValue, TweenTime, IgnoreTimeScale).SetLerp(state =>
        {
            if (image.Exists)
                image.FillAmount = EasyUtil.TweenSmooth((float)state.StartState, (float)state.EndState, Ratio(state), state.easeType);
        });

    /// <summary>Fades the image's alpha; its red, green and blue are read again at every step.</summary>
    public static TweenState DoAphach(UiImage image, float endValue, float TweenTime, bool IgnoreTimeScale) =>
        Start(image.Color.A, endValue, TweenTime, IgnoreTimeScale).SetLerp(state =>
        {
            if (image.Exists)
                image.Color = image.Color.WithAlpha(EasyUtil.TweenSmooth((float)state.StartState, (float)state.EndState, Ratio(state), state.easeType));
        });

    private static TweenState Start(object start, object end, float tweenTime, bool ignoreTimeScale) =>
        new(start, end, tweenTime, (float)GameTime.RealTimeSinceStartup, ignoreTimeScale);

    private static float Ratio(TweenState state) => TweenState.Ratio(state.CurTime, state.TweenTime);
}
