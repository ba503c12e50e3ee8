using System.Numerics;
using Engine.Core;
using Engine.Ui;

/// <summary>
/// Plays a sequence of sprites on its object, one per time step, once or in a loop, through a UI
/// image on UI elements and a sprite display elsewhere, with callbacks on chosen frames. In world
/// mode it pauses while no camera sees it, unless callbacks are waiting.
/// </summary>
public sealed class SrcAnimator : Behaviour
{
    private const string NoFramesWarning = "frame img length is 0,so this event is happened now";

    private UiImage? image;
    private SpriteDisplay? render;
    private Sprite[]? clips;
    private int clipsCount;
    private bool loop = true;

    /// <summary>Seconds between two frame changes.</summary>
    public float speedTime;

    /// <summary>A built-in resources folder whose images become the frames when the animator is created; empty for none.</summary>
    public string path = "";

    private readonly Dictionary<int, EventFrame> keyFramePool = [];
    private bool inited;
    private bool visible;
    private int curFrame;
    private float lastTime;

    /// <summary>
    /// Sets the frames (dropping every frame callback) and shows the first; <paramref name="speed"/>
    /// is frames per second, 0 for one cycle a second. Null or empty drops the frames.
    /// </summary>
    public SrcAnimator SetClips(Sprite[]? sprites, int speed, bool loop)
    {
        if (!inited)
            Init();
        clipsCount = 0;
        keyFramePool.Clear();
        if (sprites is null || sprites.Length == 0)
        {
            clips = null;
            return this;
        }
        clips = sprites;
        clipsCount = UtilsExtend.Count(sprites);
        Show(clips[0]);
        speedTime = 1f / (speed == 0 ? clipsCount : speed);
        this.loop = loop;
        curFrame = 0;
        return this;
    }

    /// <summary>Sets the rate in frames per second.</summary>
    public SrcAnimator SetSpeed(float secFrame)
    {
        speedTime = 1f / secFrame;
        return this;
    }

    public SrcAnimator SetPath(string path)
    {
        this.path = path;
        return this;
    }

    public void Loop(bool loop) => this.loop = loop;

    /// <summary>Calls <paramref name="a"/> whenever frame <paramref name="frameCnt"/> is shown; an earlier callback for that frame fires now and goes.</summary>
    public void OnEvent(int frameCnt, Action? a, bool endDel)
    {
        if (clipsCount <= 0)
        {
            FireNow(a);
            return;
        }
        if (keyFramePool.Remove(frameCnt, out var earlier))
            earlier.Invoke();
        keyFramePool[frameCnt] = EventFrame.Get(a, endDel);
    }

    public void OnComplete(Action? a, bool endDel)
    {
        if (clipsCount > 0)
            OnEvent(clipsCount - 1, a, endDel);
        else
            FireNow(a);
    }

    public void OnHalf(Action? a, bool endDel)
    {
        if (clipsCount > 2)
            OnEvent(clipsCount / 2, a, endDel);
        else
            FireNow(a);
    }

    /// <summary>UI mode: the image takes its sprite's size and the scale <paramref name="rate"/>; world mode: the animator's node takes the scale.</summary>
    public SrcAnimator setNativeSize(int rate) => setNativeSize(new Vector3(rate, rate, rate));

    public SrcAnimator setNativeSize(Vector3 size)
    {
        if (image is not null)
        {
            image.SetNativeSize();
            image.Node.LocalScale = size;
        }
        else
        {
            Node.LocalScale = size;
        }
        return this;
    }

    protected override void OnCreated() => Init();

    protected override void OnLateUpdate()
    {
        if ((!visible && keyFramePool.Count == 0) || clips is null || clipsCount <= 0)
            return;
        float now = (float)SceneObject.Host.Time.TimeSinceSceneLoad;
        if (now - lastTime < speedTime)
            return;
        // Measured from now, not from when the change was due: at most one frame change per engine frame.
        lastTime = now;
        Show(clips[curFrame]);
        int shown = curFrame;
        if (keyFramePool.TryGetValue(shown, out var callback) && callback.Invoke()
            && keyFramePool.TryGetValue(shown, out var still) && still == callback)
            keyFramePool.Remove(shown);
        if (curFrame < clipsCount - 1)
            curFrame++;
        else if (loop)
            curFrame = 0;
    }

    protected override void OnBecameVisible()
    {
        if (image is null)
            visible = true;
    }

    protected override void OnBecameInvisible()
    {
        if (image is null)
            visible = false;
    }

    protected override void OnDestroyed() => keyFramePool.Clear();

    private void Init()
    {
        inited = true;
        if (GetComponent<UiRect>() is not null)
        {
            image = UtilsExtend.TryFindComponent<UiImage>(SceneObject);
            visible = true;
        }
        else
        {
            render = UtilsExtend.TryFindComponent<SpriteDisplay>(SceneObject);
        }
        if (!string.IsNullOrEmpty(path) && SceneObject.Host.Resources.LoadAllSprites(path) is { Count: > 0 } frames)
            SetClips([.. frames], 2 * frames.Count, true);
    }

    private void Show(Sprite sprite)
    {
        if (image is not null)
            image.Sprite = sprite;
        if (render is not null)
            render.Sprite = sprite;
    }

    private static void FireNow(Action? a)
    {
        Engine.Core.Log.Warning(NoFramesWarning);
        a?.Invoke();
    }
}
