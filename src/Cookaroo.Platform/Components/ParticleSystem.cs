using System.Numerics;

namespace Cookaroo.Platform;

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each emission cycle.</summary>
public record struct ParticleBurst(float Time, int Count);

/// <summary>One live particle as the drawer reads it. World units, degrees, straight-alpha colour.</summary>
public struct Particle
{
    public Vector3 Position { get; internal set; }
    public Vector2 Velocity { get; internal set; }
    /// <summary>Width in world units; the height follows the sprite's proportions.</summary>
    public float Size { get; internal set; }
    /// <summary>Rotation about the view axis, in degrees.</summary>
    public float Rotation { get; internal set; }
    public Color Color { get; internal set; }
    public float Age { get; internal set; }
    public float Lifetime { get; internal set; }
    internal float RotationSpeed;
    internal long BornFrame;
}

/// <summary>
/// Bursts and streams of small sprites: sparkles, reward bursts, pouring streams, smoke.
///
/// Particles live in the world: once emitted they no longer follow the emitter. They are kept in a fixed
/// pool of <see cref="MaxParticles"/>; when it is full, further particles are not emitted. Every random
/// draw comes from the host's one random source, so a seeded run repeats exactly.
///
/// Timing, in the frame-step phase on scaled time: a particle first moves in the frame after it is born;
/// the emission clock starts in the frame after <see cref="Play"/>; bursts at time 0 are emitted by
/// <see cref="Play"/> itself, so a burst shows in the frame that asked for it.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    // A shorter cycle would make the wrap loop below spin; such a cycle is a data slip anyway.
    private const float MinimumCycle = 0.01f;
    private const int MaxWrapsPerStep = 64;

    private Particle[] pool = [];
    private int count;
    private double cycleTime;
    private double rateCarry;
    private long playedFrame = -1;

    public Sprite? Sprite { get; set; }
    /// <summary>Shares the sprites' ordering: higher draws on top.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; set; } = [];
    /// <summary>Length of one emission cycle in seconds; bursts are timed within it.</summary>
    public float Duration { get; set; } = 1f;
    /// <summary>Starts a new cycle when one ends; otherwise emission stops after <see cref="Duration"/>.</summary>
    public bool Loop { get; set; } = true;
    /// <summary>Plays when the component starts (its scene starts, or it is added at run time).</summary>
    public bool PlayOnStart { get; set; }
    public int MaxParticles { get; set; } = 100;

    public float LifetimeMin { get; set; } = 1f;
    public float LifetimeMax { get; set; } = 1f;
    public float SpeedMin { get; set; } = 1f;
    public float SpeedMax { get; set; } = 1f;
    /// <summary>Direction of emission in degrees (0 along x, 90 up), turned with the emitter's rotation.</summary>
    public float Direction { get; set; } = 90f;
    /// <summary>Full width in degrees of the cone around <see cref="Direction"/>; 360 emits all round.</summary>
    public float Spread { get; set; } = 30f;
    /// <summary>Particles start at a random point within this radius of the emitter (0: at its position).</summary>
    public float ShapeRadius { get; set; }
    /// <summary>Acceleration in world units per second squared, e.g. (0, -9.8) to fall.</summary>
    public Vector2 Gravity { get; set; }

    public float StartSize { get; set; } = 0.2f;
    public float EndSize { get; set; } = 0.2f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public float StartRotationMin { get; set; }
    public float StartRotationMax { get; set; }
    /// <summary>Spin in degrees per second.</summary>
    public float RotationSpeedMin { get; set; }
    public float RotationSpeedMax { get; set; }

    /// <summary>The live particles, for the drawer. Valid until the next frame step or emission.</summary>
    public ReadOnlySpan<Particle> Particles => pool.AsSpan(0, count);

    public int ParticleCount => count;

    /// <summary>The emission cycle is running (not stopped, and not past the end of a cycle that does not loop).</summary>
    public bool IsEmitting { get; private set; }

    /// <summary>Emitting, or particles still alive: something is, or is about to be, on screen.</summary>
    public bool IsPlaying => IsEmitting || count > 0;

    /// <summary>
    /// Starts an emission cycle from its beginning. Particles already alive live on, so a reward burst
    /// played twice in quick succession bursts twice.
    /// </summary>
    public void Play()
    {
        if (HostOrNull is not { } host) return;
        IsEmitting = true;
        cycleTime = 0;
        rateCarry = 0;
        playedFrame = host.Time.Frame;
        EmitBursts(host, 0, 0, includeStart: true);
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => IsEmitting = false;

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="particles"/> at once, playing or not (up to the pool's room).</summary>
    public void Emit(int particles)
    {
        if (HostOrNull is not { } host) return;
        EmitNow(host, particles);
    }

    protected internal override void OnStarted()
    {
        // The pool is made with the scene, not in the frame of the first burst.
        EnsurePool();
        if (PlayOnStart) Play();
    }

    protected internal override void OnStep()
    {
        if (HostOrNull is not { } host) return;
        Simulate(host, host.Time.Delta);
    }

    private void Simulate(GameHost host, float dt)
    {
        var frame = host.Time.Frame;
        if (count > 0) Move(dt, frame);
        if (!IsEmitting || frame == playedFrame || dt <= 0f) return;

        var duration = Math.Max(Duration, MinimumCycle);
        var t0 = cycleTime;
        var t1 = t0 + dt;

        if (!Loop && t1 >= duration)
        {
            EmitRate(host, duration - t0);
            EmitBursts(host, t0, duration, includeStart: false);
            cycleTime = duration;
            IsEmitting = false;
            return;
        }

        EmitRate(host, dt);
        EmitBursts(host, t0, Math.Min(t1, duration), includeStart: false);
        var wraps = 0;
        while (t1 >= duration && wraps++ < MaxWrapsPerStep)
        {
            t1 -= duration;
            EmitBursts(host, 0, Math.Min(t1, duration), includeStart: true);
        }
        cycleTime = t1 >= duration ? t1 % duration : t1;
    }

    private void Move(float dt, long frame)
    {
        var gravity = Gravity * dt;
        var i = 0;
        while (i < count)
        {
            ref var p = ref pool[i];
            if (p.BornFrame == frame) { i++; continue; }
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Order does not matter to the drawer (sorting order is per system), so fill the hole from the end.
                pool[i] = pool[--count];
                continue;
            }
            p.Velocity += gravity;
            p.Position += new Vector3(p.Velocity * dt, 0f);
            p.Rotation += p.RotationSpeed * dt;
            var t = p.Age / p.Lifetime;
            p.Size = StartSize + (EndSize - StartSize) * t;
            p.Color = Color.Lerp(StartColor, EndColor, t);
            i++;
        }
    }

    private void EmitRate(GameHost host, double seconds)
    {
        if (EmissionRate <= 0f || seconds <= 0) return;
        rateCarry += EmissionRate * seconds;
        // The same slack as the flip book: 0.1 s at 10 a second is one particle, not none.
        var n = (int)Math.Floor(rateCarry + 1e-6);
        if (n <= 0) return;
        rateCarry = Math.Max(0, rateCarry - n);
        EmitNow(host, n);
    }

    /// <summary>Bursts timed in (from, to], or [from, to] at the start of a cycle.</summary>
    private void EmitBursts(GameHost host, double from, double to, bool includeStart)
    {
        var bursts = Bursts;
        for (var i = 0; i < bursts.Count; i++)
        {
            var b = bursts[i];
            var due = includeStart ? b.Time >= from : b.Time > from;
            if (due && b.Time <= to + 1e-9) EmitNow(host, b.Count);
        }
    }

    private void EmitNow(GameHost host, int n)
    {
        if (n <= 0) return;
        EnsurePool();
        n = Math.Min(n, pool.Length - count);
        if (n <= 0) return;

        var random = host.Random;
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        var frame = host.Time.Frame;
        var half = Spread * 0.5f;
        for (var k = 0; k < n; k++)
        {
            ref var p = ref pool[count++];
            var lifetime = Draw(random, LifetimeMin, LifetimeMax);
            var speed = Draw(random, SpeedMin, SpeedMax);
            var angle = (Direction + Draw(random, -half, half)) * (MathF.PI / 180f);
            var local = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
            var direction = Vector3.Transform(local, rotation);
            var position = origin;
            if (ShapeRadius > 0f)
            {
                // The square root spreads points evenly over the disc instead of crowding the centre.
                var r = ShapeRadius * MathF.Sqrt(random.Value);
                var a = random.Range(0f, MathF.PI * 2f);
                position += new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), 0f);
            }
            p = new Particle
            {
                Position = position,
                Velocity = new Vector2(direction.X, direction.Y) * speed,
                Size = StartSize,
                Rotation = Draw(random, StartRotationMin, StartRotationMax),
                RotationSpeed = Draw(random, RotationSpeedMin, RotationSpeedMax),
                Color = StartColor,
                Age = 0f,
                Lifetime = Math.Max(lifetime, 1e-3f),
                BornFrame = frame,
            };
        }
    }

    /// <summary>A fixed value costs no draw, so a system with fixed settings leaves the game's random sequence alone.</summary>
    private static float Draw(HostRandom random, float min, float max) => min == max ? min : random.Range(min, max);

    private void EnsurePool()
    {
        var size = Math.Max(0, MaxParticles);
        if (pool.Length == size) return;
        // Array.Copy rather than the generic resize, which is compiled on first use for a struct element.
        var resized = new Particle[size];
        Array.Copy(pool, resized, Math.Min(pool.Length, size));
        pool = resized;
        count = Math.Min(count, size);
    }
}
