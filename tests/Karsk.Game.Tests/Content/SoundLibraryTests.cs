/*
 * Checks the synthesised sound library both as data and as something played. One library, built
 * once for the class by the fixture, is measured for length, level, offset, loop seams, likeness
 * and loudness. The tests of repeatability and background synthesis make further libraries of
 * their own. The playback test drives a whole App tick by tick and measures what its mixer gives
 * out. Clip names tie this together: they key the library, the Lengths table and the records.
 */
using Karsk.Content.Audio;
using Karsk.Platform;
using Xunit.Abstractions;

namespace Karsk.Game.Tests.Content;

public sealed class SoundLibraryTests : IClassFixture<SoundLibraryFixture>
{
    /// <summary>
    /// One tick of the 60 Hz clock the playback test runs on; at 44,100 samples a second it is
    /// worth 735 frames of sound.
    /// </summary>
    private const float Frame = 1f / 60f;
    private readonly IReadOnlyDictionary<string, AudioClip> _library;
    private readonly ITestOutputHelper _output;

    /// <summary>
    /// xUnit makes a new instance of this class for each test but hands them all the same fixture,
    /// so the tests must leave the library unchanged.
    /// </summary>
    public SoundLibraryTests(SoundLibraryFixture fixture, ITestOutputHelper output)
    {
        _library = fixture.Library;
        _output = output;
    }

    /// <summary>
    /// The row count is also compared with the library's size, so a clip added to the library
    /// without a row here fails a test. The longest length doubles as the playback test's time
    /// limit.
    /// </summary>
    public static TheoryData<string, double, double> Lengths => new()
    {
        // name, shortest and longest acceptable length in seconds
        { "Explosion", 0.5, 3 },
        { "Rocket1", 0.1, 3 },
        { "Rocket2", 0.1, 3 },
        { "Rocket3", 0.1, 3 },
        { "Jump", 0.1, 3 },
        { "Upgrade", 0.2, 3 },
        { "Coin", 0.05, 3 },
        { "RocketHit", 0.1, 3 },
        { "Click", 0.02, 3 },
        { "LevelUp", 0.5, 3 },
        { "Wood", 0.1, 3 },
        { "Moving", 0.5, 10 },
        { "SoundtrackMenu", 30, 120 },
        { "SoundtrackMain", 30, 120 },
        { "SoundtrackBattle", 30, 120 },
    };

    [Fact]
    public async Task ASynthesisHeldBackMakesNothingUntilItMayBeginThenEveryClip()
    {
        // The desktop lets it begin once its first frame is on screen.
        var mayBegin = new TaskCompletionSource();
        // The clips come back at once while the task stands for their samples, so they can be
        // looked at before the work is allowed to begin.
        var (clips, done) = SoundLibrary.Start(after: mayBegin.Task);

        // Long enough for the effects to be made were it not held back.
        Assert.NotSame(done, await Task.WhenAny(done, Task.Delay(500)));
        // The delay finishing first shows only that the whole job is not done; this shows that no
        // single clip was made either.
        Assert.All(clips.Values, clip => Assert.False(clip.IsReady));

        mayBegin.SetResult();
        await done;
        Assert.All(clips.Values, clip => Assert.True(clip.IsReady));
    }

    [Fact]
    public void TheLibraryHoldsExactlyTheEffectsAndLoops()
    {
        // Sorted sets compare by content, so the order in which names are listed or stored does
        // not matter.
        var expected = new SortedSet<string>(SoundLibrary.Effects.Concat(SoundLibrary.Loops), StringComparer.Ordinal);
        Assert.Equal(expected, new SortedSet<string>(_library.Keys, StringComparer.Ordinal));
        Assert.Equal(Lengths.Count(), expected.Count);
        foreach (var (name, clip) in _library)
        {
            Assert.Equal(name, clip.Name);
            Assert.Equal(Mixer.SampleRate, clip.SampleRate);
        }
    }

