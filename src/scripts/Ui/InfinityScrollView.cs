using System.Numerics;
using Engine.Core;
using Engine.Ui;

/// <summary>
/// A long list of equal-sized items in a scroll view, shown by a small fixed pool of item objects:
/// as the view scrolls, the object leaving one end moves to the other and the game refills it for
/// its new item through <see cref="OnFill"/>. Skip objects (headers, say) take slots of their own
/// between items. Call <see cref="Setup(int)"/> whenever the number of items changes.
/// </summary>
public class InfinityScrollView : Behaviour
{
    private const string ItemPrefix = "item_";

    /// <summary>The item template; deactivated when the list is made, copied once per pool slot.</summary>
    public SceneObject? prefab;

    private UiScrollView? _scroll;

    public UiRect? content;
    public InfinityType type;
    public VerticalType verticalType;
    public HorizontalType horizontalType;
    public float itemGap;
    public DetemineLocationType locationType;
    public float overrideX;
    public float overrideY;
    public float extraContentLength;

    /// <summary>Fills a pool object for an item index.</summary>
    public Action<SceneObject, int>? OnFill;

    private float itemSize_;
    private int itemGenerate;
    private int totalNumberItem;

    /// <summary>Item positions before which the skip objects stand, paired with <see cref="list_skip_Object"/>.</summary>
    public List<int> list_skip_Index;

    public List<SceneObject?> list_skip_Object;

    private readonly List<SceneObject> listItem;
    private SceneObject?[]? arrayCurrent;
    private int cacheOld;
    private bool isInit;
    private bool init;

    public InfinityScrollView()
    {
        itemGenerate = 10;
        list_skip_Index = [];
        list_skip_Object = [];
        listItem = [];
        cacheOld = -1;
    }

    private UiScrollView? scroll
    {
        get => _scroll ??= GetComponent<UiScrollView>();
        set => _scroll = value;
    }

    /// <summary>The step from one slot to the next: the item's length plus the gap.</summary>
    public float itemSize
    {
        get => itemSize_ + itemGap;
        set => itemSize_ = value;
    }

    public void Setup(int numberItem)
    {
        totalNumberItem = Math.Max(numberItem, 0);
        Setup();
        InternalReload();
    }

    /// <summary>Lays out the pool and the skip objects for the current number of items.</summary>
    public void Setup()
    {
        OneTimeSetup();
        if (prefab is null)
        {
            Engine.Core.Log.Warning($"{this}: no item template is linked; set prefab before Setup.");
            return;
        }
        float s = itemSize;
        float length = extraContentLength + (int)(s * (list_skip_Index.Count + totalNumberItem));
        if (type == InfinityType.Vertical)
            content?.SetHeight(length);
        else
            content?.SetWidth(length);

        arrayCurrent = new SceneObject?[totalNumberItem];
        for (int i = 0; i < itemGenerate; i++)
        {
            SceneObject obj;
            if (isInit)
            {
                obj = listItem[i];
                if (i >= totalNumberItem)
                {
                    obj.SetActive(false);
                    continue;
                }
            }
            else
            {
                obj = SceneObject.Instantiate(prefab);
                obj.Name = ItemPrefix + i;
                obj.Node.SetParent(content?.Node, keepWorldPosition: false);
                obj.Node.LocalScale = Vector3.One;
                listItem.Add(obj);
                AlignToEdge(obj);
                if (i >= totalNumberItem)
                    continue;
            }
            obj.SetActive(true);
            Reload(obj, i);
            arrayCurrent[i] = obj;
        }
        isInit = true;
        PlaceSkipObjects();
    }

    /// <summary>The slot of item <paramref name="index"/>: skip objects standing at or before it push it on.</summary>
    public int GetLocaltionWithSkip(int index)
    {
        int skips = 0;
        foreach (int at in list_skip_Index)
        {
            if (at <= index)
                skips++;
        }
        return index + skips;
    }

    /// <summary>The item index of slot <paramref name="index"/>.</summary>
    public int GetIndexRejectSkip(int index)
    {
        int skips = 0;
        foreach (int at in list_skip_Index)
        {
            if (at <= index)
                skips++;
        }
        return Math.Max(0, index - skips);
    }

    public void InternalReload() => FixFastReload(GetIndexRejectSkip(GetCurrentIndex()));

    /// <summary>Moves at most one pool object per change of the first visible item; a jump rebuilds the window.</summary>
    public void OnScrollChange(Vector2 _)
    {
        if (arrayCurrent is not { Length: > 0 } current)
            return;
        int r = GetIndexRejectSkip(GetCurrentIndex());
        if (r == cacheOld)
            return;
        cacheOld = r;
        if (FixFastReload(r))
            return;
        if (current[r] is null)
        {
            // Toward the start: the object past the window's end comes to its front.
            int t = r + itemGenerate;
            if (t > totalNumberItem - 1 || current[t] is not { } o)
                return;
            current[t] = null;
            current[r] = o;
            Reload(o, r);
        }
        else
        {
            // Toward the end: the object just before the window goes past its end.
            int p = r - 1;
            if (p < 0 || current[p] is not { } o)
                return;
            int t = p + itemGenerate;
            if (t > totalNumberItem - 1 || current[t] is not null)
                return;
            current[t] = o;
            current[p] = null;
            Reload(o, t);
        }
    }

