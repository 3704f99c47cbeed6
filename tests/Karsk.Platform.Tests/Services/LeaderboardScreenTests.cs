/*
 * Checks that leaderboard rows with awkward contents keep to their layout. One app creates the
 * database with an ordinary score, a direct SQLite connection adds rows with extreme names and
 * scores, and a second app shows the board, whose widgets are then measured. A separate theory
 * tests TextFitting.Ellipsize alone, with a simple measure of width.
 */
using Microsoft.Data.Sqlite;

namespace Karsk.Platform.Tests;

/// <summary>Odd rows on the leaderboard screen: each stays on one line inside its own columns.</summary>
public sealed class LeaderboardScreenTests : IDisposable
{
    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void ALongNameANameWithLineBreaksAndANineteenDigitScoreEachStayInTheirOwnColumnOnOneLine()
    {
        using (var app = new App(new AppOptions { DataDirectory = _dir.Path, Services = new MobileServicesOptions { SignInDelay = 0 } }))
        {
            app.Services.Initialize();
            app.Tick(TestHost.Frame);
            // This run also creates the table that the INSERT below needs, and it is disposed
            // before the file is opened directly.
            app.Services.Game.ReportScore(1, "LeaderBoard");
        }
        using (var connection = new SqliteConnection($"Data Source={_dir.DatabasePath};Pooling=False"))
        {
            connection.Open();
            using SqliteCommand command = connection.CreateCommand();
            // The second name holds a line feed, a carriage return and a tab. The last score has
            // nineteen digits and still fits in a long.
            command.CommandText =
                "INSERT INTO leaderboard_entry (board, player, score, date_utc) VALUES " +
                $"('LeaderBoard', '{new string('W', 5000)}', 500, '2026-01-01T00:00:00.0000000Z'), " +
                "('LeaderBoard', 'two' || char(10) || 'lines' || char(13) || char(9) || 'x', 400, '2026-01-01T00:00:00.0000000Z'), " +
                "('LeaderBoard', 'ann', 1234567890123456789, '2026-01-01T00:00:00.0000000Z')";
            command.ExecuteNonQuery();
        }

        using var game = new App(new AppOptions { DataDirectory = _dir.Path, Services = new MobileServicesOptions { SignInDelay = 0 } });
        game.Services.Initialize();
        game.Tick(TestHost.Frame);
        game.Services.Game.ShowLeaderboard();
        game.Tick(TestHost.Frame);
        SceneObject screen = game.Scenes.Persistent.FindRoot(LeaderboardScreen.ObjectName)!;

        var rows = screen.GetComponentsInChildren<ImageWidget>().Where(i => i.SceneObject.Name.StartsWith("Row", StringComparison.Ordinal)).ToList();
        // One reported score and three planted ones, ranked by score: ann, the long name, the
        // broken name, then the 1.
        Assert.Equal(4, rows.Count);
        foreach (ImageWidget row in rows)
        {
            var texts = row.SceneObject.GetComponentsInChildren<TextWidget>().ToList();
            Assert.Equal(["Rank", "Name", "Score", "Date"], texts.Select(t => t.SceneObject.Name));
            foreach (TextWidget text in texts) Assert.DoesNotContain(text.Text, char.IsControl);
            // Only the name may lose its end. A rank, score or date with characters missing would
            // read as another value, so those shrink to fit.
            Assert.Equal(TextOverflow.Ellipsis, texts[1].Overflow);
            Assert.All(new[] { texts[0], texts[2], texts[3] }, t => Assert.Equal(TextOverflow.Shrink, t.Overflow));

            // Left to right, apart from each other, inside the row.
            WidgetRect rowRect = game.Widgets.RectOf(row);
            var rects = texts.Select(t => game.Widgets.RectOf(t)).ToList();
            Assert.True(rects[0].X >= rowRect.X, row.SceneObject.Name);
            // Strictly less, so columns that merely touch fail as well.
            for (int i = 1; i < rects.Count; i++) Assert.True(rects[i - 1].X + rects[i - 1].Width < rects[i].X, $"{row.SceneObject.Name}: {texts[i - 1].SceneObject.Name} reaches into {texts[i].SceneObject.Name}");
            Assert.True(rects[^1].X + rects[^1].Width <= rowRect.X + rowRect.Width, row.SceneObject.Name);
        }

        var names = rows.Select(r => r.SceneObject.GetComponentsInChildren<TextWidget>().Single(t => t.SceneObject.Name == "Name").Text).ToList();
        Assert.Equal("ann", names[0]);
        // The widget holds the whole name; fitting it to the column is left to its overflow
        // setting.
        Assert.Equal(new string('W', 5000), names[1]);
        // Each control character becomes one space, so the carriage return and the tab leave two
        // before the x.
        Assert.Equal("two lines  x", names[2]);
    }

    // Each character 10 wide: what fits 55 is five characters, the dots included.
    [Theory]
    [InlineData("abcde", 55, "abcde")]
    [InlineData("abcdefghij", 55, "ab...")]
    [InlineData("ab    cdefghij", 65, "ab...")]
    [InlineData("abcdefghij", 25, "..")]
    [InlineData("abcdefghij", 5, "")]
    [InlineData("a\U0001F600bcdefg", 55, "a...")]
    public void EllipsizeKeepsTheLongestStartThatFitsWithTheDots(string text, float width, string expected)
    {
        // At width 55, "ab" and three dots take 50 and one more letter would take 60. At 65 a
        // space would be the third character, and it is dropped before the dots. At 25 two dots
        // are all that fit, at 5 nothing does. The emoji is two chars long, and keeping "a" with
        // its first half would split it, so only "a" stays.
        string fitted = TextFitting.Ellipsize(text, width, s => s.Length * 10f);

        Assert.Equal(expected, fitted);
        Assert.True(fitted.Length * 10f <= width);
    }
}
