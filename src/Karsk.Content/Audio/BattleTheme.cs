/*
 * Builds the battle song as data: Compose creates a Song, adds four instruments to it, writes
 * their parts, then lays the drums over all twenty bars. The parts share one bar plan, with the
 * intro at bars 0-3, the verse at 4-11 and the chorus at 12-19. Changing a section's length means
 * moving the start bars of every later part and the drum ranges as well.
 */
namespace Karsk.Content.Audio;

/// <summary>Tense duel loop: D minor with the raised seventh, 150 bpm, sixteenth bass ostinato and busy drums.</summary>
internal static class BattleTheme
{
    public static Song Compose()
    {
        // At 150 bpm a sixteenth lasts 60 / 150 / 4 = 0.1 s, so a sixteen-step bar takes 1.6 s and
        // the twenty bars 32 s.
        var song = new Song("SoundtrackBattle", 150f, 20) { Peak = 0.29f, EchoSteps = 2, EchoFeedback = 0.25f, EchoMix = 0.3f, DrumGain = 0.7f };
        // One chord per bar: 4 + 8 + 8 chords fill the 20 bars. The chorus ends on A7, the
        // dominant, which pulls back to the Dm that opens the loop.
        string[] intro = ["Dm", "Bb", "C", "A"];
        string[] verse = ["Dm", "Bb", "C", "A", "Dm", "Bb", "C", "A"];
        string[] chorus = ["Gm", "Dm", "Bb", "A", "Gm", "Dm", "Bb", "A7"];

        var bass = song.Add(new Instrument
        {
            Wave = Waveform.Saw,
            Envelope = new Envelope(0.002f, 0.08f, 0.4f, 0.03f),
            Cutoff = 300f,
            CutoffEnvelope = 1800f,
            CutoffDecay = 0.04f,
            Resonance = 0.55f,
            Gain = 0.4f,
            Legato = 0.7f,
        });
        // Intro and verse use the same pattern, so the bass runs unchanged through bar 11 and
        // varies only with the chorus.
        bass.Figure(0, 1, 1f, "1.11.11.1.11.18.", intro);
        bass.Figure(4, 1, 1f, "1.11.11.1.11.18.", verse);
        bass.Figure(12, 1, 1f, "1.11.15.1.11.85.", chorus);

        var strings = song.Add(new Instrument
        {
            Wave = Waveform.Saw,
            Detune = 14f,
            Envelope = new Envelope(0.25f, 0.5f, 0.8f, 0.4f),
            Cutoff = 1100f,
            VibratoCents = 8f,
            Gain = 0.08f,
            Legato = 1f,
            Send = 0.2f,
        });
        // The strings enter with the verse and mark steps 0 and 8 there, but only step 0 in the
        // chorus.
        strings.Figure(4, 4, 1f, "x-------x-------", verse);
        strings.Figure(12, 4, 1f, "x---------------", chorus);

        var pulse = song.Add(new Instrument
        {
            Wave = Waveform.Square,
            PulseWidth = 0.125f,
            Envelope = new Envelope(0.002f, 0.07f, 0.0f, 0.04f),
            Cutoff = 2600f,
            Gain = 0.08f,
            Send = 0.5f,
        });
        // The pulse rests during the verse, bars 4-11, leaving that space to the lead.
        pulse.Figure(0, 5, 1f, "1358135813581358", intro);
        pulse.Figure(12, 5, 1f, "8531853185318531", chorus);

        var lead = song.Add(new Instrument
        {
            Wave = Waveform.Saw,
            Detune = 6f,
            Envelope = new Envelope(0.006f, 0.2f, 0.7f, 0.08f),
            Cutoff = 2400f,
            CutoffEnvelope = 2000f,
            CutoffDecay = 0.1f,
            VibratoCents = 20f,
            VibratoRate = 6.5f,
            Gain = 0.26f,
            Send = 0.35f,
        });
        // Each string is one bar: its eight tokens times the 2 passed here make the sixteen steps
        // of the other patterns. The C#5 notes fall in the bars with an A chord, whose third is
        // C#.
        lead.Melody(4, 2, 1f,
            "D5 - - A5 - - F5 E5",
            "D5 - - - Bb4 - D5 F5",
            "E5 - - G5 - - C6 Bb5",
            "A5 - - - C#5 - E5 -",
            "D6 - - C6 A5 - F5 -",
            "G5 - F5 - D5 - F5 G5",
            "E5 - - - G5 - E5 C5",
            "C#5 - E5 - A5 - - -");
        lead.Melody(12, 2, 1f,
            "Bb5 - - A5 G5 - D5 -",
            "F5 - - E5 D5 - A4 -",
            "D5 - F5 - Bb5 - A5 G5",
            "A5 - - - E5 - C#5 -",
            "G5 - Bb5 - D6 - C6 Bb5",
            "A5 - - - F5 - D5 -",
            "F5 - Bb5 - D6 - C#6 -",
            "E6 - - - C#6 - A5 -");

        song.Beat(DrumSound.Kick, 0, 19, "x.x...x.x.x...x.");
        // The snare's four ranges meet without overlapping, from bar 2 to 19. Bars 11 and 19, the
        // last of verse and chorus, get denser endings.
        song.Beat(DrumSound.Snare, 2, 10, "....x.......x...");
        song.Beat(DrumSound.Snare, 11, 11, "....x.......x.xx");
        song.Beat(DrumSound.Snare, 12, 18, "....x..o....x...");
        song.Beat(DrumSound.Snare, 19, 19, "....x.......xxxx");
        song.Beat(DrumSound.ClosedHat, 0, 19, "xoxoxoxoxoxoxoxo");
        // The tom fills fall in the same two bars, high on steps 8 and 10, then low on 12 and 14.
        song.Beat(DrumSound.HighTom, 11, 11, "........x.x.....");
        song.Beat(DrumSound.LowTom, 11, 11, "............x.x.");
        song.Beat(DrumSound.HighTom, 19, 19, "........x.x.....");
        song.Beat(DrumSound.LowTom, 19, 19, "............x.x.");
        return song;
    }
}
