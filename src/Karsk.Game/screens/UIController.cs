using Karsk.Managers;
using Karsk.Platform;

namespace Karsk;

/// <summary>
/// The screens around the play, in both scenes: the menu's title and start button, the loading overlay, the pause
/// button and veil, the game-over controls (repeat and leaderboard over a dimmed screen), and the settings panel with
/// the tutorial. It drives the scene changes, opens each game with <see cref="Events.Restore"/> and
/// <see cref="Events.Start"/>, answers <see cref="Events.Stop"/>, and shows an interstitial advert on some repeats.
/// Every fade, move and wait lasts half a second; the settings and tutorial sequences run on real time.
/// </summary>
public sealed class UIController : PermanentSingletonMono<UIController>
{
    public const float FADE_TIME = 0.5f;
    public const float WAIT_TIME = 0.5f;
    public const float SWITCH_TIME = 0.5f;
    public const float INSTANTLY = 0.5f;

    private const float SHOWN = 1f;
    private const float HIDDEN = 0f;
    private const float HALF = 0.5f;
    private const float MENU_MUSIC_FADE = 1f;
    private const float GAME_OVER_MUSIC_FADE = 1f;
    private const float MUSIC_FADE_OUT = 0.5f;

    // Set by the scene, checked when it is built.
    [SceneReference] internal Button m_StartButton = null!;
    [SceneReference] internal Button m_RepeatButton = null!;
    [SceneReference] internal Button m_PauseButton = null!;
    [SceneReference] internal Button m_SettingsButton = null!;
    [SceneReference] internal Button m_SoundButton = null!;
    [SceneReference] internal Button m_MusicButton = null!;
    [SceneReference] internal Button m_ShowTutorialButton = null!;
    [SceneReference] internal Button m_HideTutorialButton = null!;
    [SceneReference] internal Button m_LeaderButton = null!;
    [SceneReference] internal ScreenElement m_SwitchSoundButtonRect = null!;
    [SceneReference] internal ScreenElement m_SwitchMusicButtonRect = null!;
    [SceneReference] internal ScreenElement m_TutorButtonRect = null!;
    [SceneReference] internal ScreenElement m_ExitButtonRect = null!;
    [SceneReference] internal WidgetGroup m_TitleGroup = null!;
    [SceneReference] internal WidgetGroup m_SettingsGroup = null!;
    [SceneReference] internal WidgetGroup m_TutorialGroup = null!;
    [SceneReference] internal WidgetGroup m_PauseGroup = null!;
    [SceneReference] internal WidgetGroup m_LoadinOverlay = null!;
    [SceneReference] internal ImageWidget m_Overlay = null!;
    // Pictures, set by the scene.
    internal string m_SoundImageOn = "";
    internal string m_SoundImageOff = "";
    internal string m_MusicImageOn = "";
    internal string m_MusicImageOff = "";
    internal string m_PauseImage = "";
    internal string m_StartImage = "";

    private bool m_IsSettingsOpen;
    [NonSerialized] private Action? m_TutorialAction;

    // The flow's one state, and a count of its changes: an end action started in a state runs only while the flow
    // is still in that same state (not merely in one of the same kind, a game later).
    private ScreenState m_State = ScreenState.StartUp;
    private int m_Step;
    private PauseState m_Pause = PauseState.Running;
    private int m_PauseStep;
    private PanelState m_Panel = PanelState.Closed;
    private int m_PanelStep;
    [NonSerialized] private Sequence? m_PauseSequence;
    [NonSerialized] private Sequence? m_PanelSequence;

    // The press actions, made once so that the same delegates can be taken off again.
    [NonSerialized] private Action? m_OnStart;
    [NonSerialized] private Action? m_OnRepeat;
    [NonSerialized] private Action? m_OnPause;
    [NonSerialized] private Action? m_OnSettings;
    [NonSerialized] private Action? m_OnSound;
    [NonSerialized] private Action? m_OnMusic;
    [NonSerialized] private Action? m_OnShowTutorial;
    [NonSerialized] private Action? m_OnHideTutorial;
    [NonSerialized] private Action? m_OnLeader;
    [NonSerialized] private Action<string, string>? m_OnAdvertClosed;
    [NonSerialized] private Action<bool>? m_OnFocus;
    private bool m_IsInitialized;