    /// <summary>Rebuilds the window from <paramref name="index"/> when an item in it is not shown by its object; true when it did.</summary>
    public bool FixFastReload(int index)
    {
        var current = arrayCurrent;
        if (current is null)
            return false;
        bool consistent = true;
        for (int k = index + 1; k < index - 1 + itemGenerate; k++)
        {
            if (k < totalNumberItem && (current[k] is not { } shown || !ShowsItem(shown, k)))
            {
                consistent = false;
                break;
            }
        }
        if (consistent)
            return false;
        Array.Clear(current);
        if (itemGenerate < 1)
            return true;
        // A list shorter than the pool starts at its first item rather than before it.
        int start = Math.Max(0, itemGenerate + index > totalNumberItem ? totalNumberItem - itemGenerate : index);
        for (int j = 0; j < itemGenerate && start + j < totalNumberItem; j++)
        {
            current[start + j] = listItem[j];
            Reload(listItem[j], start + j);
        }
        return true;
    }

    /// <summary>Names, places and fills one pool object for one item.</summary>
    protected virtual void Reload(SceneObject obj, int indexReload)
    {
        obj.Name = ItemPrefix + indexReload;
        int slot = GetLocaltionWithSkip(indexReload);
        var local = obj.Node.LocalPosition;
        var from = locationType == DetemineLocationType.OverrideLocation ? new Vector2(overrideX, overrideY) : new Vector2(local.X, local.Y);
        obj.Node.LocalPosition = GetLocationAppear(from, slot);
        OnFill?.Invoke(obj, indexReload);
    }

    protected override void OnCreated()
    {
        OneTimeSetup();
        Setup();
    }

    private void OneTimeSetup()
    {
        if (init)
            return;
        init = true;
        prefab?.SetActive(false);
        if (scroll is { } view)
        {
            view.OnValueChanged.AddListener(OnScrollChange);
            content = view.Content;
        }
        if (prefab?.GetComponent<UiRect>() is not { } itemRect || scroll is not { } scrolled)
            return;
        bool vertical = type == InfinityType.Vertical;
        itemSize_ = vertical ? itemRect.GetHeight() : itemRect.GetWidth();
        float viewport = vertical ? scrolled.ViewRect.GetHeight() : scrolled.ViewRect.GetWidth();
        // A step of zero would make an endless pool; the default pool is kept then.
        if (itemSize > 0f)
            itemGenerate = (int)MathF.Ceiling(viewport / itemSize) + 2;
    }

    private int GetCurrentIndex()
    {
        if (content is null)
            return 0;
        var at = content.AnchoredPosition;
        float along = type == InfinityType.Horizontal ? at.X : at.Y;
        if ((type == InfinityType.Horizontal && horizontalType == HorizontalType.LeftToRight)
            || (type == InfinityType.Vertical && verticalType == VerticalType.BottomToTop))
            along = -along;
        int index = Math.Max(0, (int)(along / itemSize));
        return Math.Min(index, totalNumberItem - 1);
    }

    private Vector3 GetLocationAppear(Vector2 initVec, int location)
    {
        float distance = itemSize * location;
        if (type == InfinityType.Horizontal)
            return new Vector3(horizontalType == HorizontalType.RigthToLeft ? -distance : distance, initVec.Y, 0f);
        return new Vector3(initVec.X, verticalType == VerticalType.TopToBottom ? -distance : distance, 0f);
    }

    private void PlaceSkipObjects()
    {
        int placed = 0;
        for (int j = 0; j < list_skip_Index.Count; j++)
        {
            if (j >= list_skip_Object.Count || list_skip_Object[j] is not { } skip)
                continue;
            int p = Math.Min(list_skip_Index[j], totalNumberItem);
            var scale = skip.Node.LocalScale;
            if (!skip.ActiveInHierarchy)
            {
                skip = SceneObject.Instantiate(skip);
                skip.SetActive(true);
                list_skip_Object[j] = skip;
            }
            skip.Node.SetParent(content?.Node, keepWorldPosition: true);
            skip.Node.LocalScale = scale;
            AlignToEdge(skip);
            var from = locationType == DetemineLocationType.OverrideLocation ? new Vector2(overrideX, overrideY)
                : listItem.Count > 0 ? new Vector2(listItem[0].Node.LocalPosition.X, listItem[0].Node.LocalPosition.Y) : Vector2.Zero;
            skip.Node.LocalPosition = GetLocationAppear(from, p + placed);
            placed++;
        }
    }

    // Pins the item's edge facing the start of the list to its anchor.
    private void AlignToEdge(SceneObject obj)
    {
        if (obj.GetComponent<UiRect>() is not { } rect)
            return;
        if (type == InfinityType.Horizontal)
        {
            if (horizontalType == HorizontalType.RigthToLeft)
            {
                rect.AnchorMin = rect.AnchorMin with { X = 1f };
                rect.AnchorMax = rect.AnchorMax with { X = 1f };
            }
            rect.Pivot = rect.Pivot with { X = horizontalType == HorizontalType.RigthToLeft ? 1f : 0f };
        }
        else
        {
            if (verticalType == VerticalType.BottomToTop)
            {
                rect.AnchorMin = rect.AnchorMin with { Y = 0f };
                rect.AnchorMax = rect.AnchorMax with { Y = 0f };
            }
            rect.Pivot = rect.Pivot with { Y = verticalType == VerticalType.TopToBottom ? 1f : 0f };
        }
    }

    // Whether the object's name is exactly "item_" + index; compared without making the text.
    private static bool ShowsItem(SceneObject obj, int index)
    {
        var name = obj.Name.AsSpan();
        Span<char> digits = stackalloc char[11];
        return name.StartsWith(ItemPrefix) && index.TryFormat(digits, out int written, default, System.Globalization.CultureInfo.InvariantCulture)
            && name[ItemPrefix.Length..].SequenceEqual(digits[..written]);
    }
}
