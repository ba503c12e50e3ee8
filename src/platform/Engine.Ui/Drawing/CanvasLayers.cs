/*
 * Keeps one list of canvas layers per host and sends both drawing and hit testing through the same
 * tree walk, so the two agree on order, clipping and nesting. An instance is obtained through Of,
 * which supplies the host that Refresh reads. Draw and HitTest each call Refresh first, then Walk
 * gathers the state inherited from above the layer and Visit descends, handing graphics to a
 * struct visitor. Drawer turns them into quads; Hitter tests them against a point and records
 * their place in the order.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Ui;

/// <summary>
/// The canvas layers of a host in drawing order, and the walk over a layer's graphics that drawing
/// and hit testing share: depth first in hierarchy order, skipping inactive objects, disabled
/// graphics and nested layers (they are layers of their own), carrying group alpha and mask clips.
/// </summary>
public sealed class CanvasLayers
{
    private readonly List<Canvas> _layers = [];
    /// <summary>
    /// Shared by all graphics of a draw; Drawer sets it up again with Begin before each one.
    /// </summary>
    private readonly UiGeometry _geometry = new();
    private Host? _host;

    public static CanvasLayers Of(Host host)
    {
        var layers = HostState<CanvasLayers>.Of(host);
        layers._host = host;
        return layers;
    }

    /// <summary>Collects and orders the active layers: camera and world canvases first, then overlays; each by sorting order.</summary>
    public void Refresh()
    {
        _layers.Clear();
        foreach (var canvas in ComponentRegistry<Canvas>.Of(_host!).Items)
        {
            if (!canvas.IsActiveAndEnabled || !canvas.IsLayer)
                continue;
            int at = _layers.Count;
            // Insertion sort that moves only past strictly greater layers, so ties keep registry
            // order: with orders 0 and 5 listed, another 0 lands at index 1, between them.
            while (at > 0 && Compare(_layers[at - 1], canvas) > 0)
                at--;
            _layers.Insert(at, canvas);
        }
    }

    /// <summary>Adds every layer's quads to the list, back to front.</summary>
    public void Draw(DrawList list)
    {
        Refresh();
        // Populating a graphic must not lead back to Refresh on this instance, since changing the
        // list while it is enumerated throws.
        foreach (var layer in _layers)
        {
            var camera = layer.EffectiveCamera?.View;
            var drawer = new Drawer(list, _geometry, camera);
            Walk(layer, camera, ref drawer);
        }
    }

    /// <summary>Appends the hit graphics of one layer under a screen point.</summary>
    public void HitTest(Canvas layer, Vector2 screen, List<UiHit> results)
    {
        Refresh();
        // The rank is the layer's position in drawing order, so a higher one lies on top. A canvas
        // that is not an active layer gives -1 and adds no hits.
        int rank = _layers.IndexOf(layer);
        if (rank < 0)
            return;
        var camera = layer.EffectiveCamera;
        var hitter = new Hitter(results, layer, rank, screen, camera);
        Walk(layer, camera?.View, ref hitter);
    }

    private static int Compare(Canvas a, Canvas b)
    {
        // The mode comes from the root canvas, the sorting order from the layer itself. A world
        // layer with order 50 still precedes an overlay with order 0.
        int modeA = a.RootCanvas.RenderMode == CanvasRenderMode.Overlay ? 1 : 0;
        int modeB = b.RootCanvas.RenderMode == CanvasRenderMode.Overlay ? 1 : 0;
        return modeA != modeB ? modeA.CompareTo(modeB) : a.SortingOrder.CompareTo(b.SortingOrder);
    }

    private static void Walk<TVisitor>(Canvas layer, CameraSnapshot? camera, ref TVisitor visitor) where TVisitor : struct, IGraphicVisitor
    {
        var state = new WalkState { Alpha = 1f, BlocksRaycasts = true };
        // Groups and masks above a nested layer still apply to it.
        for (var up = layer.Node.Parent; up is not null; up = up.Parent)
            Apply(up.SceneObject, camera, ref state);
        // Passed by reference, so numbering runs on through the whole layer, while the state is
        // copied per call and a group or mask affects its own subtree but not its siblings.
        int index = 0;
        Visit(layer.Node, layer, camera, state, ref visitor, ref index);
    }

    private static void Visit<TVisitor>(Node node, Canvas layer, CameraSnapshot? camera, WalkState state, ref TVisitor visitor, ref int index) where TVisitor : struct, IGraphicVisitor
    {
        var obj = node.SceneObject;
        if (!obj.ActiveInHierarchy)
            return;
        // The starting node is exempt, or a layer would skip itself. A nested canvas without its
        // own sorting is walked as part of this layer.
        if (node != layer.Node && obj.GetComponent<Canvas>() is { IsActiveAndEnabled: true, IsLayer: true })
            return;
        Apply(obj, camera, ref state);
        // Alpha only multiplies down the tree, so at zero the whole subtree can be skipped for
        // drawing.
        if (state.Alpha <= 0f && !visitor.VisitsInvisible)
            return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            // An object's graphics are numbered before its children's, matching the order in which
            // they cover each other.
            if (components[i] is UiGraphic { IsActiveAndEnabled: true } graphic)
                visitor.Visit(graphic, state, index++);
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++)
            Visit(children[i], layer, camera, state, ref visitor, ref index);
    }

    private static void Apply(SceneObject obj, CameraSnapshot? camera, ref WalkState state)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case UiGroup { IsActiveAndEnabled: true } group:
                    // Nested groups multiply: 0.5 inside 0.5 gives 0.25.
                    state.Alpha *= group.Alpha;
                    state.BlocksRaycasts &= group.BlocksRaycasts;
                    break;
                case UiRectMask { IsActiveAndEnabled: true } mask when mask.GetComponent<UiRect>() is { } rect:
                    var bounds = ScreenBounds(rect, camera);
                    state.Clip = state.HasClip ? Intersect(state.Clip, bounds) : bounds;
                    state.HasClip = true;
                    break;
            }
        }
    }

    /// <summary>
    /// Gives the upright box around the projected corners, so a rotated mask clips to more than its
    /// own shape: a 100-pixel square turned 45 degrees gives a box about 141 wide.
    /// </summary>
    private static Rect ScreenBounds(UiRect rect, CameraSnapshot? camera)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var screen = camera is { } view ? view.WorldToScreen(corner) : corner;
            var p = new Vector2(screen.X, screen.Y);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return Rect.FromMinMax(min, max);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        // Keeps the maximum from falling below the minimum: spans 0 to 10 and 20 to 30 give 20 to
        // 20, an empty clip rather than a negative size.
        var max = Vector2.Max(min, Vector2.Min(a.Max, b.Max));
        return Rect.FromMinMax(min, max);
    }

    private struct WalkState
    {
        public float Alpha;
        public bool BlocksRaycasts;
        /// <summary>
        /// Clip has meaning only when this is true; it tells no mask apart from an empty clip.
        /// </summary>
        public bool HasClip;
        public Rect Clip;
    }

    private interface IGraphicVisitor
    {
        bool VisitsInvisible { get; }

        void Visit(UiGraphic graphic, in WalkState state, int index);
    }

    private readonly struct Drawer(DrawList list, UiGeometry geometry, CameraSnapshot? camera) : IGraphicVisitor
    {
        public bool VisitsInvisible => false;

        public void Visit(UiGraphic graphic, in WalkState state, int index)
        {
            geometry.Begin(list, graphic.Node, camera, state.Alpha, state.HasClip, state.Clip);
            graphic.PopulateGeometry(geometry);
        }
    }

    private readonly struct Hitter(List<UiHit> results, Canvas layer, int rank, Vector2 screen, ViewCamera? camera) : IGraphicVisitor
    {
        /// <summary>
        /// Fully transparent graphics can still be hit.
        /// </summary>
        public bool VisitsInvisible => true;

        public void Visit(UiGraphic graphic, in WalkState state, int index)
        {
            if (!graphic.RaycastTarget || !state.BlocksRaycasts)
                return;
            if (state.HasClip && !state.Clip.Contains(screen))
                return;
            if (graphic.Rect.ContainsScreenPoint(screen, camera))
                results.Add(new UiHit(graphic, layer, screen, rank, index));
        }
    }
}
