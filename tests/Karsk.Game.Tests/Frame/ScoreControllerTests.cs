/*
 * Exercises the score controller: when an award changes the location or starts a duel, and how the
 * record moves between the game, the save and the leaderboard. Awards go through the event bus,
 * and the results are read from the game, score and save controllers and the widgets. Tests that
 * need a stored record or a sign-in replace the constructor's scene. For sign-in the order
 * matters: initialise the services, run a frame so that it completes, and only then load the game
 * scene.
 */
using System.Numerics;
using Karsk.Managers;
using Karsk.Platform;

namespace Karsk.Game.Tests.Frame;

public sealed class ScoreControllerTests : IDisposable
{
    /// <summary>
    /// Replaced by tests that need other start-up data or services; the old scene is disposed first
    /// because the event bus is shared.
    /// </summary>
    private PlayScene _scene;

    public ScoreControllerTests() => _scene = new PlayScene();

    public void Dispose() => _scene.Dispose();

    private GameController Game => _scene.Game;

    private ScoreController Score => _scene.Score;

    private static void Award(int points) => Events.RaiseAddScore(points, Vector3.Zero);

    /// <summary>A seed whose first whole number drawn from 0..99 is <paramref name="draw"/>.</summary>
    private static int SeedDrawing(int draw)
    {
        // Tries seeds upward from 0 and has no other exit, so draw must lie in 0..99; any other
        // value would loop forever.
        for (int seed = 0; ; seed++)
        {
            if (new SeededRandom(seed).Range(0, 100) == draw) return seed;
        }
    }

    /// <summary>
    /// Draws start at 0 and a draw equal to the chance starts a duel, so only a negative chance
    /// excludes them all.
    /// </summary>
    private void NoDuels() => _scene.GameSettings.m_DuelChance = -1;

    /// <summary>
    /// The score's whole thousands are compared with the next stage. Awards of 1000, 1000 and 1000
    /// match stages 1, 2 and 3, and the third returns to Farm. Awards of 2500, 100 and 1000 give 2,
    /// 2 and 3 while stage 1 is still awaited, so nothing ever matches.
    /// </summary>
    public static TheoryData<int[], Location> StageCases() => new()
    {
        { [999], Location.Farm },
        { [1000], Location.Desert },
        { [400, 600], Location.Desert },
        { [1000, 1000], Location.Canyon },
        { [1000, 1000, 1000], Location.Farm },
        // The stage test is an equality: jumping two stages at once leaves the location, and it never catches up.
        { [2500], Location.Farm },
        { [2500, 100, 1000], Location.Farm },
        { [500, 1700], Location.Farm },
    };

    [Theory]
    [MemberData(nameof(StageCases))]
    public void TheLocationChangesWhenTheScoreReachesTheNextStageExactly(int[] awards, Location expected)
    {
        NoDuels();
        _scene.NewGame();

        // Each award is raised separately because the stage is tested after each one, not on the
        // final sum.
        foreach (int points in awards) Award(points);

        Assert.Equal(expected, Game.CurrentLocation);
    }

    [Fact]
    public void ADuelMayStartOnlyOnAnExactMultipleAndNotOnAnAwardThatChangedTheLocation()
    {
        // The largest draw is 99, so with 100 a duel starts whenever one is allowed, and a Normal
        // mode below means that it was not allowed.
        _scene.GameSettings.m_DuelChance = 100;
        _scene.NewGame();

        Award(150);
        Assert.Equal(Mode.Normal, Game.CurrentMode);
        // The total is 750, past 200, 400 and 600 but not a multiple of 200, so passing a multiple
        // is not enough.
        Award(600);
        Assert.Equal(Mode.Normal, Game.CurrentMode);
        // 1000 is a multiple of 200 too, but the location changed on it.
        Award(250);
        Assert.Equal(Location.Desert, Game.CurrentLocation);
        Assert.Equal(Mode.Normal, Game.CurrentMode);

        // The total is 1200, a multiple of 200 within the same thousand, so no location change
        // stands in the way.
        Award(200);
        Assert.Equal(Mode.Battle, Game.CurrentMode);
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(0, 1, false)]
    [InlineData(50, 50, true)]
    [InlineData(50, 51, false)]
    [InlineData(99, 99, true)]
    public void ADuelStartsWhenTheDrawIsAtMostTheChance(int chance, int draw, bool duel)
    {
        _scene.GameSettings.m_DuelChance = chance;
        _scene.NewGame();

        // Reseeding comes after the new game and right before the award, so the duel's draw is the
        // first number taken from the seed.
        _scene.App.Random.Reseed(SeedDrawing(draw));
        Award(200);

        Assert.Equal(duel ? Mode.Battle : Mode.Normal, Game.CurrentMode);
    }

