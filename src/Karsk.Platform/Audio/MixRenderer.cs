namespace Karsk.Platform;

/// <summary>
/// Turns the voices' states into sound. It runs on one thread at a time: the game's, inside
/// <see cref="Mixer.Advance"/>, or the sound card's once an output is attached. It applies the game's commands at the
/// start of every block, allocates nothing, takes no lock and calls nothing outside the mixer, so it is safe on a
/// thread that must never wait.
/// </summary>
internal sealed class MixRenderer
{
    /// <summary>Below this a start needs no fade-in: the step from silence is smaller than the wave's own motion.</summary>
    private const float AtRest = 0.004f;

    private readonly CommandRing _commands;
    private readonly MasterLimiter _limiter = new();
    private VoiceState?[] _active;
    private int _activeCount;

    public MixRenderer(CommandRing commands, int capacity)
    {
        _commands = commands;
        _active = new VoiceState?[capacity];
    }

    public long RenderedFrames { get; private set; }

    public long LimitedFrames => _limiter.LimitedFrames;

    public long OverFrames => _limiter.OverFrames;

    /// <summary>Starts that found no room in the list of sounding voices (the game grows it ahead of need).</summary>
    public int DroppedStarts { get; private set; }

    public int ActiveCount => _activeCount;

    /// <summary>Applies every command waiting in the ring.</summary>
    public void ApplyCommands()
    {
        while (_commands.TryPop(out MixCommand command)) Apply(in command);
    }

    /// <summary>Overwrites the buffer with the next block of the mix.</summary>
    public void Render(Span<float> interleavedStereo)
    {
        interleavedStereo.Clear();
        ApplyCommands();
        int frames = interleavedStereo.Length / 2;
        for (int i = 0; i < _activeCount;)
        {
            VoiceState state = _active[i]!;
            if (state.TailActive) RenderTail(state, interleavedStereo, frames);
            if (state.Playing) RenderMain(state, interleavedStereo, frames);
            if (!state.Playing && !state.TailActive)
            {
                RemoveActive(state);
                continue;
            }
            i++;
        }
        _limiter.Process(interleavedStereo);
        RenderedFrames += frames;
    }

    private void Apply(in MixCommand command)
    {
        VoiceState? state = command.State;
        switch (command.Kind)
        {
            case MixCommandKind.Grow:
                var larger = command.Array!;
                Array.Copy(_active, larger, _activeCount);
                _active = larger;
                return;
            case MixCommandKind.Start:
                MoveToTail(state!);
                state!.Main = new Strand { Clip = command.Clip, Position = command.Position, Loop = command.Loop, Target = command.Gain };
                state.Playing = true;
                state.GainStarted = false;
                state.Waiting = false;
                AddActive(state);
                return;
            case MixCommandKind.Stop:
                MoveToTail(state!);
                state!.Playing = false;
                return;
            case MixCommandKind.Seek:
                if (!state!.Playing) return;
                AudioClip? clip = state.Main.Clip;
                float target = state.Main.Target;
                bool loop = state.Main.Loop;
                MoveToTail(state);
                state.Main = new Strand { Clip = clip, Position = command.Position, Loop = loop, Target = target };
                state.GainStarted = false;
                state.Waiting = false;
                return;
            case MixCommandKind.Loop:
                state!.Main.Loop = command.Loop;
                return;
            case MixCommandKind.Gain:
                SetGain(state!, command.Gain);
                return;
        }
    }

    private static void SetGain(VoiceState state, float target)
    {
        ref Strand main = ref state.Main;
        if (!state.Playing || !state.GainStarted)
        {
            main.Target = target;
            return;
        }
        if (target == main.Target) return;
        main.Target = target;
        main.RampLeft = main.Gain == target ? 0 : Mixer.GainRampFrames;
        main.Step = (target - main.Gain) / Mixer.GainRampFrames;
    }

