/*
 * Builds the menu loop's Song from four instrument tracks and a light drum part, all placed by bar
 * number from 0. The verse chords cover bars 0 to 7 and the bridge chords 8 to 15, one chord per
 * bar, matching the 16 given to the constructor. Pad, arpeggio and bass all read the same two
 * chord arrays, so a chord edited there moves them together, while the lead's notes are written
 * out and must be changed by hand.
 */
namespace Karsk.Content.Audio;

/// <summary>Calm, inviting loop for the menus: C major, 96 bpm, soft pad, plucked arpeggio and a triangle lead.</summary>
internal static class MenuTheme
{
    public static Song Compose()
    {
        var song = new Song("SoundtrackMenu", 96f, 16) { Peak = 0.26f, EchoSteps = 3, EchoFeedback = 0.4f, EchoMix = 0.45f, DrumGain = 0.45f };
        string[] verse = ["C", "Am", "F", "G", "C", "Am", "F", "G"];
        string[] bridge = ["F", "G", "Em", "Am", "F", "G", "Csus4", "G"];

        // At 96 bpm a bar lasts 2.5 s, so attack and decay (0.95 s) finish inside it. Legato 1
        // holds the chord for the full bar, and the 0.8 s release then overlaps the next one.
        var pad = song.Add(new Instrument
        {
            Wave = Waveform.Saw,
            Detune = 9f,
            Envelope = new Envelope(0.35f, 0.6f, 0.75f, 0.8f),
            Cutoff = 900f,
            Gain = 0.09f,
            Legato = 1f,
            Send = 0.3f,
        });
        pad.Figure(0, 4, 1f, "x---------------", verse);
        pad.Figure(8, 4, 1f, "x---------------", bridge);

        // With sustain at 0, a held note has faded to silence after 0.003 + 0.18 = 0.183 s,
        // however long it is written.
        var arp = song.Add(new Instrument
        {
            Wave = Waveform.Square,
            PulseWidth = 0.3f,
            Envelope = new Envelope(0.003f, 0.18f, 0.0f, 0.12f),
            Cutoff = 1400f,
            CutoffEnvelope = 2200f,
            CutoffDecay = 0.08f,
            Gain = 0.11f,
            Send = 0.6f,
        });
        arp.Figure(0, 5, 0.8f, "1.3.5.8.5.3.5.3.", verse);
        arp.Figure(8, 5, 0.8f, "1.5.8.5.3.5.8.5.", bridge);

        var bass = song.Add(new Instrument
        {
            Wave = Waveform.Triangle,
            Envelope = new Envelope(0.01f, 0.3f, 0.6f, 0.15f),
            Gain = 0.32f,
        });
        bass.Figure(0, 2, 1f, "1-------5---1-5-", verse);
        bass.Figure(8, 2, 1f, "1-----1-5-----8-", bridge);

        var lead = song.Add(new Instrument
        {
            Wave = Waveform.Triangle,
            Envelope = new Envelope(0.02f, 0.25f, 0.7f, 0.25f),
            VibratoCents = 18f,
            VibratoRate = 5f,
            Gain = 0.3f,
            Send = 0.45f,
        });
        lead.Melody(4, 2, 1f,
            "G4 - C5 - E5 - D5 C5",
            "E5 - - - A4 - C5 -",
            "F5 - E5 - D5 - C5 -",
            "D5 - - - - - G4 -");
        lead.Melody(8, 2, 1f,
            "A5 - - G5 F5 - E5 -",
            "D5 - - E5 F5 - G5 -",
            "G5 - - F5 E5 - D5 -",
            "C5 - - - E5 - A5 -",
            "A5 - G5 - F5 - C5 -",
            "B4 - D5 - G5 - F5 -",
            "E5 - - - G5 - F5 -",
            "D5 - - - - - . .");

        // The drums enter in stages: kick and hat at bar 2, rim at bar 4 together with the lead.
        song.Beat(DrumSound.Kick, 2, 15, "x.......x.....x.");
        song.Beat(DrumSound.Rim, 4, 15, "....x.......x...");
        song.Beat(DrumSound.ClosedHat, 2, 15, "o.o.o.o.o.o.o.oo");
        return song;
    }
}
