using Karsk.Content.Audio;
using Karsk.Content.Templates;
using Karsk.Pool;

namespace Karsk.Content.Settings;

/// <summary>
/// Reads the six settings assets from their JSON files (one per asset, named after it) and checks them. Fields are
/// named as the assets' properties; a field left out keeps the asset's default. Templates and clips are named and
/// resolved against the content; layer masks are lists of layer names or numbers. The first fault stops the load with
/// a <see cref="ContentException"/>.
/// </summary>
public static class SettingsLoader
{
    public const string GameSettingsFile = "GameSettings.json";
    public const string AnimationSettingsFile = "AnimationSettings.json";
    public const string PoolSettingsFile = "PoolSettings.json";
    public const string GroundSettingsFile = "GroundSettings.json";
    public const string LootSettingsFile = "LootSettings.json";
    public const string SoundSettingsFile = "SoundSettings.json";

    private static readonly string[] GameFields =
    [
        "MaskGround", "MaskObstacle", "MaskBooster", "MaskEnemy", "MaskPlayer", "EnemyActivateDistance",
        "BattleMusicActivateDistance", "RewardForLevel", "StartPosition", "UpgradeTime", "DuelChance", "ScoreForDuel",
        "ScoreForNextLocation", "StartSpeed", "MaxSpeed", "SpeedMultiplier", "ShiftBlockCount", "InterstitialFrequency",
    ];

    private static readonly string[] AnimationFields = ["PickupJumpDistance", "PickupJumpTime", "RocketVFX"];
    private static readonly string[] PoolFields = ["Pools"];
    private static readonly string[] PoolRowFields = ["Template", "Count"];
    private static readonly string[] GroundFields = ["BlockLength", "DefaultBlock", "JungleBlocks", "DesertBlocks", "CanyonBlocks"];
    private static readonly string[] GroundRowFields = ["Block", "Weight", "GameMode"];
    private static readonly string[] LootFields = ["Loot"];
    private static readonly string[] LootRowFields = ["Template", "Weight"];
    private static readonly string[] SoundFields = ["Clips"];
    private static readonly string[] SoundRowFields = ["Id", "Clip"];

    public static SettingsAssets Load(string dataDirectory, IClipSource clips, TemplateLibrary templates)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        ArgumentNullException.ThrowIfNull(clips);
        ArgumentNullException.ThrowIfNull(templates);

        var game = Read(dataDirectory, GameSettingsFile, clips, templates, GameFields, ReadGame);
        var animation = Read(dataDirectory, AnimationSettingsFile, clips, templates, AnimationFields, ReadAnimation);
        var pool = Read(dataDirectory, PoolSettingsFile, clips, templates, PoolFields, ReadPool);
        var ground = Read(dataDirectory, GroundSettingsFile, clips, templates, GroundFields, ReadGround);
        var loot = Read(dataDirectory, LootSettingsFile, clips, templates, LootFields, ReadLoot);
        var sound = Read(dataDirectory, SoundSettingsFile, clips, templates, SoundFields, ReadSound);

        // The shift distance spans two files; each factor is already known to be positive.
        long shift = (long)ground.m_BlockLength * game.m_ShiftBlockCount;
        if (shift > int.MaxValue)
        {
            throw new ContentException(Path.Combine(dataDirectory, GameSettingsFile), "ShiftBlockCount",
                $"times BlockLength ({ground.m_BlockLength}, {GroundSettingsFile}) must be at most {int.MaxValue}, found {shift}");
        }

