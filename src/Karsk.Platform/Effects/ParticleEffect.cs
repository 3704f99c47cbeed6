using System.Numerics;

namespace Karsk.Platform;

/// <summary>
/// A particle effect: emits particles at a rate and in bursts for <see cref="Duration"/> seconds (or on a loop),
/// moves them under gravity and drag on game time, and fades their size and colour over their life. Particles live
/// in the effect's local space, so an effect hanging under a road block moves with the block. The buffer is made
/// once, when the effect is first created; a full buffer skips new particles instead of growing. When
/// <see cref="ReportStop"/> is set, the effect tells every <see cref="IParticleStopListener"/> on its object once it
/// has stopped emitting and its last particle has died.
/// </summary>
public sealed class ParticleEffect : Component
{
    [NonSerialized] private Particle[] _particles = [];
    [NonSerialized] private int _count;
    [NonSerialized] private float _cycleTime;
    [NonSerialized] private float _emitDebt;
    [NonSerialized] private int _nextBurst;
    [NonSerialized] private bool _emitting;
    [NonSerialized] private bool _playing;
    [NonSerialized] private uint _random;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Starts a new cycle when one ends, until stopped.</summary>
    public bool Looping { get; set; }

    /// <summary>Starts playing each time the object becomes active.</summary>
    public bool PlayOnActivate { get; set; } = true;

    /// <summary>Particles per second during a cycle.</summary>
    public float EmissionRate { get; set; }

    /// <summary>Particles emitted at once at given times of each cycle, in time order.</summary>
    public ParticleBurst[] Bursts { get; set; } = [];

    /// <summary>The most particles alive at once; the buffer is this long.</summary>
    public int MaxParticles { get; set; } = 64;

    public float MinLifetime { get; set; } = 0.5f;

    public float MaxLifetime { get; set; } = 1f;

    public float MinSpeed { get; set; } = 1f;

    public float MaxSpeed { get; set; } = 2f;

    /// <summary>Main direction of emission, in local space.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;

    /// <summary>Half-angle of the cone around <see cref="Direction"/>, in degrees (180: every way).</summary>
    public float Spread { get; set; } = 30f;

    /// <summary>Particles start inside a sphere of this radius around <see cref="EmitterOffset"/>.</summary>
    public float EmitterRadius { get; set; }

    public Vector3 EmitterOffset { get; set; }

    /// <summary>World-space acceleration (units per second squared).</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag { get; set; }

    public float StartSize { get; set; } = 0.2f;

    public float EndSize { get; set; } = 0.1f;

    public Color4 StartColor { get; set; } = Color4.White;

    public Color4 EndColor { get; set; } = Color4.White.WithAlpha(0f);

    public ParticleLook Look { get; set; } = ParticleLook.Quad;

    /// <summary>Tell the <see cref="IParticleStopListener"/> components on this object when the effect stops.</summary>
    public bool ReportStop { get; set; }

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsPlaying => _playing;

    public bool IsEmitting => _emitting;

    public int ParticleCount => _count;

    /// <summary>The live particles, for drawing.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    public float SizeAt(in Particle p) => (StartSize + (EndSize - StartSize) * p.Progress) * p.SizeScale;

    public Color4 ColorAt(in Particle p) => Color4.Lerp(StartColor, EndColor, p.Progress);

    protected internal override void Created()
    {
        if (_particles.Length != Math.Max(0, MaxParticles)) _particles = new Particle[Math.Max(0, MaxParticles)];
        Seed();
    }

    // The buffer only; the seed is still drawn at creation, in the order the effects are first used.
    protected internal override void Prepare()
    {
        if (_particles.Length != Math.Max(0, MaxParticles)) _particles = new Particle[Math.Max(0, MaxParticles)];
    }

    private void Seed()
    {
        if (_random != 0) return;
        var app = SceneObject.App ?? App.Current;
        // A template's effect outside every run keeps drawing from a fixed seed; copies get their own when they start.
        _random = app?.NextEffectSeed() ?? 0x2545F491u;
    }

    protected internal override void Activated()
    {
        if (PlayOnActivate) Restart();
    }

    protected internal override void Deactivated()
    {
        // A hidden effect is over; it does not report, since nothing of it is left to wait for.
        _count = 0;
        _emitting = false;
        _playing = false;
    }

