using System.Numerics;
using Karsk.Platform;
using static Karsk.Platform.WidgetFactory;

namespace Karsk.Content.Screens;

/// <summary>
/// The screens around the play, on the 1080 × 1920 canvas: the menu's title and start button, the game-over controls,
/// the pause button and veil, the settings button with its panel, the tutorial page and the loading overlay, all
/// under one <see cref="UIController"/> that lives for the whole run.
/// </summary>
public static class ScreenLayout
{
    public const string ObjectName = "UI";

    /// <summary>Above the HUD of the play scene.</summary>
    public const int SortOrder = 10;

    /// <summary>Where the settings button sits (from the top right corner); its panel unfolds below it.</summary>
    public static readonly Vector2 SettingsButtonPosition = new(-140, -160);

    public static readonly Vector2 RoundButton = new(170, 170);

    /// <summary>The start button, from the bottom centre; the leaderboard button stays clear of it in the menu.</summary>
    public static readonly Vector2 StartButtonPosition = new(0, 260);

    public const float StartButtonSize = 320;

    public static UIController Build()
    {
        var root = Canvas(ObjectName, SortOrder);
        var ui = root.AddComponent<UIController>();

        ui.m_Overlay = Veil(root, "Overlay", Color4.Black.WithAlpha(0f), blocksPointer: false);
        BuildGameOver(root, ui.m_Overlay);
        ui.m_TitleGroup = BuildTitle(root);
        ui.m_PauseGroup = BuildPauseVeil(root);

        ui.m_StartButton = Button(root, "StartButton", Bottom, StartButtonPosition, new Vector2(StartButtonSize, StartButtonSize), Palette.Play, Pictures.Start, StartButtonSize / 2);
        ui.m_StartButton.Image!.Alpha = 0f;
        ui.m_RepeatButton = Button(root, "RepeatButton", Centre, new Vector2(0, -170), new Vector2(300, 300), Palette.Play, Pictures.Repeat, 150);
        ui.m_RepeatButton.Image!.Alpha = 0f;
        // After a game over it stays in the menu (until the next game), clear of the start button.
        ui.m_LeaderButton = Button(root, "LeaderButton", Centre, new Vector2(0, -440), new Vector2(180, 180), Palette.Button, Pictures.Leaderboard, 90);
        ui.m_PauseButton = Button(root, "PauseButton", TopLeft, new Vector2(140, -160), RoundButton, Palette.Button, Pictures.Pause, 85);
        ui.m_PauseButton.Image!.Alpha = 0f;
        ui.m_PauseImage = Pictures.Pause;
        ui.m_StartImage = Pictures.Resume;

        BuildSettings(root, ui);
        BuildTutorial(root, ui);
        ui.m_LoadinOverlay = BuildLoading(root);
        root.AddComponent<ScreenKeys>().m_Screens = ui;
        return ui;
    }

    private static WidgetGroup BuildTitle(SceneObject root)
    {
        var title = Group(root, "Title", alpha: 0f);
        var name = Text(title.SceneObject, "Name", Top, new Vector2(0, -420), new Vector2(1000, 280), "KARSK", 250, Palette.Ink);
        name.OutlineColor = Palette.Outline;
        var line = Text(title.SceneObject, "Subtitle", Top, new Vector2(0, -610), new Vector2(900, 90), "TANK RUNNER", 76, Palette.Gold);
        line.OutlineColor = Palette.Outline;
        return title;
    }

    public const string GameOverMessage = "GAME OVER";

    // Above the repeat button: what happened, the score and the record, and the new-record line where the HUD has it.
    private static void BuildGameOver(SceneObject root, ImageWidget overlay)
    {
        var group = Group(root, "GameOver", alpha: 0f);
        var g = group.SceneObject;
        var panel = g.AddComponent<GameOverPanel>();
        panel.m_Overlay = overlay;
        panel.m_Group = group;
        Text(g, "Title", Centre, new Vector2(0, 600), new Vector2(1000, 170), GameOverMessage, 150, Palette.Ink).OutlineColor = Palette.Outline;
        panel.m_Score = Text(g, "Score", Centre, new Vector2(0, 440), new Vector2(900, 110), "SCORE 0", 96, Palette.Ink);
        panel.m_Score.OutlineColor = Palette.Outline;
        panel.m_Record = Text(g, "Record", Centre, new Vector2(0, 345), new Vector2(900, 84), "RECORD 0", 70, Palette.Gold);
        panel.m_Record.OutlineColor = Palette.Outline;
        panel.m_NewRecord = Text(g, "NewRecord", Centre, HudLayout.NewRecordPosition, HudLayout.NewRecordSize, HudLayout.NewRecordMessage, HudLayout.NewRecordFontSize, Palette.Gold);
        panel.m_NewRecord.OutlineColor = Palette.Outline;
        panel.m_NewRecord.Alpha = 0f;
    }

