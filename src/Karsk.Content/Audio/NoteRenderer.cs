using System.Runtime.CompilerServices;

namespace Karsk.Content.Audio;

/// <summary>Renders one note of an instrument into a looping song buffer; a tail past the end wraps to the start.</summary>
internal static class NoteRenderer
{
    // Vibrato and filter sweeps change slowly, so they are recomputed once per block rather than per sample.
    private const int ControlBlock = 16;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Render(Instrument ins, float[] dry, float[] send, int start, int gateFrames, int midi, float velocity)
    {
        const int rate = ClipTools.Rate;
        int n = dry.Length;
        Envelope env = ins.Envelope;
        int total = Math.Min(gateFrames + env.ReleaseFrames(rate), n);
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
        float sendAmount = ins.Send;
        var filter = new StateVariableFilter(filtered ? ins.Cutoff + ins.CutoffEnvelope : 1000f, ins.Resonance, rate);

        float phase1 = 0f;
        float phase2 = 0.25f;
        float increment = baseIncrement;
        int idx = start % n;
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
            s *= amp * env.Level(t, gate, levelAtGate);
            dry[idx] += s;
            if (sendAmount != 0f) send[idx] += s * sendAmount;
            if (++idx == n) idx = 0;
        }
    }
}
