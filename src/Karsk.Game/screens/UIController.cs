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

        App.Tweens.Sequence()
            .AppendInterval(WAIT_TIME)
            .Append(Tween.Fade(m_LoadinOverlay, HIDDEN, FADE_TIME))
            .Join(Tween.Fade(m_StartButton.Image!, SHOWN, FADE_TIME))
            .Join(Tween.Fade(m_TitleGroup, SHOWN, FADE_TIME))
            .Join(Tween.Fade(m_SettingsGroup, SHOWN, FADE_TIME))
            .OnComplete(() =>
            {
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

    private void OnStartButtonClick()
    {
        m_StartButton.Interactable = false;
        Click();
        AudioManagerBase.I.PlayMusic(SoundID.None, MUSIC_FADE_OUT, true);
        LoadGame();
    }

    private void LoadGame()
    {
        if (m_IsSettingsOpen) HideSettings();
        m_LoadinOverlay.SceneObject.SetActive(true);
        App.Tweens.Sequence()
            .AppendInterval(WAIT_TIME)
            .Append(Tween.Fade(m_LoadinOverlay, SHOWN, FADE_TIME))
            .Join(Tween.Fade(m_StartButton.Image!, HIDDEN, FADE_TIME))
            .Join(Tween.Fade(m_TitleGroup, HIDDEN, FADE_TIME))
            .Join(Tween.Fade(m_SettingsGroup, HIDDEN, FADE_TIME))
            .OnComplete(() =>
            {
                m_StartButton.SceneObject.SetActive(false);
                m_TitleGroup.SceneObject.SetActive(false);
                SceneManager.I.LoadScene(Scenes.Game, OnGameLoaded);
            });
    }

    private void OnGameLoaded()
    {
        Events.RaiseRestore();
        m_PauseButton.SceneObject.SetActive(true);
        App.Tweens.Sequence()
            .Append(Tween.Fade(m_LoadinOverlay, HIDDEN, FADE_TIME))
            .Join(Tween.Fade(m_SettingsGroup, SHOWN, FADE_TIME))
            .OnComplete(() =>
            {
                m_LoadinOverlay.SceneObject.SetActive(false);
                PrepareGame();
            });
    }

    private void PrepareGame()
    {
        App.Tweens.Sequence()
            .Append(Tween.Fade(m_RepeatButton.Image!, HIDDEN, FADE_TIME))
            .Join(Tween.Fade(m_LeaderButton.Image!, HIDDEN, FADE_TIME))
            .Join(Tween.Fade(m_Overlay, HIDDEN, FADE_TIME))
            .Join(Tween.Fade(m_PauseButton.Image!, SHOWN, FADE_TIME))
            .OnComplete(() =>
            {
                m_RepeatButton.SceneObject.SetActive(false);
                m_LeaderButton.SceneObject.SetActive(false);
                m_PauseButton.Interactable = true;
                if (SaveManager.I.IsTutorialShowed) ShowStartBanner();
                else
                {
                    ShowTutorial(() =>
                    {
                        SaveManager.I.IsTutorialShowed = true;
                        ShowStartBanner();
                    });
                }
            });
    }

    // The location banner opens every game; Start follows when it has finished.
    private static void ShowStartBanner() => HUDController.I.ShowLocation(Location.Farm.ToString(), Events.RaiseStart);

    private void OnStopGame()
    {
        // The pause button waits for the next game's preparation before it can be used again: at a game over it is
        // invisible, and a press on it would pause a game that has already ended.
        App.Tweens.Sequence()
            .Append(Tween.Fade(m_PauseGroup, HIDDEN, FADE_TIME))
            .OnComplete(() =>
            {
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
                AudioManagerBase.I.PlayMusic(SoundID.None, GAME_OVER_MUSIC_FADE, true);
                m_RepeatButton.Interactable = true;
                m_LeaderButton.Interactable = true;
            });
    }

    private void OnRepeatButtonClick()
    {
        m_RepeatButton.Interactable = false;
        Click();
        int games = GameController.I.SessionCount;
        var ads = AdsManager.I;
        if (games != 0 && games % Bootstrap.I.GameSettings.InterstitialFrequency == 0 && ads.IsAdsReady)
        {
            // The flow goes on when the advert has been closed.
            ads.ShowInterstitial();
            return;
        }
        Events.RaiseRestore();
        PrepareGame();
    }

    private void InterstitialAdCompletedHandler(string network, string placement)
    {
        Events.RaiseRestore();
        PrepareGame();
    }

    private void OnPauseButtonClick()
    {
        var pause = m_PauseButton;
        pause.Interactable = false;
        Click();
        var game = GameController.I;
        if (game.IsPause)
        {
            pause.Image!.Picture = m_PauseImage;
            App.Tweens.Sequence()
                .Append(Tween.Fade(m_PauseGroup, HIDDEN, FADE_TIME))
                .SetRealTime()
                .OnComplete(() =>
                {
                    game.Pause();
                    pause.Interactable = true;
                    m_PauseGroup.SceneObject.SetActive(false);
                });
        }
        else
        {
            game.Pause();
            pause.Image!.Picture = m_StartImage;
            m_PauseGroup.SceneObject.SetActive(true);
            App.Tweens.Sequence()
                .Append(Tween.Fade(m_PauseGroup, HALF, FADE_TIME))
                .SetRealTime()
                .OnComplete(() => pause.Interactable = true);
        }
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
        if (m_IsSettingsOpen) HideSettings();
        m_LoadinOverlay.SceneObject.SetActive(true);
        HUDController.I.DoFade();

        // Leaving a paused game: the pause holds game time still, so the way out runs on real time, and the pause
        // is lifted just before the play scene goes (it is unloaded before it could take another step), so the next
        // game starts at a time scale of 1.
        var game = App.Scenes.FindActive<GameController>();
        bool paused = game != null && game.IsPause;
        App.Tweens.Sequence()
            .AppendInterval(WAIT_TIME)
            .Append(Tween.Fade(m_LoadinOverlay, SHOWN, FADE_TIME))
            .Join(Tween.Fade(m_SettingsGroup, HIDDEN, FADE_TIME))
            .Join(Tween.Fade(m_RepeatButton.Image!, HIDDEN, FADE_TIME))
            .Join(Tween.Fade(m_PauseButton.Image!, HIDDEN, FADE_TIME))
            .Join(Tween.Fade(m_PauseGroup, HIDDEN, FADE_TIME))
            .SetRealTime(paused)
            .OnComplete(() =>
            {
                m_RepeatButton.Interactable = false;
                m_RepeatButton.SceneObject.SetActive(false);
                m_PauseButton.Interactable = false;
                m_PauseButton.SceneObject.SetActive(false);
                // The next game starts unpaused: no veil and the pause picture on its button.
                m_PauseGroup.SceneObject.SetActive(false);
                m_PauseButton.Image!.Picture = m_PauseImage;
                if (game != null && !game.IsDestroyed && game.IsPause) game.Pause();
                SceneManager.I.LoadScene(Scenes.Menu, OnMenuLoaded);
            });
    }

    private void OnMenuLoaded()
    {
        m_StartButton.SceneObject.SetActive(true);
        m_TitleGroup.SceneObject.SetActive(true);
        App.Tweens.Sequence()
            .Append(Tween.Fade(m_LoadinOverlay, HIDDEN, FADE_TIME))
            .Join(Tween.Fade(m_SettingsGroup, SHOWN, FADE_TIME))
            .Join(Tween.Fade(m_TitleGroup, SHOWN, FADE_TIME))
            .Join(Tween.Fade(m_StartButton.Image!, SHOWN, FADE_TIME))
            .OnComplete(() =>
            {
                m_LoadinOverlay.SceneObject.SetActive(false);
                AudioManagerBase.I.PlayMusic(SoundID.SoundtrackMenu, MENU_MUSIC_FADE, true);
                m_StartButton.Interactable = true;
            });
    }

    // A running game pauses when the window loses the player's attention, as if its pause button were pressed,
    // and stays paused until the player resumes.
    private void OnFocusChanged(bool focused)
    {
        if (focused) return;
        var game = App.Scenes.FindActive<GameController>();
        if (game != null && game.IsGameRunning && !game.IsPause && m_PauseButton.IsActive && m_PauseButton.Interactable)
        {
            OnPauseButtonClick();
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
        if (m_IsSettingsOpen)
        {
            Click();
            HideSettings();
            return;
        }
        // Opening the panel pauses a running game, with the pause button's own click.
        var game = App.Scenes.FindActive<GameController>();
        if (game != null && game.IsGameRunning && !game.IsPause) OnPauseButtonClick();
        else Click();
        ShowSettings();
    }

    private void ShowSettings()
    {
        m_SettingsButton.Interactable = false;
        App.Tweens.Sequence()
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
                m_IsSettingsOpen = true;
                m_SettingsButton.Interactable = true;
            });
    }

    // Closing the panel leaves a pause it made: the pause button resumes.
    private void HideSettings()
    {
        m_SettingsButton.Interactable = false;
        App.Tweens.Sequence()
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
                m_IsSettingsOpen = false;
                m_SettingsButton.Interactable = true;
            });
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
        AudioManagerBase.I.PlayMusic(SoundID.None, MUSIC_FADE_OUT, true);
        m_RepeatButton.Interactable = false;
        m_StartButton.Interactable = false;
        if (SceneManager.I.CurrentScene == Scenes.Game) LoadMenu();
        else App.Device.Quit();
    }

    private static void Click() => AudioManagerBase.I.PlaySound(SoundID.Click, 0f, 0, 1, null);
}
