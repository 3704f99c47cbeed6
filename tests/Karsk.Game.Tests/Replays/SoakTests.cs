using System.Reflection;
using Karsk.Content.Replays;
using Karsk.Platform;
using Karsk.Pool;

namespace Karsk.Game.Tests.Replays;

/// <summary>
/// An hour of simulated play as the desktop runs it (recorded, from the menu, the autopilot playing): after each game
/// over a player presses repeat, or every third time goes to the menu through the settings panel and starts again.
/// Nothing may throw, and from the first minutes on every return to the menu finds the same: the same handlers on the
/// event bus, the same pool, the same number of objects in the scenes, and no more managed memory.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class SoakTests : IDisposable
{
    private const int FINGER = 55;
    private const double FRAME = 1.0 / 30;
    private const double MINUTES = 60;
    private const double SETTLED_MINUTES = 10;

    private readonly TempDirectory _directory = new();

    public void Dispose() => _directory.Dispose();

    private sealed record Sample(double Minute, string Handlers, string Shots, int Pooled, int SceneObjects, long Heap);

    [Fact]
    public void An_hour_of_play_with_restarts_and_returns_to_the_menu_stays_flat()
    {
        // The pilot starts, closes the tutorial and the adverts, and swerves after a while so that games end; the
        // repeat and exit presses are this test's.
        var start = ReplayRecording.Autoplay with { PilotTaps = PilotTaps.Start | PilotTaps.HideTutorial | PilotTaps.CloseAdvert | PilotTaps.Swerve, PilotSwerveAfter = 20f };
        var settings = ReplayRecording.Settings();
        var log = new Log();
        using var app = new App(new AppOptions
        {
            DataDirectory = _directory.Path,
            Seed = 11,
            Log = log,
            Services = start.Services(),
            RecordAs = ReplayIdentity.Origin(start, Karsk.Content.GameContent.DataDirectory),
        });
        var keeper = start.Install(app, settings);
        var samples = new List<Sample>();
        int gameOvers = 0, exits = 0;
        Button? pressing = null;
        bool inMenu = true, exiting = false;

        while (app.Clock.RealTime < MINUTES * 60)
        {
            app.Tick(FRAME);
            if (pressing != null)
            {
                app.Input.ReportPointer(FINGER, Centre(app, pressing), false);
                pressing = null;
                continue;
            }
            var ui = app.Scenes.FindActive<UIController>()!;
            var game = app.Scenes.FindActive<GameController>();
            if (game == null)
            {
                exiting = false;
                if (!inMenu && app.Widgets.CanPress(ui.m_StartButton))
                {
                    inMenu = true;
                    samples.Add(Take(app));
                }
                continue;
            }
            inMenu = false;
            if (game.IsGameRunning || app.Scenes.FindActive<AdvertScreen>() != null) continue;
            var exit = (Button)ui.m_ExitButtonRect;
            if (exiting)
            {
                if (app.Widgets.CanPress(exit)) pressing = Press(app, exit);
            }
            else if (app.Widgets.CanPress(ui.m_RepeatButton))
            {
                gameOvers++;
                if (gameOvers % 3 == 0)
                {
                    exiting = true;
                    exits++;
                    pressing = Press(app, ui.m_SettingsButton);
                }
                else
                {
                    pressing = Press(app, ui.m_RepeatButton);
                }
            }
        }

        string report = $"{keeper.Games} games, {gameOvers} game overs, {exits} returns to the menu; samples:\n" + string.Join('\n', samples);
        Assert.True(keeper.Games >= 30 && exits >= 10, report);
        Assert.DoesNotContain(log.Recent, l => l.StartsWith("error: ", StringComparison.Ordinal));
        var settled = samples.Where(s => s.Minute >= SETTLED_MINUTES).ToList();
        Assert.True(settled.Count >= 10, report);
        foreach (var s in settled)
        {
            Assert.True(s.Handlers == settled[0].Handlers, $"the bus at minute {s.Minute:0.0}: {s.Handlers}\nfirst: {settled[0].Handlers}\n{report}");
            // The rockets and the enemy's mines are all back in their pools at the menu.
            Assert.True(s.Shots == settled[0].Shots, $"the pools at minute {s.Minute:0.0}: {s.Shots}\nfirst: {settled[0].Shots}\n{report}");
        }
        // Loot and spent explosions ride on the stored block they lay on until that block is laid again, and the blocks on the
        // road when a game is left die with the scene (the pool makes new ones when it runs dry), so these counts move
        // from one return to the next; they must not grow.
        int half = settled.Count / 2;
        Assert.True(settled.Skip(half).Max(s => s.Pooled) <= settled.Take(half).Max(s => s.Pooled), $"the pool grows\n{report}");
        Assert.True(settled.Skip(half).Max(s => s.SceneObjects) <= settled.Take(half).Max(s => s.SceneObjects), $"the scenes grow\n{report}");
        // The recording grows by a byte or two a frame (under half a megabyte an hour); anything else would be a leak.
        long growth = settled.Max(s => s.Heap) - settled[0].Heap;
        Assert.True(growth < 4 * 1024 * 1024, $"the managed heap grew by {growth} bytes\n{report}");
        // The very handlers the menu starts with: nothing a game added is left on the bus.
        Assert.Equal(samples[0].Handlers, settled[^1].Handlers);
    }

    private static Button Press(App app, Button button)
    {
        app.Input.ReportPointer(FINGER, Centre(app, button), true);
        return button;
    }

    private static System.Numerics.Vector2 Centre(App app, Button button) => app.Widgets.CanvasToPixels(app.Widgets.RectOf(button).Center);

    private static Sample Take(App app) => new(
        app.Clock.RealTime / 60,
        Handlers(app),
        Shots(),
        CountTree(PoolManager.PoolObjectsContainer),
        Count(app.Scenes.Active) + Count(app.Scenes.Persistent),
        GC.GetTotalMemory(forceFullCollection: true));

    /// <summary>Every handler on the run's bus, by event and the type of its target.</summary>
    private static string Handlers(App app)
    {
        var buses = (RunLocal<EventBus>)typeof(Events).GetField("s_buses", BindingFlags.Static | BindingFlags.NonPublic)!.GetValue(null)!;
        var bus = buses.Of(app);
        var lines = new List<string>();
        foreach (var field in typeof(EventBus).GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            var handlers = ((Delegate?)field.GetValue(bus))?.GetInvocationList() ?? [];
            lines.Add($"{field.Name}: {string.Join(", ", handlers.Select(h => h.Target?.GetType().Name ?? h.Method.DeclaringType?.Name))}");
        }
        Assert.NotEmpty(lines);
        return string.Join("; ", lines);
    }

    /// <summary>Stored copies of the pools of rockets and mines, which nothing holds at the menu (loot and spent explosions ride on blocks).</summary>
    private static string Shots() =>
        string.Join(", ", PoolManager.AllPools.Select(p => p.Template?.Name).Where(n => n != null && !n.StartsWith("PickUp", StringComparison.Ordinal) && !n.Contains("Explosion", StringComparison.Ordinal))
            .Distinct().Select(n => $"{n}={PoolManager.CountStored(n!)}"));

    private static int Count(Scene scene)
    {
        int count = 0;
        for (int i = 0; i < scene.RootCount; i++) count += CountTree(scene.GetRoot(i));
        return count;
    }

    private static int CountTree(SceneObject obj)
    {
        int count = 1;
        for (int i = 0; i < obj.Transform.ChildCount; i++) count += CountTree(obj.Transform.GetChild(i).SceneObject);
        return count;
    }
}
