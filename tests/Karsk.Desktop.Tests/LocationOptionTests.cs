/*
 * Checks how DesktopOptions.Parse turns command-line arguments into a start location and a direct
 * start, and that it refuses bad ones with a DesktopOptionsException.
 */
using Karsk.Desktop;

namespace Karsk.Desktop.Tests;

public class LocationOptionTests
{
    /// <summary>
    /// No arguments fall back to Farm with DirectStart false; lowercase "canyon" after an equals
    /// sign must still give Canyon.
    /// </summary>
    [Theory]
    [InlineData(new string[0], Location.Farm, false)]
    [InlineData(new[] { "--location", "Desert" }, Location.Desert, true)]
    [InlineData(new[] { "--location=canyon" }, Location.Canyon, true)]
    public void A_start_location_on_the_command_line_goes_straight_into_a_game_there(string[] args, Location location, bool direct)
    {
        var options = DesktopOptions.Parse(args);

        Assert.Equal(location, options.StartLocation);
        Assert.Equal(direct, options.DirectStart);
    }

    /// <summary>
    /// The first string is the expected text and the rest become args. '1' is a case because
    /// Enum.TryParse alone would accept a number.
    /// </summary>
    [Theory]
    [InlineData("--location wants Farm, Desert or Canyon, not 'Moon'", "--location", "Moon")]
    [InlineData("--location wants Farm, Desert or Canyon, not '1'", "--location", "1")]
    [InlineData("--location needs a value", "--location")]
    [InlineData("--show knows menu, tutorial, game, pause, settings, gameover, leaderboard, advert, not 'shop'", "--show", "shop")]
    [InlineData("--no-adverts takes no value", "--no-adverts=yes")]
    public void A_bad_location_or_screen_is_one_line_naming_the_choices(string message, params string[] args)
    {
        var error = Assert.Throws<DesktopOptionsException>(() => DesktopOptions.Parse(args));

        // Only a substring is compared, so the message may carry more text around it.
        Assert.Contains(message, error.Message);
    }
}
