using Karsk.Content;
using Karsk.Content.Replays;
using Karsk.Content.Road;
using Karsk.Platform;

namespace Karsk.Game.Tests.Replays;

/// <summary>
/// A settings list left empty by a designer: refused at load with one line naming file and field, or, where the game
/// needs none of it, a game that plays on (no pooled copies made ahead, no sounds).
/// </summary>
public sealed class EmptyListTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public EmptyListTests()
    {
        foreach (string file in Directory.GetFiles(GameContent.DataDirectory, "*.json")) File.Copy(file, Path.Combine(_dir.Path, Path.GetFileName(file)));
        string blocks = Path.Combine(_dir.Path, RoadContent.BlocksFolder);
        Directory.CreateDirectory(blocks);
        foreach (string file in Directory.GetFiles(Path.Combine(GameContent.DataDirectory, RoadContent.BlocksFolder))) File.Copy(file, Path.Combine(blocks, Path.GetFileName(file)));
    }

    public void Dispose() => _dir.Dispose();

    public static TheoryData<string, string, string?> Lists => new()
    {
        // File, the list emptied, and the one line expected (none: the game plays without it).
        { "LootSettings.json", "Loot", "LootSettings.json: Loot: needs at least one row" },
        { "PoolSettings.json", "Pools", null },
        { "SoundSettings.json", "Clips", null },
        { "Blocks", "every map", "Blocks" },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void AnEmptyListIsOneLineAtLoadOrAGameWithoutIt(string file, string list, string? told)
    {
        if (file == "Blocks")
        {
            foreach (string map in Directory.GetFiles(Path.Combine(_dir.Path, RoadContent.BlocksFolder))) File.Delete(map);
        }
        else
        {
            string path = Path.Combine(_dir.Path, file);
            string text = File.ReadAllText(path);
            int at = text.IndexOf($"\"{list}\"", StringComparison.Ordinal);
            // A list the shipped file leaves out is given empty.
            text = at < 0 ? text.Insert(text.IndexOf('{') + 1, $" \"{list}\": [],") : text[..text.IndexOf('[', at)] + "[]" + text[(FindClose(text, text.IndexOf('[', at)) + 1)..];
            File.WriteAllText(path, text);
        }

        Karsk.Content.Settings.SettingsAssets settings;
        try
        {
            settings = GameContent.LoadSettings(_dir.Path, TestClips.Create());
        }
        catch (ContentException e)
        {
            Assert.True(told != null, $"{file} with {list} empty: {e.Message}");
            Assert.Contains(told, e.Message);
            Assert.DoesNotContain('\n', e.Message);
            return;
        }
        Assert.True(told == null, $"{file} with {list} empty loaded; expected '{told}'");

        // Three minutes of autoplay on it, restarts included: nothing throws, the record is kept.
        var log = new Log();
        using (var app = new App(new AppOptions { DataDirectory = Path.Combine(_dir.Path, "save"), Seed = 4, Log = log }))
        {
            var run = new Karsk.Content.Scenes.AutoplayRun(app, settings);
            run.Run(180);
            Assert.True(run.Blocks > 20, run.Report());
        }
        Assert.DoesNotContain(log.Recent, l => l.StartsWith("error: ", StringComparison.Ordinal));
    }

    private static int FindClose(string text, int open)
    {
        int depth = 0;
        for (int i = open; i < text.Length; i++)
        {
            if (text[i] == '[') depth++;
            else if (text[i] == ']' && --depth == 0) return i;
        }
        throw new ArgumentException("no closing bracket");
    }
}
