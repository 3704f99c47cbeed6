using System.Text;

namespace Karsk.Platform.Tests;

/// <summary>The game's online board against a stand-in server on 127.0.0.1 (the real server's own tests run it too).</summary>
public sealed class OnlineBoardTests : IDisposable
{
    private const double Frame = 1.0 / 60.0;

    private readonly TempDirectory _dir = new();
    private readonly FakeBoardServer _server = new();
    private readonly List<App> _apps = new();
    private readonly List<string> _lines = new();

    public void Dispose()
    {
        foreach (App app in _apps) app.Dispose();
        _server.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void SignsInOnceAndKeepsTheTokenOverARestartOutOfTheLogAndOutOfReplays()
    {
        App app = Start(_server.Url);
        Pump(app, () => Online(app).IsRegistered);
        Assert.Equal("Tester", Online(app).RegisteredName);
        var replay = app.Recorder!.Snapshot(new ReplayClaim(1, 0, 0, 0, 0, Ended: true));
        Close(app);

        // Later runs name no server: the setting keeps it, and the player is not registered again.
        App again = Start(server: null);
        Assert.True(Online(again).IsRegistered);
        again.RunFor(1);
        Assert.Equal(1, _server.Registrations);

        Assert.DoesNotContain(_lines, l => l.Contains(_server.Token, StringComparison.Ordinal));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(_dir.DatabasePath));
        }