        return new SettingsAssets(game, animation, pool, ground, loot, sound);
    }

    private static T Read<T>(string directory, string fileName, IClipSource clips, TemplateLibrary templates, string[] fields, Func<JsonObjectReader, T> read)
    {
        var (file, document) = SettingsFile.Open(Path.Combine(directory, fileName), clips, templates);
        using (document)
        {
            return read(new JsonObjectReader(file, document.RootElement, "", typeof(T).Name, fields));
        }
    }

    private static GameSettings ReadGame(JsonObjectReader r)
    {
        var s = new GameSettings();
        s.m_MaskGround = r.Mask("MaskGround", s.m_MaskGround);
        s.m_MaskObstacle = r.Mask("MaskObstacle", s.m_MaskObstacle);
        s.m_MaskBooster = r.Mask("MaskBooster", s.m_MaskBooster);
        s.m_MaskEnemy = r.Mask("MaskEnemy", s.m_MaskEnemy);
        s.m_MaskPlayer = r.Mask("MaskPlayer", s.m_MaskPlayer);
        s.m_EnemyActivateDistance = r.Float("EnemyActivateDistance", s.m_EnemyActivateDistance);
        s.m_BattleMusicActivateDistance = r.Float("BattleMusicActivateDistance", s.m_BattleMusicActivateDistance);
        s.m_RewardForLevel = r.Int("RewardForLevel", s.m_RewardForLevel);
        s.m_StartPosition = r.Vector3("StartPosition", s.m_StartPosition);
        s.m_UpgradeTime = r.Float("UpgradeTime", s.m_UpgradeTime);
        s.m_DuelChance = r.Int("DuelChance", s.m_DuelChance);
        s.m_ScoreForDuel = Positive(r, "ScoreForDuel", s.m_ScoreForDuel, "the score is divided by it to find duel scores");
        s.m_ScoreForNextLocation = Positive(r, "ScoreForNextLocation", s.m_ScoreForNextLocation, "the score is divided by it to find the location stage");
        s.m_StartSpeed = r.Float("StartSpeed", s.m_StartSpeed);
        s.m_MaxSpeed = r.Float("MaxSpeed", s.m_MaxSpeed);
        s.m_SpeedMultiplier = r.Float("SpeedMultiplier", s.m_SpeedMultiplier);
        s.m_ShiftBlockCount = Positive(r, "ShiftBlockCount", s.m_ShiftBlockCount, "times the block length it is the distance the world shifts back");
        s.m_InterstitialFrequency = Positive(r, "InterstitialFrequency", s.m_InterstitialFrequency, "the count of games is divided by it to offer adverts");
        return s;
    }

    private static AnimationSettings ReadAnimation(JsonObjectReader r)
    {
        var s = new AnimationSettings();
        s.m_PickupJumpDistance = r.Float("PickupJumpDistance", s.m_PickupJumpDistance);
        s.m_PickupJumpTime = r.Float("PickupJumpTime", s.m_PickupJumpTime);
        s.m_RocketVFX = r.Template("RocketVFX");
        return s;
    }

    private static PoolSettings ReadPool(JsonObjectReader r)
    {
        var s = new PoolSettings();
        var rows = r.Objects("Pools", "a pool row", PoolRowFields);
        var pools = new PoolManager.Pool[rows.Count];
        var firstRow = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < rows.Count; i++)
        {
            // A row without a template is allowed: the pool skips it.
            var template = rows[i].Template("Template");
            if (template != null && !firstRow.TryAdd(template.Name, i))
            {
                throw rows[i].Error("Template", $"'{template.Name}' already has a pool at Pools[{firstRow[template.Name]}]; list each template once");
            }
            pools[i] = new PoolManager.Pool { Template = template, Count = rows[i].Int("Count", 0) };
        }
        s._pools = pools;
        return s;
    }

    private static GroundSettings ReadGround(JsonObjectReader r)
    {
        var s = new GroundSettings();
        s.m_BlockLength = Positive(r, "BlockLength", s.m_BlockLength, "it is the unit of progress and, times ShiftBlockCount, the shift distance");
        s.m_DefaultBlock = r.TemplateWith<GroundPart>("DefaultBlock");
        s.m_JungleBlocks = ReadGroundRows(r, "JungleBlocks");
        s.m_DesertBlocks = ReadGroundRows(r, "DesertBlocks");
        s.m_CanyonBlocks = ReadGroundRows(r, "CanyonBlocks");
        return s;
    }

    // The same block may be listed under several locations (the first listing wins at run time).
    private static List<GroundItem> ReadGroundRows(JsonObjectReader r, string name)
    {
        var rows = r.Objects(name, "a road-block row", GroundRowFields);
        var items = new List<GroundItem>(rows.Count);
        foreach (var row in rows)
        {
            var block = row.TemplateWith<GroundPart>("Block") ?? throw row.Error("Block", "a road-block row needs the name of its block template");
            items.Add(new GroundItem
            {
                Block = block,
                Weight = row.Int("Weight", 0),
                GameMode = row.Enum("GameMode", Mode.Normal),
            });
        }
        return items;
    }

    private static LootSettings ReadLoot(JsonObjectReader r)
    {
        var s = new LootSettings();
        var firstRow = new Dictionary<string, int>(StringComparer.Ordinal);
        var rows = r.Objects("Loot", "a loot row", LootRowFields);
        for (int i = 0; i < rows.Count; i++)
        {
            var template = rows[i].Template("Template") ?? throw rows[i].Error("Template", "a loot row needs the name of its pick-up template");
            // The loot catalogue is keyed by name and refuses a second entry.
            if (!firstRow.TryAdd(template.Name, i))
            {
                throw rows[i].Error("Template", $"'{template.Name}' is already listed at Loot[{firstRow[template.Name]}]; list each template once");
            }
            s.m_Loot.Add(new LootItem { Template = template, Weight = rows[i].Int("Weight", 0) });
        }
        return s;
    }

    private static SoundSettings ReadSound(JsonObjectReader r)
    {
        var s = new SoundSettings();
        var rows = r.Objects("Clips", "a sound row", SoundRowFields);
        var records = new AudioResourceRecord[rows.Count];
        var firstRow = new Dictionary<SoundID, int>();
        for (int i = 0; i < rows.Count; i++)
        {
            if (!rows[i].Has("Id")) throw rows[i].Error("Id", "a sound row needs the id it plays under");
            var id = rows[i].Enum("Id", SoundID.None);
            // The audio manager refuses a second record of an id part-way through registering; say so now instead.
            if (!firstRow.TryAdd(id, i))
            {
                throw rows[i].Error("Id", $"{id} is already listed at Clips[{firstRow[id]}]; list each id once");
            }
            records[i] = new AudioResourceRecord(id, rows[i].Clip("Clip"));
        }
        s.m_Clips = records;
        return s;
    }

    private static int Positive(JsonObjectReader r, string name, int fallback, string why)
    {
        int value = r.Int(name, fallback);
        if (value <= 0) throw r.Error(name, $"must be greater than 0 ({why}), found {value}");
        return value;
    }
}
