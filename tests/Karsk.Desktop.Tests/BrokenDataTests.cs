namespace Karsk.Desktop.Tests;

/// <summary>A game folder whose settings were damaged: the game says which file and field, once, and stops.</summary>
public sealed class BrokenDataTests : IClassFixture<BrokenDataTests.GameCopy>, IDisposable
{
    private readonly GameCopy _game;
    private string? _damaged;
    private byte[]? _original;

    public BrokenDataTests(GameCopy game) => _game = game;

    /// <summary>Puts back the file the case damaged, for the next case.</summary>
    public void Dispose()
    {
        if (_damaged != null && _original != null) File.WriteAllBytes(_damaged, _original);
    }

    public static TheoryData<string, string?, string> Cases => new()
    {
        { "GameSettings.json", "{ \"StartSpeed\": 2, ", "GameSettings.json: line" },
        { "GameSettings.json", "{ \"ScoreForDuel\": 0 }", "GameSettings.json: ScoreForDuel: must be greater than 0" },
        { "SoundSettings.json", "{ \"Clips\": [ { \"Id\": \"Coin\", \"Clip\": \"Coins\" } ] }", "SoundSettings.json: Clips[0].Clip: no clip is named 'Coins'" },
        { "AnimationSettings.json", null, "AnimationSettings.json: file not found" },
        { "Blocks/FarmWalls.txt", "name: FarmWalls\nlocation: Farm\nmode: Normal\nweight: 3\n...|..x..|...\n", "FarmWalls.txt: line 5: 'x' in lane 3 is not a lane cell" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_names_the_broken_file_and_field_and_exits_with_the_data_error_code(string file, string? text, string message)
    {
        _damaged = Path.Combine(_game.Directory, "Data", file);
        _original = File.ReadAllBytes(_damaged);
        if (text == null) File.Delete(_damaged);
        else File.WriteAllText(_damaged, text);

        // No display is needed: the data is checked before any window opens.
        var run = KarskProcess.Run(["--quit-after", "1"], env => env.Remove("DISPLAY"), _game.Directory);

        Assert.True(run.ExitCode == ExitCodes.BadData, run.ToString());
        string line = Assert.Single(run.ErrorLines);
        Assert.StartsWith("Karsk: the game's data is broken: ", line);
        Assert.Contains(message, line);
        Assert.DoesNotContain("   at ", run.StdErr);
    }

    [WindowFact]
    public void With_a_display_the_broken_data_is_told_the_same_way_and_the_window_never_appears()
    {
        // The data is read while the window opens hidden; it is taken before the window is shown.
        _damaged = Path.Combine(_game.Directory, "Data", "GameSettings.json");
        _original = File.ReadAllBytes(_damaged);
        File.WriteAllText(_damaged, "{ \"ScoreForDuel\": 0 }");
        string data = Path.Combine(_game.Directory, "data-" + Guid.NewGuid().ToString("N"));

        var run = KarskProcess.Run(["--quit-after", "1", "--data-dir", data], gameDirectory: _game.Directory);

        Assert.True(run.ExitCode == ExitCodes.BadData, run.ToString());
        string line = Assert.Single(run.ErrorLines);
        Assert.StartsWith("Karsk: the game's data is broken: ", line);
        Assert.Contains("GameSettings.json: ScoreForDuel: must be greater than 0", line);
        Assert.DoesNotContain("window: ", File.ReadAllText(Path.Combine(data, "karsk.log")));
    }

    /// <summary>One copy of the built game for all the cases (it is large), removed at the end.</summary>
    public sealed class GameCopy : IDisposable
    {
        public GameCopy() => CopyDirectory(KarskProcess.BuiltDirectory, Directory);

        public string Directory { get; } = Path.Combine(Path.GetTempPath(), "karsk-broken-" + Guid.NewGuid().ToString("N"));

        public void Dispose() => System.IO.Directory.Delete(Directory, recursive: true);

        private static void CopyDirectory(string from, string to)
        {
            System.IO.Directory.CreateDirectory(to);
            foreach (string file in System.IO.Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
            foreach (string dir in System.IO.Directory.GetDirectories(from)) CopyDirectory(dir, Path.Combine(to, Path.GetFileName(dir)));
        }
    }
}