    /// <summary>The settings panel is open (set when its opening or closing has finished).</summary>
    internal bool IsSettingsOpen => m_IsSettingsOpen;

    /// <summary>Where the flow stands.</summary>
    public ScreenState State => m_State;

    public PauseState PauseState => m_Pause;

    public PanelState PanelState => m_Panel;

    protected override void Init()
    {
        m_OnStart = OnStartButtonClick;
        m_OnRepeat = OnRepeatButtonClick;
        m_OnPause = OnPauseButtonClick;
        m_OnSettings = SwitchSettings;
        m_OnSound = OnSoundButtonClick;
        m_OnMusic = OnMusicButtonClick;
        m_OnShowTutorial = OnShowTutorialClick;
        m_OnHideTutorial = OnHideTutorialClick;
        m_OnLeader = OnLeaderButtonClick;
        m_OnAdvertClosed = InterstitialAdCompletedHandler;
        m_OnFocus = OnFocusChanged;

        var leader = m_LeaderButton;
        leader.SceneObject.SetActive(false);
        leader.Image!.Alpha = HIDDEN;
        leader.AddListener(m_OnLeader);

        m_StartButton.Interactable = false;
        m_StartButton.SceneObject.SetActive(true);
        m_StartButton.AddListener(m_OnStart);

        m_RepeatButton.Interactable = false;
        m_RepeatButton.SceneObject.SetActive(false);
        m_RepeatButton.AddListener(m_OnRepeat);

        m_PauseButton.Interactable = false;
        m_PauseButton.SceneObject.SetActive(false);
        m_PauseButton.AddListener(m_OnPause);

        m_TitleGroup.SceneObject.SetActive(true);
        m_LoadinOverlay.SceneObject.SetActive(true);
        m_SettingsGroup.SceneObject.SetActive(true);
        m_SettingsButton.AddListener(m_OnSettings);

        var save = SaveManager.I;
        m_SoundButton.Image!.Alpha = HIDDEN;
        m_SoundButton.Image.Picture = save.IsSoundMute ? m_SoundImageOff : m_SoundImageOn;
        m_SoundButton.AddListener(m_OnSound);

        m_MusicButton.Image!.Alpha = HIDDEN;
        m_MusicButton.Image.Picture = save.IsMusicMute ? m_MusicImageOff : m_MusicImageOn;
        m_MusicButton.AddListener(m_OnMusic);

        m_TutorialGroup.SceneObject.SetActive(false);
        m_TutorialGroup.Alpha = HIDDEN;
        m_PauseGroup.SceneObject.SetActive(false);
        m_PauseGroup.Alpha = HIDDEN;

        m_ShowTutorialButton.Image!.Alpha = HIDDEN;
        m_ShowTutorialButton.AddListener(m_OnShowTutorial);
        m_HideTutorialButton.Image!.Alpha = HIDDEN;
        m_HideTutorialButton.AddListener(m_OnHideTutorial);

        int step = Enter(ScreenState.StartUp);
        App.Tweens.Sequence()
            .AppendInterval(WAIT_TIME)
            .Append(Tween.Fade(m_LoadinOverlay, HIDDEN, FADE_TIME))
            .Join(Tween.Fade(m_StartButton.Image!, SHOWN, FADE_TIME))
            .Join(Tween.Fade(m_TitleGroup, SHOWN, FADE_TIME))
            .Join(Tween.Fade(m_SettingsGroup, SHOWN, FADE_TIME))
            .OnComplete(() =>
            {
                if (!Holds(step)) return;
                Enter(ScreenState.Menu);
                m_LoadinOverlay.SceneObject.SetActive(false);
                m_StartButton.Interactable = true;
                AudioManagerBase.I.PlayMusic(SoundID.SoundtrackMenu, MENU_MUSIC_FADE, true);
            });

        Events.Stop += OnStopGame;
        AdsManager.I.Adverts.InterstitialCompleted += m_OnAdvertClosed;
        App.Device.FocusChanged += m_OnFocus;
        m_IsInitialized = true;
    }

