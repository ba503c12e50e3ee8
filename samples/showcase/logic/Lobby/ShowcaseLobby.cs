using System.Numerics;
using System.Reflection;
using Engine.Core;
using Engine.Ui;
using Showcase.Screens;
using EngineLog = Engine.Core.Log;

namespace Showcase.Lobby;

/// <summary>
/// The showcase's first screen: one button per demo screen found in this module. A button builds
/// its screen under a full-window root that covers the lobby; the root's back button destroys it.
/// </summary>
public sealed class ShowcaseLobby : Behaviour
{
    // The button list: below the title, banner and news, down to a margin above the bottom.
    private const float ListTop = 480;
    private const float ListBottom = GameScreen.DesignHeight - 60;
    private const float ListMargin = 40;
    private const float Gap = 20;
    private const float RowPitch = 110;
    private const int SingleColumnLimit = 6;

    /// <summary>The back button on every screen, in design pixels from the top-left corner.</summary>
    public static readonly Rect BackButton = new(20, 20, 160, ShowcaseScreen.HeaderHeight - 40);

    private IReadOnlyList<ShowcaseScreen> _screens = [];
    private readonly List<SceneObject> _hidden = [];

    /// <summary>The screens, in button order.</summary>
    public IReadOnlyList<ShowcaseScreen> Screens => _screens;

    /// <summary>The root of the screen being shown, or null in the lobby.</summary>
    public SceneObject? OpenRoot { get; private set; }

    /// <summary>Every screen class in <paramref name="module"/>, made and sorted by order, then title.</summary>
    public static IReadOnlyList<ShowcaseScreen> FindScreens(Assembly module) =>
        [.. module.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(ShowcaseScreen)) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) is not null)
            .Select(t => (ShowcaseScreen)Activator.CreateInstance(t)!)
            .OrderBy(s => s.Order)
            .ThenBy(s => s.Title, StringComparer.Ordinal)];

    /// <summary>
    /// Where the button of the screen at <paramref name="index"/> of <paramref name="count"/> sits, in
    /// design pixels from the top-left corner: one column, or two when there are many; rows share
    /// the list's height once they no longer fit at full height.
    /// </summary>
    public static Rect ButtonRect(int index, int count)
    {
        int columns = count > SingleColumnLimit ? 2 : 1;
        int rows = (count + columns - 1) / columns;
        float pitch = MathF.Min(RowPitch, (ListBottom - ListTop) / Math.Max(rows, 1));
        float width = (GameScreen.DesignWidth - 2 * ListMargin - (columns - 1) * Gap) / columns;
        return new Rect(ListMargin + index % columns * (width + Gap), ListTop + index / columns * pitch, width, pitch - Gap);
    }

    protected override void OnStart()
    {
        _screens = FindScreens(typeof(ShowcaseScreen).Assembly);
        for (int i = 0; i < _screens.Count; i++)
        {
            var screen = _screens[i];
            Widgets.Button(InColumn(SceneObject, "Open " + screen.Title, ButtonRect(i, _screens.Count)), screen.Title, () => Open(screen));
        }
        // The phone's back key (Esc, or the mouse's back button, on a desktop) leaves the screen shown.
        SceneObject.AddComponent<TaskHelper>();
        TaskHelper.escapeAction = Back;
        EngineLog.Info($"Lobby: {_screens.Count} screens ({string.Join(", ", _screens.Select(s => s.Title))}).");
        // A version started by a swap asked on the live update screen opens there again.
        if (LiveUpdateScreen.Resumes(LiveSwap.State) && _screens.OfType<LiveUpdateScreen>().FirstOrDefault() is { } live)
            Open(live);
    }

    protected override void OnDestroyed()
    {
        if (TaskHelper.escapeAction == Back)
            TaskHelper.escapeAction = null;
    }

    /// <summary>Shows <paramref name="screen"/> in place of the lobby; a screen already shown goes first.</summary>
    public void Open(ShowcaseScreen screen)
    {
        Back();
        var root = Widgets.Fill(SceneObject, screen.GetType().Name).SceneObject;
        Widgets.Panel(root.GetComponent<UiRect>()!, Widgets.Backdrop);
        Widgets.Label(Widgets.Row(root, "Title", 0, ShowcaseScreen.HeaderHeight, margin: 200), screen.Title, 44, Widgets.Ink);
        int header = root.Node.ChildCount;
        try
        {
            screen.Build(root);
        }
        catch (Exception e)
        {
            EngineLog.Error($"The screen '{screen.Title}' could not be built: {e}");
            SceneObject.Destroy(root);
            return;
        }
        int built = root.Node.ChildCount - header;
        Widgets.Button(Place(root, "Back", BackButton), "返回", Back);
        OpenRoot = root;
        HideLobby(root);
        EngineLog.Info($"Showing the screen '{screen.Title}': {built} objects.");
    }

    /// <summary>Destroys the screen being shown and returns to the lobby.</summary>
    public void Back()
    {
        if (OpenRoot is null)
            return;
        SceneObject.Destroy(OpenRoot);
        OpenRoot = null;
        foreach (var piece in _hidden)
            piece.SetActive(true);
        _hidden.Clear();
        EngineLog.Info("Back in the lobby.");
    }

    // A screen may leave its backdrop clear to show the world behind the canvas (the joystick's
    // map does), so the lobby's own pieces go while it is shown rather than being painted over.
    private void HideLobby(SceneObject shown)
    {
        foreach (var child in SceneObject.Node.Children)
        {
            var piece = child.SceneObject;
            if (piece == shown || !piece.ActiveSelf)
                continue;
            piece.SetActive(false);
            _hidden.Add(piece);
        }
    }

    private static UiRect Place(SceneObject parent, string name, Rect rect) => Widgets.Place(parent, name, rect.X, rect.Y, rect.Width, rect.Height);

    // In the design-wide column down the middle, as the title and banner above it: a window wider
    // than the design keeps the grid under them.
    private static UiRect InColumn(SceneObject parent, string name, Rect rect) => Widgets.Rect(parent, name, new Vector2(0.5f, 1), new Vector2(0.5f, 1),
        new Vector2(0, 1), new Vector2(rect.X - GameScreen.DesignWidth / 2f, -rect.Y), new Vector2(rect.Width, rect.Height));
}