    /// <summary>What the voice is playing goes on as a tail that fades out, so a stop or a jump does not click.</summary>
    private static void MoveToTail(VoiceState state)
    {
        if (!state.Playing || !state.GainStarted || state.Waiting) return;
        ref Strand main = ref state.Main;
        if (main.Gain == 0f && main.Target == 0f) return;
        // A tail still fading from an earlier cut is nearly silent; the newer cut takes its place.
        state.Tail = main;
        state.Tail.Target = 0f;
        state.Tail.RampLeft = Mixer.GainRampFrames;
        state.Tail.Step = -main.Gain / Mixer.GainRampFrames;
        state.TailActive = true;
    }

    private void AddActive(VoiceState state)
    {
        if (state.ActiveIndex >= 0) return;
        if (_activeCount == _active.Length)
        {
            // Make room by cutting a fading tail short; a start is never dropped for a tail.
            for (int i = 0; i < _activeCount; i++)
            {
                VoiceState other = _active[i]!;
                if (other.Playing) continue;
                other.TailActive = false;
                RemoveActive(other);
                break;
            }
            if (_activeCount == _active.Length)
            {
                DroppedStarts++;
                state.Playing = false;
                return;
            }
        }
        state.ActiveIndex = _activeCount;
        _active[_activeCount++] = state;
    }

    private void RemoveActive(VoiceState state)
    {
        int index = state.ActiveIndex;
        int last = --_activeCount;
        VoiceState moved = _active[last]!;
        _active[index] = moved;
        moved.ActiveIndex = index;
        _active[last] = null;
        state.ActiveIndex = -1;
    }

    private static void RenderMain(VoiceState state, Span<float> output, int frames)
    {
        ref Strand main = ref state.Main;
        AudioClip clip = main.Clip!;
        short[]? samples = clip.ReadyPcm;
        if (samples == null || !state.GainStarted || state.Waiting)
        {
            if (samples == null)
            {
                // Not made yet: time runs on in silence, as it does for the game, and the sound fades in once it exists.
                state.Waiting = true;
                state.GainStarted = true;
                if (!Advance(ref main, clip, frames)) state.Playing = false;
                return;
            }
            StartGain(state, samples, clip.ReadyScale);
        }
        if (!RenderStrand(ref main, clip, samples, clip.ReadyScale, output, frames)) state.Playing = false;
    }

    /// <summary>
    /// A start takes its gain at once when the clip starts at rest (a one-shot's own fade-in is its attack); one that
    /// starts mid-wave (a loop's first frame, a seek, a clip made late) fades in over a few milliseconds instead.
    /// </summary>
    private static void StartGain(VoiceState state, short[] samples, float scale)
    {
        ref Strand main = ref state.Main;
        bool late = state.Waiting;
        state.GainStarted = true;
        state.Waiting = false;
        int at = (int)main.Position;
        if (at >= samples.Length) at = main.Loop ? 0 : samples.Length - 1;
        float first = samples.Length == 0 ? 0f : samples[at] * scale;
        if (!late && MathF.Abs(first * main.Target) < AtRest)
        {
            main.Gain = main.Target;
            main.RampLeft = 0;
            return;
        }
        main.Gain = 0f;
        main.RampLeft = main.Target == 0f ? 0 : Mixer.GainRampFrames;
        main.Step = main.Target / Mixer.GainRampFrames;
    }

    private static void RenderTail(VoiceState state, Span<float> output, int frames)
    {
        ref Strand tail = ref state.Tail;
        short[]? samples = tail.Clip?.ReadyPcm;
        if (samples == null || tail.RampLeft <= 0)
        {
            state.TailActive = false;
            return;
        }
        int span = Math.Min(frames, tail.RampLeft);
        bool sounding = RenderStrand(ref tail, tail.Clip!, samples, tail.Clip!.ReadyScale, output, span);
        if (!sounding || tail.RampLeft <= 0) state.TailActive = false;
    }

    /// <summary>Moves a silent strand on; false when a non-looping clip has ended.</summary>
    private static bool Advance(ref Strand strand, AudioClip clip, int frames)
    {
        int length = clip.Frames;
        if (length == 0) return false;
        strand.Position += (double)clip.SampleRate / Mixer.SampleRate * frames;
        if (strand.Position < length) return true;
        if (!strand.Loop) return false;
        strand.Position %= length;
        return true;
    }

