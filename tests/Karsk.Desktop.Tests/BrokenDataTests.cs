namespace Karsk.Desktop.Tests;

/// <summary>A game folder whose settings were damaged: the game says which file and field, once, and stops.</summary>
public sealed class BrokenDataTests : IDisposable
{
    private readonly string _copy = Path.Combine(Path.GetTempPath(), "karsk-broken-" + Guid.NewGuid().ToString("N"));

    public BrokenDataTests() => CopyDirectory(KarskProcess.BuiltDirectory, _copy);

    public void Dispose() => Directory.Delete(_copy, recursive: true);

    public static TheoryData<string, string?, string> Cases => new()
    {
        { "GameSettings.json", "{ \"StartSpeed\": 2, ", "GameSettings.json: line" },
        { "GameSettings.json", "{ \"ScoreForDuel\": 0 }", "GameSettings.json: ScoreForDuel: must be greater than 0" },
        { "SoundSettings.json", "{ \"Clips\": [ { \"Id\": \"Coin\", \"Clip\": \"Coins\" } ] }", "SoundSettings.json: Clips[0].Clip: no clip is named 'Coins'" },
        { "AnimationSettings.json", null, "AnimationSettings.json: file not found" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_names_the_broken_file_and_field_and_exits_with_the_data_error_code(string file, string? text, string message)
    {
        string path = Path.Combine(_copy, "Data", file);
        if (text == null) File.Delete(path);
        else File.WriteAllText(path, text);

        // No display is needed: the data is checked before any window opens.
        var run = KarskProcess.Run(["--quit-after", "1"], env => env.Remove("DISPLAY"), _copy);

        Assert.True(run.ExitCode == ExitCodes.BadData, run.ToString());
        string line = Assert.Single(run.ErrorLines);
        Assert.StartsWith("Karsk: the game's data is broken: ", line);
        Assert.Contains(message, line);
        Assert.DoesNotContain("   at ", run.StdErr);
    }

    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (string dir in Directory.GetDirectories(from)) CopyDirectory(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
