using Karsk.Desktop;

namespace Karsk.Desktop.Tests;

public class LocationOptionTests
{
    [Theory]
    [InlineData(new string[0], Location.Farm, false)]
    [InlineData(new[] { "--location", "Desert" }, Location.Desert, false)]
    [InlineData(new[] { "--location=canyon", "--demo" }, Location.Canyon, true)]
    public void The_start_location_and_the_demo_scene_are_chosen_on_the_command_line(string[] args, Location location, bool demo)
    {
        var options = DesktopOptions.Parse(args);

        Assert.Equal(location, options.StartLocation);
        Assert.Equal(demo, options.Demo);
    }

    [Theory]
    [InlineData("--location wants Farm, Desert or Canyon, not 'Moon'", "--location", "Moon")]
    [InlineData("--location wants Farm, Desert or Canyon, not '1'", "--location", "1")]
    [InlineData("--location needs a value", "--location")]
    [InlineData("--demo takes no value", "--demo=yes")]
    public void A_bad_location_is_one_line_naming_the_choices(string message, params string[] args)
    {
        var error = Assert.Throws<DesktopOptionsException>(() => DesktopOptions.Parse(args));

        Assert.Contains(message, error.Message);
    }
}
