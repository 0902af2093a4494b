using System.Numerics;

namespace Kivo.Platform.Particles;

using Kivo.Platform.Core;
using Kivo.Platform.Scene;

/// <summary>What <see cref="ParticleSystem.Stop(ParticleSystemStopBehavior)"/> does with live particles.</summary>
public enum ParticleSystemStopBehavior
{
    /// <summary>Stop emitting; live particles finish their lives.</summary>
    StopEmitting = 0,
    /// <summary>Stop emitting and remove every live particle.</summary>
    StopEmittingAndClear = 1,
}

/// <summary>A particle emitter. Its modules are plain data so that blueprints carry them. The simulation
/// advances in LateUpdate (after every Update and frame task of the frame, so this frame's writes to
/// <see cref="MainModule.SimulationSpeed"/> apply) by frame time × simulation speed: a time scale of 0 or a
/// simulation speed of 0 holds every particle where it is. A <see cref="ParticleSystemRenderer"/> on the same
/// object draws it.</summary>
public sealed class ParticleSystem : Behaviour
{
    private const float Gravity = 9.81f;

    public MainModule Main = new();
    public EmissionModule Emission = new();
    public ShapeModule Shape = new();
    public VelocityOverLifetimeModule VelocityOverLifetime = new();
    public ColorOverLifetimeModule ColorOverLifetime = new();
    public RotationOverLifetimeModule RotationOverLifetime = new();
    public SizeOverLifetimeModule SizeOverLifetime = new();
    public NoiseModule Noise = new();
    public TextureSheetAnimationModule TextureSheetAnimation = new();

    private Particle[] particles = Array.Empty<Particle>();
    private int count;
    private float cycleTime;
    private float delayLeft;
    private float emitCarry;
    private float noiseTime;
    private bool playing;
    private bool emitting;
    private bool paused;
    private bool autoPlayPending;

    /// <summary>Live particles.</summary>
    public int ParticleCount => count;

    /// <summary>Playing: emitting, or waiting for its last particles to die after a stop.</summary>
    public bool IsPlaying => playing && !paused;
    public bool IsEmitting => playing && emitting && !paused;
    public bool IsPaused => paused;
    public bool IsStopped => !playing && !paused && count == 0;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => cycleTime;

    /// <summary>The live particles, oldest first. Valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Copies the live particles into <paramref name="buffer"/> and returns how many were copied.</summary>
    public int GetParticles(Particle[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int n = Math.Min(buffer.Length, count);
        Array.Copy(particles, buffer, n);
        return n;
    }

    protected internal override void OnEnable() => autoPlayPending = true;

    protected internal override void Update()
    {
        // Play-on-awake waits for the first frame, so code that builds an emitter can still switch it off.
        if (!autoPlayPending) return;
        autoPlayPending = false;
        if (Main.PlayOnAwake && !playing) Play();
    }

    protected internal override void LateUpdate()
    {
        var world = GameObject.World;
        if (world is null) return;
        Simulate(world.Clock.DeltaTime * Main.SimulationSpeed);
    }

    /// <summary>Starts (or resumes) emitting from the start of a cycle; a looping prewarmed system starts full.</summary>
    public void Play()
    {
        autoPlayPending = false;
        if (paused)
        {
            paused = false;
            return;
        }
        if (playing && emitting) return;
        playing = true;
        emitting = true;
        cycleTime = 0f;
        emitCarry = 0f;
        delayLeft = Math.Max(0f, Main.StartDelay);
        if (Main.Prewarm && Main.Looping && Main.Duration > 0f)
        {
            delayLeft = 0f;
            const float step = 1f / 30f;
            for (float t = 0f; t < Main.Duration; t += step) Step(step);
            cycleTime = 0f;
        }
    }

    /// <summary>Holds the system where it is until <see cref="Play"/>.</summary>
    public void Pause()
    {
        if (playing || count > 0) paused = true;
    }

    public void Stop(ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        autoPlayPending = false;
        paused = false;
        emitting = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) Clear();
        if (count == 0) playing = false;
    }

    /// <summary>Removes every live particle; emission goes on if the system is playing.</summary>
    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="emitCount"/> particles now, playing or not (up to the particle limit).</summary>
    public void Emit(int emitCount)
    {
        for (int i = 0; i < emitCount; i++) EmitOne(0f);
        if (count > 0 && !paused) playing = true;
    }

