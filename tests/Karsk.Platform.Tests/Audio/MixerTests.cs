/*
 * Checks Mixer, MixerVoice and AudioClip down to single samples, with no game around them. Most
 * tests get a running voice from Playing, call Render and compare output[2 * f], the left side of
 * frame f, with the clip's own sample. Ramp clips show which frame is heard, Constant clips at
 * what gain. Gain changes, stops and starts mid-wave are spread over Mixer.GainRampFrames, so
 * tests of a final level look past that many frames. Advance, Read and Discard go through the
 * mixer's queue, while RenderOutput serves an attached output.
 */
using Karsk.Platform;

namespace Karsk.Platform.Tests.Audio;

public class MixerTests
{
    private const int Rate = Mixer.SampleRate;

    /// <summary>
    /// Starts away from zero, so it fades in: its exact level can be read once GainRampFrames have
    /// gone by.
    /// </summary>
    private static AudioClip Constant(float value, int frames, int rate = Rate, string name = "dc")
    {
        var samples = new float[frames];
        Array.Fill(samples, value);
        return new AudioClip(name, samples, rate);
    }

    /// <summary>
    /// A ramp 0,1,2,... scaled so every frame is identifiable in the output. It starts at rest (no fade-in) and stays
    /// under the master limiter's threshold (no limiting), so the output is the clip to the bit.
    /// </summary>
    private static AudioClip Ramp(int frames, int rate = Rate)
    {
        var samples = new float[frames];
        // The added ones keep the values above 0 and below 0.8: for 1000 frames they run from
        // about 0.0008 to 0.7992.
        for (int i = 0; i < frames; i++) samples[i] = 0.8f * (i + 1) / (frames + 1);
        return new AudioClip("ramp", samples, rate);
    }

    /// <summary>
    /// Nothing has been rendered when this returns, so the first Render begins at the clip's frame
    /// 0, and settings changed before it apply without a ramp.
    /// </summary>
    private static (Mixer Mixer, MixerVoice Voice) Playing(AudioClip clip, bool loop = false)
    {
        var mixer = new Mixer();
        var voice = new MixerVoice { Clip = clip, Loop = loop };
        mixer.Add(voice);
        voice.Play();
        return (mixer, voice);
    }

    private static float[] Render(Mixer mixer, int frames)
    {
        // Left and right samples take turns, so a frame is two floats.
        var buffer = new float[frames * 2];
        mixer.Render(buffer);
        return buffer;
    }

    private static float MaxAbs(ReadOnlySpan<float> samples)
    {
        float max = 0;
        foreach (float s in samples) max = Math.Max(max, Math.Abs(s));
        return max;
    }

