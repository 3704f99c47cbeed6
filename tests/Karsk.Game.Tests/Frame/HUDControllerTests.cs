/*
 * Exercises the HUD controller: score and record texts, the points popup, the record icon, the
 * new-record message, the location banner and the fades. The constructor gives each test a
 * PlayScene; a test that needs a stored record disposes it and builds another, because the value
 * has to be in the store before the scenes load. A test then raises events or calls Hud directly,
 * steps game time with RunFor or Tick, and reads the widgets. The event bus and controller
 * instances are static, so the old scene is disposed before its replacement is built.
 */
using System.Numerics;

namespace Karsk.Game.Tests.Frame;

public sealed class HUDControllerTests : IDisposable
{
    /// <summary>
    /// Not readonly, because some tests swap in a scene with a stored record; Dispose then releases
    /// whichever one is current.
    /// </summary>
    private PlayScene _scene;

    public HUDControllerTests() => _scene = new PlayScene();

    public void Dispose() => _scene.Dispose();

    private HUDController Hud => _scene.Hud;

    private static float Scale(Karsk.Platform.ScreenElement e) => e.Transform.LocalScale.X;

    /// <summary>
    /// Counts only bytes allocated on the calling thread. A lambda passed in is created before the
    /// first reading, so its own closure is not charged to the action.
    /// </summary>
    private static long Allocated(Action action)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// A duel starts when a draw from 0 to 99 is at most the chance, so 0 would still let a draw of
    /// 0 through and -1 rules duels out.
    /// </summary>
    private void NewGameWithoutDuels()
    {
        _scene.GameSettings.m_DuelChance = -1;
        _scene.NewGame();
    }

    [Fact]
    public void AtCreationTheHudShowsZeroAndTheStoredRecordAndFadesIn()
    {
        _scene.Dispose();
        _scene = new PlayScene(beforeStartUp: s => s.App.Store.SetInt("Record", 777));

        Assert.Equal("0", _scene.ScoreText.Text);
        Assert.Equal("777", _scene.MaxScoreText.Text);
        Assert.Equal(0f, _scene.NewRecordText.Alpha);
        // Loading the scene already runs a frame, so the fade may have left 0 by now; the range
        // allows for that.
        Assert.InRange(_scene.HudGroup.Alpha, 0f, 0.2f);

        _scene.RunFor(0.25);
        Assert.InRange(_scene.HudGroup.Alpha, 0.3f, 0.95f);
        _scene.RunFor(0.3);
        Assert.Equal(1f, _scene.HudGroup.Alpha);
    }