    private static WidgetGroup BuildPauseVeil(SceneObject root)
    {
        var group = Group(root, "PauseVeil", alpha: 0f);
        // A light veil (0.4 of black at the group's half alpha): the road behind stays readable, hazards included.
        Veil(group.SceneObject, "Veil", Color4.Black.WithAlpha(0.4f), blocksPointer: false);
        Text(group.SceneObject, "Paused", Centre, new Vector2(0, 160), new Vector2(900, 180), "PAUSED", 160, Palette.Ink);
        return group;
    }

    private static void BuildSettings(SceneObject root, UIController ui)
    {
        var group = Group(root, "Settings", alpha: 0f);
        var g = group.SceneObject;
        ui.m_SettingsGroup = group;

        // Drawn before the settings button, so that while the panel is folded they hide (and take no presses) behind it.
        var exit = Button(g, "ExitButton", TopRight, SettingsButtonPosition, RoundButton, Palette.Exit, Pictures.Exit, 85);
        exit.AddListener(ui.OnExitButtonClick);
        ui.m_ExitButtonRect = exit;
        ui.m_ShowTutorialButton = Button(g, "TutorialButton", TopRight, SettingsButtonPosition, RoundButton, Palette.Button, Pictures.Tutorial, 85);
        ui.m_TutorButtonRect = ui.m_ShowTutorialButton;
        ui.m_SoundButton = Button(g, "SoundButton", TopRight, SettingsButtonPosition, RoundButton, Palette.Button, Pictures.SoundOn, 85);
        ui.m_SwitchSoundButtonRect = ui.m_SoundButton;
        ui.m_MusicButton = Button(g, "MusicButton", TopRight, SettingsButtonPosition, RoundButton, Palette.Button, Pictures.MusicOn, 85);
        ui.m_SwitchMusicButtonRect = ui.m_MusicButton;
        ui.m_SettingsButton = Button(g, "SettingsButton", TopRight, SettingsButtonPosition, RoundButton, Palette.Button, Pictures.Settings, 85);

        ui.m_SoundImageOn = Pictures.SoundOn;
        ui.m_SoundImageOff = Pictures.SoundOff;
        ui.m_MusicImageOn = Pictures.MusicOn;
        ui.m_MusicImageOff = Pictures.MusicOff;
    }

    private static void BuildTutorial(SceneObject root, UIController ui)
    {
        var group = Group(root, "Tutorial", alpha: 0f);
        var g = group.SceneObject;
        ui.m_TutorialGroup = group;
        Veil(g, "Page", Palette.Page.WithAlpha(0.94f), blocksPointer: true);
        var title = Text(g, "Title", Top, new Vector2(0, -300), new Vector2(1000, 150), "HOW TO PLAY", 130, Palette.Gold);
        title.OutlineColor = Palette.Outline;

        (string Picture, string Line1, string Line2)[] rows =
        [
            (Pictures.SwipeSideways, "Swipe left or right", "to change lane"),
            (Pictures.SwipeUp, "Swipe up", "to jump"),
            (Pictures.Tap, "Tap", "to fire a rocket"),
            (Pictures.Engine, "Pick up engines", "for a bigger tank"),
        ];
        for (int i = 0; i < rows.Length; i++)
        {
            float y = 420 - i * 250;
            var card = Image(g, "Row" + i, Centre, new Vector2(0, y), new Vector2(900, 210), Palette.Card, cornerRadius: 40);
            Image(card.SceneObject, "Icon", Centre, new Vector2(-320, 0), new Vector2(170, 170), Palette.Button, rows[i].Picture, 85);
            Text(card.SceneObject, "Line1", Centre, new Vector2(90, 38), new Vector2(600, 70), rows[i].Line1, 60, Palette.Ink, TextAlign.Left);
            Text(card.SceneObject, "Line2", Centre, new Vector2(90, -42), new Vector2(600, 60), rows[i].Line2, 50, Palette.Gold, TextAlign.Left);
        }

        Image(g, "CloseIcon", Bottom, new Vector2(0, 400), new Vector2(170, 170), Palette.Play, Pictures.HideTutorial, 85);
        Text(g, "Continue", Bottom, new Vector2(0, 250), new Vector2(900, 70), "TAP TO CONTINUE", 60, Palette.Ink);

        // The whole page closes the tutorial; the button's own picture stays see-through.
        var hide = Button(g, "HideTutorialButton", Centre, Vector2.Zero, FullScreen, Color4.White, "", 0);
        hide.Interactable = false;
        ui.m_HideTutorialButton = hide;
    }

    private static WidgetGroup BuildLoading(SceneObject root)
    {
        var group = Group(root, "Loading", alpha: 1f);
        Veil(group.SceneObject, "Cover", Palette.Page, blocksPointer: true);
        var spinner = Image(group.SceneObject, "Spinner", Centre, new Vector2(0, 40), new Vector2(180, 180), Palette.Ink, Pictures.Spinner);
        spinner.RaycastTarget = false;
        spinner.SceneObject.AddComponent<Spinner>();
        Text(group.SceneObject, "Label", Centre, new Vector2(0, -130), new Vector2(600, 70), "LOADING", 56, Palette.Ink);
        return group;
    }
}
