namespace Karsk.Managers;

/// <summary>
/// The four values kept between runs: the two mute flags, whether the tutorial was shown, and the record. Held in
/// memory; any change rewrites all four in the key-value store (a flag as 1 or 0, any non-zero integer reads as true).
/// </summary>
public sealed class SaveManager : PermanentSingletonMono<SaveManager>
{
    private static readonly string SOUND_KEY = SavingKey.Sound.ToString();
    private static readonly string MUSIC_KEY = SavingKey.Music.ToString();
    private static readonly string TUTORIAL_KEY = SavingKey.Tutorial.ToString();
    private static readonly string RECORD_KEY = SavingKey.Record.ToString();

    private bool m_IsSoundMute;
    private bool m_IsMusicMute;
    private bool m_IsTutorialShowed;
    private int m_RecordScoreCount;

    public bool IsSoundMute
    {
        get => m_IsSoundMute;
        set
        {
            m_IsSoundMute = value;
            SaveSettings();
        }
    }

    public bool IsMusicMute
    {
        get => m_IsMusicMute;
        set
        {
            m_IsMusicMute = value;
            SaveSettings();
        }
    }

    public bool IsTutorialShowed
    {
        get => m_IsTutorialShowed;
        set
        {
            m_IsTutorialShowed = value;
            SaveSettings();
        }
    }

    public int RecordScoreCount
    {
        get => m_RecordScoreCount;
        set
        {
            m_RecordScoreCount = value;
            SaveSettings();
        }
    }

    protected override void Init()
    {
        LoadSettings();
        var audio = AudioManagerBase.I;
        audio.MuteMusic = m_IsMusicMute;
        audio.MuteSound = m_IsSoundMute;
    }

    // No flush here: the store writes what changed at the end of the frame.
    private void SaveSettings()
    {
        var store = App.Store;
        store.SetInt(MUSIC_KEY, m_IsMusicMute ? 1 : 0);
        store.SetInt(SOUND_KEY, m_IsSoundMute ? 1 : 0);
        store.SetInt(TUTORIAL_KEY, m_IsTutorialShowed ? 1 : 0);
        store.SetInt(RECORD_KEY, m_RecordScoreCount);
    }

    private void LoadSettings()
    {
        var store = App.Store;
        m_IsMusicMute = store.GetInt(MUSIC_KEY, 0) != 0;
        m_IsSoundMute = store.GetInt(SOUND_KEY, 0) != 0;
        m_IsTutorialShowed = store.GetInt(TUTORIAL_KEY, 0) != 0;
        m_RecordScoreCount = store.GetInt(RECORD_KEY, 0);
    }
}