    /// <summary>
    /// Mixes the strand into the output and moves it on; false when a non-looping clip has ended. The clip's samples
    /// are steps of <paramref name="scale"/>, which goes into the gain.
    /// </summary>
    private static bool RenderStrand(ref Strand strand, AudioClip clip, short[] src, float scale, Span<float> output, int frames)
    {
        int length = src.Length;
        if (length == 0) return false;
        bool loop = strand.Loop;
        double pos = strand.Position;
        // A position at the very end (a seek to the clip's length) wraps or ends before anything is read, so the
        // resampling path never indexes past the last frame.
        if (pos >= length)
        {
            if (!loop) return false;
            pos %= length;
        }

        if (strand.Gain == 0f && strand.Target == 0f)
        {
            // Silent but still running: only the position moves.
            strand.RampLeft = 0;
            strand.Position = pos;
            return Advance(ref strand, clip, frames);
        }

        double step = (double)clip.SampleRate / Mixer.SampleRate;
        bool ended = false;
        if (step == 1.0 && pos == Math.Floor(pos))
        {
            int p = (int)pos;
            int f = 0;
            while (f < frames)
            {
                if (p >= length)
                {
                    if (!loop)
                    {
                        ended = true;
                        break;
                    }
                    p = 0;
                }
                int run = Math.Min(frames - f, length - p);
                int ramped = strand.RampLeft > 0 ? MixRamp(ref strand, src.AsSpan(p, run), scale, output.Slice(f * 2, run * 2)) : 0;
                if (ramped < run) MixSteady(src.AsSpan(p + ramped, run - ramped), output.Slice((f + ramped) * 2, (run - ramped) * 2), strand.Gain * scale);
                f += run;
                p += run;
            }
            if (!ended && p >= length)
            {
                if (loop) p = 0;
                else ended = true;
            }
            pos = p;
        }
        else
        {
            float gain = strand.Gain;
            int ramp = strand.RampLeft;
            float gainStep = strand.Step;
            float target = strand.Target;
            // Linear resampling; a looping strand interpolates across the seam into the clip's start.
            for (int f = 0; f < frames; f++)
            {
                int i0 = (int)pos;
                float frac = (float)(pos - i0);
                int i1 = i0 + 1;
                if (i1 >= length) i1 = loop ? 0 : i0;
                if (ramp > 0)
                {
                    gain += gainStep;
                    if (--ramp == 0) gain = target;
                }
                float a = src[i0];
                float s = (a + (src[i1] - a) * frac) * (gain * scale);
                output[f * 2] += s;
                output[f * 2 + 1] += s;
                pos += step;
                if (pos >= length)
                {
                    if (!loop)
                    {
                        ended = true;
                        break;
                    }
                    pos %= length;
                }
            }
            strand.Gain = gain;
            strand.RampLeft = ramp;
        }
        strand.Position = pos;
        return !ended;
    }

    /// <summary>Mixes the frames the strand's running ramp still covers, moving its gain on; returns how many.</summary>
    private static int MixRamp(ref Strand strand, ReadOnlySpan<short> src, float scale, Span<float> interleavedStereo)
    {
        float gain = strand.Gain;
        float gainStep = strand.Step;
        float target = strand.Target;
        int ramp = strand.RampLeft;
        int count = Math.Min(ramp, src.Length);
        for (int i = 0; i < count; i++)
        {
            gain += gainStep;
            if (--ramp == 0) gain = target;
            float s = src[i] * (gain * scale);
            interleavedStereo[2 * i] += s;
            interleavedStereo[2 * i + 1] += s;
        }
        strand.Gain = gain;
        strand.RampLeft = ramp;
        return count;
    }

    /// <summary>
    /// The common case, at a constant gain. The ramp and the steady mix are methods of their own because inside the
    /// strand's render, with all its state live, the JIT kept the gain on the stack and the mix ran at half speed.
    /// </summary>
    private static void MixSteady(ReadOnlySpan<short> src, Span<float> interleavedStereo, float gain)
    {
        for (int i = 0; i < src.Length; i++)
        {
            float s = src[i] * gain;
            interleavedStereo[2 * i] += s;
            interleavedStereo[2 * i + 1] += s;
        }
    }
}
