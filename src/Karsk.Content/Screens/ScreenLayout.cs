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
        // The buttons at the top and bottom keep to the window's edges in a window taller than the canvas.
        root.GetComponent<Canvas>()!.UseWindowHeight = true;
        var ui = root.AddComponent<UIController>();

        ui.m_Overlay = Veil(root, "Overlay", Color4.Black.WithAlpha(0f), blocksPointer: false);
        MakesWayForSettings.Add(BuildGameOver(root, ui.m_Overlay), ui);
        ui.m_TitleGroup = BuildTitle(root);
        MakesWayForSettings.Add(ui.m_TitleGroup, ui);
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
        SettingsPageLayout.Build(root, ui);
        ui.m_LoadinOverlay = BuildLoading(root);
        root.AddComponent<ScreenKeys>().m_Screens = ui;
        MarkForKeys(ui);
        return ui;
    }

    // The focus ring's first stop on each screen, and the key each button shows while keys or a pad are in use.
    private static void MarkForKeys(UIController ui)
    {
        ui.m_StartButton.FocusFirst = true;
        ui.m_StartButton.HintAction = InputAction.Confirm;
        ui.m_RepeatButton.FocusFirst = true;
        ui.m_RepeatButton.HintAction = InputAction.Confirm;
        ui.m_PauseButton.HintAction = InputAction.Pause;
        ui.m_MusicButton.HintAction = InputAction.Music;
        ui.m_HideTutorialButton.FocusFirst = true;
        ui.m_HideTutorialButton.BackAction = true;
        ui.m_HideTutorialButton.HintAction = InputAction.Confirm;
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

    /// <summary>
    /// Height above the canvas's centre of "PAUSED" (below it, so negative): under the location banner (which grows
    /// at the centre) and under the settings column, whose volume sliders and options button reach across the middle
    /// of the canvas when it unfolds in a paused game.
    /// </summary>
    public const float PausedY = -430;

    public const string GameOverMessage = "GAME OVER";

    /// <summary>Heights above the canvas's centre of the game over's title, score and record lines.</summary>
    public const float GameOverTitleY = 510, GameOverScoreY = 360, GameOverRecordY = 270, GameOverNewRecordY = 140;

    // Under the HUD and above the repeat button: what happened, the score and the record, and a new record.
    private static WidgetGroup BuildGameOver(SceneObject root, ImageWidget overlay)
    {
        var group = Group(root, "GameOver", alpha: 0f);
        var g = group.SceneObject;
        var panel = g.AddComponent<GameOverPanel>();
        panel.m_Overlay = overlay;
        panel.m_Group = group;
        Text(g, "Title", Centre, new Vector2(0, GameOverTitleY), new Vector2(1000, 170), GameOverMessage, 150, Palette.Ink).OutlineColor = Palette.Outline;
        panel.m_Score = Text(g, "Score", Centre, new Vector2(0, GameOverScoreY), new Vector2(900, 110), "SCORE 0", 96, Palette.Ink);
        panel.m_Score.OutlineColor = Palette.Outline;
        panel.m_Record = Text(g, "Record", Centre, new Vector2(0, GameOverRecordY), new Vector2(900, 84), "RECORD 0", 70, Palette.Gold);
        panel.m_Record.OutlineColor = Palette.Outline;
        panel.m_NewRecord = Text(g, "NewRecord", Centre, new Vector2(0, GameOverNewRecordY), new Vector2(900, 130), HudLayout.NewRecordMessage, 110, Palette.Gold);
        panel.m_NewRecord.OutlineColor = Palette.Outline;
        panel.m_NewRecord.Alpha = 0f;
        return group;
    }

    private static WidgetGroup BuildPauseVeil(SceneObject root)
    {
        var group = Group(root, "PauseVeil", alpha: 0f);
        // A light veil (a quarter of black at the group's half alpha): the road behind stays readable, its hazards
        // at 3:1 against it as in play; "PAUSED" tells the pause.
        Veil(group.SceneObject, "Veil", Color4.Black.WithAlpha(0.25f), blocksPointer: false);
        // Clear of the location banner and of the unfolded settings column.
        Text(group.SceneObject, "Paused", Centre, new Vector2(0, PausedY), new Vector2(900, 180), "PAUSED", 140, Palette.Ink);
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

    private const float TutorialRowStep = 218f;

    private static void BuildTutorial(SceneObject root, UIController ui)
    {
        var group = Group(root, "Tutorial", alpha: 0f);
        var g = group.SceneObject;
        ui.m_TutorialGroup = group;
        Veil(g, "Page", Palette.Page.WithAlpha(0.94f), blocksPointer: true);
        var title = Text(g, "Title", Top, new Vector2(0, -410), new Vector2(1000, 150), "HOW TO PLAY", 120, Palette.Gold);
        title.OutlineColor = Palette.Outline;

        // Each way to play with its gesture, its keys on the desktop, and what it is for; then what can be shot, and
        // what ends a game.
        (string Picture, Color4 Back, string Gesture, string Keys, string What)[] rows =
        [
            (Pictures.SwipeSideways, Palette.Button, "Swipe left or right", "keys: LEFT / RIGHT or A / D", "to change lane"),
            (Pictures.SwipeUp, Palette.Button, "Swipe up", "keys: UP or W", "to jump over a gap"),
            (Pictures.Tap, Palette.Button, "Tap", "key: SPACE", "to fire at crates, bales, drums, tanks"),
            (Pictures.Engine, Palette.Button, "Pick up engines", "wrenches and shields score", "for a bigger tank"),
            (Pictures.Close, Palette.Exit, "Walls, crates, gaps: the end", "rockets and mines: a size down", "the smallest tank hit: the end"),
        ];
        for (int i = 0; i < rows.Length; i++)
        {
            float y = 380 - i * TutorialRowStep;
            var card = Image(g, "Row" + i, Centre, new Vector2(0, y), new Vector2(940, 196), Palette.Card, cornerRadius: 40);
            Image(card.SceneObject, "Icon", Centre, new Vector2(-345, 0), new Vector2(160, 160), rows[i].Back, rows[i].Picture, 80);
            Text(card.SceneObject, "Gesture", Centre, new Vector2(90, 56), new Vector2(640, 60), rows[i].Gesture, 50, Palette.Ink, TextAlign.Left);
            Text(card.SceneObject, "Keys", Centre, new Vector2(90, 0), new Vector2(640, 50), rows[i].Keys, 40, Palette.Keys, TextAlign.Left);
            Text(card.SceneObject, "What", Centre, new Vector2(90, -54), new Vector2(640, 50), rows[i].What, 40, Palette.Gold, TextAlign.Left);
        }

        var closeIcon = Image(g, "CloseIcon", Bottom, new Vector2(0, 250), new Vector2(150, 150), Palette.Play, Pictures.HideTutorial, 75);
        Text(g, "Continue", Bottom, new Vector2(0, 120), new Vector2(900, 64), "TAP OR PRESS ENTER TO CONTINUE", 50, Palette.Ink);

        // The whole page closes the tutorial; the button's own picture stays see-through.
        var hide = Button(g, "HideTutorialButton", Centre, Vector2.Zero, FullScreen, Color4.White, "", 0);
        hide.Interactable = false;
        hide.FocusFrame = closeIcon;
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