    // Only the surviving instance has anything to undo; a copy goes before it ever subscribed.
    protected override void Destroyed()
    {
        if (!m_IsInitialized) return;
        m_StartButton.RemoveListener(m_OnStart!);
        m_RepeatButton.RemoveListener(m_OnRepeat!);
        m_PauseButton.RemoveListener(m_OnPause!);
        m_SoundButton.RemoveListener(m_OnSound!);
        m_MusicButton.RemoveListener(m_OnMusic!);
        m_SettingsButton.RemoveListener(m_OnSettings!);
        Events.Stop -= OnStopGame;
        App.Services.Adverts.InterstitialCompleted -= m_OnAdvertClosed;
        App.Device.FocusChanged -= m_OnFocus;
    }

    private int Enter(ScreenState state)
    {
        m_State = state;
        App.Log.Write($"screens: {state}");
        return ++m_Step;
    }

    private bool Holds(int step) => step == m_Step;

    // The states in which the play scene is up and its screens can be used.
    private bool IsInGame => m_State is ScreenState.EnteringGame or ScreenState.Preparing or ScreenState.Tutorial
        or ScreenState.Banner or ScreenState.Playing or ScreenState.GameOver or ScreenState.Advert;

    private void OnStartButtonClick()
    {
        if (m_State != ScreenState.Menu) return;
        m_StartButton.Interactable = false;
        Click();
        AudioManagerBase.I.PlayMusic(SoundID.None, MUSIC_FADE_OUT, true);
        LoadGame();
    }

    private void LoadGame()
    {
        int step = Enter(ScreenState.LoadingGame);
        ClosePanel();
        m_LoadinOverlay.SceneObject.SetActive(true);
        App.Tweens.Sequence()
            .AppendInterval(WAIT_TIME)
            .Append(Tween.Fade(m_LoadinOverlay, SHOWN, FADE_TIME))
            .Join(Tween.Fade(m_StartButton.Image!, HIDDEN, FADE_TIME))
            .Join(Tween.Fade(m_TitleGroup, HIDDEN, FADE_TIME))
            .Join(Tween.Fade(m_SettingsGroup, HIDDEN, FADE_TIME))
            .OnComplete(() =>
            {
                if (!Holds(step)) return;
                m_StartButton.SceneObject.SetActive(false);
                m_TitleGroup.SceneObject.SetActive(false);
                SceneManager.I.LoadScene(Scenes.Game, OnGameLoaded);
            });
    }

    private void OnGameLoaded()
    {
        if (m_State != ScreenState.LoadingGame) return;
        int step = Enter(ScreenState.EnteringGame);
        Events.RaiseRestore();
        m_PauseButton.SceneObject.SetActive(true);
        App.Tweens.Sequence()
            .Append(Tween.Fade(m_LoadinOverlay, HIDDEN, FADE_TIME))
            .Join(Tween.Fade(m_SettingsGroup, SHOWN, FADE_TIME))
            .OnComplete(() =>
            {
                if (!Holds(step)) return;
                m_LoadinOverlay.SceneObject.SetActive(false);
                PrepareGame();
            });
    }

    private void PrepareGame()
    {
        int step = Enter(ScreenState.Preparing);
        // A panel opened at the game over goes as the next game comes, as it goes on the way into the play scene.
        ClosePanel();
        App.Tweens.Sequence()
            .Append(Tween.Fade(m_RepeatButton.Image!, HIDDEN, FADE_TIME))
            .Join(Tween.Fade(m_LeaderButton.Image!, HIDDEN, FADE_TIME))
            .Join(Tween.Fade(m_Overlay, HIDDEN, FADE_TIME))
            .Join(Tween.Fade(m_PauseButton.Image!, SHOWN, FADE_TIME))
            .OnComplete(() =>
            {
                if (!Holds(step)) return;
                m_RepeatButton.SceneObject.SetActive(false);
                m_LeaderButton.SceneObject.SetActive(false);
                m_PauseButton.Interactable = true;
                if (SaveManager.I.IsTutorialShowed) ShowStartBanner();
                else
                {
                    int tutorial = Enter(ScreenState.Tutorial);
                    ShowTutorial(() =>
                    {
                        if (!Holds(tutorial)) return;
                        SaveManager.I.IsTutorialShowed = true;
                        ShowStartBanner();
                    });
                }
            });
    }

