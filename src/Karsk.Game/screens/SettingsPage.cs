using Karsk.Platform;

namespace Karsk;

/// <summary>
/// The desktop's part of the settings panel: a music and a sound slider beside the two mute toggles (the audio
/// manager's own volumes, kept as it keeps them; the click when a slider is let go), and an options button beside
/// the tutorial button that opens the settings page: fullscreen, frame cap, reduced motion and the controls page,
/// where every action's key can be changed (kept in the store). The extras show and take presses only while the
/// panel is unfolded; the page, like the tutorial, runs on real time, so it works during the pause.
/// </summary>
public sealed class SettingsPage : Component
{
    public const float FADE_TIME = 0.5f;
    private const float SHOWN_FROM = 0.01f;

    [SceneReference] internal UIController m_Screens = null!;
    [SceneReference] internal Slider m_MusicSlider = null!;
    [SceneReference] internal Slider m_SoundSlider = null!;
    [SceneReference] internal Button m_OpenButton = null!;
    [SceneReference] internal WidgetGroup m_Page = null!;
    [SceneReference] internal Button m_CloseButton = null!;
    [SceneReference] internal Button m_FullscreenButton = null!;
    [SceneReference] internal TextWidget m_FullscreenText = null!;
    [SceneReference] internal Button m_FrameCapButton = null!;
    [SceneReference] internal TextWidget m_FrameCapText = null!;
    [SceneReference] internal Button m_ReduceMotionButton = null!;
    [SceneReference] internal TextWidget m_ReduceMotionText = null!;
    [SceneReference] internal Button m_ControlsButton = null!;
    [SceneReference] internal WidgetGroup m_Controls = null!;
    [SceneReference] internal Button m_DefaultsButton = null!;
    [SceneReference] internal Button m_ControlsCloseButton = null!;
    [SceneReference] internal List<Button> m_BindingButtons = new();
    [SceneReference] internal List<TextWidget> m_BindingTexts = new();

    private InputAction m_Capturing;
    [NonSerialized] private Action<string>? m_OnPreference;

    /// <summary>The page (or its controls page) is up.</summary>
    internal bool IsOpen => m_Page.SceneObject.ActiveSelf;

    /// <summary>The action waiting for its new key, or None.</summary>
    internal InputAction Capturing => m_Capturing;

    protected override void Created()
    {
        var audio = AudioManagerBase.I;
        m_MusicSlider.Show(audio.MusicVolume);
        m_SoundSlider.Show(audio.SoundVolume);
        m_MusicSlider.ValueChanged += v => AudioManagerBase.I.SetMusicVolume(v);
        m_SoundSlider.ValueChanged += v => AudioManagerBase.I.SetSoundVolume(v);
        m_MusicSlider.Released += OnSliderReleased;
        m_SoundSlider.Released += OnSliderReleased;

        m_OpenButton.AddListener(() => { Click(); Open(); });
        m_CloseButton.AddListener(() => { Click(); Close(); });
        m_FullscreenButton.AddListener(() => { Click(); App.Preferences.Fullscreen = !App.Preferences.Fullscreen; });
        m_FrameCapButton.AddListener(OnFrameCapClick);
        m_ReduceMotionButton.AddListener(() => { Click(); App.Preferences.ReduceMotion = !App.Preferences.ReduceMotion; });
        m_ControlsButton.AddListener(() => { Click(); ShowControls(true); });
        m_ControlsCloseButton.AddListener(() => { Click(); ShowControls(false); });
        m_DefaultsButton.AddListener(OnDefaultsClick);
        for (int i = 0; i < m_BindingButtons.Count; i++)
        {
            var action = KeyBindings.Remappable[i];
            m_BindingButtons[i].AddListener(() => BeginCapture(action));
        }
        m_OnPreference = _ => ShowValues();
        App.Preferences.Changed += m_OnPreference;

        m_Page.SceneObject.SetActive(false);
        m_Page.Alpha = 0f;
        m_Controls.SceneObject.SetActive(false);
        ShowExtras(false);
        ShowValues();
    }

    protected override void Destroyed()
    {
        if (m_OnPreference != null) App.Preferences.Changed -= m_OnPreference;
    }

    protected override void Frame()
    {
        // The sliders and the options button unfold and fold with the panel's buttons beside them.
        ShowExtras(m_Screens.m_SoundButton.Image!.Alpha > SHOWN_FROM);
        if (m_Capturing != InputAction.None) Capture();
    }

    private void ShowExtras(bool shown)
    {
        if (m_MusicSlider.SceneObject.ActiveSelf != shown) m_MusicSlider.SceneObject.SetActive(shown);
        if (m_SoundSlider.SceneObject.ActiveSelf != shown) m_SoundSlider.SceneObject.SetActive(shown);
        if (m_OpenButton.SceneObject.ActiveSelf != shown) m_OpenButton.SceneObject.SetActive(shown);
    }