    /// <summary>Advances the system by <paramref name="seconds"/> of simulated time (already multiplied by the
    /// simulation speed). Does nothing while paused or for a time of 0 or less.</summary>
    public void Simulate(float seconds)
    {
        if (paused || !(seconds > 0f) || !playing) return;
        Step(seconds);
    }

    private void Step(float dt)
    {
        noiseTime += dt;
        if (emitting) RunEmission(dt);
        UpdateParticles(dt);
        if (!emitting && count == 0) playing = false;
    }

    private void RunEmission(float dt)
    {
        if (delayLeft > 0f)
        {
            if (dt <= delayLeft)
            {
                delayLeft -= dt;
                return;
            }
            dt -= delayLeft;
            delayLeft = 0f;
        }
        float duration = Math.Max(Main.Duration, 0.05f);
        while (dt > 0f && emitting)
        {
            float segment = Math.Min(dt, duration - cycleTime);
            EmitOver(cycleTime, segment, dt - segment, duration);
            cycleTime += segment;
            dt -= segment;
            if (cycleTime >= duration - 1e-6f)
            {
                if (Main.Looping) cycleTime = 0f;
                else
                {
                    cycleTime = duration;
                    emitting = false;
                }
            }
        }
    }

    // Emits what falls in [from, from + length) of the cycle. Particles born inside the step are aged by the
    // rest of the step (plus what the frame has left after this segment) so streams stay even at any frame rate.
    private void EmitOver(float from, float length, float laterInFrame, float duration)
    {
        if (!Emission.Enabled || length <= 0f) return;
        float to = from + length;
        float rate = Math.Max(0f, Emission.RateOverTime.Evaluate(from / duration, Rng.Value));
        emitCarry += rate * length;
        int n = (int)emitCarry;
        emitCarry -= n;
        for (int i = 0; i < n; i++)
        {
            float bornAt = from + length * (i + 0.5f) / n;
            EmitOne(to - bornAt + laterInFrame);
        }
        foreach (var burst in Emission.Bursts)
        {
            if (burst is null) continue;
            int cycles = burst.CycleCount <= 0 ? int.MaxValue : burst.CycleCount;
            float interval = Math.Max(burst.RepeatInterval, 0.0001f);
            for (int c = 0; c < cycles; c++)
            {
                float t = burst.Time + c * interval;
                if (t >= to || t > duration) break;
                if (t < from) continue;
                if (burst.Probability < 1f && Rng.Value > burst.Probability) continue;
                int k = (int)MathF.Round(burst.Count.Evaluate(from / duration, Rng.Value));
                for (int i = 0; i < k; i++) EmitOne(to - t + laterInFrame);
            }
        }
    }

    private void EmitOne(float preAge)
    {
        int max = Math.Max(0, Main.MaxParticles);
        if (count >= max) return;
        if (particles.Length <= count)
            Array.Resize(ref particles, Math.Min(max, Math.Max(64, particles.Length * 2)));

        float systemT = Main.Duration > 0f ? Mathf.Clamp01(cycleTime / Main.Duration) : 0f;
        Shape.Sample(out var position, out var direction);
        float speed = Main.StartSpeed.Evaluate(systemT, Rng.Value);
        var p = new Particle
        {
            Position = position,
            Velocity = direction * speed,
            StartLifetime = Math.Max(0.0001f, Main.StartLifetime.Evaluate(systemT, Rng.Value)),
            StartSize = Main.StartSize.Evaluate(systemT, Rng.Value),
            Rotation = Main.StartRotation.Evaluate(systemT, Rng.Value),
            StartColor = Main.StartColor.Evaluate(systemT, Rng.Value),
            RandomA = Rng.Value,
            RandomB = Rng.Value,
            RandomC = Rng.Value,
        };
        p.RemainingLifetime = p.StartLifetime;
        if (Main.SimulationSpace == ParticleSystemSimulationSpace.World && GameObject.World is not null)
        {
            var m = Transform.LocalToWorld;
            p.Position = Vector3.Transform(p.Position, m);
            p.Velocity = Vector3.TransformNormal(p.Velocity, m);
            p.StartSize *= ScaleOf(Transform);
        }
        particles[count++] = p;
        if (preAge > 0f) UpdateOne(ref particles[count - 1], preAge, count - 1);
    }

    internal static float ScaleOf(Transform t)
    {
        var s = t.LossyScale;
        return (MathF.Abs(s.X) + MathF.Abs(s.Y)) * 0.5f;
    }

