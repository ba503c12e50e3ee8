using System.Numerics;
using Engine.Core;
using Engine.Ui;

/// <summary>
/// A UI bar from a start point to an end point, its first child kept upright. The points are in the
/// parent's units; the bar's width is in hundredths of them.
/// </summary>
public sealed class RootMark : Behaviour
{
    private Vector2 startPoint;
    private Vector2 endPoint;
    private UiRect? rect;
    private float y;

    public void SetStartPoint(Vector2 p) => startPoint = p;

    public void SetEndPoint(Vector2 p) => endPoint = p;

    public void FlashPosition()
    {
        float w = Vector2.Distance(startPoint, endPoint) * 100f;
        // The laid-out size, whatever the anchors span: in a stretched parent a size delta of (w, y) would add to the parent's size.
        rect!.SetSizeWithCurrentAnchors(0, w);
        rect.SetSizeWithCurrentAnchors(1, y);
        var along = endPoint - startPoint;
        var unit = along == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(along);
        Node.LocalPosition = new Vector3(startPoint + w / 200f * unit, 0f);
        float angle = MathF.Atan2(along.Y, along.X) * 57.295776f;
        Node.LocalEulerAngles = new Vector3(0f, 0f, angle);
        Node.GetChild(0).LocalEulerAngles = new Vector3(0f, 0f, -angle);
    }

    protected override void OnCreated()
    {
        rect = UtilsExtend.TryFindComponent<UiRect>(SceneObject);
        y = rect.Size.Y;
    }
}
