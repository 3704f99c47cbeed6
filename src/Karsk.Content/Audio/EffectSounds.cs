using Karsk.Platform;

namespace Karsk.Content.Audio;

/// <summary>
/// The game's sound effects, each synthesised from noise, swept tones and resonators. Every builder is independent
/// and seeded, so they can run in parallel and always give the same sound.
/// </summary>
internal static class EffectSounds
{
    private const int Rate = Mixer.SampleRate;
    private const float Dt = 1f / Rate;

    // Control-rate work (filter retuning) happens once per this many samples.
    private const int ControlBlock = 16;

    /// <summary>Length of the engine loop: every partial and modulation completes whole cycles in it.</summary>
    public const double EngineLoopSeconds = 2.0;

    /// <summary>
    /// The length of every effect, known before it is made: a clip may be played before its samples exist, and the
    /// game times the end of a sound by its clip's length.
    /// </summary>
    public static IReadOnlyDictionary<string, double> Seconds { get; } = new Dictionary<string, double>(StringComparer.Ordinal)
    {
        ["Explosion"] = 2.2,
        ["Rocket1"] = 0.4,
        ["Rocket2"] = 0.6,
        ["Rocket3"] = 0.85,
        ["Moving"] = EngineLoopSeconds,
        ["Jump"] = 0.5,
        ["Upgrade"] = 1.0,
        ["Coin"] = 0.4,
        ["RocketHit"] = 0.8,
        ["Click"] = 0.07,
        ["LevelUp"] = 1.9,
        ["Wood"] = 0.65,
    };

    public static int Frames(string name) => ClipTools.Frames(Seconds[name]);

