/*
 * Runs a ScreenPilot component inside the headless ScreensHost while the tests tap nothing
 * themselves, so each RunUntil passes only if the pilot brings the screens there within 20
 * simulated seconds.
 */
using Karsk.Platform;

namespace Karsk.Game.Tests.Screens;

/// <summary>The pilot of --autoplay goes through the real screens by tapping them, like a player.</summary>
public sealed class ScreenPilotTests
{
    [Fact]
    public void ThePilotStartsFromTheMenuClosesTheTutorialAndAdvertsAndRepeatsAfterEveryGameOver()
    {
        // Without the tutorial flag seeded in the store, the first game has a tutorial for the
        // pilot to close.
        using var host = new ScreensHost(tutorialShown: false);
        var obj = new SceneObject("ScreenPilot");
        obj.AddComponent<ScreenPilot>();
        host.App.Scenes.KeepAcrossLoads(obj);

        host.RunUntil(() => host.StartTimes.Count == 1);
        Assert.True(host.InGame);
        Assert.True(Karsk.Managers.SaveManager.I.IsTutorialShowed);

        int adverts = 0;
        host.App.Services.Adverts.InterstitialCompleted += (_, _) => adverts++;
        // Four game overs lead to games 2 to 5; StartTimes reaches the game's number only after
        // the pilot has restarted.
        for (int game = 2; game <= 5; game++)
        {
            host.RunFor(1);
            host.EndGame();
            host.RunUntil(() => host.StartTimes.Count == game);
        }
        // Adverts after the 2nd and the 4th game, each closed by the pilot.
        Assert.Equal(2, adverts);
        Assert.Equal(5, host.Game.SessionCount);
    }

    [Fact]
    public void PressesAllowedOnceComeOnceInARunningGame()
    {
        using var host = new ScreensHost();
        var pilot = new SceneObject("ScreenPilot").AddComponent<ScreenPilot>();
        pilot.Taps = PilotTaps.Start;
        pilot.Once = PilotTaps.Settings;
        host.App.Scenes.KeepAcrossLoads(pilot.SceneObject);

        host.RunUntil(() => host.StartTimes.Count == 1);
        host.RunUntil(() => host.UI.IsSettingsOpen);
        Assert.True(host.Game.IsPause);
        // Five seconds are 300 more frames in which a repeated tap could change the panel.
        host.RunFor(5);
        Assert.True(host.UI.IsSettingsOpen);
    }
}