    private void OnSliderReleased()
    {
        App.Log.Write($"settings: music volume {AudioManagerBase.I.MusicVolume:0.00}, sound volume {AudioManagerBase.I.SoundVolume:0.00}");
        Click();
    }

    internal void Open()
    {
        m_Page.SceneObject.SetActive(true);
        m_Page.Interactable = false;
        ShowControls(false);
        ShowValues();
        App.Tweens.Sequence()
            .Append(Tween.Fade(m_Page, 1f, FADE_TIME))
            .SetRealTime()
            .OnComplete(() => m_Page.Interactable = true);
    }

    internal void Close()
    {
        EndCapture();
        m_Page.Interactable = false;
        App.Tweens.Sequence()
            .Append(Tween.Fade(m_Page, 0f, FADE_TIME))
            .SetRealTime()
            .OnComplete(() => m_Page.SceneObject.SetActive(false));
    }

    private void ShowControls(bool controls)
    {
        EndCapture();
        m_Controls.SceneObject.SetActive(controls);
        // The page's own rows stay behind the controls page, out of the focus ring's way.
        m_FullscreenButton.Interactable = !controls;
        m_FrameCapButton.Interactable = !controls;
        m_ReduceMotionButton.Interactable = !controls;
        m_ControlsButton.Interactable = !controls;
        m_CloseButton.Interactable = !controls;
        ShowValues();
    }

    private void OnFrameCapClick()
    {
        Click();
        var caps = Preferences.FrameCaps;
        int now = Array.IndexOf(caps, App.Preferences.FrameCap);
        App.Preferences.FrameCap = caps[(now + 1) % caps.Length];
    }

    private void OnDefaultsClick()
    {
        Click();
        EndCapture();
        App.Input.Bindings.ResetToDefaults();
        App.Input.Bindings.Save(App.Store);
        App.Log.Write("settings: keys back to their defaults");
        ShowValues();
    }

    private void BeginCapture(InputAction action)
    {
        Click();
        m_Capturing = action;
        App.Input.BeginKeyCapture();
        ShowValues();
    }

    private void Capture()
    {
        var input = App.Input;
        // The pad's back action gives up the wait (its buttons are not keys).
        if (input.GetActionDown(InputAction.Back))
        {
            EndCapture();
            return;
        }
        if (!input.TryTakeCapturedKey(out int code)) return;
        var action = m_Capturing;
        EndCapture();
        // Escape gives up the wait, so a row pressed by mistake changes nothing.
        if (code == KeyCode.Escape) return;
        input.Bindings.Bind(action, code);
        input.Bindings.Save(App.Store);
        App.Log.Write($"settings: {ActionName(action)} is now {KeyCode.Name(code)}");
        ShowValues();
    }

    private void EndCapture()
    {
        if (m_Capturing == InputAction.None) return;
        m_Capturing = InputAction.None;
        App.Input.CancelKeyCapture();
        ShowValues();
    }

    private void ShowValues()
    {
        var prefs = App.Preferences;
        m_FullscreenText.Text = "FULLSCREEN: " + (prefs.Fullscreen ? "ON" : "OFF");
        m_FrameCapText.Text = "FRAME CAP: " + Preferences.FrameCapName(prefs.FrameCap).ToUpperInvariant();
        m_ReduceMotionText.Text = "REDUCE MOTION: " + (prefs.ReduceMotion ? "ON" : "OFF");
        var bindings = App.Input.Bindings;
        for (int i = 0; i < m_BindingTexts.Count; i++)
        {
            var action = KeyBindings.Remappable[i];
            m_BindingTexts[i].Text = action == m_Capturing ? "PRESS A KEY (ESC KEEPS IT)" : KeysText(bindings.KeysOf(action));
        }
    }

    /// <summary>The keys of an action as the controls page lists them.</summary>
    public static string KeysText(IReadOnlyList<int> keys)
    {
        if (keys.Count == 0) return "NONE";
        var names = new string[keys.Count];
        for (int i = 0; i < keys.Count; i++) names[i] = KeyCode.Name(keys[i]).ToUpperInvariant();
        return string.Join(", ", names);
    }

    /// <summary>How the controls page names an action.</summary>
    public static string ActionName(InputAction action) => action switch
    {
        InputAction.Left => "Move left",
        InputAction.Right => "Move right",
        InputAction.Up => "Jump",
        InputAction.Down => "Down",
        InputAction.Fire => "Fire",
        InputAction.Pause => "Pause",
        InputAction.Confirm => "Press button",
        InputAction.Back => "Back",
        InputAction.Music => "Music on/off",
        InputAction.Fullscreen => "Fullscreen",
        InputAction.Overlay => "Frame times",
        InputAction.Quit => "Quit",
        _ => action.ToString(),
    };

    private static void Click() => AudioManagerBase.I.PlaySound(SoundID.Click, 0f, 0, 1, null);
}
