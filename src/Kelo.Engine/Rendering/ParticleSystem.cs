using System.Numerics;
using Kelo.Engine.Scene;

namespace Kelo.Engine.Rendering;

/// <summary>
/// Particles simulated on the CPU, once per frame in the component's update, on game time (or unscaled
/// time when <see cref="MainModule.UseUnscaledTime"/>). Life: <see cref="Play"/> waits the start delay,
/// then emits for <see cref="MainModule.Duration"/> seconds per cycle (cycles repeat while looping);
/// <see cref="Pause"/> freezes everything; <see cref="Stop"/> ends emission (particles live on unless
/// cleared); the system is stopped once it emits no more and its last particle died. Switching emission
/// off keeps the system playing but makes no new particles. Random values come from
/// <see cref="RandomSeed"/>, so a run is repeatable. Drawn by a <see cref="ParticleSystemRenderer"/> on the same object.
/// </summary>
public sealed class ParticleSystem : Component
{
    private readonly List<Particle> _particles = [];
    private Random _random = new(0);
    private bool _playing;
    private bool _paused;
    private bool _emitting;
    private bool _playedOnce;
    private bool _cycleReady;
    private float _elapsed;
    private float _delay;
    private float _emitCarry;

    public MainModule Main { get; } = new();
    public EmissionModule Emission { get; } = new();
    public ShapeModule Shape { get; } = new();
    public LifetimeModule OverLifetime { get; } = new();

    /// <summary>Seed of the random values; applied at the first step after every <see cref="Play"/> from stopped.</summary>
    public int RandomSeed { get; set; }

    /// <summary>Playing: started and not stopped (paused or not).</summary>
    public bool IsPlaying => _playing && !_paused;

    public bool IsPaused => _paused;

    /// <summary>Not playing and no particle left.</summary>
    public bool IsStopped => !_playing && _particles.Count == 0;

    /// <summary>Still making particles: playing, within a cycle, emission on.</summary>
    public bool IsEmitting => _playing && _emitting && Emission.Enabled;

    public int ParticleCount => _particles.Count;

    /// <summary>Seconds into the current cycle (0 during the start delay).</summary>
    public float Time => !_playing || _elapsed < _delay ? 0 : Main.Loop ? (_elapsed - _delay) % Main.Duration : MathF.Min(_elapsed - _delay, Main.Duration);

    /// <summary>The live particles (read-only view for drawing and tests).</summary>
    public IReadOnlyList<Particle> Particles => _particles;

    /// <summary>Starts (or resumes when paused) this system and, by default, those below it.</summary>
    public void Play(bool withChildren = true)
    {
        foreach (ParticleSystem ps in Targets(withChildren))
            ps.PlaySelf();
    }