    [Fact]
    public void EveryBuildSoundsTheSameToTheLastBit()
    {
        // The soundtracks are rendered in parallel; the order threads finish in must not reach the samples.
        IReadOnlyDictionary<string, AudioClip> again = SoundLibrary.Build();
        foreach (var (name, clip) in _library)
        {
            Assert.True(clip.Pcm.SequenceEqual(again[name].Pcm), $"{name} differs between two builds.");
            // Scale belongs to the sound as much as the PCM does, and comparing its bits leaves no
            // room for a rounding difference.
            Assert.Equal(BitConverter.SingleToInt32Bits(clip.Scale), BitConverter.SingleToInt32Bits(again[name].Scale));
        }
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void ClipPlaysThroughTheMixerAudibleUnclippedAndForItsLength(string name, double shortest, double longest)
    {
        AudioClip clip = _library[name];
        Assert.InRange(clip.Length, shortest, longest);

        using var data = new TempDirectory();
        // Declared after the directory, the app is disposed before it.
        using var app = new App(new AppOptions { DataDirectory = data.Path, Seed = 1 });
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();

        // Read counts frames while the buffer holds two floats for each, hence the factor of 2
        // here and in the loop below.
        var buffer = new float[2 * Mixer.QueueCapacity];
        int frames = 0;
        int ticks = 0;
        double peak = 0;
        double sumSquares = 0;
        // A clip that never stops must fail the test, not hang it. A longest length of 3 s gives
        // 180 ticks plus 2 spare, 182.
        int limit = (int)Math.Ceiling(longest / Frame) + 2;
        while (source.IsPlaying && ticks < limit)
        {
            app.Tick(Frame);
            ticks++;
            int read = app.Mixer.Read(buffer);
            for (int i = 0; i < 2 * read; i++)
            {
                peak = Math.Max(peak, Math.Abs(buffer[i]));
                sumSquares += (double)buffer[i] * buffer[i];
            }
            frames += read;
        }

        // It ends within the frame its last sample is mixed in.
        Assert.False(source.IsPlaying);
        // Fewer frames than the clip has would mean lost sound. Playback ends on a tick boundary,
        // so up to one tick more is allowed: 44,100 / 60 = 735 frames.
        Assert.InRange(frames, clip.Frames, clip.Frames + 735);
        // Divided by the clip's own frames times two channels, so silence filling up the last tick
        // does not lower the figure.
        double rms = Math.Sqrt(sumSquares / (2.0 * clip.Frames));
        _output.WriteLine($"{name}: {clip.Length:0.000} s, peak {peak:0.000}, rms {rms:0.0000}");
        Assert.InRange(peak, 0.2, 0.9);
        Assert.True(rms > 0.02, $"{name} is nearly silent (rms {rms:0.0000}).");
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void ClipSitsOnZero(string name, double shortest, double longest)
    {
        // The lengths are taken only because the shared rows carry three values; this test needs
        // just the name.
        _ = (shortest, longest);
        float[] s = _library[name].ToSamples();
        double sum = 0;
        foreach (float x in s) sum += x;
        // A mean away from zero is a constant offset, which uses up headroom and makes a step
        // where playback starts or stops.
        Assert.InRange(sum / s.Length, -0.002, 0.002);
        if (SoundLibrary.Effects.Contains(name))
        {
            // A one-shot starts and ends at rest, so neither its start nor its cut-off clicks.
            Assert.True(Math.Abs(s[0]) < 0.01 && Math.Abs(s[^1]) < 0.01, $"{name} starts at {s[0]} and ends at {s[^1]}.");
        }
    }

    public static TheoryData<string> LoopNames => new(SoundLibrary.Loops);

    [Theory]
    [MemberData(nameof(LoopNames))]
    public void LoopJoinsWithoutAClick(string name)
    {
        // A click is one step far larger than the steps around it. Measured against the typical (RMS) step of the
        // 10 ms either side of the seam, so the drums and noise of the music do not hide a real discontinuity.
        float[] s = _library[name].ToSamples();
        int n = s.Length;
        double seam = Math.Abs(s[0] - s[n - 1]);
        double squares = 0;
        // 10 ms at 44,100 samples a second, giving 882 steps over both sides.
        const int around = 441;
        // Walks away from the seam: i = 1 takes the last two samples and the first two. The seam
        // step itself is left out, so a click cannot raise the level it is judged by.
        for (int i = 1; i <= around; i++)
        {
            double before = s[n - i] - s[n - i - 1];
            double after = s[i] - s[i - 1];
            squares += before * before + after * after;
        }
        double typical = Math.Sqrt(squares / (2 * around));
        _output.WriteLine($"{name}: seam step {seam:0.00000}, typical step around it {typical:0.00000}");
        // The floor of 0.005 keeps a very smooth loop from failing on a tiny step: a typical step
        // of 0.001 would allow only 0.004, while one of 0.01 allows 0.04.
        Assert.True(seam <= Math.Max(4 * typical, 0.005), $"{name}: seam step {seam:0.0000} against a typical {typical:0.0000} around it.");
    }

    [Fact]
    public void EffectsSoundDifferentFromEachOther()
    {
        // Catches two names built by the same recipe: their waveforms would correlate almost perfectly.
        var names = SoundLibrary.Effects;
        for (int a = 0; a < names.Count; a++)
        {
            for (int b = a + 1; b < names.Count; b++)
            {
                float[] x = _library[names[a]].ToSamples();
                float[] y = _library[names[b]].ToSamples();
                // Both clips are lined up at their starts and only the length they share is
                // compared.
                int n = Math.Min(x.Length, y.Length);
                double xy = 0, xx = 0, yy = 0;
                for (int i = 0; i < n; i++)
                {
                    xy += (double)x[i] * y[i];
                    xx += (double)x[i] * x[i];
                    yy += (double)y[i] * y[i];
                }
                // Dividing by both powers takes volume out: if y were x at half level, xy would be
                // 0.5 xx and yy 0.25 xx, giving 1. The absolute value below also catches a copy
                // turned upside down.
                double correlation = xy / Math.Sqrt(xx * yy);
                Assert.True(Math.Abs(correlation) < 0.8, $"{names[a]} and {names[b]} correlate at {correlation:0.00}.");
            }
        }
    }

    [Fact]
    public void RecordsGiveEverySoundTheGamePlaysItsClip()
    {
        AudioResourceRecord[] records = SoundLibrary.Records(_library);
        SoundID[] unplayed = [SoundID.None, SoundID.Collision, SoundID.Downgrade, SoundID.Burning];
        // Enum order is also the order the records must come in. A new SoundID needs either a
        // record or a place in the unplayed list.
        var expected = Enum.GetValues<SoundID>().Where(id => !unplayed.Contains(id)).ToArray();
        Assert.Equal(expected, records.Select(r => r.Id).ToArray());
        foreach (AudioResourceRecord record in records) Assert.Equal(record.Id.ToString(), record.Clip!.Name);
    }

    [Fact]
    public async Task StartHandsOutEveryClipAtOnceWithTheLengthItsSamplesWillHave()
    {
        var (clips, done) = SoundLibrary.Start();
        Assert.Equal(new SortedSet<string>(_library.Keys, StringComparer.Ordinal), new SortedSet<string>(clips.Keys, StringComparer.Ordinal));
        // Read before the await, since the length has to be right whether or not the samples exist
        // yet.
        foreach (var (name, clip) in clips) Assert.Equal(_library[name].Frames, clip.Frames);
        await done;
        foreach (var (name, clip) in clips)
        {
            Assert.True(clip.IsReady, name);
            Assert.True(clip.Pcm.SequenceEqual(_library[name].Pcm), name);
            Assert.Equal(_library[name].Scale, clip.Scale);
        }
    }

    [Fact]
    public void TheMusicSitsSixToEightDecibelsUnderTheEffectsAndTheCoinIsAmongTheQuietOnes()
    {
        var effects = SoundLibrary.Effects.ToDictionary(name => name, name => Loudness.Loudest(_library[name].ToSamples()));
        var sorted = effects.Values.Order().ToList();
        // With an even count this takes the upper of the two middle values.
        double median = sorted[sorted.Count / 2];
        foreach (var (name, loudness) in effects) _output.WriteLine($"{name}: {loudness:0.0} LUFS");
        foreach (string music in new[] { "SoundtrackMenu", "SoundtrackMain", "SoundtrackBattle" })
        {
            // Positive when the music is quieter: effects at -18 and music at -25 would give 7.
            // The music is measured by its typical level, the effects by their loudest.
            double under = median - Loudness.Typical(_library[music].ToSamples());
            _output.WriteLine($"{music}: {under:0.0} dB under the effects' median {median:0.0} LUFS");
            Assert.InRange(under, 6, 8);
        }
        // The sound heard most often must not be one of the loudest: it sits in the quieter half.
        Assert.True(effects["Coin"] < median, $"Coin at {effects["Coin"]:0.0} LUFS, the effects' median at {median:0.0}.");
    }

    [Fact]
    public void TheEngineIsHeardOnSpeakersThatGiveNothingBelow150Hertz()
    {
        double share = Loudness.ShareAbove(_library["Moving"].ToSamples(), 150);
        _output.WriteLine($"engine: {share * 100:0} % of its power above 150 Hz");
        Assert.True(share > 0.35, $"only {share * 100:0} % of the engine's power lies above 150 Hz");
    }

    [Fact]
    public void LoudnessMeasuresAsAMeterDoes()
    {
        // A full-scale 1 kHz sine reads -3 LUFS on a meter; the weighting's filters, drawn for 48 kHz, are a quarter
        // of a decibel off at 44.1 kHz, which does not matter for comparing clips with each other.
        var sine = new float[Mixer.SampleRate];
        for (int i = 0; i < sine.Length; i++) sine[i] = MathF.Sin(MathF.Tau * 1000f * i / Mixer.SampleRate);
        // A steady tone is equally loud throughout, so both measures must land in the same range;
        // 0.4 either way takes in the filters' quarter of a decibel.
        Assert.InRange(Loudness.Loudest(sine), -3.4, -2.6);
        Assert.InRange(Loudness.Typical(sine), -3.4, -2.6);
        var low = new float[Mixer.SampleRate];
        for (int i = 0; i < low.Length; i++) low[i] = MathF.Sin(MathF.Tau * 50f * i / Mixer.SampleRate);
        // One tone well below the limit and one well above it pin both ends of the share.
        Assert.InRange(Loudness.ShareAbove(low, 150), 0, 0.02);
        Assert.InRange(Loudness.ShareAbove(sine, 150), 0.98, 1.0);
    }
}
