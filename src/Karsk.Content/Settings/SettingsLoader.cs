using Karsk.Content.Audio;
using Karsk.Content.Templates;
using Karsk.Platform;
using Karsk.Pool;

namespace Karsk.Content.Settings;

/// <summary>
/// Reads the six settings assets from their JSON files (one per asset, named after it) and checks them. What each
/// file may hold is declared on the asset's own fields (<see cref="SettingAttribute"/>, read by
/// <see cref="SettingFields"/>); a field left out keeps the asset's default. Templates and clips are named and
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

    public static SettingsAssets Load(string dataDirectory, IClipSource clips, TemplateLibrary templates)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        ArgumentNullException.ThrowIfNull(clips);
        ArgumentNullException.ThrowIfNull(templates);

        var game = Read<GameSettings>(dataDirectory, GameSettingsFile, clips, templates);
        var animation = Read<AnimationSettings>(dataDirectory, AnimationSettingsFile, clips, templates);
        var pool = Read<PoolSettings>(dataDirectory, PoolSettingsFile, clips, templates);
        var ground = Read<GroundSettings>(dataDirectory, GroundSettingsFile, clips, templates);
        var loot = Read<LootSettings>(dataDirectory, LootSettingsFile, clips, templates);
        var sound = Read<SoundSettings>(dataDirectory, SoundSettingsFile, clips, templates);

        // The shift distance spans two files; each factor is already known to be positive.
        long shift = (long)ground.m_BlockLength * game.m_ShiftBlockCount;
        if (shift > int.MaxValue)
        {
            throw new ContentException(Path.Combine(dataDirectory, GameSettingsFile), "ShiftBlockCount",
                $"times BlockLength ({ground.m_BlockLength}, {GroundSettingsFile}) must be at most {int.MaxValue}, found {shift}");
        }

        // A drop draws one entry of the weighted list, so the table needs at least one.
        long entries = 0;
        foreach (var row in loot.m_Loot) entries += row.Weight;
        if (entries == 0)
        {
            throw new ContentException(Path.Combine(dataDirectory, LootSettingsFile), "Loot",
                "needs at least one row of Weight 1 or more: broken obstacles and cut grass draw their loot from it");
        }

        return new SettingsAssets(game, animation, pool, ground, loot, sound);
    }

    private static T Read<T>(string directory, string fileName, IClipSource clips, TemplateLibrary templates)
    {
        var fields = SettingFields.Of(typeof(T));
        var (file, document) = SettingsFile.Open(Path.Combine(directory, fileName), clips, templates);
        using (document)
        {
            return fields.Read<T>(new JsonObjectReader(file, document.RootElement, "", typeof(T).Name, fields.Keys));
        }
    }
}