    // The location banner opens every game; Start follows when it has finished, if the flow is still waiting for it.
    private void ShowStartBanner()
    {
        int step = Enter(ScreenState.Banner);
        // A panel opened while the game was being prepared holds the game, as opening it in play does.
        if (m_Panel is PanelState.Opening or PanelState.Open && m_Pause != PauseState.Paused) PauseGame();
        HUDController.I.ShowLocation(GameController.NameOf(Location.Farm), () =>
        {
            if (!Holds(step)) return;
            Enter(ScreenState.Playing);
            Events.RaiseStart();
        });
    }

    private void OnStopGame()
    {
        // Only the end of the game in play is a game over: a tank lost on the way back to the menu is not.
        if (m_State != ScreenState.Playing) return;
        int step = Enter(ScreenState.GameOver);

        // The pause button waits for the next game's preparation before it can be used again: at a game over it is
        // invisible, and a press on it would pause a game that has already ended.
        App.Tweens.Sequence()
            .Append(Tween.Fade(m_PauseGroup, HIDDEN, FADE_TIME))
            .OnComplete(() =>
            {
                if (!Holds(step)) return;
                m_PauseGroup.SceneObject.SetActive(false);
                m_PauseButton.Image!.Picture = m_PauseImage;
            });

        if (App.Services.Game.IsInitialized)
        {
            m_LeaderButton.Interactable = false;
            m_LeaderButton.SceneObject.SetActive(true);
        }
        m_RepeatButton.Interactable = false;
        m_RepeatButton.SceneObject.SetActive(true);
        m_PauseButton.Interactable = false;

        App.Tweens.Sequence()
            .AppendInterval(WAIT_TIME)
            .Append(Tween.Fade(m_Overlay, HALF, FADE_TIME))
            .Join(Tween.Fade(m_RepeatButton.Image!, SHOWN, FADE_TIME))
            .Join(Tween.Fade(m_LeaderButton.Image!, SHOWN, FADE_TIME))
            .Join(Tween.Fade(m_PauseButton.Image!, HIDDEN, FADE_TIME))
            .OnComplete(() =>
            {
                if (!Holds(step)) return;
                AudioManagerBase.I.PlayMusic(SoundID.None, GAME_OVER_MUSIC_FADE, true);
                m_RepeatButton.Interactable = true;
                m_LeaderButton.Interactable = true;
            });
    }

    private void OnRepeatButtonClick()
    {
        if (m_State != ScreenState.GameOver) return;
        m_RepeatButton.Interactable = false;
        Click();
        int games = GameController.I.SessionCount;
        var ads = AdsManager.I;
        if (games != 0 && games % Bootstrap.I.GameSettings.InterstitialFrequency == 0 && ads.IsAdsReady)
        {
            // The flow goes on when the advert has been closed.
            Enter(ScreenState.Advert);
            ads.ShowInterstitial();
            return;
        }
        Events.RaiseRestore();
        PrepareGame();
    }

    private void InterstitialAdCompletedHandler(string network, string placement)
    {
        if (m_State != ScreenState.Advert) return;
        Events.RaiseRestore();
        PrepareGame();
    }

    private void OnPauseButtonClick()
    {
        if (m_State is not (ScreenState.Tutorial or ScreenState.Banner or ScreenState.Playing)) return;
        if (m_Pause == PauseState.Resuming) return;
        Click();
        if (m_Pause == PauseState.Paused) ResumeGame();
        else PauseGame();
    }