    [Fact]
    public void ClipRejectsBadArguments()
    {
        Assert.Throws<ArgumentNullException>(() => new AudioClip("x", null!, Rate));
        // A rate of 0 would leave the length, frames over rate, without a value.
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", new float[4], 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", new float[4], -1));
        var clip = new AudioClip("x", new float[22050], 44100);
        Assert.Equal(22050, clip.Frames);
        Assert.Equal(0.5, clip.Length, 9);
    }


    public static TheoryData<float[]> StoredClips => new()
    {
        new[] { 0f, 0.5f, -0.25f, 0.1234567f, -0.5f },
        new[] { 0.00003f, -0.00001f, 0.000017f },
        new[] { 0.9f, -0.3f, 0.45f, 0f },
    };

    [Theory]
    [MemberData(nameof(StoredClips))]
    public void AClipKeepsItsSamplesToWithinHalfAStepOfItsOwnPeak(float[] samples)
    {
        // Steps of the clip's own peak: a quiet clip keeps its detail as a loud one does.
        var clip = new AudioClip("stored", samples, Rate);
        float peak = samples.Max(Math.Abs);
        Assert.Equal(peak / AudioClip.FullStep, clip.Scale);
        // The loudest sample lands exactly on the largest step, so a clip uses the whole range of
        // its stored integers, however quiet it is.
        Assert.Equal(AudioClip.FullStep, clip.Pcm.ToArray().Max(s => Math.Abs((int)s)));
        float[] heard = clip.ToSamples();
        for (int i = 0; i < samples.Length; i++)
        {
            // Rounding to the nearest step is off by half a step at most; the factor 1.001 leaves
            // room for float error.
            Assert.InRange(heard[i] - samples[i], -0.5f * clip.Scale * 1.001f, 0.5f * clip.Scale * 1.001f);
            // Both ways of reading a clip must agree to the bit, as other tests compare mixer
            // output with SampleAt.
            Assert.Equal(heard[i], clip.SampleAt(i));
        }
    }

    [Fact]
    public void SilenceAndSamplesThatAreNotNumbersAreStoredAsSilence()
    {
        var silent = new AudioClip("silent", new float[100], Rate);
        // Silence has no peak to scale by, so the scale is 0 and the samples come back as 0, not
        // as NaN.
        Assert.Equal(0f, silent.Scale);
        Assert.All(silent.ToSamples(), s => Assert.Equal(0f, s));
        var broken = new AudioClip("broken", [0.5f, float.NaN, float.PositiveInfinity, -0.25f], Rate);
        // Infinity must not be taken for the peak either: it would flatten the two good samples,
        // which come back here unchanged.
        Assert.Equal([0.5f, 0f, 0f, -0.25f], broken.ToSamples().Select(s => MathF.Round(s, 4)).ToArray());
    }
    [Fact]
    public void MutedVoiceIsSilentButKeepsAdvancing()
    {
        var (mixer, voice) = Playing(Ramp(1000));
        voice.Mute = true;
        // Muted before anything was rendered, so there is no ramp down and the output is zero from
        // the first frame.
        Assert.Equal(0f, MaxAbs(Render(mixer, 300)));
        Assert.True(voice.IsPlaying);
        Assert.Equal(300.0 / Rate, voice.Time, 9);

        // Once the unmute's ramp is over the sound is where it would have been had it never been muted.
        voice.Mute = false;
        float[] output = Render(mixer, Mixer.GainRampFrames + 1);
        // 300 frames passed while muted and GainRampFrames more during the ramp, so their sum is
        // the clip frame to be heard now.
        Assert.Equal(voice.Clip!.SampleAt(300 + Mixer.GainRampFrames), output[2 * Mixer.GainRampFrames]);
    }

    [Fact]
    public void MutedNonLoopingVoiceStillEnds()
    {
        var (mixer, voice) = Playing(Ramp(1000));
        voice.Mute = true;
        // 1200 frames run past the end of the 1000-frame clip.
        Render(mixer, 1200);
        Assert.False(voice.IsPlaying);
    }

    /// <summary>
    /// The clip stands at 0.5: volume 0.5 and listener 0.5 give 0.125, while an ignored listener of
    /// 0.2 leaves 0.25.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, false, 0.5f)]
    [InlineData(0.5f, 1f, false, 0.25f)]
    [InlineData(0.5f, 0.5f, false, 0.125f)]
    [InlineData(1f, 0f, false, 0f)]
    [InlineData(0.5f, 0.2f, true, 0.25f)]
    [InlineData(1f, 0f, true, 0.5f)]
    public void GainIsVolumeTimesListenerUnlessIgnored(float volume, float listener, bool ignoreListener, float expected)
    {
        var (mixer, voice) = Playing(Constant(0.5f, 1000));
        voice.Volume = volume;
        voice.IgnoreListenerVolume = ignoreListener;
        mixer.ListenerVolume = listener;
        // Past the fade-in of a clip that starts mid-wave.
        float[] output = Render(mixer, Mixer.GainRampFrames + 16);
        for (int i = 2 * Mixer.GainRampFrames; i < output.Length; i++) Assert.Equal(expected, output[i], 6);
    }

    [Fact]
    public void VolumeIsClampedToUnitRange()
    {
        var voice = new MixerVoice { Volume = 3f };
        Assert.Equal(1f, voice.Volume);
        voice.Volume = -1f;
        Assert.Equal(0f, voice.Volume);
        // Math.Clamp hands NaN back as NaN, and a NaN gain would spoil each sample it multiplies,
        // so this case needs its own answer.
        voice.Volume = float.NaN;
        Assert.Equal(0f, voice.Volume);
    }

    [Fact]
    public void VoicesSumExactlyAndALoudSumIsLimitedBelowFullScale()
    {
        var mixer = new Mixer();
        var a = new MixerVoice { Clip = Constant(0.3f, 20_000), Loop = true };
        var b = new MixerVoice { Clip = Constant(0.2f, 20_000), Loop = true };
        mixer.Add(a);
        mixer.Add(b);
        a.Play();
        b.Play();
        // Frame 299 lies past both fade-ins, where 0.3 + 0.2 must come out untouched by the
        // limiter.
        Assert.Equal(0.5f, Render(mixer, 300)[2 * 299], 6);
        Assert.Equal(0, mixer.LimitedFrames);

        // Not looped, but 20,000 frames outlast the 10,000 rendered below.
        var c = new MixerVoice { Clip = Constant(0.9f, 20_000) };
        mixer.Add(c);
        c.Play();
        float[] output = Render(mixer, 10_000);
        // 1.4 at full scale: never reaches it, and within a few milliseconds the limiter holds it at its threshold.
        Assert.True(MaxAbs(output) < 1f);
        Assert.InRange(output[2 * 9_999], MasterLimiter.Threshold * 0.99f, MasterLimiter.Threshold * 1.01f);
        // The margin of 1,000 frames leaves room for the start, where the third voice is still
        // fading in.
        Assert.True(mixer.OverFrames > 9_000);
        Assert.True(mixer.LimitedFrames > 9_000);

        // Back under the threshold the limiter lets go over its release, and the sum is exact again.
        c.Stop();
        // The last frame of a full second, by which time the stopped voice has faded and the
        // limiter has let go.
        Assert.Equal(0.5f, Render(mixer, Rate)[2 * (Rate - 1)], 6);
    }

    /// <summary>
    /// The clip's exact length, one frame more, far more, and one frame less. A voice that has
    /// played exactly its last frame has already ended; the one cut at 999 has not.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000)]
    [InlineData(1000, 1001)]
    [InlineData(1000, 4096)]
    [InlineData(1000, 999)]
    public void NonLoopingVoiceStopsExactlyAtClipEnd(int clipFrames, int renderFrames)
    {
        var (mixer, voice) = Playing(Ramp(clipFrames));
        float[] output = Render(mixer, renderFrames);
        int audible = Math.Min(clipFrames, renderFrames);
        for (int f = 0; f < audible; f++)
        {
            Assert.Equal(voice.Clip!.SampleAt(f), output[2 * f]);
            Assert.Equal(voice.Clip!.SampleAt(f), output[2 * f + 1]);
        }
        for (int f = audible; f < renderFrames; f++) Assert.Equal(0f, output[2 * f]);
        Assert.Equal(renderFrames < clipFrames, voice.IsPlaying);
        // A voice that has ended adds nothing to later blocks.
        if (!voice.IsPlaying) Assert.Equal(0f, MaxAbs(Render(mixer, 256)));
    }

    [Fact]
    public void EndIsExactAcrossManySmallBuffers()
    {
        var (mixer, voice) = Playing(Constant(0.5f, 1000));
        int heard = 0;
        // 20 blocks of 64 are 1280 frames. The end falls 40 frames into the 16th block, since 15 ·
        // 64 = 960, and the rest of that block must be silent.
        for (int block = 0; block < 20; block++)
        {
            float[] output = Render(mixer, 64);
            // Counts frames that are not exactly zero, so even the first frame of the fade-in must
            // carry some sound.
            for (int f = 0; f < 64; f++) if (output[2 * f] != 0f) heard++;
        }
        Assert.Equal(1000, heard);
        Assert.False(voice.IsPlaying);
    }

    [Fact]
    public void LoopWrapsSeamlesslyAndIsStillAudibleAfterTenLengths()
    {
        var clip = Ramp(1000);
        var (mixer, voice) = Playing(clip, loop: true);
        // Stops 7 frames before a wrap, so that the next Render starts at clip frame 993 and has
        // to wrap inside its block.
        float[] first = Render(mixer, 10_000 - 7);
        for (int f = 0; f < 10_000 - 7; f++) Assert.Equal(clip.SampleAt(f % 1000), first[2 * f]);

        float[] later = Render(mixer, 2000);
        Assert.True(voice.IsPlaying);
        for (int f = 0; f < 2000; f++) Assert.Equal(clip.SampleAt((f + 10_000 - 7) % 1000), later[2 * f]);
    }

    [Fact]
    public void StopReportsAtOnceAndFadesTheSoundOut()
    {
        var (mixer, voice) = Playing(Constant(0.5f, 5000), loop: true);
        // 400 frames take the voice past its fade-in, so the stop begins from the full 0.5.
        Render(mixer, 400);
        voice.Stop();
        Assert.False(voice.IsPlaying);
        // The time reads 0 at once, although the old sound is still to fade in the output.
        Assert.Equal(0, voice.Time);
        float[] output = Render(mixer, 512);
        AssertSmooth(output, 0.5f, 0.5f / Mixer.GainRampFrames * 1.01f, "stop");
        // From the end of the ramp on the output is exactly zero.
        Assert.Equal(0f, MaxAbs(output.AsSpan(2 * Mixer.GainRampFrames)));
    }

    /// <summary>No step between two frames in a row larger than <paramref name="largestStep"/>, starting from a level.</summary>
    private static void AssertSmooth(float[] output, float from, float largestStep, string what)
    {
        // The starting level lets a jump on the very first frame be caught as well.
        float previous = from;
        for (int f = 0; f < output.Length / 2; f++)
        {
            Assert.True(Math.Abs(output[2 * f] - previous) <= largestStep, $"{what}: jumped from {previous} to {output[2 * f]} at frame {f}.");
            previous = output[2 * f];
        }
    }

    public static TheoryData<string> Cuts => new() { "restart", "seek", "clip change then play", "remove" };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void ACutFadesTheOldSoundOutWhileTheNewOneFadesIn(string cut)
    {
        // A loud square wave at 0.5 cut at its top: a hard cut would step by 0.5 or 1.
        var square = new float[8820];
        // Each half wave is 441 frames long, first at 0.5, then at -0.5.
        for (int i = 0; i < square.Length; i++) square[i] = (i / 441) % 2 == 0 ? 0.5f : -0.5f;
        var (mixer, voice) = Playing(new AudioClip("square", square, Rate), loop: true);
        // This ends 100 frames into the fourth half wave, at -0.5. Its next edge is 341 frames
        // away, so the old sound fades out before it would jump by itself.
        Render(mixer, 441 * 3 + 100);
        // The restart goes to a half wave at 0.5, the seek to the start of the current one at
        // -0.5, the new clip is at -0.5, and the removal leaves nothing but the fade. From -0.5 to
        // 0.5 over the ramp is the steepest of these.
        switch (cut)
        {
            case "restart": voice.Play(); break;
            case "seek": voice.Time = 441.0 * 3 / Rate; break;
            case "clip change then play":
                voice.Clip = Constant(-0.5f, 8820);
                voice.Play();
                break;
            default: mixer.Remove(voice); break;
        }
        // Up to the new sound's own first edge, 441 frames on.
        float[] output = Render(mixer, 400);
        // The old sound (at -0.5) falls by 0.5/256 a frame while the new one (at +0.5 or -0.5) rises as much.
        AssertSmooth(output, -0.5f, 1f / Mixer.GainRampFrames * 1.01f, cut);
    }

    [Theory]
    [InlineData(22050)]
    [InlineData(11025)]
    [InlineData(48000)]
    [InlineData(32000)]
    public void ResampledClipKeepsItsDuration(int clipRate)
    {
        // One second of clip at any rate should last one second of output, give or take a frame.
        var (mixer, voice) = Playing(Constant(0.5f, clipRate, clipRate));
        // The 100 extra frames would show a clip that plays too long.
        float[] output = Render(mixer, Rate + 100);
        int heard = 0;
        for (int f = 0; f < output.Length / 2; f++) if (output[2 * f] != 0f) heard++;
        Assert.InRange(heard, Rate - 1, Rate + 1);
        Assert.False(voice.IsPlaying);
    }

    [Fact]
    public void ResamplingInterpolatesBetweenFrames()
    {
        // At half the output rate a clip frame lasts two output frames, so every second output
        // frame is the middle of two samples: 0.25 between 0 and 0.5.
        var clip = new AudioClip("steps", new[] { 0f, 0.5f, 0f, -0.5f }, Rate / 2);
        var (mixer, _) = Playing(clip);
        float[] output = Render(mixer, 8);
        // The eighth frame stands at position 3.5, past the last sample, and holds -0.5 because
        // there is no next one to blend with.
        float[] expected = { 0f, 0.25f, 0.5f, 0.25f, 0f, -0.25f, -0.5f, -0.5f };
        for (int f = 0; f < 8; f++) Assert.Equal(expected[f], output[2 * f], 6);
    }

    [Fact]
    public void TimeCanBeSetAndReadInSeconds()
    {
        var clip = Ramp(Rate);
        var (mixer, voice) = Playing(clip);
        voice.Time = 0.5;
        Assert.Equal(0.5, voice.Time, 9);
        // Mid-wave, so it fades in; after the fade it is exactly where it was sent.
        Assert.Equal(clip.SampleAt(Rate / 2 + Mixer.GainRampFrames), Render(mixer, Mixer.GainRampFrames + 1)[2 * Mixer.GainRampFrames]);
        // Beyond the one-second clip, so the time is held at the clip's end.
        voice.Time = 10;
        Assert.Equal(1.0, voice.Time, 9);
        // A voice sent to its end is finished by the next render, even one of a single frame.
        Render(mixer, 1);
        Assert.False(voice.IsPlaying);
    }

    [Theory]
    [InlineData(Rate, false)]
    [InlineData(Rate, true)]
    [InlineData(22050, false)]
    [InlineData(22050, true)]
    [InlineData(48000, false)]
    [InlineData(48000, true)]
    public void TimeSetToTheClipsEndEndsAOneShotAndWrapsALoop(int clipRate, bool loop)
    {
        // A tenth of a second at each rate, so for 22050 and 48000 the end is also reached through
        // resampling.
        var clip = Ramp(clipRate / 10, clipRate);
        var (mixer, voice) = Playing(clip, loop);
        voice.Time = clip.Length;
        float[] output = Render(mixer, 4);
        Assert.Equal(loop, voice.IsPlaying);
        // A loop carries on from its first frame; a one-shot has nothing left to say.
        Assert.Equal(loop ? clip.SampleAt(0) : 0f, output[0]);
    }

    [Fact]
    public void ChangingClipStopsTheVoice()
    {
        var (_, voice) = Playing(Ramp(100));
        voice.Clip = Ramp(200);
        Assert.False(voice.IsPlaying);
        // Without a clip there is nothing to play, and Play leaves the voice stopped without
        // throwing.
        var empty = new MixerVoice();
        empty.Play();
        Assert.False(empty.IsPlaying);
    }

    [Fact]
    public void VoiceRegistersOnceAndOnlyWithOneMixer()
    {
        var mixer = new Mixer();
        var voice = new MixerVoice { Clip = Ramp(1000), Loop = true };
        mixer.Add(voice);
        // Adding a voice again to its own mixer changes nothing, whereas another mixer refuses it
        // below.
        mixer.Add(voice);
        Assert.Equal(1, mixer.VoiceCount);
        voice.Play();
        // A voice mixed twice would come out at double the sample.
        Assert.Equal(voice.Clip!.SampleAt(0), Render(mixer, 1)[0]);
        Assert.Throws<InvalidOperationException>(() => new Mixer().Add(voice));

        mixer.Remove(voice);
        Assert.Equal(0, mixer.VoiceCount);
        // The removed voice still fades out, so silence is asked for after the ramp.
        Assert.Equal(0f, MaxAbs(Render(mixer, 2 * Mixer.GainRampFrames).AsSpan(2 * Mixer.GainRampFrames)));
    }

    [Fact]
    public void RemovingVoicesFromAFinishedHandlerIsSafe()
    {
        var mixer = new Mixer();
        var shortVoice = new MixerVoice { Clip = Constant(0.1f, 10) };
        var other = new MixerVoice { Clip = Constant(0.2f, 10_000) };
        var last = new MixerVoice { Clip = Constant(0.3f, 10_000) };
        var finished = new List<MixerVoice>();
        // The short voice stands in the middle, so its handler takes out both an earlier voice and
        // itself while the mixer is at work, with another still to follow.
        mixer.Add(other);
        mixer.Add(shortVoice);
        mixer.Add(last);
        shortVoice.Finished += v =>
        {
            finished.Add(v);
            mixer.Remove(v);
            mixer.Remove(other);
        };
        shortVoice.Play();
        other.Play();
        last.Play();

        Render(mixer, 300);
        // The handler ran once, for the voice that reached its end; the one removed by it does not
        // report a finish.
        Assert.Equal([shortVoice], finished);
        Assert.Equal(1, mixer.VoiceCount);
        Assert.True(last.IsPlaying);
        // The removed voice fades out; the last one plays on untouched.
        Assert.Equal(0.3f, Render(mixer, 2 * Mixer.GainRampFrames)[2 * (2 * Mixer.GainRampFrames - 1)], 6);
    }

    [Fact]
    public void RenderRejectsOddBuffersAndCountsTime()
    {
        var mixer = new Mixer();
        // Three floats cannot be split into pairs of left and right.
        Assert.Throws<ArgumentException>(() => mixer.Render(new float[3]));
        // Two floats a frame, so this is Rate frames or one second, and it counts although no
        // voice plays.
        mixer.Render(new float[2 * Rate]);
        Assert.Equal(1.0, mixer.RenderedSeconds, 9);
    }

    [Fact]
    public void RenderOverwritesThePreviousBufferContents()
    {
        var mixer = new Mixer();
        var buffer = new float[64];
        // With no voice the result must be silence; a mixer that added to the buffer would leave
        // the 0.7 in place.
        Array.Fill(buffer, 0.7f);
        mixer.Render(buffer);
        Assert.Equal(0f, MaxAbs(buffer));
    }

    /// <summary>
    /// Each row adds up to half a second. At 1/288 s a call asks for 153.125 frames, so the
    /// fraction must be carried over: dropping it would give 144 · 153 = 22032 frames instead of
    /// 22050.
    /// </summary>
    [Theory]
    [InlineData(60, 1.0 / 60)]
    [InlineData(30, 1.0 / 30)]
    [InlineData(144, 1.0 / 144)]
    [InlineData(7, 1.0 / 7)]
    public void AdvanceRendersExactlyTheElapsedTime(int calls, double seconds)
    {
        var mixer = new Mixer();
        for (int i = 0; i < calls; i++) mixer.Advance(seconds / 2);
        Assert.Equal(Rate / 2, mixer.QueuedFrames);
        Assert.Equal(Rate / 2, mixer.RenderedSeconds * Rate, 9);
    }

    [Fact]
    public void AdvanceIgnoresNonsenseTime()
    {
        var mixer = new Mixer();
        // Zero, negative and non-finite times must neither throw nor queue a frame.
        mixer.Advance(0);
        mixer.Advance(-1);
        mixer.Advance(double.NaN);
        mixer.Advance(double.PositiveInfinity);
        Assert.Equal(0, mixer.QueuedFrames);
    }

    [Fact]
    public void ReadDrainsTheQueueInOrderAcrossItsWrap()
    {
        // A ramp longer than the queue: after a partial read and more rendering the queue wraps around its end,
        // and the reads must still hand out the ramp frame by frame.
        var clip = Ramp(3 * Mixer.QueueCapacity);
        var (mixer, _) = Playing(clip);
        var buffer = new float[2 * 1000];
        int expected = 0;

        // Leaves 10 free places before the end of the queue, so the first 700 frames added in the
        // loop have to go on at its start.
        mixer.Advance((Mixer.QueueCapacity - 10) / (double)Rate);
        while (mixer.QueuedFrames > 0)
        {
            int read = mixer.Read(buffer);
            for (int f = 0; f < read; f++)
            {
                Assert.Equal(clip.SampleAt(expected), buffer[2 * f]);
                Assert.Equal(clip.SampleAt(expected), buffer[2 * f + 1]);
                expected++;
            }
            // Each round takes out up to 1000 frames and puts in 700, so the queue shrinks. Once a
            // full capacity has been read nothing is added, and the loop runs dry.
            if (expected < Mixer.QueueCapacity) mixer.Advance(700 / (double)Rate);
        }
        // More frames than the queue can hold came through, so the wrap was really crossed.
        Assert.True(expected > Mixer.QueueCapacity);
    }

    [Fact]
    public void ReadLeavesTheRestOfAShortBufferAlone()
    {
        var (mixer, _) = Playing(Constant(0.5f, 1000));
        mixer.Advance(10 / (double)Rate);
        var buffer = new float[2 * 16];
        Array.Fill(buffer, -0.25f);
        // The return value is the number of frames got, not floats: 10 out of the 16 there is room
        // for.
        Assert.Equal(10, mixer.Read(buffer));
        // Index 19 is the right side of the tenth and last frame, and 20 the first float that Read
        // must not touch.
        Assert.True(buffer[19] > 0f);
        Assert.Equal(-0.25f, buffer[20]);
        Assert.Equal(0, mixer.Read(buffer));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(300, 300)]
    [InlineData(1000, 1000)]
    [InlineData(5000, 1000)]
    public void DiscardDropsTheOldestQueuedFramesAcrossTheWrap(int discard, int dropped)
    {
        var clip = Ramp(2 * Mixer.QueueCapacity);
        var (mixer, _) = Playing(clip);
        var buffer = new float[2 * Mixer.QueueCapacity];
        // 1000 frames queued, of which the last 500 sit at the start of the ring.
        mixer.Advance((Mixer.QueueCapacity - 500) / (double)Rate);
        mixer.Read(buffer.AsSpan(0, 2 * (Mixer.QueueCapacity - 1000)));
        mixer.Advance(500 / (double)Rate);
        // As many frames as were read above, so this is the clip frame at the head of the queue.
        int firstQueued = Mixer.QueueCapacity - 1000;

        // Asking for more than is queued drops what is there and returns that number: 5000 asked,
        // 1000 dropped.
        Assert.Equal(dropped, mixer.Discard(discard));
        Assert.Equal(1000 - dropped, mixer.QueuedFrames);
        if (dropped < 1000)
        {
            Assert.Equal(1000 - dropped, mixer.Read(buffer));
            Assert.Equal(clip.SampleAt(firstQueued + dropped), buffer[0]);
            // With 300 dropped, 700 are left, and the last of them, at buffer frame 699, is still
            // the newest one queued.
            Assert.Equal(clip.SampleAt(firstQueued + 999), buffer[2 * (999 - dropped)]);
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => mixer.Discard(-1));
    }

    [Fact]
    public void UndrainedQueueKeepsTheNewestSound()
    {
        var clip = Ramp(2 * Mixer.QueueCapacity);
        var (mixer, voice) = Playing(clip);
        // 5000 more than the queue holds, so the 5000 oldest frames must give way.
        int total = Mixer.QueueCapacity + 5000;
        mixer.Advance(total / (double)Rate);
        Assert.Equal(Mixer.QueueCapacity, mixer.QueuedFrames);
        // The voice has moved on by the whole time, dropped frames included.
        Assert.Equal(total / (double)Rate, voice.Time, 9);

        var buffer = new float[2];
        mixer.Read(buffer);
        Assert.Equal(clip.SampleAt(5000), buffer[0]);
    }

    public static TheoryData<string, float, float> GainChanges => new()
    {
        // what changes, level of a 0.5 clip before and after
        { "unmute", 0f, 0.5f },
        { "mute", 0.5f, 0f },
        { "volume down", 0.5f, 0.125f },
        { "volume up", 0.125f, 0.5f },
        { "listener volume", 0.5f, 0.1f },
    };

    [Theory]
    [MemberData(nameof(GainChanges))]
    public void GainChangesRampInsteadOfStepping(string change, float before, float after)
    {
        var (mixer, voice) = Playing(Constant(0.5f, 10_000), loop: true);
        // Sets the state before the change. It comes before the first render, so the level is
        // settled by frame 399.
        voice.Mute = change == "unmute";
        voice.Volume = change == "volume up" ? 0.25f : 1f;
        Assert.Equal(before, Render(mixer, 400)[2 * 399], 6);

        switch (change)
        {
            case "unmute": voice.Mute = false; break;
            case "mute": voice.Mute = true; break;
            case "volume down": voice.Volume = 0.25f; break;
            case "volume up": voice.Volume = 1f; break;
            default: mixer.ListenerVolume = 0.2f; break;
        }
        float[] output = Render(mixer, 2 * Mixer.GainRampFrames);
        // An even ramp over GainRampFrames: for volume down that is 0.375 / 256, about 0.0015 a
        // frame, with one percent to spare for float error.
        float largestStep = Math.Abs(after - before) / Mixer.GainRampFrames * 1.01f;
        float previous = before;
        for (int f = 0; f < Mixer.GainRampFrames; f++)
        {
            float level = output[2 * f];
            Assert.True(Math.Abs(level - previous) <= largestStep, $"{change}: jumped from {previous} to {level} at frame {f}.");
            previous = level;
        }
        // Once the ramp is over the new level must be held, not just come near.
        for (int f = Mixer.GainRampFrames; f < 2 * Mixer.GainRampFrames; f++) Assert.Equal(after, output[2 * f], 6);
    }

    public static TheoryData<string, int> RampCuts => new()
    {
        // where the block of sound that carries a volume change is cut short, frames after the change
        { "queue wrap", 10 },
        { "queue wrap", 200 },
        { "small render blocks", 64 },
        { "small render blocks", 1 },
        { "small render blocks, resampled clip", 64 },
    };

    [Theory]
    [MemberData(nameof(RampCuts))]
    public void AGainRampRunsItsFullLengthWhereverTheSoundIsCut(string cut, int frames)
    {
        // A clip at half the rate makes the mixer resample, and the ramp must run its length in
        // output frames there too.
        var (mixer, voice) = Playing(Constant(0.5f, 10_000, cut.EndsWith("resampled clip") ? Rate / 2 : Rate), loop: true);
        // Two channels times twice the ramp: half for the ramp itself, half for the level after
        // it.
        var output = new float[2 * 2 * Mixer.GainRampFrames];
        var buffer = new float[2 * Mixer.QueueCapacity];
        if (cut == "queue wrap")
        {
            // Leave the queue's write position just short of its end, so the next Advance renders in two pieces.
            mixer.Advance((Mixer.QueueCapacity - frames) / (double)Rate);
            // Empties the queue so that there is room, while the write position stays where it is.
            // With 10 frames left before the end, the next 512 are cut into 10 and 502, and the
            // ramp has to go on across the cut.
            mixer.Read(buffer);
            voice.Volume = 0.25f;
            mixer.Advance(output.Length / 2 / (double)Rate);
            Assert.Equal(output.Length / 2, mixer.Read(output));
        }
        else
        {
            Render(mixer, 400);
            voice.Volume = 0.25f;
            // The last block is cut to what is left of the output. With blocks of one frame the
            // ramp is spread over 256 calls.
            for (int f = 0; f < output.Length / 2; f += frames) mixer.Render(output.AsSpan(2 * f, 2 * Math.Min(frames, output.Length / 2 - f)));
        }

        // From 0.5 down to 0.5 · 0.25 = 0.125. A ramp that was hurried to fit its block would take
        // larger steps than this.
        float largestStep = (0.5f - 0.125f) / Mixer.GainRampFrames * 1.01f;
        float previous = 0.5f;
        for (int f = 0; f < Mixer.GainRampFrames; f++)
        {
            Assert.True(Math.Abs(output[2 * f] - previous) <= largestStep, $"{cut} {frames}: jumped from {previous} to {output[2 * f]} at frame {f}.");
            previous = output[2 * f];
        }
        for (int f = Mixer.GainRampFrames; f < output.Length / 2; f++) Assert.Equal(0.125f, output[2 * f], 6);
    }

    public static TheoryData<float, bool> Starts => new()
    {
        // the clip's first sample, whether the start fades in
        { 0f, false },
        { 0.003f, false },
        { 0.2f, true },
        { -0.6f, true },
    };

    /// <summary>
    /// 0.003 still counts as a start at rest and 0.2 does not. The sign makes no difference, as
    /// -0.6 shows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Starts))]
    public void AStartAtRestTakesItsGainAtOnceAndOneMidWaveFadesIn(float first, bool fades)
    {
        var samples = new float[10_000];
        Array.Fill(samples, 0.5f);
        // The other samples stay at 0.5, so the rows differ in the first sample alone.
        samples[0] = first;
        var (mixer, voice) = Playing(Constant(0.5f, 10_000), loop: true);
        voice.Volume = 0.5f;
        // The voice plays at half volume and is set to full while stopped. The next start must
        // take the full gain and not ramp up from the half.
        Render(mixer, 400);
        voice.Stop();
        voice.Clip = new AudioClip("start", samples, Rate);
        voice.Volume = 1f;
        // Lets the stopped sound fade away completely, so the output below holds the new clip
        // alone.
        Render(mixer, 400);
        voice.Play();
        float[] output = Render(mixer, Mixer.GainRampFrames + 64);
        if (fades)
        {
            // From -0.6 to 0.5 on the second frame, at 2/256 of the gain.
            AssertSmooth(output, 0f, 1.1f * 2 / Mixer.GainRampFrames, "start");
        }
        else
        {
            // A clip's own start is its attack; a fade would only dull it (the clip as stored, to the bit).
            Assert.Equal(first, output[0], 4);
            Assert.Equal(voice.Clip.SampleAt(0), output[0]);
            Assert.Equal(voice.Clip.SampleAt(1), output[2]);
        }
        // The second float from the end is the left side of the last frame, 64 frames past any
        // fade.
        Assert.Equal(0.5f, output[^2], 4);
        Assert.Equal(voice.Clip.SampleAt(1), output[^2], 6);
    }

    [Fact]
    public void APendingClipPlaysSilentlyOnTimeAndFadesInOnceItsSamplesCome()
    {
        var clip = AudioClip.Pending("late", 20_000, Rate);
        var (mixer, voice) = Playing(clip, loop: false);
        // Without samples the voice is silent but does not wait: its time moves on as for any
        // clip.
        Assert.Equal(0f, MaxAbs(Render(mixer, 5000)));
        Assert.Equal(5000.0 / Rate, voice.Time, 9);
        Assert.False(clip.IsReady);

        var samples = new float[20_000];
        Array.Fill(samples, 0.5f);
        clip.Complete(samples);
        // A clip takes its samples once; completing it again is refused.
        Assert.Throws<InvalidOperationException>(() => clip.Complete(samples));
        float[] output = Render(mixer, 2 * Mixer.GainRampFrames);
        // The sound comes in at clip frame 5000, in the middle of the wave, so it has to fade in
        // from silence.
        AssertSmooth(output, 0f, 0.5f / Mixer.GainRampFrames * 1.01f, "late clip");
        Assert.Equal(0.5f, output[^2], 6);
        // The length was fixed when the clip was made, so the voice ends on time even though its
        // first 5000 frames were not heard.
        Render(mixer, 20_000);
        Assert.False(voice.IsPlaying);
        Assert.All(clip.ToSamples(), s => Assert.Equal(0.5f, s, 6));
    }

    [Fact]
    public void APendingClipThatFailsStaysSilentAndSaysWhyWhenAskedForItsSamples()
    {
        var clip = AudioClip.Pending("broken", 100, Rate);
        // The number of samples must match the announced length. The refused call leaves the clip
        // pending, so Fail can still be called on it.
        Assert.Throws<ArgumentException>(() => clip.Complete(new float[99]));
        clip.Fail(new FormatException("bad recipe"));
        var error = Assert.Throws<InvalidOperationException>(() => clip.ToSamples());
        // The reason passed to Fail is kept as the inner exception of the one thrown here.
        Assert.IsType<FormatException>(error.InnerException);
        var (mixer, _) = Playing(clip);
        // Playing a failed clip gives silence and does not throw.
        Assert.Equal(0f, MaxAbs(Render(mixer, 200)));
    }

    [Fact]
    public void MoreChangesInOneFrameThanTheRingHoldsAllArriveInOrder()
    {
        var (mixer, voice) = Playing(Constant(0.5f, 20_000), loop: true);
        Render(mixer, 400);
        // Each change is a command; far more than the ring between the game and the card holds.
        for (int i = 0; i < 10_000; i++) voice.Volume = i % 2 == 0 ? 0.1f : 0.9f;
        // The last of the changes decides: 0.5 · 0.25 = 0.125. If commands were lost or swapped,
        // the level would settle elsewhere.
        voice.Volume = 0.25f;
        float[] output = Render(mixer, 2 * Mixer.GainRampFrames);
        Assert.Equal(0.125f, output[^2], 6);
    }

    [Fact]
    public void WithAnOutputAttachedTheClockRunsAndOnlyTheCardRenders()
    {
        var clip = Ramp(10_000);
        var (mixer, voice) = Playing(clip, loop: true);
        mixer.AttachOutput();
        // 0.1 s moves the voice's clock on by 4410 frames, but with an output attached nothing is
        // put in the queue.
        mixer.Advance(0.1);
        Assert.Equal(0, mixer.QueuedFrames);
        Assert.Equal(4410.0 / Rate, voice.Time, 9);
        // Render is refused as well, so the sound has a single consumer.
        Assert.Throws<InvalidOperationException>(() => mixer.Render(new float[2]));

        // The card starts the sound from the start when it first asks, whatever the clock says.
        var buffer = new float[2 * 300];
        mixer.RenderOutput(buffer);
        // Frame 299 of the clip is the last of the first 300, so the output began at frame 0 and
        // not at 4410.
        Assert.Equal(clip.SampleAt(299), buffer[2 * 299]);
        Assert.Throws<ArgumentException>(() => mixer.RenderOutput(new float[3]));

        // Hundreds of voices started in one frame: the renderer's room grows ahead of them.
        var voices = new List<MixerVoice>();
        for (int i = 0; i < 300; i++)
        {
            var v = new MixerVoice { Clip = Constant(0.001f, 1000), Loop = true };
            mixer.Add(v);
            v.Play();
            voices.Add(v);
        }
        mixer.RenderOutput(buffer);
        // The ramp clip is now at its frame 599, the last of the second block, and the 300 quiet
        // voices add 0.3. The sum, about 0.35, stays below the limiter.
        Assert.Equal(clip.SampleAt(599) + 300 * 0.001f, buffer[2 * 299], 4);
    }
}
