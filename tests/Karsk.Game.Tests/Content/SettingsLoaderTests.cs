/*
 * Tests loading the whole set of settings files: values, defaults, references to templates and
 * clips, and the error for each kind of broken file. The constructor copies the shipped data into
 * a temporary folder, a test overwrites or deletes one file there, and Load reads the folder with
 * test clips and a template library. A failure must surface as a ContentException naming the file,
 * the field and the problem. The helpers at the end register road block templates for the cases
 * whose ground rows need them.
 */
using System.Numerics;
using Karsk.Content;
using Karsk.Content.Road;
using Karsk.Content.Settings;
using Karsk.Content.Templates;
using Karsk.Platform;

namespace Karsk.Game.Tests.Content;

public sealed class SettingsLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so every case gets its own
    /// folder and cannot see another's edits.
    /// </summary>
    private readonly TempDirectory _dir = new();

    public SettingsLoaderTests()
    {
        // Every case starts from the shipped files and breaks one of them.
        foreach (string file in Directory.GetFiles(GameContent.DataDirectory, "*.json"))
        {
            File.Copy(file, Path.Combine(_dir.Path, Path.GetFileName(file)));
        }
        // The road blocks sit in a subfolder, which the top-level search above does not reach, so
        // they are copied separately.
        string blocks = Directory.CreateDirectory(Path.Combine(_dir.Path, RoadContent.BlocksFolder)).FullName;
        foreach (string file in Directory.GetFiles(Path.Combine(GameContent.DataDirectory, RoadContent.BlocksFolder)))
        {
            File.Copy(file, Path.Combine(blocks, Path.GetFileName(file)));
        }
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Builds a fresh standard library unless one is given. Cases whose ground rows name Road or
    /// Arena must pass RoadTemplates(), or those names would not resolve.
    /// </summary>
    private SettingsAssets Load(TemplateLibrary? templates = null) =>
        GameContent.LoadSettings(_dir.Path, TestClips.Create(), templates ?? TemplateLibrary.CreateStandard());

    /// <summary>
    /// Replaces the whole file and does not merge, so fields missing from the new text fall back to
    /// their defaults and not to the shipped values.
    /// </summary>
    private void Write(string file, string json) => File.WriteAllText(Path.Combine(_dir.Path, file), json);

    /// <summary>
    /// Reads the real data folder and not the copy, and passes no template library, so it covers
    /// the route a normal start takes. Values asserted here must be changed together with the
    /// shipped files.
    /// </summary>
    [Fact]
    public void TheShippedSettingsLoadWithTheirLayersTemplatesAndClips()
    {
        var settings = GameContent.LoadSettings(GameContent.DataDirectory, TestClips.Create());

        var game = settings.GameSettings;
        Assert.Equal(LayerMask.FromLayer(Layers.Ground), game.MaskGround);
        Assert.Equal(LayerMask.FromLayer(Layers.Obstacle), game.MaskObstacle);
        Assert.Equal(LayerMask.FromLayer(Layers.Booster), game.MaskBooster);
        Assert.Equal(LayerMask.FromLayer(Layers.Enemy), game.MaskEnemy);
        Assert.Equal(LayerMask.FromLayer(Layers.Player), game.MaskPlayer);
        Assert.Equal(1000, game.ScoreForNextLocation);
        Assert.Equal(0.01f, game.SpeedMultiplier);
        Assert.Equal(10, settings.GroundSettings.BlockLength);

        var effect = settings.AnimationSettings.RocketVFX;
        Assert.NotNull(effect);
        Assert.Equal(EffectTemplates.RocketExplosion, effect.Name);
        Assert.True(effect.IsTemplate);
        // It goes back to the pool by itself once its particles stop.
        Assert.True(effect.GetComponent<ParticleEffect>()!.ReportStop);
        Assert.NotNull(effect.GetComponent<ParticlesDestroyer>());

        var clips = settings.SoundSettings.Clips;
        // The shipped list must have as many rows as there are test clips, and each id must share
        // its clip's name. A new sound therefore has to be added in both places.
        Assert.Equal(TestClips.Names.Length, clips.Length);
        Assert.All(clips, r => Assert.Equal(r.Id.ToString(), r.Clip!.Name));
        Assert.DoesNotContain(clips, r => r.Id == SoundID.None);
    }

    /// <summary>
    /// Compares with a newly constructed GameSettings, so changed defaults need no edit here. It
    /// also shows that the defaults pass the loader's own range checks, since an empty object loads
    /// without error.
    /// </summary>
    [Fact]
    public void FieldsLeftOutKeepTheDefaultsOfANewAsset()
    {
        Write(SettingsLoader.GameSettingsFile, "{}");
        Write(SettingsLoader.GroundSettingsFile, "{ }");

        var settings = Load();

        var game = settings.GameSettings;
        var fresh = new GameSettings();
        Assert.Equal(fresh.StartSpeed, game.StartSpeed);
        Assert.Equal(fresh.MaxSpeed, game.MaxSpeed);
        Assert.Equal(fresh.DuelChance, game.DuelChance);
        Assert.Equal(fresh.InterstitialFrequency, game.InterstitialFrequency);
        Assert.Equal(fresh.StartPosition, game.StartPosition);
        // No layer is assumed for a mask left out, and likewise no block for DefaultBlock below.
        Assert.True(game.MaskGround.IsEmpty);
        Assert.Equal(10, settings.GroundSettings.BlockLength);
        Assert.Null(settings.GroundSettings.DefaultBlock);
    }

    /// <summary>
    /// A mask list may mix layer names and numbers. The text also has a comment and a trailing
    /// comma, both of which the loader must accept, and DuelChance 0 shows that the lower end of
    /// its range is allowed.
    /// </summary>
    [Fact]
    public void MasksTakeLayerNamesAndNumbersAndPositionsTakeThreeNumbers()
    {
        Write(SettingsLoader.GameSettingsFile, """
            {
              // Comments are allowed in the data files.
              "MaskGround": ["Ground", 3, "Obstacle"],
              "StartPosition": [1.5, 0, -2],
              "DuelChance": 0,
            }
            """);

        var game = Load().GameSettings;

        Assert.Equal(LayerMask.FromLayers(Layers.Ground, 3, Layers.Obstacle), game.MaskGround);
        Assert.Equal(new Vector3(1.5f, 0f, -2f), game.StartPosition);
        Assert.Equal(0, game.DuelChance);
    }

    /// <summary>
    /// A syntax error has no field and gives its position instead: in { "StartSpeed": } the stray
    /// brace is the 17th character. Some rows break a rule between values. StartSpeed 5 alone is
    /// reported at MaxSpeed, which was left out and defaults to 4. ShiftBlockCount 1000000000 is a
    /// valid int, but times a BlockLength of 10 it is 10000000000, more than an int holds.
    /// RewardForLevel 3000000000 is already past the int limit of 2147483647.
    /// </summary>
    public static TheoryData<string, string?, string?, string> BrokenFiles() => new()
    {
        // file, its text (null: no file), the field named, a part of the problem
        { "GameSettings.json", null, null, "file not found" },
        { "SoundSettings.json", null, null, "file not found" },
        { "GameSettings.json", "{ \"StartSpeed\": }", "line 1, column 17", "not valid JSON" },
        { "LootSettings.json", "", "line 1, column 1", "not valid JSON" },
        { "PoolSettings.json", "[]", null, "must be a JSON object" },
        { "GameSettings.json", "{ \"StartSpeed\": \"fast\" }", "StartSpeed", "must be a number, found the text \"fast\"" },
        { "GameSettings.json", "{ \"ScoreForDuel\": 2.5 }", "ScoreForDuel", "must be a whole number" },
        { "GameSettings.json", "{ \"RewardForLevel\": 3000000000 }", "RewardForLevel", "must be a whole number" },
        { "GameSettings.json", "{ \"MaskGround\": \"Ground\" }", "MaskGround", "must be a list of layers" },
        { "GameSettings.json", "{ \"MaskGround\": [\"Grund\"] }", "MaskGround[0]", "'Grund' is not a layer (did you mean 'Ground'?)" },
        { "GameSettings.json", "{ \"MaskPlayer\": [32] }", "MaskPlayer[0]", "layer number from 0 to 31" },
        { "GameSettings.json", "{ \"StartPosition\": [0, 1] }", "StartPosition", "three numbers" },
        { "GameSettings.json", "{ \"StartPosition\": [0, 1, null] }", "StartPosition[2]", "must be a number, found null" },
        { "GameSettings.json", "{ \"StartSped\": 2 }", "StartSped", "GameSettings has no field of this name (did you mean 'StartSpeed'?)" },
        { "GameSettings.json", "{ \"Speed\": 2 }", "Speed", "(fields: MaskGround," },
        { "GameSettings.json", "{ \"DuelChance\": 5, \"DuelChance\": 6 }", "DuelChance", "given twice" },
        { "GameSettings.json", "{ \"ScoreForNextLocation\": 0 }", "ScoreForNextLocation", "must be greater than 0" },
        { "GameSettings.json", "{ \"ScoreForDuel\": -200 }", "ScoreForDuel", "must be greater than 0" },
        { "GameSettings.json", "{ \"InterstitialFrequency\": 0 }", "InterstitialFrequency", "must be greater than 0" },
        { "GameSettings.json", "{ \"ShiftBlockCount\": 0 }", "ShiftBlockCount", "must be greater than 0" },
        { "GameSettings.json", "{ \"ShiftBlockCount\": 1000000000 }", "ShiftBlockCount", "times BlockLength" },
        { "GroundSettings.json", "{ \"BlockLength\": 0 }", "BlockLength", "must be greater than 0" },
        { "GroundSettings.json", "{ \"DefaultBlock\": \"RocketExplosion\" }", "DefaultBlock", "has no GroundPart on its root" },
        { "GroundSettings.json", "{ \"JungleBlocks\": [ { \"Weight\": 1 } ] }", "JungleBlocks[0].Block", "needs the name of its block template" },
        { "GroundSettings.json", "{ \"DesertBlocks\": [ { \"Block\": \"Road\", \"GameMode\": \"Duel\" } ] }", "DesertBlocks[0].GameMode", "'Duel' is not a Mode" },
        { "AnimationSettings.json", "{ \"RocketVFX\": \"RocketBoom\" }", "RocketVFX", "no template is named 'RocketBoom'" },
        { "AnimationSettings.json", "{ \"RocketVFX\": 3 }", "RocketVFX", "must be the name of a template" },
        { "SoundSettings.json", "{ \"Clips\": [ { \"Id\": \"Coin\", \"Clip\": \"Coins\" } ] }", "Clips[0].Clip", "no clip is named 'Coins' (did you mean 'Coin'?)" },
        { "SoundSettings.json", "{ \"Clips\": [ { \"Id\": \"Coin\", \"Clip\": \"Trumpet\" } ] }", "Clips[0].Clip", "(clips: Explosion," },
        { "SoundSettings.json", "{ \"Clips\": [ { \"Id\": \"Coins\", \"Clip\": \"Coin\" } ] }", "Clips[0].Id", "'Coins' is not a SoundID" },
        { "SoundSettings.json", "{ \"Clips\": [ { \"Id\": 13, \"Clip\": \"Coin\" } ] }", "Clips[0].Id", "must be the name of a SoundID in quotes" },
        { "SoundSettings.json", "{ \"Clips\": [ { \"Clip\": \"Coin\" } ] }", "Clips[0].Id", "needs the id" },
        { "SoundSettings.json", "{ \"Clips\": [ { \"Id\": \"Coin\", \"Clip\": \"Coin\" }, { \"Id\": \"Coin\", \"Clip\": \"Click\" } ] }", "Clips[1].Id", "already listed at Clips[0]" },
        { "SoundSettings.json", "{ \"Clips\": { \"Id\": \"Coin\" } }", "Clips", "must be a list" },
        { "PoolSettings.json", "{ \"Pools\": [ { \"Templat\": \"RocketExplosion\" } ] }", "Pools[0].Templat", "a pool row has no field of this name (did you mean 'Template'?)" },
        { "PoolSettings.json", "{ \"Pools\": [ { \"Template\": \"Rocket\", \"Count\": 4 } ] }", "Pools[0].Template", "no template is named 'Rocket'" },
        { "PoolSettings.json", "{ \"Pools\": [ { \"Template\": \"RocketExplosion\" }, { \"Template\": \"RocketExplosion\" } ] }", "Pools[1].Template", "already listed at Pools[0]" },
        { "PoolSettings.json", "{ \"Pools\": [ 5 ] }", "Pools[0]", "must be a JSON object" },
        // Every copy is made before the first frame: a count without bound would freeze or end the start.
        { "PoolSettings.json", "{ \"Pools\": [ { \"Template\": \"RocketExplosion\", \"Count\": 2147483647 } ] }", "Pools[0].Count", "must be from 0 to 1000 (the copies made at start-up; the pool grows by itself in play, so a few dozen is plenty), found 2147483647" },
        { "PoolSettings.json", "{ \"Pools\": [ { \"Template\": \"RocketExplosion\", \"Count\": 1000000 } ] }", "Pools[0].Count", "must be from 0 to 1000" },
        { "PoolSettings.json", "{ \"Pools\": [ { \"Template\": \"RocketExplosion\", \"Count\": 1001 } ] }", "Pools[0].Count", "must be from 0 to 1000" },
        { "PoolSettings.json", "{ \"Pools\": [ { \"Template\": \"RocketExplosion\", \"Count\": -8 } ] }", "Pools[0].Count", "must be from 0 to 1000" },
        { "LootSettings.json", "{ \"Loot\": [ { \"Template\": \"PickUpRocket\", \"Weight\": 1 } ] }", "Loot[0].Template", "no template is named 'PickUpRocket'" },
        { "LootSettings.json", "{ \"Loot\": [ { \"Weight\": 1 } ] }", "Loot[0].Template", "needs the name of its pick-up template" },
        // Meaningful values are range-checked.
        { "GameSettings.json", "{ \"StartSpeed\": 0 }", "StartSpeed", "must be greater than 0 (the tank moves, turns and launches by it), found 0" },
        { "GameSettings.json", "{ \"StartSpeed\": 5 }", "MaxSpeed", "must not be below StartSpeed (5) (the speed grows from StartSpeed up to it), found 4 (left out" },
        { "GameSettings.json", "{ \"StartSpeed\": 3, \"MaxSpeed\": 2.5 }", "MaxSpeed", "must not be below StartSpeed (3)" },
        { "GameSettings.json", "{ \"UpgradeTime\": -0.3 }", "UpgradeTime", "must be greater than 0" },
        { "GameSettings.json", "{ \"SpeedMultiplier\": 0 }", "SpeedMultiplier", "must be greater than 0" },
        { "GameSettings.json", "{ \"DuelChance\": 101 }", "DuelChance", "must be from 0 to 100 (it is a percentage), found 101" },
        { "GameSettings.json", "{ \"DuelChance\": -1 }", "DuelChance", "must be from 0 to 100" },
        { "AnimationSettings.json", "{ \"PickupJumpTime\": 0 }", "PickupJumpTime", "must be greater than 0" },
        { "SoundSettings.json", "{ \"Clips\": [ { \"Id\": \"None\", \"Clip\": \"Coin\" } ] }", "Clips[0].Id", "None cannot be used here" },
    };

    /// <summary>
    /// The problem text is matched in part, so wording around it may change, but the file and field
    /// must match exactly.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenFileStopsTheLoadWithOneLineNamingTheFileAndTheField(string file, string? text, string? field, string problem)
    {
        string path = Path.Combine(_dir.Path, file);
        // A null text means the file is missing altogether, which is a different case from a file
        // with nothing in it.
        if (text == null) File.Delete(path);
        else File.WriteAllText(path, text);

        // The road templates are needed so that a row naming Road gets past its Block and fails at
        // the GameMode under test.
        var error = Assert.Throws<ContentException>(() => Load(RoadTemplates()));

        Assert.Equal(path, error.File);
        Assert.Equal(field, error.Field);
        Assert.Contains(problem, error.Problem);
        // The message has the form path, field, problem, parted by a colon and a space. With no
        // field that part is left out.
        Assert.StartsWith(path + ": ", error.Message);
        if (field != null) Assert.Contains(": " + field + ": ", error.Message);
        // The message must stay on one line even when it quotes text from the file.
        Assert.DoesNotContain('\n', error.Message);
        Assert.DoesNotContain('\r', error.Message);
    }

    /// <summary>
    /// The text is 11 + 600000 * 2 + 4 = 1200015 bytes, above the limit of 1048576. It is
    /// well-formed JSON with numbers where rows belong, so reading it would give an error at a Loot
    /// row. The null field and the size message show that the length is checked first.
    /// </summary>
    [Fact]
    public void AFileOverOneMegabyteIsRefusedBeforeItIsParsed()
    {
        string path = Path.Combine(_dir.Path, SettingsLoader.LootSettingsFile);
        File.WriteAllText(path, "{ \"Loot\": [" + string.Concat(Enumerable.Repeat("0,", 600_000)) + "0] }");

        var error = Assert.Throws<ContentException>(() => Load());

        Assert.Equal(path, error.File);
        Assert.Null(error.Field);
        Assert.Equal($"is {new FileInfo(path).Length} bytes; a settings file may hold at most 1048576 bytes (1 MB)", error.Problem);
    }

    /// <summary>
    /// A template is built once per library and shared. Road is named in three places across the
    /// default, jungle and desert blocks, and all must hold the same object, since code that
    /// compares or pools by template relies on identity.
    /// </summary>
    [Fact]
    public void RoadRowsResolveToTheirBlocksAndOneTemplateNamedTwiceIsTheSameObject()
    {
        Write(SettingsLoader.GroundSettingsFile, """
            {
              "DefaultBlock": "Road",
              "JungleBlocks": [ { "Block": "Road", "Weight": 3, "GameMode": "Normal" }, { "Block": "Arena", "Weight": 1, "GameMode": "Battle" } ],
              "DesertBlocks": [ { "Block": "Road", "Weight": 1 } ]
            }
            """);
        // A pool row may give null as its template and loads with none, unlike a loot or ground
        // row, where leaving the name out is an error.
        Write(SettingsLoader.PoolSettingsFile, """{ "Pools": [ { "Template": "RocketExplosion", "Count": 4 }, { "Template": null, "Count": 2 } ] }""");

        var settings = Load(RoadTemplates());

        var ground = settings.GroundSettings;
        // What the settings hold is the GroundPart component found on the template's root, not the
        // SceneObject itself.
        var road = Assert.IsType<TestBlock>(ground.DefaultBlock);
        Assert.Equal("Road", road.Name);
        Assert.Same(road, ground.m_JungleBlocks[0].Block);
        Assert.Equal(3, ground.m_JungleBlocks[0].Weight);
        Assert.Equal(Mode.Battle, ground.m_JungleBlocks[1].GameMode);
        Assert.Same(road, ground.m_DesertBlocks[0].Block);
        // This row gives no GameMode, so it takes Normal.
        Assert.Equal(Mode.Normal, ground.m_DesertBlocks[0].GameMode);

        var pools = settings.PoolSettings.Pools;
        // Identity holds across files too: the animation settings and the pool settings name the
        // same template and get one object.
        Assert.Same(settings.AnimationSettings.RocketVFX, pools[0].Template);
        Assert.Equal(4, pools[0].Count);
        Assert.Null(pools[1].Template);
    }

    /// <summary>
    /// Registering only stores the builder. The builder runs on Get, so the mismatch between Crate
    /// and Box appears there and not at Register.
    /// </summary>
    [Fact]
    public void ATemplateBuilderMustMakeATemplateOfItsOwnName()
    {
        var library = new TemplateLibrary();
        library.Register("Crate", () => SceneObject.CreateTemplate("Box"));

        Assert.Throws<InvalidOperationException>(() => library.Get("Crate"));
        // The name stays taken after the failed build, so even a correct builder cannot be
        // registered under it again.
        Assert.Throws<ArgumentException>(() => library.Register("Crate", () => SceneObject.CreateTemplate("Crate")));
        Assert.Throws<KeyNotFoundException>(() => library.Get("Barrel"));
    }

    /// <summary>
    /// Starts from the standard library because the shipped files still name its templates, such as
    /// RocketExplosion. Each call returns a new library, so objects from two calls are never the
    /// same.
    /// </summary>
    private static TemplateLibrary RoadTemplates()
    {
        var library = TemplateLibrary.CreateStandard();
        library.Register("Road", () => Block("Road"));
        library.Register("Arena", () =>
        {
            var arena = SceneObject.CreateTemplate("Arena");
            // The part is added to the root itself, since a block without a GroundPart there is
            // refused. Its two object fields are filled before the template is returned.
            var battle = arena.AddComponent<GroundPartBattle>();
            battle.m_EnemySpawn = new SceneObject("EnemySpawn", arena);
            battle.m_DefaultDecor = new SceneObject("DefaultDecor", arena);
            return arena;
        });
        return library;
    }

    /// <summary>
    /// The name given here must equal the name it is registered under, or the library's Get throws.
    /// </summary>
    private static SceneObject Block(string name)
    {
        var template = SceneObject.CreateTemplate(name);
        template.AddComponent<TestBlock>();
        return template;
    }

    /// <summary>
    /// The least a block can be: a concrete GroundPart that can go on a template. Being private to
    /// this class, it lets a test tell by exact type that the loader found this component.
    /// </summary>
    private sealed class TestBlock : GroundPart
    {
        /// <summary>
        /// Empty because these tests only load blocks and do not place them on a road.
        /// </summary>
        public override void Place() { }
    }
}