    // Game time stops at once; the veil fades in on real time. Pausing while the veil fades out keeps the pause.
    private void PauseGame()
    {
        var game = App.Scenes.FindActive<GameController>();
        if (game == null) return;
        var pause = m_PauseButton;
        pause.Interactable = false;
        m_PauseSequence?.Kill();
        if (!game.IsPause) game.Pause();
        m_Pause = PauseState.Paused;
        int step = ++m_PauseStep;
        pause.Image!.Picture = m_StartImage;
        m_PauseGroup.SceneObject.SetActive(true);
        m_PauseSequence = App.Tweens.Sequence()
            .Append(Tween.Fade(m_PauseGroup, HALF, FADE_TIME))
            .SetRealTime()
            .OnComplete(() =>
            {
                if (step == m_PauseStep) pause.Interactable = true;
            });
    }

    // The game resumes when the veil has faded out, 0.5 s after the press; the settings panel goes with the veil, so
    // that no game runs behind it.
    private void ResumeGame()
    {
        var game = App.Scenes.FindActive<GameController>();
        if (game == null) return;
        var pause = m_PauseButton;
        pause.Interactable = false;
        pause.Image!.Picture = m_PauseImage;
        m_PauseSequence?.Kill();
        m_Pause = PauseState.Resuming;
        int step = ++m_PauseStep;
        ClosePanel();
        m_PauseSequence = App.Tweens.Sequence()
            .Append(Tween.Fade(m_PauseGroup, HIDDEN, FADE_TIME))
            .SetRealTime()
            .OnComplete(() =>
            {
                if (step != m_PauseStep) return;
                if (game.IsPause) game.Pause();
                m_Pause = PauseState.Running;
                pause.Interactable = true;
                m_PauseGroup.SceneObject.SetActive(false);
            });
    }

    // No click: the service's own screen, or its sign-in, answers.
    private void OnLeaderButtonClick()
    {
        var service = App.Services.Game;
        if (service.IsInitialized) service.ShowLeaderboard();
        else service.SignIn();
    }

    /// <summary>The way back from the play scene to the menu (the exit button of the settings panel).</summary>
    private void LoadMenu()
    {
        int step = Enter(ScreenState.LoadingMenu);
        ClosePanel();
        // A tutorial still up belongs to the game being left: closing it later must not go on with that game.
        m_TutorialAction = null;
        m_LoadinOverlay.SceneObject.SetActive(true);
        App.Scenes.FindActive<HUDController>()?.DoFade();

        // The game being left stands still under the overlay: a pause or a resume under way stays as it is, and a
        // game in play is held (its time stops). The way out runs on real time, so neither a pause nor the window's
        // focus can stop it; the next game starts at a time scale of 1 (see OnMenuLoaded).
        m_PauseSequence?.Kill();
        m_PauseStep++;
        var game = App.Scenes.FindActive<GameController>();
        if (game != null && !game.IsPause && game.IsGameRunning) game.Pause();
        App.Tweens.Sequence()
            .AppendInterval(WAIT_TIME)
            .Append(Tween.Fade(m_LoadinOverlay, SHOWN, FADE_TIME))
            .Join(Tween.Fade(m_SettingsGroup, HIDDEN, FADE_TIME))
            .Join(Tween.Fade(m_RepeatButton.Image!, HIDDEN, FADE_TIME))
            .Join(Tween.Fade(m_PauseButton.Image!, HIDDEN, FADE_TIME))
            .Join(Tween.Fade(m_PauseGroup, HIDDEN, FADE_TIME))
            .SetRealTime()
            .OnComplete(() =>
            {
                if (!Holds(step)) return;
                m_RepeatButton.Interactable = false;
                m_RepeatButton.SceneObject.SetActive(false);
                m_PauseButton.Interactable = false;
                m_PauseButton.SceneObject.SetActive(false);
                // The next game starts unpaused: no veil and the pause picture on its button.
                m_PauseGroup.SceneObject.SetActive(false);
                m_PauseButton.Image!.Picture = m_PauseImage;
                SceneManager.I.LoadScene(Scenes.Menu, OnMenuLoaded);
            });
    }

