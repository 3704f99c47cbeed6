/*
 * Plays AudioSource components inside a hosted App and judges them by the sound in the mixer's
 * queue as well as by IsPlaying. A test makes a speaker with Source, calls Play and steps whole
 * frames; PeakOver empties the queue, runs some frames and gives the loudest sample in them. The
 * clips hold one constant value, so the peak is that value times the gain, whichever part is
 * heard. A frame is 1/60 s or 735 samples, which gives the frame counts at which clips end.
 */
using Karsk.Platform;

namespace Karsk.Platform.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private const float Frame = TestHost.Frame;
    private readonly TestHost _host = new();
    private readonly App _app;

    public AudioSourceTests()
    {
        _app = _host.App;
    }

    public void Dispose() => _host.Dispose();

    private static AudioClip Constant(float value, double seconds)
    {
        // Rounded to whole samples: 0.1 s at 44100 a second gives 4410.
        var samples = new float[(int)Math.Round(seconds * Mixer.SampleRate)];
        Array.Fill(samples, value);
        return new AudioClip("constant", samples, Mixer.SampleRate);
    }

    /// <summary>
    /// The object's name matters to the warning test, which looks for it in the log.
    /// </summary>
    private AudioSource Source(AudioClip clip, bool loop = false, SceneObject? parent = null)
    {
        var obj = parent == null ? new SceneObject("Speaker") : new SceneObject("Speaker", parent);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        return source;
    }

    /// <summary>Runs frames and returns the loudest sample the mixer produced over them.</summary>
    private float PeakOver(int frames) => PeakOver(frames, 0);

    /// <summary>The loudest sample once the fade of a stop (or of a start mid-wave) is over.</summary>
    private float PeakAfterFade(int frames) => PeakOver(frames, Mixer.GainRampFrames);

    private float PeakOver(int frames, int skip)
    {
        // Sound left in the queue from earlier frames would count towards the peak, so it is
        // dropped first.
        _app.Mixer.ClearQueue();
        _app.RunFrames(frames, Frame);
        // Two floats for each queued frame, left and right.
        var buffer = new float[2 * _app.Mixer.QueuedFrames];
        _app.Mixer.Read(buffer);
        float peak = 0f;
        // The skip is given in sample frames, so it is doubled to get an index into the stereo
        // buffer.
        for (int i = 2 * skip; i < buffer.Length; i++) peak = Math.Max(peak, Math.Abs(buffer[i]));
        return peak;
    }

    /// <summary>
    /// With the listener ignored, its volume drops out: 0.8 at volume 0.5 stays 0.4 although the
    /// listener is at 0.25. Mute wins over everything.
    /// </summary>
    public static TheoryData<float, float, bool, bool, float> GainCases => new()
    {
        // volume, listener volume, ignores listener, muted, expected level of a 0.8 clip
        { 1f, 1f, false, false, 0.8f },
        { 0.5f, 1f, false, false, 0.4f },
        { 1f, 0.25f, false, false, 0.2f },
        { 0.5f, 0.5f, false, false, 0.2f },
        { 0.5f, 0.25f, true, false, 0.4f },
        { 1f, 0f, true, false, 0.8f },
        { 1f, 0f, false, false, 0f },
        { 1f, 1f, false, true, 0f },
        { 1f, 1f, true, true, 0f },
    };

    [Theory]
    [MemberData(nameof(GainCases))]
    public void LevelFollowsVolumeMuteAndListenerVolume(float volume, float listener, bool ignoreListener, bool mute, float expected)
    {
        var source = Source(Constant(0.8f, 1), loop: true);
        source.Volume = volume;
        source.IgnoreListenerVolume = ignoreListener;
        source.Mute = mute;
        _app.Mixer.ListenerVolume = listener;
        source.Play();
        // Three frames are 2205 samples, well past the fade-in of a clip that starts mid-wave, so
        // the peak reaches the full level.
        Assert.Equal(expected, PeakOver(3), 5);
        // A source at level 0 still counts as playing.
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void MutedClipStillEndsOnTime()
    {
        var source = Source(Constant(0.8f, 0.5));
        source.Mute = true;
        source.Play();
        // Half a second is 30 frames: still playing after 29, over after one more, muted or not.
        _app.RunFrames(29, Frame);
        Assert.True(source.IsPlaying);
        _app.RunFrames(1, Frame);
        Assert.False(source.IsPlaying);
    }

    [Theory]
    [InlineData(0.5, 30)]
    [InlineData(0.1, 6)]
    [InlineData(1.0, 60)]
    public void OneShotStopsWhenItsClipEnds(double seconds, int framesToEnd)
    {
        var source = Source(Constant(0.8f, seconds));
        source.Play();
        // Stops one frame short of the end, so the clip is heard and still running.
        Assert.Equal(0.8f, PeakOver(framesToEnd - 1), 5);
        Assert.True(source.IsPlaying);
        _app.RunFrames(1, Frame);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, PeakOver(10));
    }

    [Fact]
    public void OneShotRunsInRealTimeThroughThePause()
    {
        // Game time stands still, but the sound goes on by the frame time passed to RunFrames and
        // ends after 30 frames as usual.
        _app.Clock.TimeScale = 0f;
        var source = Source(Constant(0.8f, 0.5));
        source.Play();
        _app.RunFrames(30, Frame);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void LoopIsStillAudibleAfterTenLengthsAndSilentAfterStop()
    {
        var source = Source(Constant(0.8f, 0.1), loop: true);
        source.Play();
        // One second is ten rounds of the 0.1 s clip.
        _app.RunFor(1.0, Frame);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.8f, PeakOver(6), 5);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, PeakAfterFade(10));
    }

    [Fact]
    public void PlayRestartsFromTheBeginning()
    {
        var source = Source(Constant(0.8f, 0.5));
        source.Play();
        _app.RunFrames(20, Frame);
        source.Play();
        _app.RunFrames(20, Frame);
        Assert.True(source.IsPlaying);
        // Without a restart 40 frames would have outrun the 30-frame clip. The time is that of the
        // 20 frames since the second Play.
        Assert.Equal(20 * 735 / (double)Mixer.SampleRate, source.Time, 6);
    }

    /// <summary>
    /// When the parent is switched off the speaker's own switch is not touched, yet its sound must
    /// stop all the same.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DeactivatingTheObjectStopsTheSound(bool viaParent)
    {
        var parent = new SceneObject("Holder");
        var source = Source(Constant(0.8f, 1), loop: true, parent: parent);
        source.Play();
        _app.RunFrames(2, Frame);

        (viaParent ? parent : source.SceneObject).SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, PeakAfterFade(5));

        // Coming back does not resume the old sound; a new Play does.
        (viaParent ? parent : source.SceneObject).SetActive(true);
        Assert.False(source.IsPlaying);
        // Measured from the first sample on, with no fade to skip: nothing at all may come back.
        Assert.Equal(0f, PeakOver(5));
        source.Play();
        Assert.Equal(0.8f, PeakOver(2), 5);
    }

    [Fact]
    public void PlayOnAnInactiveObjectDoesNothingAndWarns()
    {
        var source = Source(Constant(0.8f, 1), loop: true);
        source.SceneObject.SetActive(false);
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, PeakOver(5));
        // The warning names the object, so that the log shows which speaker was played while
        // inactive.
        Assert.Contains(_app.Log.Recent, line => line.StartsWith("warning:") && line.Contains("Speaker"));
    }

    [Fact]
    public void DestroyedSourceLeavesTheMixer()
    {
        var source = Source(Constant(0.8f, 1), loop: true);
        source.Play();
        _app.RunFrames(1, Frame);
        Assert.Equal(1, _app.Mixer.VoiceCount);

        source.SceneObject.Destroy();
        // The voice count is read after a frame has run. IsPlaying can still be asked of the
        // destroyed source and says no.
        _app.RunFrames(1, Frame);
        Assert.Equal(0, _app.Mixer.VoiceCount);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, PeakOver(5));
    }

    [Fact]
    public void CopiedSourceKeepsTheSettingsAndPlaysOnItsOwn()
    {
        var template = SceneObject.CreateTemplate("Speaker");
        var original = template.AddComponent<AudioSource>();
        original.Clip = Constant(0.8f, 1);
        original.Volume = 0.5f;
        original.Loop = true;
        original.IgnoreListenerVolume = true;

        var a = SceneObject.Instantiate(template).GetComponent<AudioSource>()!;
        var b = SceneObject.Instantiate(template).GetComponent<AudioSource>()!;
        Assert.Same(original.Clip, a.Clip);
        Assert.Equal(0.5f, a.Volume);
        Assert.True(a.Loop);
        Assert.True(a.IgnoreListenerVolume);

        // With the listener at 0, sound can come out only if the copy kept IgnoreListenerVolume:
        // 0.8 · 0.5 = 0.4.
        _app.Mixer.ListenerVolume = 0f;
        a.Play();
        Assert.Equal(0.4f, PeakOver(2), 5);
        Assert.False(b.IsPlaying);
        Assert.False(original.IsPlaying);
        // Three sources exist but two voices: a copy is registered without being played, and the
        // template is not.
        Assert.Equal(2, _app.Mixer.VoiceCount);
    }

    [Fact]
    public void VolumeIsClamped()
    {
        var source = Source(Constant(0.8f, 1));
        source.Volume = 2f;
        Assert.Equal(1f, source.Volume);
        source.Volume = -0.5f;
        Assert.Equal(0f, source.Volume);
    }
}
