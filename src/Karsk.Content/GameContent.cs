using Karsk.Content.Audio;
using Karsk.Content.Road;
using Karsk.Content.Settings;
using Karsk.Content.Templates;

namespace Karsk.Content;

/// <summary>The game's editor data, as the desktop and the tests load it.</summary>
public static class GameContent
{
    /// <summary>The data folder shipped next to the program.</summary>
    public static string DataDirectory => Path.Combine(AppContext.BaseDirectory, "Data");

    /// <summary>
    /// The six settings assets with the game's synthesised clips and its own templates; fails with one
    /// <see cref="ContentException"/>. The clips are still being made when this returns (see
    /// <see cref="SoundLibrary.Start"/>); one that cannot be made is told on the error stream and stays silent.
    /// </summary>
    public static SettingsAssets LoadSettings(string dataDirectory) => LoadSettings(dataDirectory, soundsAfter: null);

    /// <summary>
    /// As <see cref="LoadSettings(string)"/>, with the synthesis held back until <paramref name="soundsAfter"/> has
    /// completed (null: at once): the desktop lets it begin once its first frame is on screen, so that it does not
    /// take the cores the window and the first frame are made on.
    /// </summary>
    public static SettingsAssets LoadSettings(string dataDirectory, Task? soundsAfter)
    {
        var (clips, _) = SoundLibrary.Start(static (name, e) => TellOnErrorStream($"Karsk: the sound '{name}' could not be made: {e.Message}"), soundsAfter);
        return LoadSettings(dataDirectory, new DictionaryClipSource(clips));
    }

    // Told from a background thread, where an error stream that cannot be written must not end the process.
    private static void TellOnErrorStream(string line)
    {
        try
        {
            Console.Error.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
        }
    }

    /// <summary>The six settings assets with clips from <paramref name="clips"/> and the game's own templates.</summary>
    public static SettingsAssets LoadSettings(string dataDirectory, IClipSource clips) =>
        LoadSettings(dataDirectory, clips, TemplateLibrary.CreateStandard());

    public static SettingsAssets LoadSettings(string dataDirectory, IClipSource clips, TemplateLibrary templates)
    {
        // Told as what it is, not as the first file found missing in it.
        if (!Directory.Exists(dataDirectory))
        {
            throw new ContentException(dataDirectory, null, "the game's data folder is missing; it is installed beside the program (build or install the game again)");
        }

        // The road's maps become templates first: the ground settings name its default block.
        var cells = CellBuilders.CreateStandard();
        Props.PropCells.Register(cells, templates);
        var road = RoadContent.Load(dataDirectory, templates, cells);
        var settings = SettingsLoader.Load(dataDirectory, clips, templates);
        road.AddTo(settings.GroundSettings, templates, Path.Combine(dataDirectory, SettingsLoader.GroundSettingsFile));
        settings.Source = (dataDirectory, clips);
        return settings;
    }

    /// <summary>
    /// The settings of <paramref name="used"/> read again from the same folder, with the same clips and fresh templates:
    /// a run leaves its marks in the objects its settings hold (the templates its copies are made from among them), so
    /// a second run in the same process, such as a replay watched after a live game, is given its own, as a new
    /// process would be, and plays as it was recorded.
    /// </summary>
    public static SettingsAssets LoadAgain(SettingsAssets used)
    {
        ArgumentNullException.ThrowIfNull(used);
        if (used.Source is not var (dataDirectory, clips)) throw new InvalidOperationException("These settings were not read from a data folder.");
        return LoadSettings(dataDirectory, clips);
    }
}