    /// <summary>A tank blowing up: a falling boom, a sub-bass thump, crackling debris and a long rumble.</summary>
    public static AudioClip Explosion()
    {
        var s = new float[Frames("Explosion")];
        var noise = new NoiseSource(101);
        var boom = new StateVariableFilter(4000f, 0.15f, Rate);
        var rumble = new StateVariableFilter(180f, 0.3f, Rate);
        var crackle = new StateVariableFilter(2600f, 0.75f, Rate);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            if (i % ControlBlock == 0) boom.Tune(140f + 4200f * MathF.Exp(-t / 0.16f), 0.15f, Rate);
            float n = noise.Next();
            float attack = 1f - MathF.Exp(-t / 0.003f);
            float blast = boom.Process(n) * attack * MathF.Exp(-t / 0.42f) * 1.3f;
            float tail = rumble.Process(n) * attack * MathF.Exp(-t / 0.8f) * 1.6f;

            phase += (34f + 75f * MathF.Exp(-t / 0.07f)) * Dt;
            float thump = MathF.Sin(MathF.Tau * phase) * MathF.Min(1f, t / 0.002f) * MathF.Exp(-t / 0.28f);

            // Sparse pops thinning out over the first second.
            float pop = noise.NextUnit() < 0.004f * MathF.Exp(-t / 0.35f) ? noise.Next() * 6f : 0f;
            crackle.Process(pop);

            s[i] = blast + tail + thump + crackle.Band * 0.5f;
        }
        return ClipTools.Finish("Explosion", s, oneShot: true, peak: 0.89f);
    }

    /// <summary>
    /// A rocket leaving the gun. Three calibres: 1 a light, bright shot; 2 a launch with a rising whoosh;
    /// 3 a heavy rocket with a deep thump and a long fluttering exhaust.
    /// </summary>
    public static AudioClip Rocket(int calibre)
    {
        return calibre switch
        {
            1 => RocketShot("Rocket1", peak: 0.85f, seed: 201, thumpHz: 170f, thumpDecay: 0.04f, toneFrom: 1500f, toneTo: 380f,
                toneDecay: 0.07f, toneGain: 0.45f, hissFrom: 5200f, hissTo: 2200f, hissDecay: 0.09f, flutterHz: 0f),
            2 => RocketShot("Rocket2", peak: 0.89f, seed: 202, thumpHz: 115f, thumpDecay: 0.07f, toneFrom: 320f, toneTo: 620f,
                toneDecay: 0.12f, toneGain: 0.25f, hissFrom: 900f, hissTo: 3200f, hissDecay: 0.16f, flutterHz: 0f),
            3 => RocketShot("Rocket3", peak: 0.89f, seed: 203, thumpHz: 68f, thumpDecay: 0.12f, toneFrom: 190f, toneTo: 90f,
                toneDecay: 0.2f, toneGain: 0.3f, hissFrom: 2600f, hissTo: 700f, hissDecay: 0.26f, flutterHz: 31f),
            _ => throw new ArgumentOutOfRangeException(nameof(calibre), calibre, "Rockets come in calibres 1, 2 and 3."),
        };
    }

    private static AudioClip RocketShot(string name, float peak, uint seed, float thumpHz, float thumpDecay,
        float toneFrom, float toneTo, float toneDecay, float toneGain, float hissFrom, float hissTo, float hissDecay, float flutterHz)
    {
        double seconds = Seconds[name];
        var s = new float[ClipTools.Frames(seconds)];
        var noise = new NoiseSource(seed);
        var hiss = new StateVariableFilter(hissFrom, 0.35f, Rate);
        var toneFilter = new StateVariableFilter(2500f, 0.2f, Rate);
        float thumpPhase = 0f;
        float tonePhase = 0f;
        float length = (float)seconds;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            float sweep = MathF.Exp(-t / (length * 0.35f));
            if (i % ControlBlock == 0) hiss.Tune(hissTo + (hissFrom - hissTo) * sweep, 0.35f, Rate);

            thumpPhase += thumpHz * (1f + 1.5f * MathF.Exp(-t / 0.01f)) * Dt;
            float thump = MathF.Sin(MathF.Tau * thumpPhase) * MathF.Exp(-t / thumpDecay);

            float toneHz = toneTo + (toneFrom - toneTo) * MathF.Exp(-t / toneDecay);
            float increment = toneHz * Dt;
            float tone = toneFilter.Process(Oscillator.Sample(Waveform.Square, tonePhase, increment, 0.3f));
            tonePhase = Oscillator.Advance(tonePhase, increment);
            tone *= toneGain * MathF.Min(1f, t / 0.003f) * MathF.Exp(-t / (toneDecay * 2.5f));

            hiss.Process(noise.Next());
            float flutter = flutterHz > 0f ? 0.65f + 0.35f * MathF.Sin(MathF.Tau * flutterHz * t) : 1f;
            float exhaust = (hiss.Band * 1.6f + hiss.Low * 0.4f) * MathF.Min(1f, t / 0.004f) * MathF.Exp(-t / hissDecay) * flutter;

            s[i] = thump * 0.8f + tone + exhaust;
        }
        return ClipTools.Finish(name, s, oneShot: true, peak);
    }

    /// <summary>
    /// The tank's engine and tracks as a seamless loop: a diesel stack of harmonics pulsing at the firing rate, a
    /// low roar of filtered noise, and the clank of track links. Everything periodic completes whole cycles in the
    /// loop, and the noise is filtered round the loop twice, so the end runs straight into the start.
    /// </summary>
    public static AudioClip Moving()
    {
        int n = Frames("Moving");
        var s = new float[n];
        double cycle = 1.0 / EngineLoopSeconds;

        // Harmonics of the 36 Hz firing note, each a whole number of cycles per loop; random phases keep it rough.
        // They fall off slowly and carry a bump around 300-500 Hz, so the engine is still heard on small laptop
        // speakers, which give nothing below about 150 Hz.
        var noise = new NoiseSource(301);
        const int fundamentalCycles = 72;
        for (int k = 1; k <= 36; k++)
        {
            double hz = fundamentalCycles * k * cycle;
            float amp = MathF.Pow(k, -0.55f) * (k is 3 or 4 or 7 ? 1.5f : 1f) * (k is >= 8 and <= 14 ? 1.3f : 1f);
            double phase0 = noise.NextUnit() * Math.Tau;
            double w = Math.Tau * hz / Rate;
            // Double precision: the phase reaches thousands of radians and must land exactly on the seam.
            for (int i = 0; i < n; i++) s[i] += amp * (float)Math.Sin(w * i + phase0);
        }

        // Cylinders pulse at 9 Hz (18 per loop) and the load wobbles slowly (once per loop).
        double pulseW = Math.Tau * 18 * cycle / Rate;
        double wobbleW = Math.Tau * 1 * cycle / Rate;
        for (int i = 0; i < n; i++)
        {
            float pulse = 0.75f + 0.25f * (float)Math.Sin(pulseW * i);
            float wobble = 0.9f + 0.1f * (float)Math.Sin(wobbleW * i);
            s[i] *= 0.12f * pulse * wobble;
        }

        // Roar: low-passed noise, filtered round the loop twice so its filter state carries over the seam.
        var roarNoise = new float[n];
        for (int i = 0; i < n; i++) roarNoise[i] = noise.Next();
        var roar = new StateVariableFilter(420f, 0.35f, Rate);
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                float r = roar.Process(roarNoise[i]);
                if (pass == 1) s[i] += r * 0.35f * (0.8f + 0.2f * (float)Math.Sin(pulseW * i));
            }
        }

        // Track links: a metallic clank every 1/12 s (24 per loop), slightly uneven, wrapping at the end.
        const int clanks = 24;
        var clank = TrackClank(ref noise);
        for (int c = 0; c < clanks; c++)
        {
            int start = (int)((c + 0.15f * noise.Next()) * n / clanks + n) % n;
            float gain = 0.10f + 0.04f * noise.NextUnit();
            for (int i = 0; i < clank.Length; i++) s[(start + i) % n] += clank[i] * gain;
        }
        return ClipTools.Finish("Moving", s, oneShot: false, peak: 0.4f);
    }

    private static float[] TrackClank(ref NoiseSource noise)
    {
        var clank = new float[ClipTools.Frames(0.05)];
        var ring = new StateVariableFilter(1350f, 0.85f, Rate);
        var body = new StateVariableFilter(520f, 0.7f, Rate);
        for (int i = 0; i < clank.Length; i++)
        {
            float t = i * Dt;
            float hit = noise.Next() * MathF.Exp(-t / 0.002f);
            ring.Process(hit);
            body.Process(hit);
            clank[i] = (ring.Band + body.Band * 0.8f) * MathF.Exp(-t / 0.012f) * EdgeFade(i, clank.Length);
        }
        return clank;
    }

    /// <summary>The tank hops: a hydraulic whump with a rising tone and a puff of air.</summary>
    public static AudioClip Jump()
    {
        var s = new float[Frames("Jump")];
        var noise = new NoiseSource(401);
        var puff = new StateVariableFilter(900f, 0.2f, Rate);
        var toneFilter = new StateVariableFilter(1800f, 0.3f, Rate);
        float phase = 0f;
        float lowPhase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            float rise = 1f - MathF.Exp(-t / 0.09f);
            float hz = 170f + 480f * rise;
            float increment = hz * Dt;
            float tone = toneFilter.Process(Oscillator.Sample(Waveform.Square, phase, increment, 0.4f)) * 0.35f;
            tone += MathF.Sin(MathF.Tau * phase) * 0.5f;
            phase = Oscillator.Advance(phase, increment);
            tone *= MathF.Min(1f, t / 0.004f) * MathF.Exp(-t / 0.13f);

            lowPhase += (95f - 40f * MathF.Min(1f, t / 0.1f)) * Dt;
            float whump = MathF.Sin(MathF.Tau * lowPhase) * MathF.Min(1f, t / 0.003f) * MathF.Exp(-t / 0.06f);

            puff.Process(noise.Next());
            float air = puff.Band * MathF.Min(1f, t / 0.01f) * MathF.Exp(-t / 0.07f) * 0.8f;
            s[i] = tone + whump * 0.9f + air;
        }
        return ClipTools.Finish("Jump", s, oneShot: true, peak: 0.77f);
    }

    /// <summary>Power-up: a quick rising arpeggio of bright pulses with a shimmer on top.</summary>
    public static AudioClip Upgrade()
    {
        var s = new float[Frames("Upgrade")];
        var pulse = new Instrument
        {
            Wave = Waveform.Square,
            PulseWidth = 0.25f,
            Envelope = new Envelope(0.002f, 0.12f, 0.35f, 0.12f),
            Cutoff = 3000f,
            CutoffEnvelope = 3000f,
            CutoffDecay = 0.05f,
            Gain = 0.5f,
        };
        var glow = new Instrument
        {
            Wave = Waveform.Triangle,
            Envelope = new Envelope(0.004f, 0.2f, 0.5f, 0.2f),
            Gain = 0.45f,
            VibratoCents = 12f,
            VibratoDelay = 0.05f,
        };
        int[] notes = [67, 71, 74, 79, 83, 86];
        int step = ClipTools.Frames(0.055);
        for (int k = 0; k < notes.Length; k++)
        {
            bool last = k == notes.Length - 1;
            int gate = last ? ClipTools.Frames(0.35) : step;
            NoteRenderer.Render(pulse, s.AsSpan(k * step), gate, notes[k], 0.7f + 0.06f * k);
            NoteRenderer.Render(glow, s.AsSpan(k * step), gate, notes[k] - 12, 0.8f);
        }
        Echo(s, ClipTools.Frames(0.09), 0.3f);
        return ClipTools.Finish("Upgrade", s, oneShot: true, peak: 0.65f);
    }

    /// <summary>A score tick: two quick square notes, a fourth apart.</summary>
    public static AudioClip Coin()
    {
        var s = new float[Frames("Coin")];
        var chip = new Instrument
        {
            Wave = Waveform.Square,
            PulseWidth = 0.5f,
            Envelope = new Envelope(0.001f, 0.25f, 0.0f, 0.04f),
            Cutoff = 6000f,
            Gain = 0.6f,
        };
        int first = ClipTools.Frames(0.07);
        NoteRenderer.Render(chip, s, first, 83, 0.8f);
        NoteRenderer.Render(chip, s.AsSpan(first), ClipTools.Frames(0.22), 88, 1f);
        return ClipTools.Finish("Coin", s, oneShot: true, peak: 0.28f);
    }

    /// <summary>A rocket striking armour: a sharp crack, the ring of struck metal, a thud and falling debris.</summary>
    public static AudioClip RocketHit()
    {
        var s = new float[Frames("RocketHit")];
        var noise = new NoiseSource(501);
        var crack = new StateVariableFilter(5000f, 0.1f, Rate);
        var debris = new StateVariableFilter(1700f, 0.5f, Rate);
        // Inharmonic partials of a struck plate.
        float[] partials = [430f, 1037f, 1571f, 2219f, 3013f];
        float[] decays = [0.26f, 0.18f, 0.13f, 0.09f, 0.06f];
        float thumpPhase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            float n = noise.Next();
            float attack = MathF.Min(1f, t / 0.0007f);
            crack.Process(n);
            float bang = (crack.Low + crack.High * 0.5f) * attack * MathF.Exp(-t / 0.025f) * 1.4f;

            float metal = 0f;
            for (int p = 0; p < partials.Length; p++)
                metal += MathF.Sin(MathF.Tau * partials[p] * t + p) * MathF.Exp(-t / decays[p]) / (p + 1.5f);
            metal *= attack * 0.9f;

            thumpPhase += (55f + 60f * MathF.Exp(-t / 0.03f)) * Dt;
            float thump = MathF.Sin(MathF.Tau * thumpPhase) * attack * MathF.Exp(-t / 0.11f);

            float grit = noise.NextUnit() < 0.006f * MathF.Exp(-t / 0.2f) ? noise.Next() * 3f : 0f;
            debris.Process(grit + n * 0.05f * MathF.Exp(-t / 0.15f));
            s[i] = bang + metal + thump * 0.8f + debris.Band * 0.6f;
        }
        return ClipTools.Finish("RocketHit", s, oneShot: true, peak: 0.89f);
    }

    /// <summary>A button press: a short, soft tick with a little body.</summary>
    public static AudioClip Click()
    {
        var s = new float[Frames("Click")];
        var noise = new NoiseSource(601);
        var band = new StateVariableFilter(3400f, 0.5f, Rate);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            float attack = MathF.Min(1f, t / 0.0005f);
            band.Process(noise.Next());
            float tick = band.Band * MathF.Exp(-t / 0.003f);
            float tone = MathF.Sin(MathF.Tau * 1900f * t) * MathF.Exp(-t / 0.008f) * 0.6f;
            float body = MathF.Sin(MathF.Tau * 620f * t) * MathF.Exp(-t / 0.014f) * 0.5f;
            s[i] = (tick + tone + body) * attack;
        }
        return ClipTools.Finish("Click", s, oneShot: true, peak: 0.52f);
    }

    /// <summary>A new location: a short brass fanfare, three pick-up notes into a held major chord with a cymbal.</summary>
    public static AudioClip LevelUp(DrumKit kit)
    {
        var s = new float[Frames("LevelUp")];
        var brass = new Instrument
        {
            Wave = Waveform.Saw,
            Detune = 8f,
            Envelope = new Envelope(0.02f, 0.2f, 0.75f, 0.3f),
            Cutoff = 900f,
            CutoffEnvelope = 2600f,
            CutoffDecay = 0.12f,
            VibratoCents = 14f,
            VibratoDelay = 0.2f,
            Gain = 0.4f,
        };
        int step = ClipTools.Frames(0.11);
        int[] pickUp = [67, 72, 76];
        for (int k = 0; k < pickUp.Length; k++)
            NoteRenderer.Render(brass, s.AsSpan(k * step), (int)(step * 0.7f), pickUp[k], 0.8f);

        int chordAt = 3 * step;
        int hold = ClipTools.Frames(0.95);
        int[] chord = [72, 76, 79, 84];
        foreach (int midi in chord)
            NoteRenderer.Render(brass, s.AsSpan(chordAt), hold, midi, midi == 84 ? 0.9f : 0.6f);
        NoteRenderer.Render(brass, s.AsSpan(chordAt), hold, 48, 0.7f);
        kit.Mix(s, chordAt, DrumSound.OpenHat, 0.9f);
        kit.Mix(s, chordAt, DrumSound.Kick, 0.9f);
        kit.Mix(s, 0, DrumSound.Snare, 0.35f);
        kit.Mix(s, step, DrumSound.Snare, 0.35f);
        kit.Mix(s, 2 * step, DrumSound.Snare, 0.5f);
        Echo(s, ClipTools.Frames(0.14), 0.25f);
        return ClipTools.Finish("LevelUp", s, oneShot: true, peak: 0.71f);
    }

    /// <summary>A fence breaking: hollow knocks of wooden planks, a splintering crackle and a dull thud.</summary>
    public static AudioClip Wood()
    {
        var s = new float[Frames("Wood")];
        var noise = new NoiseSource(701);
        // Plank modes; each strike excites all of them.
        var modes = new[]
        {
            new StateVariableFilter(310f, 0.9f, Rate),
            new StateVariableFilter(740f, 0.88f, Rate),
            new StateVariableFilter(1230f, 0.85f, Rate),
            new StateVariableFilter(2080f, 0.8f, Rate),
        };
        float[] modeGain = [1f, 0.8f, 0.55f, 0.35f];
        var splinter = new StateVariableFilter(3000f, 0.4f, Rate);
        float[] strikes = [0f, 0.028f, 0.07f, 0.13f, 0.21f];
        float[] strikeGain = [1f, 0.7f, 0.55f, 0.35f, 0.2f];
        float thumpPhase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i * Dt;
            float excite = 0f;
            for (int k = 0; k < strikes.Length; k++)
            {
                float since = t - strikes[k];
                if (since >= 0f && since < 0.004f) excite += noise.Next() * strikeGain[k] * (1f - since / 0.004f);
            }
            float knock = 0f;
            for (int m = 0; m < modes.Length; m++)
            {
                modes[m].Process(excite);
                knock += modes[m].Band * modeGain[m];
            }

            splinter.Process(noise.Next());
            float crackle = splinter.Band * (noise.NextUnit() < 0.25f ? 1f : 0.2f) * MathF.Exp(-t / 0.12f) * 0.5f;

            thumpPhase += (130f - 50f * MathF.Min(1f, t / 0.08f)) * Dt;
            float thump = MathF.Sin(MathF.Tau * thumpPhase) * MathF.Min(1f, t / 0.002f) * MathF.Exp(-t / 0.05f);
            s[i] = knock * 0.8f + crackle + thump * 0.7f;
        }
        return ClipTools.Finish("Wood", s, oneShot: true, peak: 0.89f);
    }

    /// <summary>Feedback echo on a one-shot; echoes that fall past the end are dropped (the fade-out hides it).</summary>
    private static void Echo(float[] s, int delay, float feedback)
    {
        for (int i = delay; i < s.Length; i++) s[i] += s[i - delay] * feedback;
    }

    private static float EdgeFade(int i, int length)
    {
        int fade = Math.Max(1, length / 8);
        int left = length - 1 - i;
        return left >= fade ? 1f : (float)left / fade;
    }
}