        // What a replay records of the saved data holds neither the token nor the server, and a replay never goes online.
        byte[] file = replay.ToBytes();
        using var played = new App(new AppOptions { Playback = Replay.Read(file), Log = new Log() });
        Assert.Null(played.Services.Game.Online);
        Assert.DoesNotContain(played.Store.ReadAll(), kv => (kv.Value.Text ?? "").Contains(_server.Token, StringComparison.Ordinal));
    }

    [Fact]
    public void AGameThatRaisedTheBestIsSentRankedAndShownAndALowerOneIsNotSent()
    {
        App app = Start(_server.Url);
        Pump(app, () => Online(app).IsRegistered);

        Online(app).Offer(Game(app, 300));
        Pump(app, () => Online(app).Runs.Count == 1 && Online(app).Runs[0].State == OnlineSubmission.Ranked && Online(app).Me != null);
        Assert.Equal(300, Replay.Read(_server.Submitted.Single()).Claim.Score);
        Assert.Equal(2, Online(app).Me!.Rank);
        Assert.Equal([999999L, 300L], Online(app).Top.Select(e => e.Score));

        Online(app).Offer(Game(app, 250));
        Online(app).Offer(Game(app, 300));
        Online(app).Offer(Game(app, 400, ended: false));
        app.RunFor(2);
        Assert.Equal(1, _server.Submissions);

        Online(app).Offer(Game(app, 450));
        Pump(app, () => Online(app).Me?.Score == 450);
        Assert.Equal(2, _server.Submissions);
        Assert.Equal(0, Online(app).Undecided);
    }

    [Fact]
    public void WithTheServerDownTheGamePlaysOnSaysOfflineOnceAndSendsWhenItIsBackAlsoAfterARestart()
    {
        App app = Start(_server.Url);
        Pump(app, () => Online(app).IsRegistered);
        _server.Stop();

        Online(app).Offer(Game(app, 120));
        Pump(app, () => Online(app).Status == OnlineStatus.Offline);
        // Minutes of play while it stays down: every frame runs, the back-off spaces the tries, one line says so.
        Play(app, 300, 1.0);
        Assert.Equal(OnlineStatus.Offline, Online(app).Status);
        Assert.Single(_lines, l => l.Contains("is offline", StringComparison.Ordinal));
        Assert.Equal(1, Online(app).Undecided);
        Close(app);

        // The run waits in the save file over a restart, and goes once the server is back.
        App again = Start(server: null);
        Assert.Equal(1, Online(again).Undecided);
        _server.Start();
        Pump(again, () => Online(again).Undecided == 0, frameSeconds: 1.0);
        Assert.Equal(OnlineSubmission.Ranked, Online(again).Runs.Single().State);
        Assert.Equal(120, Replay.Read(_server.Submitted.Single()).Claim.Score);
        Assert.Contains(_lines, l => l.Contains("answers again", StringComparison.Ordinal) || l.Contains("ranked", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARefusalIsKeptWithItsReasonAndNeverSentAgain(bool atOnce)
    {
        if (atOnce) _server.RefuseAtOnce = "the replay was made by another build";
        else _server.Verdict = "refused";
        App app = Start(_server.Url);
        Pump(app, () => Online(app).IsRegistered);

        Online(app).Offer(Game(app, 500));
        Pump(app, () => Online(app).Runs.Count == 1 && Online(app).Runs[0].State == OnlineSubmission.Refused);
        string reason = Online(app).Runs[0].Reason!;
        Assert.Equal(atOnce ? "the replay was made by another build" : "the score does not match", reason);
        Play(app, 120, 1.0);
        Close(app);

        App again = Start(server: null);
        Play(again, 120, 1.0);
        Assert.Equal(1, _server.Submissions);
        var kept = Online(again).Runs.Single();
        Assert.Equal((OnlineSubmission.Refused, reason), (kept.State, kept.Reason));
        Assert.Null(kept.Replay);
    }

    [Fact]
    public void AForgottenPlayerRegistersAgainAndItsRunIsStillSent()
    {
        App app = Start(_server.Url);
        Pump(app, () => Online(app).IsRegistered);
        // The server's data was reset: the kept token is unknown there.
        _store(app).WritePlayer(Online(app).Server.AbsoluteUri, new OnlineCredentials(Guid.NewGuid().ToString(), "unknown-token-0123456789", "Old"));
        Close(app);

        App again = Start(server: null);
        Online(again).Offer(Game(again, 200));
        Pump(again, () => Online(again).Runs.Count == 1 && Online(again).Runs[0].State == OnlineSubmission.Ranked, frameSeconds: 0.5);
        Assert.Equal(2, _server.Registrations);
    }

    [Fact]
    public void TheBoardsFieldsAreUntrustedTextRowsThatDoNotReadAreLeftOutAndNamesAreMadeSafe()
    {
        string longName = new('W', 300);
        _server.TopBody = $$"""
            [
              {"rank":1,"playerId":"x","name":"Ann\u0000\u001b[31m\u202Eevil","score":900,"date":"2026-12-20T10:00:00Z"},
              {"rank":0,"name":"no rank","score":800,"date":"2026-12-20T10:00:00Z"},
              {"rank":3,"name":"negative","score":-5,"date":"2026-12-20T10:00:00Z"},
              {"rank":4,"name":"no date","score":700},
              {"rank":5,"name":{"nested":true},"score":600,"date":"2026-12-20T10:00:00Z"},
              {"rank":"6","name":"text rank","score":500,"date":"2026-12-20T10:00:00Z"},
              {"rank":7,"name":"{{longName}}","score":400,"date":"2026-12-20T10:00:00Z"},
              "not a row"
            ]
            """;
        App app = Start(_server.Url);
        Pump(app, () => Online(app).IsRegistered);
        Online(app).RequestBoard();
        Pump(app, () => Online(app).BoardLoaded || _lines.Any(l => l.Contains("cannot read", StringComparison.Ordinal)));
        Assert.True(Online(app).BoardLoaded, string.Join("\n", _lines));

        var rows = Online(app).Top;
        Assert.Equal([1L, 5L, 7L], rows.Select(r => r.Rank));
        Assert.Equal("Ann[31mevil", rows[0].PlayerName);
        Assert.Equal("?", rows[1].PlayerName);
        Assert.Equal(OnlineText.MaxName, rows[2].PlayerName.Length);
    }

    [Fact]
    public void AnAnswerOverTheSizeCapIsAFailureNotABoard()
    {
        _server.TopBody = "[" + string.Join(",", Enumerable.Repeat("""{"rank":1,"name":"a","score":1,"date":"2026-12-20T10:00:00Z"}""", 2000)) + "]";
        Assert.True(Encoding.UTF8.GetByteCount(_server.TopBody) > OnlineClient.MaxAnswerBytes);
        App app = Start(_server.Url);
        Pump(app, () => Online(app).IsRegistered);
        Online(app).RequestBoard();
        Pump(app, () => Online(app).Status == OnlineStatus.Offline);
        Assert.False(Online(app).BoardLoaded);
        Assert.Contains(_lines, l => l.Contains("is offline", StringComparison.Ordinal) && l.Contains("65536", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("https://board.example.org/karsk/", true)]
    [InlineData("ftp://127.0.0.1/", false)]
    [InlineData("127.0.0.1:5080", false)]
    [InlineData("http://user:secret@127.0.0.1:5080", false)]
    [InlineData("http://127.0.0.1:5080/?x=1", false)]
    [InlineData("file:///etc/passwd", false)]
    public void OnlyAPlainHttpOrHttpsAddressNamesAServer(string text, bool usable)
    {
        Assert.Equal(usable, OnlineBoard.TryParseServer(text, out _, out _));
    }

    [Fact]
    public void WithoutAServerTheGameKeepsTheLocalBoardAloneAndOffForgetsTheSetting()
    {
        App none = Start(server: null);
        Assert.Null(none.Services.Game.Online);
        Close(none);
        App named = Start(_server.Url);
        Assert.NotNull(named.Services.Game.Online);
        Close(named);
        App off = Start("off");
        Assert.Null(off.Services.Game.Online);
        Close(off);
        Assert.Null(Start(server: null).Services.Game.Online);
        Assert.Equal(0, _server.Registrations + _server.Submissions);
    }

    [Fact]
    public void TheLeaderboardScreenShowsTheOnlineBoardBesideTheLocalOneAndSaysPlainlyWhenItIsOffline()
    {
        App app = Start(_server.Url);
        app.Services.Game.ReportScore(10, "LeaderBoard");
        Pump(app, () => Online(app).IsRegistered && app.Services.Game.IsSignedIn);
        app.Services.Game.ReportScore(75, "LeaderBoard");
        Online(app).Offer(Game(app, 75));
        Pump(app, () => Online(app).Undecided == 0 && Online(app).Runs.Count == 1);
        _server.Stop();

        app.Services.Game.ShowLeaderboard();
        app.Tick(Frame);
        var screen = app.Scenes.Persistent.FindRoot(LeaderboardScreen.ObjectName)!.GetComponent<LeaderboardScreen>()!;
        Pump(app, () => Online(app).Status == OnlineStatus.Offline);
        app.Tick(Frame);
        Assert.Equal("OFFLINE: the server cannot be reached", screen.OnlineStatusText!.Text);
        Assert.Equal("Your games are kept and sent when it is back", screen.OnlineRunsText!.Text);

        _server.Start();
        Pump(app, () => Online(app).Status == OnlineStatus.Online && Online(app).Me != null, frameSeconds: 0.5);
        app.Tick(Frame);
        Assert.Equal("You (Tester) are #2 with 75", screen.OnlineStatusText.Text);
        var rows = Texts(screen.SceneObject, LeaderboardScreen.OnlineObjectName);
        Assert.Equal(["1", "Someone", "999999", "2", "Tester", "75"], rows.Where(t => !t.Contains('-')).ToArray());
        Assert.Equal(1, _lines.Count(l => l.Contains("is offline", StringComparison.Ordinal)));
    }

    private static List<string> Texts(SceneObject root, string under)
    {
        var texts = new List<string>();
        foreach (var element in root.GetComponentsInChildren<TextWidget>())
        {
            for (var t = element.SceneObject.Transform; t != null; t = t.Parent)
            {
                if (t.SceneObject.Name == under)
                {
                    texts.Add(element.Text);
                    break;
                }
            }
        }
        return texts;
    }

    private static OnlineStore _store(App app) => new(app.Store, app.Log);

    private static OnlineBoard Online(App app) => app.Services.Game.Online!;

    private static Replay Game(App app, long score, bool ended = true) => app.Recorder!.Snapshot(new ReplayClaim(1, score, 0, 0, 0, ended));

    /// <summary>Frames of the given length, each giving the network a moment (so a request the game should not make would be seen).</summary>
    private static void Play(App app, int frames, double frameSeconds)
    {
        for (int i = 0; i < frames; i++)
        {
            app.Tick(frameSeconds);
            Thread.Sleep(3);
        }
    }

    private App Start(string? server)
    {
        var log = new Log();
        log.AddSink(line =>
        {
            lock (_lines) _lines.Add(line);
        });
        var app = new App(new AppOptions
        {
            DataDirectory = _dir.Path,
            Log = log,
            Server = server,
            Services = new MobileServicesOptions { SignInDelay = 0 },
            RecordAs = new ReplayOrigin("test-build", "test-content", "menu"),
        });
        _apps.Add(app);
        app.Services.Initialize();
        return app;
    }

    private void Close(App app)
    {
        _apps.Remove(app);
        app.Dispose();
    }

    /// <summary>
    /// Runs frames until the condition holds, each giving the network a moment: at least 4,000 of them, and on a busy
    /// machine for up to 90 s, since a request the stopped server left unanswered ends only at the client's own
    /// 15 s timeout.
    /// </summary>
    private void Pump(App app, Func<bool> until, double frameSeconds = Frame)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < 4000 || clock.Elapsed < TimeSpan.FromSeconds(90); i++)
        {
            app.Tick(frameSeconds);
            if (until()) return;
            Thread.Sleep(5);
        }
        Assert.Fail("the online board never got there:\n" + string.Join("\n", _lines));
    }
}