    /// <summary>Starts a new emission cycle; particles still alive live on. Does nothing while emitting.</summary>
    public void Play()
    {
        if (_emitting) return;
        // Only when the effect was set up after it was created; a copy from a template has its buffer already.
        if (_particles.Length != Math.Max(0, MaxParticles))
        {
            _particles = new Particle[Math.Max(0, MaxParticles)];
            _count = 0;
        }
        Seed();
        _cycleTime = 0f;
        _emitDebt = 0f;
        _nextBurst = 0;
        _emitting = true;
        _playing = true;
        EmitDueBursts();
    }

    /// <summary>Clears every particle and starts from the beginning.</summary>
    public void Restart()
    {
        _count = 0;
        _emitting = false;
        Play();
    }

    /// <summary>
    /// Stops emitting; live particles run out their life (or vanish at once with <paramref name="clear"/>). The stop is
    /// reported when the last particle is gone.
    /// </summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) _count = 0;
        if (_playing && _count == 0) Finish();
    }

    protected internal override void Frame()
    {
        if (!_playing) return;
        float dt = App.Clock.DeltaTime;
        if (dt <= 0f) return;
        if (_emitting) Emit(dt);
        Simulate(dt);
        if (!_emitting && _count == 0) Finish();
    }

    private void Emit(float dt)
    {
        float rate = EmissionRate;
        float duration = Duration > 0f ? Duration : 0f;
        float left = dt;
        // A long frame may cross the end of a cycle: finish it, then carry on into the next (looping) or stop.
        while (left > 0f && _emitting)
        {
            float remaining = MathF.Max(0f, duration - _cycleTime);
            float step;
            if (duration <= 0f || left < remaining)
            {
                step = left;
                _cycleTime += step;
            }
            else
            {
                // Land on the end exactly, so float rounding cannot leave a sliver of cycle that never ends.
                step = remaining;
                _cycleTime = duration;
            }
            left -= step;
            if (rate > 0f)
            {
                _emitDebt += rate * step;
                while (_emitDebt >= 1f)
                {
                    _emitDebt -= 1f;
                    Spawn();
                }
            }
            EmitDueBursts();
            if (_cycleTime >= duration)
            {
                if (!Looping) { _emitting = false; break; }
                _cycleTime = 0f;
                _nextBurst = 0;
                EmitDueBursts();
                if (duration <= 0f) break;
            }
        }
    }

    private void EmitDueBursts()
    {
        var bursts = Bursts;
        while (_nextBurst < bursts.Length && bursts[_nextBurst].Time <= _cycleTime)
        {
            for (int i = 0; i < bursts[_nextBurst].Count; i++) Spawn();
            _nextBurst++;
        }
    }

    private void Spawn()
    {
        if (_count >= _particles.Length) return;
        ref var p = ref _particles[_count++];
        p.Position = EmitterOffset + (EmitterRadius > 0f ? InsideUnitSphere() * EmitterRadius : Vector3.Zero);
        p.Velocity = InsideCone() * Lerp(MinSpeed, MaxSpeed, NextFloat());
        p.Age = 0f;
        p.Lifetime = Lerp(MinLifetime, MaxLifetime, NextFloat());
        p.SizeScale = 0.5f + NextFloat();
    }

    private void Simulate(float dt)
    {
        // Gravity is a world direction; particles live in local space.
        var rotation = Transform.Rotation;
        var gravity = Gravity == Vector3.Zero ? Vector3.Zero : Vector3.Transform(Gravity, Quaternion.Conjugate(rotation));
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private void Finish()
    {
        _playing = false;
        if (!ReportStop) return;
        var owner = SceneObject;
        for (int i = 0; i < owner.ComponentCount; i++)
        {
            if (owner.GetComponentAt(i) is IParticleStopListener listener && !owner.GetComponentAt(i).IsDestroyed) listener.ParticlesStopped(this);
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private float NextFloat()
    {
        // xorshift32: cheap, no allocation, and each effect keeps its own stream.
        uint x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(NextFloat() * 2f - 1f, NextFloat() * 2f - 1f, NextFloat() * 2f - 1f);
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    private Vector3 InsideCone()
    {
        var axis = Direction.LengthSquared() > 1e-8f ? Vector3.Normalize(Direction) : Vector3.UnitY;
        float cosMax = MathF.Cos(Math.Clamp(Spread, 0f, 180f) * (MathF.PI / 180f));
        float cos = Lerp(cosMax, 1f, NextFloat());
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        float phi = NextFloat() * 2f * MathF.PI;
        var helper = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        var w = Vector3.Cross(axis, u);
        return axis * cos + (u * MathF.Cos(phi) + w * MathF.Sin(phi)) * sin;
    }
}