    [Fact]
    public void TheScoreAndRecordTextsFollowEveryGainOfALongGameWithoutMakingAString()
    {
        _scene.Dispose();
        _scene = new PlayScene(beforeStartUp: s => s.App.Store.SetInt("Record", 40));
        NewGameWithoutDuels();
        // The first gains make the icons' pulses and the record's motion, once for the whole run.
        Events.RaiseAddScore(10, Vector3.Zero);
        // The total of 50 passes the stored 40, so the one-time record motion starts here and is
        // over before the measuring begins.
        Events.RaiseAddScore(40, Vector3.Zero);
        _scene.RunFor(0.5);

        long allocated = 0;
        // Continues from the 50 already shown in steps of 5, 3,990 updates in all, and takes the
        // texts from two digits to five.
        for (int score = 55; score <= 20_000; score += 5)
        {
            // Only the two updates lie between the readings; the strings made by the comparisons
            // below are left out of the sum.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Hud.UpdateScore(score);
            Hud.UpdateMaxScore(score);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            if (score % 4_000 == 0)
            {
                Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), _scene.ScoreText.Text);
                Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), _scene.MaxScoreText.Chars.ToString());
            }
        }

        Assert.Equal(0, allocated);
        Assert.Equal("20000", _scene.ScoreText.Text);
        Assert.Equal("20000", _scene.MaxScoreText.Text);
    }

    [Fact]
    public void ASecondGainCutsTheRunningPopupOffAndStartsAgainFromNothing()
    {
        NewGameWithoutDuels();
        Events.RaiseAddScore(10, Vector3.Zero);
        Assert.Equal("10", _scene.PopupText.Text);
        // The popup starts at scale 0 in the same call that sets its text, before any frame has
        // run.
        Assert.Equal(0f, Scale(_scene.PopupText));

        _scene.RunFor(0.3);
        Assert.InRange(Scale(_scene.PopupText), 0.5f, 0.99f);

        Events.RaiseAddScore(25, Vector3.Zero);
        Assert.Equal("25", _scene.PopupText.Text);
        Assert.Equal(0f, Scale(_scene.PopupText));
        Assert.Equal(1f, _scene.PopupText.Alpha);

        // The first popup would be fading by now; it is gone, so the second is still growing at full alpha.
        _scene.RunFor(0.45);
        Assert.Equal(1f, _scene.PopupText.Alpha);
        Assert.InRange(Scale(_scene.PopupText), 0.9f, 1f);

        // This is 0.75 s into the second popup, inside its fade. The check above fell 0.75 s after
        // the first gain, so a surviving first fade would have pulled alpha below 1 there.
        _scene.RunFor(0.3);
        Assert.InRange(_scene.PopupText.Alpha, 0.05f, 0.95f);
        _scene.RunFor(0.3);
        Assert.Equal(0f, _scene.PopupText.Alpha);
        Assert.Equal(1f, Scale(_scene.PopupText));
    }

    /// <summary>
    /// The inputs cover both signs, values between whole numbers, a far one and NaN; each has to
    /// end at X 0.
    /// </summary>
    [Theory]
    [InlineData(-2f)]
    [InlineData(1.6f)]
    [InlineData(2.5f)]
    [InlineData(7f)]
    [InlineData(float.NaN)]
    public void ThePopupTakesTheXOfTheNearestLineAndKeepsItsHeight(float x)
    {
        // Starting at X 55 makes the test fail if X is never written, while the 300 must come
        // through unchanged.
        _scene.PopupText.AnchoredPosition = new Vector2(55f, 300f);

        Hud.ShowScore(5, x);

        Assert.Equal(new Vector2(0f, 300f), _scene.PopupText.AnchoredPosition);
    }

    [Fact]
    public void TheFirstGainTheFirstPastTheRecordAndTheFirstLocationChangeAllocateNothing()
    {
        _scene.Dispose();
        // With a record of 100 the first award of 10 stays below it, and the second brings the
        // total to 160 and passes it.
        _scene = new PlayScene(beforeStartUp: s => s.App.Store.SetInt("Record", 100));
        NewGameWithoutDuels();
        _scene.RunFor(0.5);
        // The sounds of these events, as many at once, have played and ended once before, as in play (their sources
        // and end-of-clip routines are then the sound manager's to reuse); the test's own list of sounds has its room.
        _scene.Played.Capacity = 1_000;
        AudioManagerBase.I.PlaySound(SoundID.Coin, 0f, 0, 1, null);
        AudioManagerBase.I.PlaySound(SoundID.Coin, 0f, 0, 1, null);
        AudioManagerBase.I.PlaySound(SoundID.LevelUp, 0f, 0, 1, null);
        // Long enough for both to end and give their sources and handles back.
        _scene.RunFor(3);

        // Each event is measured on its first occurrence in this scene, so one-time setup inside
        // the HUD would show up as allocated bytes.
        long first = Allocated(() => Events.RaiseAddScore(10, Vector3.Zero));
        _scene.Tick(10);
        long pastTheRecord = Allocated(() => Events.RaiseAddScore(150, Vector3.Zero));
        _scene.Tick(10);
        long locationChange = Allocated(() => _scene.Game.ChangeLocation());
        // Seventy frames are about 1.17 s, enough for the banner to reach the full scale checked
        // below.
        _scene.Tick(70);

        // Comparing one tuple shows all three byte counts when any of them is not zero.
        Assert.Equal((0, 0, 0), (first, pastTheRecord, locationChange));
        // And they were shown: the popup's points, the record, the banner.
        Assert.Equal("150", _scene.PopupText.Text);
        // The record text shows the total, 10 + 150, while the popup shows only the last award.
        Assert.Equal("160", _scene.MaxScoreText.Text);
        Assert.Equal(1.2f, Scale(_scene.MaxScoreIcon));
        Assert.Equal("Desert", _scene.LocationText.Text);
        Assert.Equal(1f, _scene.LocationText.Transform.LocalScale.X);
    }

    [Fact]
    public void TheFirstGainPastTheRecordGrowsMovesAndRecoloursTheRecordIcon()
    {
        _scene.Dispose();
        _scene = new PlayScene(beforeStartUp: s => s.App.Store.SetInt("Record", 100));
        NewGameWithoutDuels();
        _scene.RunFor(0.5);

        Events.RaiseAddScore(150, Vector3.Zero);

        Assert.Equal("150", _scene.ScoreText.Text);
        Assert.Equal("150", _scene.MaxScoreText.Text);
        Assert.Equal("150", _scene.PopupText.Text);
        // At 0.05 s the icon is still on its way, and its colour has not changed yet; the new
        // colour is checked only once the motion has ended.
        _scene.RunFor(0.05);
        Assert.InRange(Scale(_scene.MaxScoreIcon), 1.01f, 1.19f);
        Assert.InRange(Scale(_scene.ScoreIcon), 1.01f, 1.3f);
        Assert.Equal(PlayScene.RecordIconColor, _scene.MaxScoreIcon.Color);

        _scene.RunFor(0.1);
        Assert.Equal(1.2f, Scale(_scene.MaxScoreIcon));
        // The shift is 38 to the right of the starting 300, with Y untouched.
        Assert.Equal(PlayScene.RecordIconStart.X + 38f, _scene.MaxScoreIcon.AnchoredPosition.X);
        Assert.Equal(PlayScene.RecordIconStart.Y, _scene.MaxScoreIcon.AnchoredPosition.Y);
        Assert.Equal(PlayScene.NewRecordColor, _scene.MaxScoreIcon.Color);

        // Later gains only update the text; the icon stays enlarged and shifted.
        Events.RaiseAddScore(10, Vector3.Zero);
        _scene.RunFor(0.3);
        Assert.Equal("160", _scene.MaxScoreText.Text);
        Assert.Equal(1.2f, Scale(_scene.MaxScoreIcon));
        Assert.Equal(PlayScene.RecordIconStart.X + 38f, _scene.MaxScoreIcon.AnchoredPosition.X);

        // The next restore brings the scale back and the colour, but not the position.
        Events.RaiseStop();
        Events.RaiseRestore();
        // No frame has run since the restore, so the colour must come back at once, whereas the
        // scale gets time to shrink.
        Assert.Equal(PlayScene.RecordIconColor, _scene.MaxScoreIcon.Color);
        _scene.RunFor(0.3);
        Assert.Equal(1f, Scale(_scene.MaxScoreIcon));
        Assert.Equal(PlayScene.RecordIconStart.X + 38f, _scene.MaxScoreIcon.AnchoredPosition.X);
    }

    [Fact]
    public void AGameThatSetARecordShowsTheMessageASecondAfterItEndsAndTheNextRestoreHidesIt()
    {
        // Nothing is stored in this scene, so the record is 0 and the 40 points below beat it.
        NewGameWithoutDuels();
        Events.RaiseAddScore(40, Vector3.Zero);
        // Taken after the award, so the coin sound is already counted and only later sounds make a
        // difference.
        int sounds = _scene.Played.Count;

        Events.RaiseStop();
        _scene.RunFor(0.95);
        Assert.Equal(0f, _scene.NewRecordText.Alpha);
        // The engine's stop plays nothing; the upgrade sound has not come yet.
        Assert.Equal(sounds, _scene.Played.Count);

        // The clock now stands at 1.25 s after the stop: the one-second wait is over and the
        // fade-in is partly done.
        _scene.RunFor(0.3);
        Assert.InRange(_scene.NewRecordText.Alpha, 0.05f, 0.95f);
        Assert.Equal(sounds + 1, _scene.Played.Count);
        _scene.RunFor(0.4);
        Assert.Equal(1f, _scene.NewRecordText.Alpha);

        Events.RaiseRestore();
        _scene.RunFor(0.25);
        Assert.InRange(_scene.NewRecordText.Alpha, 0.05f, 0.95f);
        _scene.RunFor(0.3);
        Assert.Equal(0f, _scene.NewRecordText.Alpha);
    }

    [Fact]
    public void ShowLocationCallsBackOneSecondAfterTheCallAndOnlyTheFirstBannerRises()
    {
        int calls = 0;
        int sounds = _scene.Played.Count;
        Hud.ShowLocation("Farm", () => calls++);

        Assert.Equal("Farm", _scene.LocationText.Text);
        Assert.Equal(0f, _scene.LocationText.FontSize);
        Assert.Equal(0f, Scale(_scene.LocationText));
        Assert.Equal(1f, _scene.LocationText.Alpha);
        Assert.Equal(sounds + 1, _scene.Played.Count);

        // Halfway through, the banner has grown to full size but has not yet begun to rise.
        _scene.RunFor(0.5);
        Assert.Equal(1f, Scale(_scene.LocationText), 3);
        Assert.Equal(0f, _scene.LocationText.AnchoredPosition.Y, 1);
        _scene.RunFor(0.45);
        Assert.Equal(0, calls);
        // This crosses one second, from 0.95 s to 1.05 s. By then the callback has run once, and
        // the banner is invisible and 100 units up.
        _scene.RunFor(0.1);
        Assert.Equal(1, calls);
        Assert.Equal(0f, _scene.LocationText.Alpha);
        Assert.Equal(100f, _scene.LocationText.AnchoredPosition.Y);

        // A banner without a callback; it fades where the first one ended.
        Hud.ShowLocation("Desert", null);
        // Checked while the second banner is still running: a repeated rise would have moved Y
        // away from 100.
        _scene.RunFor(0.75);
        Assert.Equal(100f, _scene.LocationText.AnchoredPosition.Y);
        _scene.RunFor(0.5);
        // A null callback must be accepted, and the first banner's callback must not run again.
        Assert.Equal(1, calls);
    }

    [Fact]
    public void DoFadeFadesTheWholeHudOut()
    {
        // Lets the opening fade-in finish first, so that only the fade-out acts on the group's
        // alpha.
        _scene.RunFor(0.6);
        Hud.DoFade();
        _scene.RunFor(0.25);
        Assert.InRange(_scene.HudGroup.Alpha, 0.05f, 0.95f);
        _scene.RunFor(0.3);
        Assert.Equal(0f, _scene.HudGroup.Alpha);
    }

    [Fact]
    public void TheHudRunsOnGameTimeSoThePauseHoldsItsAnimations()
    {
        NewGameWithoutDuels();
        Events.RaiseAddScore(10, Vector3.Zero);
        _scene.Game.Pause();

        // Two seconds would be more than enough for the whole popup, which is gone about 1.05 s
        // after a gain, so the starting values below prove that it stood still.
        _scene.RunFor(2);

        Assert.Equal(0f, Scale(_scene.PopupText));
        Assert.Equal(1f, _scene.PopupText.Alpha);
    }
}
