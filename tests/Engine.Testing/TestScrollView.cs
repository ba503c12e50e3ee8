using System.Numerics;
using Engine.Core;
using Engine.Ui;

namespace Engine.Testing;

public static class TestScrollView
{
    /// <summary>A 100 × 100 view over 300 × 300 content on a canvas of its own, so both positions can move; no inertia.</summary>
    public static UiScrollView Make()
    {
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        var viewObject = new SceneObject("view");
        viewObject.Node.SetParent(canvas.Node);
        viewObject.AddComponent<UiRect>().SizeDelta = new Vector2(100f, 100f);
        var content = new SceneObject("content");
        content.Node.SetParent(viewObject.Node);
        var contentRect = content.AddComponent<UiRect>();
        contentRect.SizeDelta = new Vector2(300f, 300f);
        var view = viewObject.AddComponent<UiScrollView>();
        view.Content = contentRect;
        view.Inertia = false;
        return view;
    }
}