    public void Pause(bool withChildren = true)
    {
        foreach (ParticleSystem ps in Targets(withChildren))
        {
            if (ps._playing || ps._particles.Count > 0)
                ps._paused = true;
        }
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (ParticleSystem ps in Targets(withChildren))
        {
            ps._playing = false;
            ps._paused = false;
            ps._emitting = false;
            if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear)
                ps._particles.Clear();
        }
    }

    public void Clear(bool withChildren = true)
    {
        foreach (ParticleSystem ps in Targets(withChildren))
            ps._particles.Clear();
    }

    /// <summary>Emits <paramref name="count"/> particles now, whatever the emission module says.</summary>
    public void Emit(int count)
    {
        if (!_cycleReady && !_playing)
            _random = new Random(RandomSeed);

        for (int i = 0; i < count && _particles.Count < Main.MaxParticles; i++)
            _particles.Add(Spawn(Time / MathF.Max(1e-6f, Main.Duration)));
    }

    /// <summary>Advances the simulation by <paramref name="seconds"/> (Update does this every frame).</summary>
    public void Step(float seconds)
    {
        if (_paused || seconds <= 0)
            return;
        if (_playing)
            Emit(seconds);
        Age(seconds);
    }

    protected internal override void OnEnable()
    {
        if (Main.PlayOnAwake && !_playedOnce)
            PlaySelf();
    }

    protected internal override void Update()
    {
        float dt = Main.UseUnscaledTime ? World.Time.UnscaledDeltaTime : World.Time.DeltaTime;
        Step(dt * Main.SimulationSpeed);
    }

    private IEnumerable<ParticleSystem> Targets(bool withChildren) =>
        withChildren ? GetComponentsInChildren<ParticleSystem>(includeInactive: true) : [this];

    private void PlaySelf()
    {
        _playedOnce = true;
        if (_paused)
        {
            _paused = false;
            return;
        }

        if (_playing)
            return;
        _playing = true;
        _emitting = true;
        _elapsed = 0;
        _emitCarry = 0;
        _cycleReady = false; // seed and delay are read at the first step, after the system is set up
    }

    private void Emit(float dt)
    {
        if (!_cycleReady)
        {
            _random = new Random(RandomSeed);
            _delay = MathF.Max(0, Main.StartDelay.Evaluate(0, (float)_random.NextDouble()));
            _cycleReady = true;
        }

        float before = _elapsed - _delay;
        _elapsed += dt;
        float after = _elapsed - _delay;
        if (after <= 0)
            return;
        float duration = MathF.Max(1e-4f, Main.Duration);
        before = MathF.Max(0, before);
        if (!Main.Loop && before >= duration)
        {
            _playing = _emitting = false;
            return;
        }

        float end = Main.Loop ? after : MathF.Min(after, duration);
        if (Emission.Enabled)
        {
            float rate = Main.Loop || before < duration ? Emission.RateOverTime.Evaluate(before % duration / duration, (float)_random.NextDouble()) : 0;
            _emitCarry += rate * (end - before);
            int n = (int)_emitCarry;
            _emitCarry -= n;
            foreach (ParticleBurst b in Emission.Bursts)
                n += BurstsBetween(b, before, end, duration);
            for (int i = 0; i < n && _particles.Count < Main.MaxParticles; i++)
                _particles.Add(Spawn(end % duration / duration));
        }

        if (!Main.Loop && after >= duration)
            _playing = _emitting = false;
    }

    private static int BurstsBetween(ParticleBurst b, float from, float to, float duration)
    {
        // Bursts at b.Time of every cycle in [from, to).
        int count = 0;
        float first = MathF.Floor(from / duration) * duration + b.Time;
        for (float t = first; t < to; t += duration)
        {
            if (t >= from || (from == 0 && t == 0))
                count += b.Count;
        }

        return count;
    }

    private Particle Spawn(float cycleTime)
    {
        float r() => (float)_random.NextDouble();
        Vector3 dir, pos;
        if (Shape.Enabled && Shape.ShapeType == ParticleShapeType.Sphere)
        {
            dir = RandomUnit();
            pos = dir * Shape.Radius * MathF.Cbrt(r());
        }
        else if (Shape.Enabled)
        {
            float a = r() * MathF.Tau, rad = Shape.Radius * MathF.Sqrt(r());
            float spread = Shape.Angle * Rotations.DegreesToRadians * (rad / MathF.Max(1e-6f, Shape.Radius));
            pos = new Vector3(MathF.Cos(a) * rad, MathF.Sin(a) * rad, 0);
            dir = Vector3.Normalize(new Vector3(MathF.Cos(a) * MathF.Sin(spread), MathF.Sin(a) * MathF.Sin(spread), MathF.Cos(spread)));
        }
        else
        {
            pos = Vector3.Zero;
            dir = Vector3.UnitZ;
        }

        if (Main.SimulationSpace == ParticleSimulationSpace.World)
        {
            pos = Transform.TransformPoint(pos);
            dir = Transform.TransformDirection(dir);
        }

        return new Particle
        {
            Position = pos,
            Velocity = dir * Main.StartSpeed.Evaluate(cycleTime, r()),
            Lifetime = MathF.Max(1e-3f, Main.StartLifetime.Evaluate(cycleTime, r())),
            Size = Main.StartSize.Evaluate(cycleTime, r()),
            Color = Main.StartColor,
        };
    }

    private Vector3 RandomUnit()
    {
        float z = (float)_random.NextDouble() * 2 - 1, a = (float)_random.NextDouble() * MathF.Tau, s = MathF.Sqrt(1 - z * z);
        return new Vector3(s * MathF.Cos(a), s * MathF.Sin(a), z);
    }

    private void Age(float dt)
    {
        var gravity = new Vector3(0, -9.81f * Main.GravityModifier, 0);
        if (Main.SimulationSpace == ParticleSimulationSpace.Local)
            gravity = Transform.InverseTransformVector(gravity);
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            Particle p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles.RemoveAt(i);
                continue;
            }

            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            _particles[i] = p;
        }
    }
}