    [Fact]
    public void DuringADuelTheScoreGrowsButNeitherLocationNorDuelIsDecidedAndTheRewardIsTestedAfterIt()
    {
        _scene.GameSettings.m_DuelChance = 100;
        _scene.NewGame();
        // 900 is not a multiple of 200, so no duel starts by itself and the next line sets the
        // mode.
        Award(900);
        Game.ChangeGameMode(Mode.Battle);

        Award(100);
        Assert.Equal(1000, Score.Score);
        Assert.Equal(Location.Farm, Game.CurrentLocation);

        // The enemy's destruction: back to Normal first, then its reward.
        Game.ChangeGameMode(Mode.Normal);
        // At 1050 the whole thousands are 1, so the stage reached during the duel is still found
        // on the first award after it.
        Award(50);
        Assert.Equal(Location.Desert, Game.CurrentLocation);
    }

    [Fact]
    public void EveryAwardPlaysTheCoinOnceAndRestoreStartsTheScoreAndStagesAgain()
    {
        NoDuels();
        _scene.NewGame();
        int before = _scene.Played.Count;
        Award(300);
        Award(20);
        Assert.Equal(before + 2, _scene.Played.Count);
        // 300 + 20 + 680 lands exactly on 1000, the first stage.
        Award(680);
        Assert.Equal(Location.Desert, Game.CurrentLocation);
        Events.RaiseStop();

        _scene.NewGame();

        Assert.Equal(0, Score.Score);
        Assert.Equal("0", _scene.ScoreText.Text);
        // Reaching Desert again needs both resets: had the awaited stage stayed at 2, a score of
        // 1000 would not match it.
        Award(1000);
        Assert.Equal(Location.Desert, Game.CurrentLocation);
    }

    [Fact]
    public void AnAwardThatOnlyEqualsTheRecordIsNoNewRecord()
    {
        _scene.Dispose();
        _scene = new PlayScene(beforeStartUp: s => s.App.Store.SetInt("Record", 300));
        NoDuels();
        _scene.NewGame();

        Award(300);
        Events.RaiseStop();
        // Long enough for the message, which would start one second after the end, to have
        // appeared in full.
        _scene.RunFor(2);

        Assert.Equal(0f, _scene.NewRecordText.Alpha);
        Assert.Equal(PlayScene.RecordIconColor, _scene.MaxScoreIcon.Color);
        Assert.Equal(300, SaveManager.I.RecordScoreCount);
    }

    [Fact]
    public void TheEndOfAGameStoresAGrownRecordAndReportsItWhenSignedIn()
    {
        _scene.Dispose();
        // The game scene is held back so that sign-in is complete before the score controller
        // exists.
        _scene = new PlayScene(loadGame: false, services: new MobileServicesOptions { SignInDelay = 0 });
        _scene.App.Services.Initialize();
        _scene.Tick();
        _scene.LoadGame();
        NoDuels();
        _scene.NewGame();

        Award(120);
        Events.RaiseStop();

        Assert.Equal(120, SaveManager.I.RecordScoreCount);
        var top = _scene.App.Services.Game.GetTopScores(ScoreController.LEADERBOARD, 10);
        Assert.Equal(120, Assert.Single(top).Score);

        // A game below the record writes and reports nothing.
        _scene.NewGame();
        // 10 is below the stored 120, so both the record and the single leaderboard row must stay
        // as they are.
        Award(10);
        Events.RaiseStop();
        Assert.Equal(120, SaveManager.I.RecordScoreCount);
        Assert.Single(_scene.App.Services.Game.GetTopScores(ScoreController.LEADERBOARD, 10));
    }

    [Fact]
    public void ARecordFromTheLeaderboardIsStoredAtTheNextEndOfAGameWithoutTheMessage()
    {
        _scene.Dispose();
        _scene = new PlayScene(
            loadGame: false,
            services: new MobileServicesOptions { SignInDelay = 0 },
            beforeStartUp: s => s.App.Store.SetInt("Record", 100));
        var service = _scene.App.Services.Game;
        _scene.App.Services.Initialize();
        _scene.Tick();
        // Put on the board before the game scene loads, so that the score controller finds 500
        // there and raises its local 100.
        service.ReportScore(500, ScoreController.LEADERBOARD);
        _scene.LoadGame();
        _scene.Tick();
        Assert.Equal(500, Score.MaxScore);

        NoDuels();
        _scene.NewGame();
        // 50 beats neither record, so the 500 stored at the end can only come from the
        // leaderboard, and no message is due.
        Award(50);
        Events.RaiseStop();
        _scene.RunFor(2);

        Assert.Equal(500, SaveManager.I.RecordScoreCount);
        Assert.Equal(0f, _scene.NewRecordText.Alpha);
        // The board already holds 500: it is not reported again as a row dated now.
        Assert.Single(service.GetTopScores(ScoreController.LEADERBOARD, 10));
    }

