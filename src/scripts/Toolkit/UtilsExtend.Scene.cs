using System.Collections.Concurrent;
using System.Numerics;
using Engine.Core;
using Engine.Ui;

/// <summary>Hierarchy walks and refills, scene look-ups, pointer and UI queries, and small widget adjustments.</summary>
public static partial class UtilsExtend
{
    // The platform the app runs on, read once.
    private static AppPlatform platForm;

    // The width a fill bar keeps at zero, so the renderer never gets an empty size.
    private static float FloatMin;

    private static void InitPlatform() => platForm = Host.CurrentOrNull?.Options.Platform ?? HostOptions.CurrentPlatform();

    private static void InitFloatMin() => FloatMin = 1.0e-7f;

    /// <summary>Calls <paramref name="func"/> on each direct child in sibling order until it answers false.</summary>
    public static void AllChild(Node parent, Func<Node, bool>? func)
    {
        if (func is null)
            return;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            if (!func(parent.GetChild(i)))
                return;
        }
    }

    /// <summary>Calls <paramref name="func"/> on every direct child in sibling order.</summary>
    public static void AllChild(Node parent, Action<Node>? func)
    {
        if (func is null)
            return;
        for (int i = 0; i < parent.ChildCount; i++)
            func(parent.GetChild(i));
    }

    /// <summary>
    /// Depth first, every node after its descendants. A false answer stops only the level it is
    /// given on; the levels above go on with their next child.
    /// </summary>
    public static void FindAllChild(Node father, Func<Node, bool>? action)
    {
        if (action is null)
            return;
        for (int i = 0; i < father.ChildCount; i++)
        {
            var child = father.GetChild(i);
            if (child.ChildCount > 0)
                FindAllChild(child, action);
            if (!action(child))
                return;
        }
    }

    public static void FindAllChild(SceneObject father, Func<Node, bool>? action) => FindAllChild(father.Node, action);

    /// <summary>Destroys (at the end of the frame) or deactivates every direct child; returns the child count, which destruction has not changed yet.</summary>
    public static int CloseAllChild(Node partent, bool destory)
    {
        AllChild(partent, child =>
        {
            if (destory)
                SceneObject.Destroy(child.SceneObject);
            else
                child.SceneObject.SetActive(false);
            return true;
        });
        return partent.ChildCount;
    }

    /// <summary>Puts the node on a canvas layer of its own at <paramref name="order"/>, where it also takes pointer events.</summary>
    public static void OverLayer(Node node, int order)
    {
        var obj = node.SceneObject;
        if (obj.GetComponent<Canvas>() is not null)
            throw new InvalidOperationException($"'{obj.Name}' already carries a canvas; raise a node without one onto its own layer.");
        var canvas = obj.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = order;
        obj.AddComponent<UiRayCaster>();
    }

    /// <summary>The first root object of the active scene with exactly this name, or null.</summary>
    public static SceneObject? GetRootObjInScene(string name)
    {
        foreach (var root in Scenes.ActiveScene.RootObjects)
        {
            if (root.Name == name)
                return root;
        }
        return null;
    }

    /// <summary>
    /// Walks every root of the active scene (roots themselves are not passed to <paramref name="call"/>);
    /// after a root whose walk ended on false, or a root without children, no further root is visited.
    /// </summary>
    public static void GetAllChildInScene(Func<Node, bool> call)
    {
        var roots = Scenes.ActiveScene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            bool next = false;
            FindAllChild(roots[i], node => next = call(node));
            if (!next)
                return;
        }
    }

    /// <summary>Fills row <paramref name="index"/> of a list view, reusing old rows; child 0 is the template.</summary>
    public static int ReloadViewListWithOldChild(Node content, int index, Action<Node>? dosomething) =>
        ReloadViewListWithOldChild(content, index, content.GetChild(0), dosomething);

    public static int ReloadViewListWithOldChild(UiRect content, int index, Action<Node>? dosomething) =>
        ReloadViewListWithOldChild(content.Node, index, dosomething);

    /// <summary>
    /// Fills row <paramref name="index"/> of a list view: index 0 first deactivates every row; an
    /// existing row is reactivated, a missing one is copied from the template. Returns index + 1.
    /// </summary>
    public static int ReloadViewListWithOldChild(Node content, int index, Node template, Action<Node>? dosomething)
    {
        int count = index == 0 ? CloseAllChild(content, false) : content.ChildCount;
        Node row;
        if (index < count)
        {
            row = content.GetChild(index);
            row.SceneObject.SetActive(true);
        }
        else
        {
            row = SceneObject.Instantiate(template.SceneObject, content).Node;
        }
        dosomething?.Invoke(row);
        return index + 1;
    }

    /// <summary>Appends a fresh copy of the template as row <paramref name="index"/>; index 0 first destroys every row. Returns index + 1.</summary>
    public static int ReloadViewListWith(Node content, int index, Node template, Action<Node>? dosomething)
    {
        if (index == 0)
            CloseAllChild(content, true);
        var row = SceneObject.Instantiate(template.SceneObject, content).Node;
        dosomething?.Invoke(row);
        return index + 1;
    }

    /// <summary>The object's component of type T, added when it has none.</summary>
    public static T TryFindComponent<T>(SceneObject obj) where T : Component, new() =>
        obj.GetComponent<T>() ?? obj.AddComponent<T>();

    public static T TryFindComponent<T>(Node obj) where T : Component, new() => TryFindComponent<T>(obj.SceneObject);

    /// <summary>The object the UI event system holds as selected, or null.</summary>
    public static SceneObject? GetClickObj() => PointerDispatcher.Current?.SelectedObject;

    /// <summary>The pointer (first touch, else the mouse) in <paramref name="parent"/>'s local coordinates.</summary>
    public static Vector2 CurClickPosition(Node parent, bool worldCamera)
    {
        var p = GameInput.TouchCount > 0 ? new Vector3(GameInput.GetTouch(0).Position, 0f) : new Vector3(GameInput.MousePosition, 0f);
        if (worldCamera)
            p = MainCamera().ScreenToWorldPoint(p);
        var local = parent.InverseTransformPoint(p);
        return new Vector2(local.X, local.Y);
    }

    public static Vector2 CurClickPosition(UiRect parent, bool worldCamera) => CurClickPosition(parent.Node, worldCamera);

    /// <summary>Whether any UI graphic that the pointer can hit lies under the screen point.</summary>
    public static bool IsPointOverUI(Vector3 p)
    {
        var events = PointerDispatcher.Current;
        if (events is null)
            return false;
        var hits = ListPool<UiHit>.Get();
        events.RayCastAll(new Vector2(p.X, p.Y), hits);
        int count = hits.Count;
        ListPool<UiHit>.Release(hits);
        return count > 0;
    }

    public static bool IsPointOverUI(Vector2 p) => IsPointOverUI(new Vector3(p, 0f));

    /// <summary>Whether the node's position falls strictly inside the main camera's viewport (depth not tested).</summary>
    public static bool CheckIsInCarmera(Node node)
    {
        var v = MainCamera().WorldToViewportPoint(node.Position);
        return v.X > 0f && v.X < 1f && v.Y > 0f && v.Y < 1f;
    }

    /// <summary>Moves the node to where a ray from the main camera through the pointer hits an object tagged <paramref name="tag"/>, raised by 0.1.</summary>
    public static void ObjCastRayPosition(Node node, string tag)
    {
        // Desktop players aim with the mouse, phones with the first touch.
        var screen = platForm == AppPlatform.Android ? GameInput.GetTouch(0).Position : GameInput.MousePosition;
        if (WorldQueries.CastRay(MainCamera().ScreenPointToRay(screen), out var hit) && hit.SceneObject.CompareTag(tag))
            node.Position = hit.Point + new Vector3(0f, 0.1f, 0f);
    }

    /// <summary>The object's screen point through the main camera, in <paramref name="parentOfChild"/>'s local coordinates.</summary>
    public static Vector3 ObjPositonToUILocalPosition(Node obj, Node parentOfChild) =>
        parentOfChild.InverseTransformPoint(MainCamera().WorldToScreenPoint(obj.Position));

    /// <summary>The object's position to the screen and back through the main camera.</summary>
    public static Vector3 ObjPositonToUILocalPosition(Node obj)
    {
        var camera = MainCamera();
        return camera.ScreenToWorldPoint(camera.WorldToScreenPoint(obj.Position));
    }

    public static Vector3 GetCellCenterWorld(TileGrid map, int x, int y, int z) => map.GetCellCenterWorld(x, y, z);

    /// <summary>Whether two rectangles' screen points lie within half their summed sizes' diagonal of each other.</summary>
    public static bool CheckInRange(UiRect self, UiRect other)
    {
        var camera = MainCamera();
        float d = Vector3.Distance(camera.WorldToScreenPoint(self.Node.Position), camera.WorldToScreenPoint(other.Node.Position));
        float w = (self.SizeDelta.X + other.SizeDelta.X) / 2f;
        float h = (self.SizeDelta.Y + other.SizeDelta.Y) / 2f;
        return d <= MathF.Sqrt(w * w + h * h);
    }

    public static UiRect? RectOf(Component node) => node.SceneObject.GetComponent<UiRect>();

    public static void Alpha(UiLabel text, float a)
    {
        var c = text.Color;
        text.Color = new Color(c.R, c.G, c.B, a);
    }

    /// <summary>Shows a sprite as a horizontal fill bar by tiling it over a fraction of its width.</summary>
    public static void FillAmount(SpriteDisplay render, float val)
    {
        if (render.Sprite is null)
            return;
        if (render.DrawMode != SpriteDrawMode.Tiled)
        {
            render.DrawMode = SpriteDrawMode.Tiled;
            render.TileMode = SpriteTileMode.Continuous;
            render.Node.LocalScale = Vector3.One;
        }
        float w = render.Sprite.Rect.Width / 100f, h = render.Sprite.Rect.Height / 100f;
        float width = val > 1f ? w : val <= 0f ? FloatMin : w * val;
        render.Size = new Vector2(width, h);
    }

    /// <summary>An array as long as the atlas: all its sprites, or those named <paramref name="name"/> (the rest absent).</summary>
    public static Sprite?[] AllSprite(SpriteAtlas atlas, string? name)
    {
        var sprites = new Sprite?[atlas.SpriteCount];
        if (string.IsNullOrEmpty(name))
        {
            int i = 0;
            foreach (var sprite in atlas.Sprites)
                sprites[i++] = sprite;
        }
        else if (atlas.GetSprite(name) is { } named)
        {
            sprites[0] = named;
        }
        return sprites;
    }

    private static ViewCamera MainCamera() => ViewCamera.Main
        ?? throw new InvalidOperationException("There is no main camera: tag a camera in the scene as the main one.");

    /// <summary>Reusable lists of one element type; safe to use from any thread.</summary>
    public static class ListPool<T>
    {
        private static readonly ConcurrentQueue<List<T>> pool = new();
        private static int Capacity = 100;

        public static void SetCapacity(int capa) => Capacity = capa;

        public static List<T> Get() => pool.TryDequeue(out var list) ? list : [];

        /// <summary>Empties the list and keeps it while the pool holds no more than the capacity (so up to capacity + 1 lists).</summary>
        public static void Release(List<T> l)
        {
            l.Clear();
            if (pool.Count <= Capacity)
                pool.Enqueue(l);
        }
    }
}
