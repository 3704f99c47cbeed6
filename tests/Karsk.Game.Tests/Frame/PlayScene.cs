using System.Numerics;
using Karsk.Content;
using Karsk.Content.Props;
using Karsk.Content.Settings;
using Karsk.Content.Tanks;
using Karsk.Content.Templates;
using Karsk.Managers;
using Karsk.Platform;

namespace Karsk.Game.Tests.Frame;

/// <summary>
/// A small copy of the game's two scenes: a start-up scene with the settings holder, the audio manager and the save
/// manager, and a play scene with the game, score and HUD controllers and their widgets. Starts from an empty event
/// bus, loads the start-up scene and, unless asked not to, the play scene.
/// </summary>
public sealed class PlayScene : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    public static readonly Vector2 RecordIconStart = new(300f, -90f);
    public static readonly Color4 RecordIconColor = new(0.8f, 0.8f, 0.8f);
    public static readonly Color4 NewRecordColor = new(1f, 0.8f, 0.1f);

    private readonly TempDirectory? _ownDirectory;

    // The frame tests park a tank that never drives beside the road; the road's contents need the real one.
    private readonly bool _drivingTank;

    public PlayScene(
        bool loadGame = true,
        string? dataDirectory = null,
        MobileServicesOptions? services = null,
        Action<PlayScene>? beforeStartUp = null,
        bool drivingTank = false)
    {
        _drivingTank = drivingTank;
        Events.Clear();
        if (dataDirectory == null)
        {
            _ownDirectory = new TempDirectory();
            dataDirectory = _ownDirectory.Path;
        }
        App = new App(new AppOptions { DataDirectory = dataDirectory, Seed = 1234, Services = services });
        Settings = GameContent.LoadSettings(GameContent.DataDirectory, TestClips.Create());
        App.Scenes.Register(Scenes.Menu.ToString(), BuildMenu);
        App.Scenes.Register(Scenes.Game.ToString(), BuildGame);

        beforeStartUp?.Invoke(this);
        LoadMenu();
        AudioManagerBase.I.PlaySoundEvent += id => Played.Add(id);
        AudioManagerBase.I.StopSoundEvent += id => Stopped.Add(id);
        if (loadGame) LoadGame();
    }

    public App App { get; }

    public SettingsAssets Settings { get; }

    public GameSettings GameSettings => Settings.GameSettings;

    /// <summary>Ids of the sounds started and stopped since the start-up scene was first loaded.</summary>
    public List<int> Played { get; } = new();

    public List<int> Stopped { get; } = new();

    public TextWidget ScoreText { get; private set; } = null!;

    public TextWidget MaxScoreText { get; private set; } = null!;

    public TextWidget LocationText { get; private set; } = null!;

    public TextWidget PopupText { get; private set; } = null!;

    public TextWidget NewRecordText { get; private set; } = null!;

    public ScreenElement ScoreIcon { get; private set; } = null!;

    public ImageWidget MaxScoreIcon { get; private set; } = null!;

    public WidgetGroup HudGroup { get; private set; } = null!;

    public GameController Game => GameController.I;

    public ScoreController Score => ScoreController.I;

    public HUDController Hud => HUDController.I;

    public void LoadMenu() => Load(Scenes.Menu);

    public void LoadGame() => Load(Scenes.Game);

    private void Load(Scenes scene)
    {
        bool done = false;
        App.Scenes.LoadAsync(scene.ToString(), () => done = true);
        Tick();
        Assert.True(done);
    }

    /// <summary>What the play screen does before and at the start of a game.</summary>
    public void NewGame()
    {
        Events.RaiseRestore();
        Events.RaiseStart();
    }

    public void Tick(int frames = 1) => App.RunFrames(frames, Frame);

    public void RunFor(double seconds) => App.RunFor(seconds, Frame);

    /// <summary>Objects in every loaded scene that carry a T.</summary>
    public int CountInScenes<T>() where T : class
    {
        int count = 0;
        foreach (var scene in new[] { App.Scenes.Active, App.Scenes.Persistent })
        {
            for (int i = 0; i < scene.RootCount; i++)
            {
                if (!scene.GetRoot(i).IsDestroyed) count += scene.GetRoot(i).GetComponentsInChildren<T>(includeInactive: true).Count;
            }
        }
        return count;
    }

    // Without the menu's screens: the tests start their games straight away, as --location does.
    private void BuildMenu(Scene scene) => PersistentObjects.Build(Settings, withScreens: false);

    private void BuildGame(Scene scene)
    {
        var input = new SceneObject("Input").AddComponent<InputController>();
        var player = _drivingTank
            ? PlayerTank.Build(GameSettings.StartPosition, Layers.Player, TemplateLibrary.CreateStandard())
            : ParkedTank();
        var enemy = EnemyTank.Build(new Vector3(0f, 0f, -30f), Layers.Enemy, TemplateLibrary.CreateStandard());
        var ground = new SceneObject("Ground").AddComponent<GroundController>();
        var score = new SceneObject("ScoreController").AddComponent<ScoreController>();
        var game = new SceneObject("GameController").AddComponent<GameController>();
        game.m_InputController = input;
        game.m_PlayerController = player;
        game.m_EnemyController = enemy;
        game.m_GroundController = ground;
        game.m_ScoreController = score;

        var hudObject = new SceneObject("HUD");
        hudObject.AddComponent<Canvas>();
        HudGroup = hudObject.AddComponent<WidgetGroup>();
        HudGroup.Alpha = 0f;
        ScoreText = Text(hudObject, "ScoreText", new Vector2(-300f, -90f));
        MaxScoreText = Text(hudObject, "MaxScoreText", new Vector2(400f, -90f));
        LocationText = Text(hudObject, "LocationText", new Vector2(0f, 0f));
        PopupText = Text(hudObject, "ScorePopupText", new Vector2(0f, 300f));
        NewRecordText = Text(hudObject, "NewRecordText", new Vector2(0f, 200f));
        NewRecordText.Text = "NEW RECORD!";
        ScoreIcon = new SceneObject("ScoreIcon", hudObject).AddComponent<ImageWidget>();
        ScoreIcon.AnchoredPosition = new Vector2(-400f, -90f);
        MaxScoreIcon = new SceneObject("MaxScoreIcon", hudObject).AddComponent<ImageWidget>();
        MaxScoreIcon.AnchoredPosition = RecordIconStart;
        MaxScoreIcon.Color = RecordIconColor;

        var hud = hudObject.AddComponent<HUDController>();
        hud.m_ScoreText = ScoreText;
        hud.m_MaxScoreText = MaxScoreText;
        hud.m_LocationText = LocationText;
        hud.m_ScorePopupText = PopupText;
        hud.m_ScoreIcon = ScoreIcon;
        hud.m_MaxScoreIcon = MaxScoreIcon;
        hud.m_Canvas = HudGroup;
        hud.m_NewRecordText = NewRecordText;
        hud.m_NewRecordColor = NewRecordColor;
    }

    /// <summary>
    /// The real player's tank, parked beside the road on ground of its own: it takes part in every game but does not
    /// drive, so the road's clock is the test's alone.
    /// </summary>
    private PlayerController ParkedTank()
    {
        Settings.GameSettings.m_StartPosition = ParkingPlace;
        var ground = new SceneObject("ParkingGround") { Layer = Layers.Ground };
        ground.Transform.Position = ParkingPlace + new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(4f, 1f, 4f);
        var player = PlayerTank.Build(ParkingPlace, Layers.Player, TemplateLibrary.CreateStandard());
        player.m_MovementController = player.SceneObject.AddComponent<MovementController>();
        return player;
    }

    public static readonly Vector3 ParkingPlace = new(40f, 0f, 0f);

    private static TextWidget Text(SceneObject parent, string name, Vector2 position)
    {
        var text = new SceneObject(name, parent).AddComponent<TextWidget>();
        text.AnchoredPosition = position;
        return text;
    }

    public void Dispose()
    {
        App.Dispose();
        Events.Clear();
        _ownDirectory?.Dispose();
    }
}