    // A save edited by hand: the stored record as SQL, the board's one row, and what the game over leaves.
    public static TheoryData<string, long, int> HandEditedSaves => new()
    {
        { "int_value = 9223372036854775807", 500, 500 },
        { "int_value = 2147483648", 500, 500 },
        { "int_value = -9223372036854775808", 500, 500 },
        { "int_value = NULL, text_value = 'lots'", 500, 500 },
        { "int_value = 12.5", 500, 500 },
        { "int_value = x'00ff'", 500, 500 },
        // A readable record below a hand-edited row: the record is held at its largest, and no row is added.
        { "int_value = 100", long.MaxValue, int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(HandEditedSaves))]
    public void AnUnreadableRecordOrAnEditedRowIsToldOnceAndNoRowIsInventedAtTheNextGameOver(string setRecord, long boardScore, int recordAfter)
    {
        using var folder = new TempDirectory();
        string file = Path.Combine(folder.Path, KeyValueStore.FileName);
        // Writes a valid record and one leaderboard row through the normal code first, then closes
        // the store so that the file can be edited directly.
        using (var store = KeyValueStore.Open(folder.Path, new Log()))
        {
            store.SetInt("Record", 100);
            var services = new MobileServices(store, new Log(), new MobileServicesOptions { SignInDelay = 0 });
            services.Initialize();
            services.Update(0);
            services.Game.ReportScore(100, ScoreController.LEADERBOARD);
        }
        // Without pooling, disposing the connection really closes the file before the game opens
        // it.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // Check constraints are switched off so that SQLite accepts values the table would
            // refuse, and the checkpoint moves the edits from the write-ahead log into the main
            // file.
            command.CommandText =
                "PRAGMA ignore_check_constraints = ON; " +
                $"UPDATE kv SET {setRecord} WHERE key = 'Record'; " +
                $"UPDATE leaderboard_entry SET score = {boardScore}; PRAGMA wal_checkpoint(TRUNCATE);";
            command.ExecuteNonQuery();
        }

        _scene.Dispose();
        _scene = new PlayScene(loadGame: false, dataDirectory: folder.Path, services: new MobileServicesOptions { SignInDelay = 0 });
        var service = _scene.App.Services.Game;
        _scene.App.Services.Initialize();
        _scene.Tick();
        // Read before the game scene loads, so that a row added by loading or by the game over
        // shows up in the comparison below.
        var rowsBefore = service.GetTopScores(ScoreController.LEADERBOARD, 10);
        _scene.LoadGame();
        _scene.Tick();
        NoDuels();
        _scene.NewGame();
        Award(50);
        Events.RaiseStop();
        _scene.RunFor(1);

        Assert.Equal(recordAfter, SaveManager.I.RecordScoreCount);
        Assert.Equal(rowsBefore, service.GetTopScores(ScoreController.LEADERBOARD, 10));
        Assert.Equal([boardScore], rowsBefore.Select(e => e.Score));
        bool readable = setRecord == "int_value = 100";
        // An unreadable record must give exactly one warning, though it is met at loading and
        // again at the game over; the readable 100 gives none.
        Assert.Equal(readable ? 0 : 1, _scene.App.Log.Recent.Count(l => l.StartsWith("warning: saved settings ", StringComparison.Ordinal) && l.Contains("'Record'", StringComparison.Ordinal)));
    }

    [Fact]
    public void WithoutSignInNothingIsAskedOrReportedAndTheLocalRecordStillWorks()
    {
        _scene.Dispose();
        // Sign-in is attempted and fails, so the controller has to manage with the saved record
        // alone.
        _scene = new PlayScene(loadGame: false, services: new MobileServicesOptions { SignInSucceeds = false, SignInDelay = 0 });
        _scene.App.Services.Initialize();
        _scene.Tick();
        _scene.LoadGame();
        NoDuels();
        _scene.NewGame();

        Award(70);
        Events.RaiseStop();

        Assert.Equal(70, SaveManager.I.RecordScoreCount);
        Assert.Empty(_scene.App.Services.Game.GetTopScores(ScoreController.LEADERBOARD, 10));
    }

    [Fact]
    public void ALeaderboardAnswerWithoutAScoreOrBelowTheRecordChangesNothing()
    {
        _scene.Dispose();
        _scene = new PlayScene(beforeStartUp: s => s.App.Store.SetInt("Record", 100));

        // The answers are handed in directly: null stands for no score, and 99 is just below the
        // record of 100.
        Score.OnLocalUserScoreLoaded(ScoreController.LEADERBOARD, null);
        Score.OnLocalUserScoreLoaded(ScoreController.LEADERBOARD, 99);

        Assert.Equal(100, Score.MaxScore);
    }

    [Fact]
    public void ALeaderboardEntryBeyondThirtyTwoBitsRaisesTheRecordToTheLargestItCanHoldInsteadOfLoweringIt()
    {
        _scene.Dispose();
        _scene = new PlayScene(beforeStartUp: s => s.App.Store.SetInt("Record", 100));

        // The value is 4,294,967,301. Cut to 32 bits it would be 5, which is below the record of
        // 100, so the controller has to clamp and not truncate.
        Score.OnLocalUserScoreLoaded(ScoreController.LEADERBOARD, (1L << 32) + 5);

        Assert.Equal(int.MaxValue, Score.MaxScore);
    }
}
