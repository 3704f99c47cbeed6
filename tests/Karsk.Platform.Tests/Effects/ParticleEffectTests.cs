/*
 * Checks the life of a particle effect: when it emits, when its particles die and when it reports
 * its stop. NewBurst sets up a short burst and puts a StopCounter on the same object to tally
 * those reports. The tests then step game time with RunFor and compare counts on each side of an
 * expected moment. Settings made after the component joins a live object take hold through a
 * Restart, because the effect has already begun playing by then.
 */
using System.Numerics;

namespace Karsk.Platform.Tests;

public sealed class ParticleEffectTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Emits all its particles at time 0 and gives them equal minimum and maximum lifetimes, so
    /// they die together after life seconds. On a template the effect is not active, so the restart
    /// is skipped and each copy plays when it is instantiated.
    /// </summary>
    private static (ParticleEffect Effect, StopCounter Counter) NewBurst(SceneObject obj, int count = 10, float life = 0.5f)
    {
        var effect = obj.AddComponent<ParticleEffect>();
        effect.Bursts = [new ParticleBurst(0f, count)];
        effect.Duration = 0.1f;
        effect.MinLifetime = life;
        effect.MaxLifetime = life;
        effect.ReportStop = true;
        var counter = obj.AddComponent<StopCounter>();
        // Added to a live object it began playing before it was set up.
        if (effect.IsActive) effect.Restart();
        return (effect, counter);
    }

    [Fact]
    public void BurstLivesOutItsLifetimeThenReportsItsStopOnce()
    {
        var (effect, counter) = NewBurst(new SceneObject("fx"));
        Assert.True(effect.IsPlaying);
        Assert.Equal(10, effect.ParticleCount);

        // 0.45 s is past the 0.1 s duration but short of the 0.5 s lifetime, so emission is over
        // while the particles and the stop report are still outstanding.
        _host.RunFor(0.45);
        Assert.Equal(10, effect.ParticleCount);
        Assert.Equal(0, counter.Stops);

        // The total is now 0.55 s, just beyond the lifetime. The stop is reported when the last
        // particle dies, not when emission ends.
        _host.RunFor(0.1);
        Assert.Equal(0, effect.ParticleCount);
        Assert.False(effect.IsPlaying);
        Assert.Equal(1, counter.Stops);

        _host.RunFor(1);
        Assert.Equal(1, counter.Stops);
    }

    [Fact]
    public void PausedGameTimeHoldsTheParticles()
    {
        var (effect, counter) = NewBurst(new SceneObject("fx"));
        _host.App.Clock.TimeScale = 0f;
        // Two seconds is four times the lifetime, so the particles survive only because the effect
        // follows scaled game time.
        _host.RunFor(2);
        Assert.Equal(10, effect.ParticleCount);
        Assert.Equal(0, counter.Stops);

        _host.App.Clock.TimeScale = 1f;
        _host.RunFor(0.6);
        Assert.Equal(1, counter.Stops);
    }

    [Fact]
    public void ACopyTakenAgainPlaysAgainWithItsOwnParticles()
    {
        var template = SceneObject.CreateTemplate("fx");
        NewBurst(template, count: 4);
        var a = SceneObject.Instantiate(template);
        var b = SceneObject.Instantiate(template);
        var fa = a.GetComponent<ParticleEffect>()!;
        var fb = b.GetComponent<ParticleEffect>()!;
        _host.RunFor(0.6);
        Assert.Equal(1, a.GetComponent<StopCounter>()!.Stops);

        // Deactivated (back in a pool) and taken again: a fresh play and a second report.
        a.SetActive(false);
        // Activation restarts the effect from nothing. Only a is taken again, so b must stay at
        // zero particles and one report.
        a.SetActive(true);
        Assert.Equal(4, fa.ParticleCount);
        Assert.Equal(0, fb.ParticleCount);
        _host.RunFor(0.6);
        Assert.Equal(2, a.GetComponent<StopCounter>()!.Stops);
        Assert.Equal(1, b.GetComponent<StopCounter>()!.Stops);
    }

    [Fact]
    public void DeactivationEndsTheEffectWithoutAReportAndAClearingStopReportsAtOnce()
    {
        var obj = new SceneObject("fx");
        var (effect, counter) = NewBurst(obj);
        // Deactivation kills a burst that is still alive, yet it must not count as a stop: a
        // listener would otherwise be told of an end that never played out.
        obj.SetActive(false);
        Assert.False(effect.IsPlaying);
        Assert.Equal(0, counter.Stops);

        obj.SetActive(true);
        // Reactivation started a new burst. Clearing removes its particles at once, so the report
        // comes inside this call and no tick is needed.
        effect.Stop(clear: true);
        Assert.Equal(0, effect.ParticleCount);
        Assert.Equal(1, counter.Stops);
    }

    [Fact]
    public void ABusyEmitterNeverOutgrowsItsBuffer()
    {
        var effect = new SceneObject("fx").AddComponent<ParticleEffect>();
        effect.MaxParticles = 8;
        effect.EmissionRate = 1000f;
        effect.Looping = true;
        effect.MinLifetime = effect.MaxLifetime = 5f;
        effect.Restart();

        // The rate asks for 1000 particles in this second, and a 5 s lifetime means none dies to
        // free a slot. The count must stop at 8 while the effect goes on emitting.
        _host.RunFor(1);
        Assert.Equal(8, effect.ParticleCount);
        Assert.True(effect.IsEmitting);
    }

    [Fact]
    public void RateEmitsAboutRateTimesDurationAndGravityPullsDownInWorldSpace()
    {
        var obj = new SceneObject("fx");
        // Turned on its side: world gravity must still pull the particles toward world -y.
        obj.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var effect = obj.AddComponent<ParticleEffect>();
        effect.MaxParticles = 100;
        effect.EmissionRate = 30f;
        effect.Duration = 1f;
        // Without a starting speed, gravity is the only thing that moves the particles, so their
        // direction can be checked exactly.
        effect.MinSpeed = effect.MaxSpeed = 0f;
        effect.MinLifetime = effect.MaxLifetime = 3f;
        effect.Gravity = new Vector3(0, -10f, 0);
        effect.Restart();

        // 30 a second for 1 s gives about 30 particles, with one either way for frame steps. The
        // extra 0.05 s ends emission, and the 3 s lifetime keeps them all alive to be counted.
        _host.RunFor(1.05);
        Assert.InRange(effect.ParticleCount, 29, 31);
        Assert.False(effect.IsEmitting);
        foreach (var p in effect.Particles)
        {
            // Particle positions are relative to the object, which is turned 90 degrees, so they
            // must go through its transform before they can be compared with the world axes.
            var world = obj.Transform.TransformPoint(p.Position);
            Assert.True(world.Y < 0f);
            Assert.InRange(world.X, -0.001f, 0.001f);
        }
    }

    [Fact]
    public void PlayedBeforeItsObjectWasEverActiveItStillEmitsAndEnds()
    {
        // A scene builder may start an effect before the scene's creation steps have run.
        var template = SceneObject.CreateTemplate("fx");
        var (effect, counter) = NewBurst(template, count: 6);
        effect.EmitterRadius = 0.3f;
        effect.Play();
        Assert.Equal(6, effect.ParticleCount);

        // The copy holds 6 particles, not 12: the play already begun on the template is not
        // stacked on top of the copy's own.
        var copy = SceneObject.Instantiate(template);
        Assert.Equal(6, copy.GetComponent<ParticleEffect>()!.ParticleCount);
        _host.RunFor(0.6);
        Assert.Equal(1, copy.GetComponent<StopCounter>()!.Stops);
    }

    private sealed class StopCounter : Component, IParticleStopListener
    {
        public int Stops;

        public void ParticlesStopped(ParticleEffect effect) => Stops++;
    }

    [Fact]
    public void AnEffectDrawsItsParticlesFromItsOwnRunWhateverRanBeforeItInTheProcess()
    {
        // The same effect in two fresh runs, one after the other, with other effects played in between: a run's
        // particles must not hang on what other runs did (a headless re-simulation replays a run alone).
        var first = Particles();
        // Five extra effects run here, so any random state shared across the process would have
        // moved on before the second call to Particles.
        using (var other = new TestHost())
        {
            for (int i = 0; i < 5; i++) NewBurst(new SceneObject("other"));
            other.RunFor(0.1);
        }
        Assert.Equal(first, Particles());

        static string Particles()
        {
            using var host = new TestHost();
            var (effect, _) = NewBurst(new SceneObject("fx"), life: 1f);
            // Lifetimes now range from 0.5 to 1 s instead of being equal, and the restart emits
            // the burst again under that range. At 0.2 s every particle is still alive, so all ten
            // positions are compared.
            effect.MinLifetime = 0.5f;
            effect.Restart();
            host.RunFor(0.2);
            // The R format writes each float so that it reads back exactly, which makes even the
            // smallest difference between runs show up in the text.
            return string.Join(";", effect.Particles.ToArray().Select(p => $"{p.Position.X:R},{p.Position.Y:R},{p.Position.Z:R}"));
        }
    }
}
