/*
 * Builds the widgets of the settings page and hands them to a SettingsPage component on the canvas
 * root, which holds them in its fields. Build hangs the sliders and the options button on panel
 * buttons that the UIController already holds, so the settings panel must be built first. The page
 * is a group at alpha 0, and the controls page is a second group nested inside it. Labels left
 * empty here are kept as text widgets in the component's fields, to be filled in later.
 */
using System.Numerics;
using Karsk.Platform;
using static Karsk.Platform.WidgetFactory;

namespace Karsk.Content.Screens;

/// <summary>
/// The desktop's additions to the settings panel: the volume sliders beside the mute toggles, the options button
/// beside the tutorial button, and the settings page with its controls page, over every other screen of the canvas.
/// </summary>
public static class SettingsPageLayout
{
    /// <summary>A slider or the options button, left of its panel button (whose centre is the origin).</summary>
    public static readonly Vector2 BesideButton = new(-400, 0);

    /// <summary>
    /// Centred 400 left of its button, a slider spans x -630 to -170, which leaves 85 units to the
    /// edge of the 170-wide round button.
    /// </summary>
    public static readonly Vector2 SliderSize = new(460, 80);

    /// <summary>
    /// The settings rows are placed 190 apart, so a height of 140 leaves gaps of 50.
    /// </summary>
    private static readonly Vector2 RowSize = new(860, 140);
    private static readonly Vector2 BindingRowSize = new(900, 96);

    public static SettingsPage Build(SceneObject root, UIController ui)
    {
        var page = root.AddComponent<SettingsPage>();
        page.m_Screens = ui;
        page.m_MusicSlider = Slider(ui.m_MusicButton.SceneObject, "MusicVolume", Centre, BesideButton, SliderSize, Palette.Card, Palette.Gold, Palette.Ink, Palette.Button);
        page.m_SoundSlider = Slider(ui.m_SoundButton.SceneObject, "SoundVolume", Centre, BesideButton, SliderSize, Palette.Card, Palette.Gold, Palette.Ink, Palette.Button);
        page.m_OpenButton = LabelButton(ui.m_ShowTutorialButton.SceneObject, "OptionsButton", Centre, BesideButton, new Vector2(500, 120), "OPTIONS", out _);

        var group = Group(root, "SettingsPage", alpha: 0f);
        var g = group.SceneObject;
        page.m_Page = group;
        Veil(g, "Page", Palette.Page.WithAlpha(0.96f), blocksPointer: true);
        Title(g, "SETTINGS");
        page.m_FullscreenButton = LabelButton(g, "FullscreenButton", Centre, new Vector2(0, 450), RowSize, "", out page.m_FullscreenText);
        page.m_FullscreenButton.FocusFirst = true;
        page.m_FrameCapButton = LabelButton(g, "FrameCapButton", Centre, new Vector2(0, 260), RowSize, "", out page.m_FrameCapText);
        page.m_ReduceMotionButton = LabelButton(g, "ReduceMotionButton", Centre, new Vector2(0, 70), RowSize, "", out page.m_ReduceMotionText);
        page.m_ControlsButton = LabelButton(g, "ControlsButton", Centre, new Vector2(0, -120), RowSize, "CONTROLS", out _);
        page.m_CloseButton = Button(g, "CloseButton", Bottom, new Vector2(0, 300), new Vector2(170, 170), Palette.Play, Pictures.Close, 85);
        page.m_CloseButton.BackAction = true;
        page.m_CloseButton.HintAction = InputAction.Back;

        // Created after the page's own buttons and inside the same group, so it is drawn over them
        // and its veil takes their presses.
        var controls = Group(g, "Controls", alpha: 1f);
        var c = controls.SceneObject;
        page.m_Controls = controls;
        Veil(c, "Page", Palette.Page, blocksPointer: true);
        Title(c, "CONTROLS");
        var actions = KeyBindings.Remappable;
        for (int i = 0; i < actions.Length; i++)
        {
            // Rows step down by 112 from y 640: row 0 is centred at 640, row 1 at 528, with 16
            // units between the 96-high rows. More actions push the list down towards the two
            // buttons at the bottom.
            var row = Button(c, "Bind" + actions[i], Centre, new Vector2(0, 640 - i * 112), BindingRowSize, Palette.Card, "", 30);
            Text(row.SceneObject, "Action", Centre, new Vector2(-200, 0), new Vector2(440, 60), SettingsPage.ActionName(actions[i]).ToUpperInvariant(), 44, Palette.Ink, TextAlign.Left);
            // Fitted to its rectangle, so a long list of keys shrinks rather than runs into the action's name.
            page.m_BindingTexts.Add(Text(row.SceneObject, "Keys", Centre, new Vector2(235, 0), new Vector2(390, 56), "", 0, Palette.Gold, TextAlign.Right));
            row.FocusFirst = i == 0;
            // Texts and buttons are added once per pass, so index i in both lists belongs to
            // actions[i]; keep the two additions together.
            page.m_BindingButtons.Add(row);
        }
        page.m_DefaultsButton = LabelButton(c, "DefaultsButton", Bottom, new Vector2(-220, 150), new Vector2(400, 120), "DEFAULTS", out _);
        page.m_ControlsCloseButton = LabelButton(c, "ControlsBackButton", Bottom, new Vector2(220, 150), new Vector2(400, 120), "BACK", out _);
        page.m_ControlsCloseButton.BackAction = true;
        page.m_ControlsCloseButton.HintAction = InputAction.Back;
        return page;
    }

    private static void Title(SceneObject parent, string text)
    {
        var title = Text(parent, "Title", Top, new Vector2(0, -200), new Vector2(1000, 150), text, 120, Palette.Gold);
        title.OutlineColor = Palette.Outline;
    }

    /// <summary>
    /// The button is made without a picture and its words are a child text, returned through the
    /// out parameter for labels that change. The text is 40 narrower than the button, a margin of
    /// 20 on each side.
    /// </summary>
    private static Button LabelButton(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string label, out TextWidget text)
    {
        var button = Button(parent, name, anchor, position, size, Palette.Button, "", 40);
        text = Text(button.SceneObject, "Label", Centre, Vector2.Zero, new Vector2(size.X - 40, 64), label, 52, Palette.Ink);
        return button;
    }
}
