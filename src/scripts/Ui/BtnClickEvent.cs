using System.Numerics;
using Engine.Core;
using Engine.Tweening;
using Engine.Ui;

/// <summary>
/// Gives a UI button a short scale punch on a click, ignoring clicks while it lasts, and at its end
/// shows (or, with <see cref="ClickOpen"/> off, hides) the listed objects.
/// </summary>
public sealed class BtnClickEvent : Behaviour
{
    public SceneObject[]? Object;

    public bool ClickOpen = true;

    private Vector3 scale;

    protected override void OnCreated()
    {
        var button = UtilsExtend.TryFindComponent<UiButton>(SceneObject);
        scale = Node.LocalScale;
        button.OnClick.AddListener(() =>
        {
            button.Enabled = false;
            button.Node.ScalePunch(new Vector3(0.1f), 0.05f, 10, 1f).WhenDone(() =>
            {
                Node.LocalScale = scale;
                button.Enabled = true;
                foreach (var obj in Object ?? [])
                    obj?.SetActive(ClickOpen);
            });
        });
    }
}