    private void OnMenuLoaded()
    {
        if (m_State != ScreenState.LoadingMenu) return;
        int step = Enter(ScreenState.EnteringMenu);
        // The pause belonged to the play scene that is gone: the menu, and the next game, run at full speed.
        App.Clock.TimeScale = 1f;
        m_Pause = PauseState.Running;
        m_PauseStep++;
        m_StartButton.SceneObject.SetActive(true);
        m_TitleGroup.SceneObject.SetActive(true);
        App.Tweens.Sequence()
            .Append(Tween.Fade(m_LoadinOverlay, HIDDEN, FADE_TIME))
            .Join(Tween.Fade(m_SettingsGroup, SHOWN, FADE_TIME))
            .Join(Tween.Fade(m_TitleGroup, SHOWN, FADE_TIME))
            .Join(Tween.Fade(m_StartButton.Image!, SHOWN, FADE_TIME))
            .OnComplete(() =>
            {
                if (!Holds(step)) return;
                Enter(ScreenState.Menu);
                m_LoadinOverlay.SceneObject.SetActive(false);
                AudioManagerBase.I.PlayMusic(SoundID.SoundtrackMenu, MENU_MUSIC_FADE, true);
                m_StartButton.Interactable = true;
            });
    }

    // A running game pauses when the window loses the player's attention, as if its pause button were pressed,
    // and stays paused until the player resumes.
    // A resume still fading out is taken back, so the game does not start running while nobody looks.
    private void OnFocusChanged(bool focused)
    {
        if (focused || m_State != ScreenState.Playing) return;
        if (m_Pause == PauseState.Running && m_PauseButton.IsActive && m_PauseButton.Interactable) OnPauseButtonClick();
        else if (m_Pause == PauseState.Resuming)
        {
            Click();
            PauseGame();
        }
    }

    // ---- settings panel and tutorial ----

    // Anchored heights of the panel's buttons: all under the settings button while the panel is closed.
    private const float SETTINGS_BUTTON_POSITION = -160f;
    private const float MUSIC_BUTTON_POSITION = -400f;
    private const float SOUND_BUTTON_POSITION = -640f;
    private const float TUTOR_BUTTON_POSITION = -880f;
    private const float EXIT_BUTTON_POSITION = -1120f;

    private void SwitchSettings()
    {
        if (m_Panel == PanelState.Open)
        {
            Click();
            HideSettings();
            return;
        }
        // The button is not usable while the panel moves.
        if (m_Panel != PanelState.Closed) return;
        // Opening the panel holds the game, with the pause button's own click: in play, during the opening banner,
        // and while a resume is still fading out (the game would otherwise run on behind the panel).
        if (m_State is ScreenState.Banner or ScreenState.Playing && m_Pause != PauseState.Paused && m_PauseButton.IsActive)
        {
            Click();
            PauseGame();
        }
        else Click();
        ShowSettings();
    }

    private void ShowSettings()
    {
        m_SettingsButton.Interactable = false;
        m_PanelSequence?.Kill();
        m_Panel = PanelState.Opening;
        int step = ++m_PanelStep;
        m_PanelSequence = App.Tweens.Sequence()
            .Append(Tween.MoveAnchoredY(m_SwitchSoundButtonRect, SOUND_BUTTON_POSITION, SWITCH_TIME))
            .Join(Tween.Fade(m_SoundButton.Image!, SHOWN, FADE_TIME))
            .Join(Tween.MoveAnchoredY(m_SwitchMusicButtonRect, MUSIC_BUTTON_POSITION, SWITCH_TIME))
            .Join(Tween.Fade(m_MusicButton.Image!, SHOWN, FADE_TIME))
            .Join(Tween.MoveAnchoredY(m_TutorButtonRect, TUTOR_BUTTON_POSITION, SWITCH_TIME))
            .Join(Tween.Fade(m_ShowTutorialButton.Image!, SHOWN, FADE_TIME))
            .Join(Tween.MoveAnchoredY(m_ExitButtonRect, EXIT_BUTTON_POSITION, SWITCH_TIME))
            .SetRealTime()
            .OnComplete(() =>
            {
                if (step != m_PanelStep) return;
                m_Panel = PanelState.Open;
                m_IsSettingsOpen = true;
                App.Log.Write("screens: settings open");
                m_SettingsButton.Interactable = true;
            });
    }