    private void UpdateParticles(float dt)
    {
        int write = 0;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0f) continue;
            Move(ref p, dt);
            if (write != i) particles[write] = p;
            write++;
        }
        count = write;
    }

    // Used for the part of a frame a newborn particle has already lived; it may die within it.
    private void UpdateOne(ref Particle p, float dt, int index)
    {
        p.RemainingLifetime -= dt;
        if (p.RemainingLifetime <= 0f)
        {
            if (index == count - 1) count--;
            return;
        }
        Move(ref p, dt);
    }

    private void Move(ref Particle p, float dt)
    {
        float age = p.Age;
        var velocity = p.Velocity;
        if (Main.GravityModifier != 0f)
        {
            var g = new Vector3(0f, -Gravity * Main.GravityModifier, 0f);
            if (Main.SimulationSpace == ParticleSystemSimulationSpace.Local) g = ToLocalDirection(g);
            // The mean velocity over the step: falls are exact at any frame rate.
            velocity += g * (0.5f * dt);
            p.Velocity += g * dt;
        }
        if (VelocityOverLifetime.Enabled)
        {
            var extra = new Vector3(
                VelocityOverLifetime.X.Evaluate(age, p.RandomB),
                VelocityOverLifetime.Y.Evaluate(age, p.RandomB),
                VelocityOverLifetime.Z.Evaluate(age, p.RandomB));
            bool local = VelocityOverLifetime.Space == ParticleSystemSimulationSpace.Local;
            bool simLocal = Main.SimulationSpace == ParticleSystemSimulationSpace.Local;
            if (local && !simLocal) extra = Vector3.TransformNormal(extra, Transform.LocalToWorld);
            else if (!local && simLocal) extra = ToLocalDirection(extra);
            velocity += extra;
        }
        p.Position += velocity * dt;
        if (Noise.Enabled)
        {
            var n = NoiseField.Sample3(p.Position * Noise.Frequency + new Vector3(0f, 0f, noiseTime * Noise.ScrollSpeed), Noise.Octaves);
            Vector3 strength;
            if (Noise.SeparateAxes)
                strength = new Vector3(Noise.Strength.Evaluate(age, p.RandomC), Noise.StrengthY.Evaluate(age, p.RandomC), Noise.StrengthZ.Evaluate(age, p.RandomC));
            else
                strength = new Vector3(Noise.Strength.Evaluate(age, p.RandomC));
            p.Position += n * strength * dt;
        }
        if (RotationOverLifetime.Enabled)
            p.Rotation += RotationOverLifetime.Z.Evaluate(age, p.RandomB) * dt;
    }

    private Vector3 ToLocalDirection(Vector3 worldDirection) =>
        Vector3.Transform(worldDirection, Quaternion.Inverse(Transform.Rotation));

    /// <summary>The size of a particle as drawn, before the renderer's screen limits: start size × size over
    /// lifetime (x and y sides), in world units.</summary>
    public Vector2 SizeOf(in Particle p) => SizeOf(p, SizeScale);

    /// <summary>What <see cref="SizeOf(in Particle)"/> multiplies every start size by: the emitter's scale
    /// when it simulates locally. Renderers read it once a frame instead of walking the parents per particle.</summary>
    internal float SizeScale =>
        Main.SimulationSpace == ParticleSystemSimulationSpace.Local && GameObject.World is not null ? ScaleOf(Transform) : 1f;

    internal Vector2 SizeOf(in Particle p, float scale)
    {
        float s = p.StartSize * scale;
        if (!SizeOverLifetime.Enabled) return new Vector2(s);
        float age = p.Age;
        float x = SizeOverLifetime.Size.Evaluate(age, p.RandomA);
        float y = SizeOverLifetime.SeparateAxes ? SizeOverLifetime.Y.Evaluate(age, p.RandomA) : x;
        return new Vector2(s * x, s * y);
    }

    /// <summary>The colour of a particle as drawn: start colour × colour over lifetime.</summary>
    public Color ColorOf(in Particle p) =>
        ColorOverLifetime.Enabled ? p.StartColor * ColorOverLifetime.Color.Evaluate(p.Age, p.RandomA) : p.StartColor;

    /// <summary>Where a particle is in the world.</summary>
    public Vector3 WorldPositionOf(in Particle p) =>
        Main.SimulationSpace == ParticleSystemSimulationSpace.World ? p.Position : Vector3.Transform(p.Position, Transform.LocalToWorld);
}
