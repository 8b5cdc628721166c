/*
 * Tests the life of a particle system, its seeded randomness and the curves that drive its values.
 * Make builds a system in a test world, and Run moves that world forward in steps of 0.05 s, so
 * particle ages follow simulated time and not the clock. The curve tests need no world and
 * evaluate values directly.
 */
using Kelo.Engine.Rendering;

namespace Kelo.Engine.Tests.Rendering;

public sealed class ParticleSystemTests
{
    /// <summary>
    /// The component already plays once it is added, so the settings must be in place before the
    /// first step. The fixed seed makes each run repeat itself.
    /// </summary>
    private static ParticleSystem Make(TestWorld w, bool loop, float delay, float lifetime, float rate = 20, float duration = 1)
    {
        var ps = w.Create("fx").AddComponent<ParticleSystem>();
        ps.Main.Loop = loop;
        ps.Main.Duration = duration;
        ps.Main.StartDelay = delay;
        ps.Main.StartLifetime = lifetime;
        ps.Emission.RateOverTime = rate;
        ps.RandomSeed = 42;
        return ps;
    }

    private static void Run(TestWorld w, float seconds)
    {
        // The small margin stops rounding in the sum from adding a step: 0.45 s gives exactly 9
        // steps.
        for (float t = 0; t < seconds - 1e-4f; t += 0.05f)
            w.Step(0.05);
    }

    [Fact]
    public void OneShotWaitsItsDelayEmitsForItsDurationAndStopsWhenTheLastParticleDies()
    {
        var w = new TestWorld();
        ParticleSystem ps = Make(w, loop: false, delay: 0.5f, lifetime: 1.5f);
        Assert.True(ps.IsPlaying); // plays on awake
        Run(w, 0.45f);
        Assert.Equal(0, ps.ParticleCount);
        Run(w, 0.3f);
        Assert.True(ps.ParticleCount > 0);
        Run(w, 1.0f);     // 1.75 s: emission (0.5 .. 1.5) is over
        Assert.False(ps.IsEmitting);
        // Emission has ended but particles are still alive, so the system does not count as
        // stopped yet.
        Assert.False(ps.IsStopped);
        Run(w, 1.4f);     // 3.15 s: the last particle (born ≤ 1.5 s, living 1.5 s) is gone
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsStopped);
        Assert.InRange(ps.Particles.Count, 0, 0);
    }

    [Fact]
    public void LoopingSystemKeepsEmittingUntilStoppedAndEmissionOffMakesNoNewParticles()
    {
        var w = new TestWorld();
        ParticleSystem ps = Make(w, loop: true, delay: 0, lifetime: 0.5f, rate: 40);
        Run(w, 3);
        Assert.True(ps.IsEmitting);
        // 40 per second living 0.5 s settles near 20; the wide range leaves room for step effects.
        Assert.InRange(ps.ParticleCount, 12, 28); // about rate × lifetime

        // 0.6 s outlasts the 0.5 s lifetime, so all particles die, yet the system goes on playing
        // and can emit again.
        ps.Emission.Enabled = false;
        Run(w, 0.6f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        ps.Emission.Enabled = true;
        Run(w, 0.3f);
        Assert.True(ps.ParticleCount > 0);

        // Two seconds are four lifetimes, so an unchanged count shows that ageing stops as well as
        // emission.
        ps.Pause();
        int frozen = ps.ParticleCount;
        Run(w, 2);
        Assert.Equal(frozen, ps.ParticleCount);
        Assert.True(ps.IsPaused);
        ps.Play();
        Assert.False(ps.IsPaused);
        // With clearing, the system is stopped at once and does not wait for the last particle to
        // die.
        ps.Stop(behavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void BurstsAndRangesUseTheSeededRandom()
    {
        var w = new TestWorld();
        // A rate of 0 leaves the burst as the only source of particles. Both systems get the same
        // seed and settings, so their random lifetimes must match one by one.
        ParticleSystem a = Make(w, loop: true, delay: 0, lifetime: 10, rate: 0, duration: 1);
        a.Main.StartLifetime = new MinMaxCurve(1, 3);
        a.Emission.Bursts.Add(new ParticleBurst(0.5f, 7));
        ParticleSystem b = Make(w, loop: true, delay: 0, lifetime: 10, rate: 0, duration: 1);
        b.Main.StartLifetime = new MinMaxCurve(1, 3);
        b.Emission.Bursts.Add(new ParticleBurst(0.5f, 7));
        Run(w, 0.6f);
        Assert.Equal(7, a.ParticleCount);
        Assert.Equal(a.Particles.Select(p => p.Lifetime), b.Particles.Select(p => p.Lifetime));
        Assert.All(a.Particles, p => Assert.InRange(p.Lifetime, 1, 3));
        // At 1.6 s the burst of the second cycle, due at 1.5 s, has come. Early particles with a
        // lifetime under 1.1 s may be gone, so only a lower bound is certain.
        Run(w, 1.0f);
        Assert.True(a.ParticleCount >= 7); // the next cycle's burst came
    }

    /// <summary>
    /// For curves the first argument multiplies the value at time 0: 2 × 2 = 4 for one curve and 2
    /// × 3 = 6 for the upper of two, where the lower would give 2.
    /// </summary>
    [Theory]
    [InlineData(MinMaxCurveMode.Constant, 2f)]
    [InlineData(MinMaxCurveMode.TwoConstants, 3f)]
    [InlineData(MinMaxCurveMode.Curve, 4f)]
    [InlineData(MinMaxCurveMode.TwoCurves, 6f)]
    public void UpperValueAtTimeZeroIsTheConstantTheUpperRangeOrTheUpperCurve(MinMaxCurveMode mode, float expected)
    {
        MinMaxCurve curve = mode switch
        {
            MinMaxCurveMode.Constant => new MinMaxCurve(2),
            MinMaxCurveMode.TwoConstants => new MinMaxCurve(1, 3),
            MinMaxCurveMode.Curve => new MinMaxCurve(2, AnimationCurve.Linear(0, 2, 1, 0)),
            _ => new MinMaxCurve(2, AnimationCurve.Constant(0, 1, 1), AnimationCurve.Linear(0, 3, 1, 5)),
        };
        Assert.Equal(expected, curve.UpperAt(0), 4);
    }

    [Fact]
    public void CurvesHoldTheirEndsAndPassThroughTheirKeys()
    {
        // Times before the first key and after the last one return that key's value.
        var c = new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1), new Keyframe(2, 0));
        Assert.Equal(0, c.Evaluate(-1));
        Assert.Equal(1, c.Evaluate(1), 4);
        Assert.Equal(0, c.Evaluate(5));
        // Only a loose range is checked, because the shape between keys need not be a straight
        // line.
        Assert.InRange(c.Evaluate(0.5f), 0.3f, 0.8f);
        Assert.Equal(0.5f, AnimationCurve.Linear(0, 0, 2, 1).Evaluate(1), 4);
    }
}
