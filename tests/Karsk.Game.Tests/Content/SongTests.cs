using System.Buffers;
using Karsk.Content.Audio;

namespace Karsk.Game.Tests.Content;

public class SongTests
{
    // One bar at 120 bpm: two seconds, a sixteenth is 5512.5 frames.
    private static Song OneBar(int echoSteps = 0) => new("test", 120f, 1) { EchoSteps = echoSteps, EchoFeedback = 0.5f, EchoMix = 0.8f };

    private static Instrument Sine(float send = 0f) => new()
    {
        Wave = Waveform.Sine,
        Envelope = new Envelope(0.01f, 0.05f, 0.8f, 0.3f),
        Gain = 0.5f,
        Send = send,
    };

    private static double Rms(float[] s, double fromSeconds, double toSeconds)
    {
        int a = ClipTools.Frames(fromSeconds), b = ClipTools.Frames(toSeconds);
        double sum = 0;
        for (int i = a; i < b; i++) sum += (double)s[i] * s[i];
        return Math.Sqrt(sum / (b - a));
    }

    public static TheoryData<string> WrapCases => new() { "note tail", "echo", "drum tail" };

    [Theory]
    [MemberData(nameof(WrapCases))]
    public void SoundPastTheEndOfTheLoopIsHeardAtItsStart(string wrapping)
    {
        // Nothing is written in the first two sixteenths (0..0.25 s): anything there came round from the end.
        Song song = OneBar(echoSteps: wrapping == "echo" ? 3 : 0);
        switch (wrapping)
        {
            case "note tail":
                // The last eighth, released at the loop's end, rings 0.3 s into the next pass.
                song.Add(Sine()).Melody(0, 2, 1f, ". . . . . . . A3");
                break;
            case "echo":
                // A short note at 1.5 s (released long before the end) whose echo 3 sixteenths later is past the end.
                song.Add(new Instrument { Wave = Waveform.Sine, Envelope = new Envelope(0.005f, 0.05f, 0.8f, 0.01f), Gain = 0.5f, Legato = 0.5f, Send = 1f })
                    .Melody(0, 2, 1f, ". . . . . . A4 .");
                break;
            default:
                song.Beat(DrumSound.Snare, 0, 0, "...............x");
                break;
        }
        song.Add(Sine()).Melody(0, 2, 0.5f, ". . C4 . . . . .");

        float[] s = song.Render(new DrumKit()).ToSamples();
        Assert.True(Rms(s, 0.0, 0.1) > 0.01, $"The {wrapping} did not come round to the start.");
    }

    [Fact]
    public void ANoteHeldOverTheSeamJoinsWithoutAStep()
    {
        Song song = OneBar();
        // B2 is mid-cycle at the seam (a note whose phase happened to cross zero there would hide a cut).
        song.Add(Sine()).Melody(0, 2, 1f, ". . . . . . . B2");
        float[] s = song.Render(new DrumKit()).ToSamples();

        // A low sine never moves more than a small step between samples; a cut at the seam would jump by its level.
        float largest = 0f;
        for (int i = 1; i < s.Length; i++) largest = Math.Max(largest, Math.Abs(s[i] - s[i - 1]));
        float seam = Math.Abs(s[0] - s[^1]);
        Assert.True(Rms(s, 1.9, 2.0) > 0.05);
        Assert.True(seam <= largest * 1.01f, $"seam step {seam} against the largest step {largest} elsewhere");
        Assert.True(largest < 0.05f);
    }

    [Fact]
    public void SongLengthIsWholeBarsAtItsTempo()
    {
        var song = new Song("test", 96f, 16);
        Assert.Equal(40.0, song.Length, 3);
        Assert.Equal(ClipTools.Frames(40.0), song.Render(new DrumKit()).Frames);
    }

    [Theory]
    [InlineData("C4 - E4", "not one bar long")]
    [InlineData("C4 - E4 F4 G4 A4 B4 C5 D5", "not one bar long")]
    [InlineData("H4 - - - - - - -", "not a note name")]
    [InlineData("C - - - - - - -", "no octave")]
    public void MalformedMelodiesAreRejectedWithTheReason(string bar, string reason)
    {
        var track = OneBar().Add(Sine());
        var error = Assert.Throws<FormatException>(() => track.Melody(0, 2, 1f, bar));
        Assert.Contains(reason, error.Message);
    }

    /// <summary>The echo as first written: a second buffer as long as the loop, run twice, then added in.</summary>
    private static void LoopEchoWithAWholeBuffer(float[] dry, float[] send, int delay, float feedback, float mix)
    {
        int n = dry.Length;
        var wet = (float[])send.Clone();
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < n; i++) wet[i] = send[i] + feedback * wet[i - delay < 0 ? i - delay + n : i - delay];
        }
        for (int i = 0; i < n; i++) dry[i] += mix * wet[i - delay < 0 ? i - delay + n : i - delay];
    }

    [Theory]
    [InlineData(1000, 1)]
    [InlineData(1000, 333)]
    [InlineData(1000, 500)]
    [InlineData(1000, 999)]
    [InlineData(997, 250)]
    public void TheEchoHeldAsARingSoundsAsTheWholeBufferDidToTheBit(int frames, int delay)
    {
        // Noise in both, and a send that differs from the dry sound, so any frame read from the wrong place shows.
        var random = new Random(frames * 31 + delay);
        var dry = new float[frames];
        var send = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            dry[i] = (float)(random.NextDouble() * 2 - 1);
            send[i] = (float)(random.NextDouble() * 2 - 1);
        }
        var expected = (float[])dry.Clone();
        LoopEchoWithAWholeBuffer(expected, send, delay, 0.4f, 0.45f);
        ClipTools.LoopEcho(dry, send, delay, 0.4f, 0.45f, ArrayPool<float>.Shared);
        for (int i = 0; i < frames; i++) Assert.True(BitConverter.SingleToInt32Bits(expected[i]) == BitConverter.SingleToInt32Bits(dry[i]), $"frame {i}: {dry[i]} against {expected[i]}");
    }
}
