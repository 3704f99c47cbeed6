using System.Runtime.CompilerServices;
using Karsk.Platform;

namespace Karsk.Content.Audio;

/// <summary>Renders one note of an instrument, from its onset to the end of its release.</summary>
internal static class NoteRenderer
{
    // Vibrato and filter sweeps change slowly, so they are recomputed once per block rather than per sample.
    private const int ControlBlock = 16;

    /// <summary>Frames a note held for <paramref name="gateFrames"/> lasts, release included.</summary>
    public static int Length(Instrument ins, int gateFrames) => gateFrames + ins.Envelope.ReleaseFrames(Mixer.SampleRate);

    /// <summary>
    /// Adds the note into <paramref name="output"/> from its start, cut at the end of the span, and returns how many
    /// frames it wrote.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Render(Instrument ins, Span<float> output, int gateFrames, int midi, float velocity)
    {
        const int rate = Mixer.SampleRate;
        Envelope env = ins.Envelope;
        int total = Math.Min(Length(ins, gateFrames), output.Length);
        float invRate = 1f / rate;
        float gate = gateFrames * invRate;
        float levelAtGate = env.Held(gate);
        float baseIncrement = Oscillator.MidiToHz(midi) * invRate;
        bool twoOscillators = ins.Detune != 0f;
        float detuneRatio = MathF.Pow(2f, ins.Detune / 1200f);
        bool filtered = ins.Cutoff > 0f;
        bool vibrato = ins.VibratoCents != 0f;
        Waveform wave = ins.Wave;
        float pw = ins.PulseWidth;
        float amp = velocity * ins.Gain * (twoOscillators ? 0.5f : 1f);
        var filter = new StateVariableFilter(filtered ? ins.Cutoff + ins.CutoffEnvelope : 1000f, ins.Resonance, rate);

        float phase1 = 0f;
        float phase2 = 0.25f;
        float increment = baseIncrement;
        for (int i = 0; i < total; i++)
        {
            float t = i * invRate;
            if (i % ControlBlock == 0)
            {
                if (vibrato && t > ins.VibratoDelay)
                {
                    float depth = Math.Min(1f, (t - ins.VibratoDelay) * 4f) * ins.VibratoCents * 0.000577623f;
                    increment = baseIncrement * (1f + depth * MathF.Sin(MathF.Tau * ins.VibratoRate * t));
                }
                if (filtered)
                    filter.Tune(ins.Cutoff + ins.CutoffEnvelope * MathF.Exp(-t / ins.CutoffDecay), ins.Resonance, rate);
            }

            float s = Oscillator.Sample(wave, phase1, increment, pw);
            phase1 = Oscillator.Advance(phase1, increment);
            if (twoOscillators)
            {
                float inc2 = increment * detuneRatio;
                s += Oscillator.Sample(wave, phase2, inc2, pw);
                phase2 = Oscillator.Advance(phase2, inc2);
            }
            if (filtered) s = filter.Process(s);
            output[i] += s * amp * env.Level(t, gate, levelAtGate);
        }
        return total;
    }
}
