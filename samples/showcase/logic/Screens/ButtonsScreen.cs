/*
 * Builds a demo screen of press-and-hold counter buttons, a button that works on a hidden panel,
 * and two toggles remembered in the preferences. Build lays everything out under the given root
 * and wires the callbacks; the counter lives in a local they capture, so it starts at zero on each
 * build. Toggle state outlives the screen through PlayerCache, and Stored reads it both for the
 * toggles and for SoundOn.
 */
using System.Numerics;
using Engine.Core;
using Engine.Ui;
using Showcase.Lobby;

namespace Showcase.Screens;

/// <summary>A hold-to-repeat counter, a button whose click punches it and opens a panel, and toggles that recolour and show things.</summary>
public sealed class ButtonsScreen : ShowcaseScreen
{
    private static readonly Color s_on = new(0.99f, 0.64f, 0.07f);
    private static readonly Color s_off = new(0.45f, 0.5f, 0.58f);

    /// <summary>The preference keys of the music and the sound toggle.</summary>
    public static readonly string[] ToggleKeys = ["showcase.music", "showcase.sound"];

    /// <summary>Whether the player left the sound toggle on (it starts on).</summary>
    public static bool SoundOn => Stored(1);

    public override string Title => "Buttons and toggles 按钮与开关";

    public override int Order => 70;

    public override void Build(SceneObject root)
    {
        var count = Widgets.Label(Widgets.Row(root, "Count", HeaderHeight + 20, 80), "0", 56, Widgets.Ink);
        // Both buttons' callbacks capture this one variable, so they move the same count; nothing
        // bounds it, and it can go below zero.
        int value = 0;
        var minus = Widgets.Place(root, "Minus", 120, HeaderHeight + 130, 200, 120);
        var plus = Widgets.Place(root, "Plus", 400, HeaderHeight + 130, 200, 120);
        foreach (var (rect, text, by) in new[] { (minus, "− 按住", -1), (plus, "+ 按住", 1) })
        {
            Widgets.Panel(rect, Widgets.ButtonFace);
            Widgets.Label(Widgets.Fill(rect.SceneObject, "Text"), text, 34, Widgets.Ink);
            var press = UtilsExtend.OnPress(rect.Node, () => count.Text = (value += by).ToString(System.Globalization.CultureInfo.InvariantCulture), 120);
            press.OnPreeDown(() => count.Color = s_on);
            press.OnPressCancel(() => count.Color = Widgets.Ink);
        }

        var panel = Widgets.Row(root, "Opened panel", HeaderHeight + 420, 120, margin: 120);
        Widgets.Panel(panel, new Color(0.18f, 0.45f, 0.3f));
        Widgets.Label(Widgets.Fill(panel.SceneObject, "Text"), "打开了 opened", 34, Widgets.Ink);
        // Hidden from the start, so that the button below has something to open.
        panel.SceneObject.SetActive(false);
        // The click handler is empty because the effect comes from the BtnClickEvent added next,
        // which is given the panel.
        var open = Widgets.Button(Widgets.Row(root, "Open", HeaderHeight + 290, 110, margin: 160), "点我 click me", () => { }, 34);
        open.SceneObject.AddComponent<BtnClickEvent>().Object = [panel.SceneObject];

        // The index picks the preference key, the label text and the row, so the count must match
        // ToggleKeys.
        for (int i = 0; i < 2; i++)
            Toggle(root, i);
    }

    // A toggle that recolours its box and label and shows an "on" or an "off" badge; its state is
    // kept in the preferences, so it reads the same on the next visit and the next start.
    private static void Toggle(SceneObject root, int index)
    {
        // Rows are 150 apart and boxes 120 high, leaving a gap of 30: the first starts 600 below
        // the header, the second 750.
        float top = HeaderHeight + 600 + index * 150;
        var box = Widgets.Place(root, $"Toggle {index}", 80, top, 120, 120);
        var face = Widgets.Panel(box, s_on);
        var toggle = box.SceneObject.AddComponent<UiToggle>();
        var label = Widgets.Label(Widgets.Place(root, $"Toggle {index} text", 230, top, 260, 120), index == 0 ? "音乐 music" : "音效 sound", 36, s_on, TextAlignment.MiddleLeft);
        var onBadge = Badge(root, $"Toggle {index} on", top, new Color(0.18f, 0.45f, 0.3f), "开 on");
        var offBadge = Badge(root, $"Toggle {index} off", top, new Color(0.3f, 0.33f, 0.38f), "关 off");

        var colours = box.SceneObject.AddComponent<ToggleColorChange>();
        colours.on = s_on;
        colours.off = s_off;
        colours.gs = [face];
        var text = box.SceneObject.AddComponent<ToggleTextChange>();
        text.on = s_on;
        text.off = s_off;
        text.text = label;
        box.SceneObject.AddComponent<ToggleChange_BottomUI>().Object = onBadge;
        // The off badge shares its place with the on badge, so it must show exactly when the
        // toggle is off.
        toggle.OnValueChanged.AddListener(isOn => offBadge.SetActive(!isOn));

        string key = ToggleKeys[index];
        toggle.IsOn = Stored(index);
        // Set directly as well, so the badge is right even if the assignment above changes
        // nothing.
        offBadge.SetActive(!toggle.IsOn);
        // Added only after the stored state is applied, so restoring it writes nothing back.
        toggle.OnValueChanged.AddListener(isOn => PlayerCache.StoreInVantor(key, isOn));
    }

    /// <summary>
    /// A missing key counts as on, so both toggles start on until the player changes them.
    /// </summary>
    private static bool Stored(int index) => !PlayerCache.HasKey(ToggleKeys[index]) || PlayerCache.RestoreInVantor<bool>(ToggleKeys[index]);

    private static SceneObject Badge(SceneObject root, string name, float top, Color color, string text)
    {
        // Centred on the 120-high box: 30 above, 60 of badge, 30 below.
        var badge = Widgets.Place(root, name, 520, top + 30, 120, 60);
        Widgets.Panel(badge, color);
        Widgets.Label(Widgets.Fill(badge.SceneObject, "Text"), text, 28, Widgets.Ink);
        return badge.SceneObject;
    }
}