    // Closing the panel leaves a pause it made: the pause button resumes.
    private void HideSettings()
    {
        m_SettingsButton.Interactable = false;
        m_PanelSequence?.Kill();
        m_Panel = PanelState.Closing;
        int step = ++m_PanelStep;
        m_PanelSequence = App.Tweens.Sequence()
            .Append(Tween.MoveAnchoredY(m_SwitchSoundButtonRect, SETTINGS_BUTTON_POSITION, SWITCH_TIME))
            .Join(Tween.MoveAnchoredY(m_SwitchMusicButtonRect, SETTINGS_BUTTON_POSITION, SWITCH_TIME))
            .Join(Tween.MoveAnchoredY(m_TutorButtonRect, SETTINGS_BUTTON_POSITION, SWITCH_TIME))
            .Join(Tween.MoveAnchoredY(m_ExitButtonRect, SETTINGS_BUTTON_POSITION, SWITCH_TIME))
            .Join(Tween.Fade(m_SoundButton.Image!, HIDDEN, FADE_TIME))
            .Join(Tween.Fade(m_MusicButton.Image!, HIDDEN, FADE_TIME))
            .Join(Tween.Fade(m_ShowTutorialButton.Image!, HIDDEN, FADE_TIME))
            .SetRealTime()
            .OnComplete(() =>
            {
                if (step != m_PanelStep) return;
                m_Panel = PanelState.Closed;
                m_IsSettingsOpen = false;
                m_SettingsButton.Interactable = true;
            });
    }

    // An open panel, or one still unfolding, folds back.
    private void ClosePanel()
    {
        if (m_Panel is PanelState.Opening or PanelState.Open) HideSettings();
    }

    // The click comes after the change: heard when the effects come back on, silent when they go off.
    private void OnSoundButtonClick()
    {
        var save = SaveManager.I;
        save.IsSoundMute = !save.IsSoundMute;
        m_SoundButton.Image!.Picture = save.IsSoundMute ? m_SoundImageOff : m_SoundImageOn;
        AudioManagerBase.I.MuteSound = save.IsSoundMute;
        Click();
    }

    private void OnMusicButtonClick()
    {
        Click();
        var save = SaveManager.I;
        save.IsMusicMute = !save.IsMusicMute;
        m_MusicButton.Image!.Picture = save.IsMusicMute ? m_MusicImageOff : m_MusicImageOn;
        AudioManagerBase.I.MuteMusic = save.IsMusicMute;
    }

    private void OnShowTutorialClick()
    {
        Click();
        ShowTutorial(null);
    }

    private void ShowTutorial(Action? callback)
    {
        m_TutorialGroup.SceneObject.SetActive(true);
        m_TutorialAction = callback;
        App.Tweens.Sequence()
            .Append(Tween.Fade(m_TutorialGroup, SHOWN, FADE_TIME))
            .SetRealTime()
            .OnComplete(() => m_HideTutorialButton.Interactable = true);
    }

    private void OnHideTutorialClick()
    {
        Click();
        HideTutorial();
    }

    private void HideTutorial()
    {
        m_HideTutorialButton.Interactable = false;
        App.Tweens.Sequence()
            .Append(Tween.Fade(m_TutorialGroup, HIDDEN, FADE_TIME))
            .SetRealTime()
            .OnComplete(() =>
            {
                var action = m_TutorialAction;
                m_TutorialAction = null;
                action?.Invoke();
                m_TutorialGroup.SceneObject.SetActive(false);
            });
    }

    /// <summary>The exit button of the settings panel: back to the menu from the play scene, out of the game from the menu.</summary>
    internal void OnExitButtonClick()
    {
        Click();
        // On a way in or out there is nothing to leave yet: the overlay covers the panel then.
        bool inGame = IsInGame;
        if (!inGame && m_State is not (ScreenState.StartUp or ScreenState.Menu or ScreenState.EnteringMenu)) return;
        AudioManagerBase.I.PlayMusic(SoundID.None, MUSIC_FADE_OUT, true);
        m_RepeatButton.Interactable = false;
        m_StartButton.Interactable = false;
        if (inGame) LoadMenu();
        else App.Device.Quit();
    }

    private static void Click() => AudioManagerBase.I.PlaySound(SoundID.Click, 0f, 0, 1, null);
}
