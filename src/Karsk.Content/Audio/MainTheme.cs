/*
 * Builds the road loop's Song by adding three instrument tracks, filling them with chord-driven
 * figures or written-out notes, then laying drum patterns over them. Positions count bars from 0:
 * intro 0 to 3, verse 4 to 11, chorus 12 to 19, which adds up to the 20 given to the constructor.
 * Each chord array holds one entry per bar, so changing its length means moving the later starts
 * and drum ranges too.
 */
namespace Karsk.Content.Audio;

/// <summary>Driving, upbeat loop for the road: G major, 130 bpm, pulse lead over a pumping bass and rock beat.</summary>
internal static class MainTheme
{
    public static Song Compose()
    {
        var song = new Song("SoundtrackMain", 130f, 20) { Peak = 0.34f, EchoSteps = 3, EchoFeedback = 0.3f, EchoMix = 0.35f, DrumGain = 0.7f };
        string[] intro = ["G", "D", "Em", "C"];
        string[] verse = ["G", "D", "Em", "C", "G", "D", "C", "D"];
        string[] chorus = ["Em", "C", "G", "D", "Em", "C", "Am", "D"];

        // The cutoff starts each note near 350 + 1400 = 1750 Hz and drops back quickly, so
        // repeated notes stay distinct.
        var bass = song.Add(new Instrument
        {
            Wave = Waveform.Saw,
            Envelope = new Envelope(0.003f, 0.12f, 0.55f, 0.05f),
            Cutoff = 350f,
            CutoffEnvelope = 1400f,
            CutoffDecay = 0.06f,
            Resonance = 0.35f,
            Gain = 0.42f,
            Legato = 0.8f,
        });
        bass.Figure(0, 1, 1f, "1.1.1.1.1.1.8.5.", intro);
        bass.Figure(4, 1, 1f, "1.1.1.1.1.1.8.5.", verse);
        bass.Figure(12, 1, 1f, "1.1.8.1.1.1.8.5.", chorus);

        var stab = song.Add(new Instrument
        {
            Wave = Waveform.Saw,
            Detune = 12f,
            Envelope = new Envelope(0.004f, 0.15f, 0.3f, 0.1f),
            Cutoff = 1200f,
            CutoffEnvelope = 2500f,
            CutoffDecay = 0.05f,
            Gain = 0.1f,
            Legato = 0.6f,
            Send = 0.3f,
        });
        stab.Figure(0, 4, 1f, "..x...x...x...x.", intro);
        stab.Figure(4, 4, 1f, "..x...x...x..x-.", verse);
        stab.Figure(12, 4, 1f, "x-..x-..x-..x-x.", chorus);

        var lead = song.Add(new Instrument
        {
            Wave = Waveform.Square,
            PulseWidth = 0.25f,
            Envelope = new Envelope(0.005f, 0.15f, 0.65f, 0.1f),
            Cutoff = 4200f,
            VibratoCents = 14f,
            VibratoRate = 6f,
            Gain = 0.21f,
            Send = 0.4f,
        });
        // A line has eight tokens where a figure has sixteen characters, hence the step of 2;
        // eight lines fill bars 4 to 11, leaving the intro without a lead.
        lead.Melody(4, 2, 1f,
            "D5 - G5 - B5 - A5 G5",
            "A5 - - - F#5 - D5 -",
            "E5 - G5 - B5 - C6 B5",
            "A5 - - - G5 - E5 -",
            "D5 - G5 - B5 - D6 -",
            "D6 - - C6 B5 - A5 -",
            "G5 - E5 - C5 - E5 G5",
            "F#5 - - - - - . .");
        lead.Melody(12, 2, 1f,
            "B5 - B5 - A5 - G5 -",
            "E5 - - G5 - - E5 -",
            "D5 - G5 - B5 - D6 -",
            "A5 - - - - - F#5 -",
            "G5 - B5 - E6 - D6 -",
            "C6 - B5 - A5 - G5 -",
            "A5 - C6 - E6 - D6 C6",
            "D6 - - - A5 - F#5 -");

        song.Beat(DrumSound.Kick, 0, 19, "x...x...x...x...");
        song.Beat(DrumSound.Snare, 2, 10, "....x.......x...");
        // A busier bar leads into the chorus at 12, as bar 19 does into the restart. The four
        // snare ranges do not overlap, so no hit is doubled.
        song.Beat(DrumSound.Snare, 11, 11, "....x...x.x.xxxx");
        song.Beat(DrumSound.Snare, 12, 18, "....x.......x..o");
        song.Beat(DrumSound.Snare, 19, 19, "....x...x.x.xxxx");
        song.Beat(DrumSound.ClosedHat, 0, 19, "x.o.x.o.x.o.x.o.");
        song.Beat(DrumSound.OpenHat, 12, 19, "..o...o...o...o.");
        return song;
    }
}
