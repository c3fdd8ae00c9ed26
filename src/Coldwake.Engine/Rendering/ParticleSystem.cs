using System.Numerics;

namespace Coldwake.Engine;

/// <summary>A value drawn uniformly between two ends (the same number twice for a constant).</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float v) => new(v, v);
}

public enum ParticleShape { Point, Cone, Sphere, Hemisphere, Box }
/// <summary>
/// Local: particles live in the emitter's space and move with it (draw them through the object's
/// position and rotation). World: they stay where they were emitted.
/// </summary>
public enum ParticleSpace { Local, World }
public enum ParticleStopAction { None, Disable, Destroy }

/// <summary>One live particle. Positions are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Color Color;
    public float Size;
    public float StartSize;
    public float Age;
    public float Lifetime;
    public float Rotation;
    public float AngularVelocity;
    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float NormalizedAge => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// Sparks, smoke and flashes, simulated by the runtime in game time (so they slow with the time
/// scale) and drawn by the front end from <see cref="Particles"/> as camera-facing quads with the
/// renderer's material. Playing emits <see cref="BurstCount"/> at once and then
/// <see cref="EmissionRate"/> per second for <see cref="Duration"/> seconds (again and again when
/// looping); <see cref="Emit"/> adds particles whether or not it plays. Its random draws are its
/// own, so effects never disturb the game's random sequence.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    public float Duration = 1f;
    public bool Looping = true;
    public bool PlayOnAwake = true;
    public FloatRange StartLifetime = 1f;
    public FloatRange StartSpeed = 5f;
    public FloatRange StartSize = 0.2f;
    public FloatRange StartRotation = 0f;
    public FloatRange AngularVelocity = 0f;
    public Color StartColor = Color.White;
    /// <summary>With <see cref="ColorOverLifetime"/>, each particle's colour runs from its start colour times this at birth to <see cref="EndColor"/> at death.</summary>
    public bool ColorOverLifetime;
    public Color EndColor = Color.White with { A = 0 };
    /// <summary>Size at death as a factor of the start size (linear over the life).</summary>
    public float EndSizeFactor = 1f;
    /// <summary>Multiplies the world's gravity (9.81 down).</summary>
    public float GravityModifier;
    /// <summary>Fraction of speed lost per second.</summary>
    public float Drag;
    public float EmissionRate = 10f;
    public int BurstCount;
    public ParticleShape Shape = ParticleShape.Cone;
    /// <summary>Half-angle of the cone, degrees.</summary>
    public float ShapeAngle = 25f;
    public float ShapeRadius = 0.1f;
    public Vector3 ShapeBox = Vector3.One;
    public ParticleSpace SimulationSpace = ParticleSpace.Local;
    public int MaxParticles = 1000;
    public ParticleStopAction StopAction;
    public bool UseUnscaledTime;

    [NotCopied] private Particle[]? particles;
    [NotCopied] private int count;
    [NotCopied] private bool playing;
    [NotCopied] private bool emitting;
    [NotCopied] private bool everPlayed;
    [NotCopied] private float time;
    [NotCopied] private float emitDebt;
    [NotCopied] private uint rng;

    public ParticleSystem() { CastShadows = false; }

    /// <summary>From <see cref="Play"/> until it is stopped, or until a cycle that does not loop has emitted everything and its particles have died.</summary>
    public bool IsPlaying => playing;
    /// <summary>Still adding particles in the current cycle.</summary>
    public bool IsEmitting => emitting;
    /// <summary>Playing, or particles still alive.</summary>
    public bool IsAlive => playing || count > 0;
    public int ParticleCount => count;
    /// <summary>The live particles, for drawing; valid until the next simulation step or emit.</summary>
    public ReadOnlySpan<Particle> Particles => particles == null ? ReadOnlySpan<Particle>.Empty : new(particles, 0, count);
    /// <summary>Seconds since the current cycle started playing.</summary>
    public float Time => time;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (PlayOnAwake && !playing) Play();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ArrayCache<Particle>.Return(particles);
        particles = null;
        count = 0;
    }

    /// <summary>Starts a cycle: the burst now, then the emission rate. Playing again restarts the cycle; live particles stay.</summary>
    public void Play()
    {
        playing = emitting = everPlayed = true;
        time = 0f;
        emitDebt = 0f;
        if (BurstCount > 0) Emit(BurstCount);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        playing = false;
        if (clear) count = 0;
        if (count == 0) Finished();
    }

    public void Clear() => count = 0;

    /// <summary>Adds <paramref name="n"/> particles at once, up to the maximum.</summary>
    public void Emit(int n)
    {
        if (n <= 0) return;
        int max = Math.Max(0, MaxParticles);
        if (particles == null || particles.Length < Math.Min(max, count + n))
            ArrayCache<Particle>.Resize(ref particles, Math.Min(max, Math.Max(16, Math.Max((particles?.Length ?? 0) * 2, count + n))), count);
        if (rng == 0) rng = (uint)InstanceId * 2654435761u | 1u;
        bool world = SimulationSpace == ParticleSpace.World && gameObject != null;
        Vector3 origin = world ? Transform.Position : Vector3.Zero;
        Quaternion rot = world ? Transform.Rotation : Quaternion.Identity;
        for (int i = 0; i < n && count < max; i++)
        {
            ShapePoint(out var pos, out var dir);
            ref var p = ref particles![count++];
            float speed = Draw(StartSpeed);
            p.Position = origin + Vector3.Transform(pos, rot);
            p.Velocity = Vector3.Transform(dir, rot) * speed;
            p.StartSize = p.Size = MathF.Max(0f, Draw(StartSize));
            p.Lifetime = MathF.Max(0.0001f, Draw(StartLifetime));
            p.Age = 0f;
            p.Rotation = Draw(StartRotation);
            p.AngularVelocity = Draw(AngularVelocity);
            p.Color = StartColor;
        }
    }

    private void ShapePoint(out Vector3 pos, out Vector3 dir)
    {
        switch (Shape)
        {
            case ParticleShape.Cone:
            {
                float a = Next() * MathF.PI * 2, r = MathF.Sqrt(Next());
                float half = Math.Clamp(ShapeAngle, 0f, 89.9f) * MathF.PI / 180f;
                var disc = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
                pos = disc * ShapeRadius;
                dir = Vector3.Normalize(new Vector3(disc.X * MathF.Tan(half), disc.Y * MathF.Tan(half), 1f));
                break;
            }
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
            {
                var d = RandomDirection();
                if (Shape == ParticleShape.Hemisphere && d.Z < 0) d.Z = -d.Z;
                pos = d * (ShapeRadius * MathF.Cbrt(Next()));
                dir = d;
                break;
            }
            case ParticleShape.Box:
                pos = new Vector3((Next() - 0.5f) * ShapeBox.X, (Next() - 0.5f) * ShapeBox.Y, (Next() - 0.5f) * ShapeBox.Z);
                dir = Vector3.UnitZ;
                break;
            default:
                pos = Vector3.Zero;
                dir = RandomDirection();
                break;
        }
    }

    private Vector3 RandomDirection()
    {
        float z = Next() * 2 - 1, a = Next() * MathF.PI * 2, r = MathF.Sqrt(MathF.Max(0f, 1 - z * z));
        return new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, z);
    }

    private float Draw(FloatRange r) => r.Min == r.Max ? r.Min : r.Min + (r.Max - r.Min) * Next();

    /// <summary>Uniform in [0, 1] from the system's own xorshift.</summary>
    private float Next()
    {
        uint x = rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        rng = x;
        return (x & 0xFFFFFF) / 16777215f;
    }

    internal void Simulate(float scaledDt, float unscaledDt)
    {
        float dt = UseUnscaledTime ? unscaledDt : scaledDt;
        if (dt <= 0f) return;
        if (emitting)
        {
            float before = time;
            time += dt;
            float active = dt;
            if (!Looping && time >= Duration) { active = MathF.Max(0f, Duration - before); emitting = false; }
            emitDebt += MathF.Max(0f, EmissionRate) * active;
            int n = (int)(emitDebt + 1e-4f); // sums of small steps fall a hair short of whole numbers
            if (n > 0) { emitDebt -= n; Emit(n); }
            if (Looping && time >= Duration && Duration > 0)
            {
                time %= Duration;
                if (BurstCount > 0) Emit(BurstCount);
            }
        }
        if (count > 0)
        {
            var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
            if (SimulationSpace == ParticleSpace.Local && gameObject != null && GravityModifier != 0)
                gravity = Vector3.Transform(gravity, Quaternion.Inverse(Transform.Rotation));
            float keep = MathF.Max(0f, 1f - Drag * dt);
            var ps = particles!;
            for (int i = 0; i < count; i++)
            {
                ref var p = ref ps[i];
                p.Age += dt;
                if (p.Age >= p.Lifetime)
                {
                    ps[i] = ps[--count];
                    i--;
                    continue;
                }
                p.Velocity = (p.Velocity + gravity * dt) * keep;
                p.Position += p.Velocity * dt;
                p.Rotation += p.AngularVelocity * dt;
                float t = p.Age / p.Lifetime;
                p.Size = p.StartSize * (1f + (EndSizeFactor - 1f) * t);
                if (ColorOverLifetime) p.Color = Color.Lerp(StartColor, EndColor, t);
            }
        }
        if (!emitting && playing && count == 0) playing = false;
        if (!playing && count == 0) Finished();
    }

    private void Finished()
    {
        if (!everPlayed || gameObject == null) return;
        everPlayed = false;
        if (StopAction == ParticleStopAction.Destroy) Destroy(GameObject);
        else if (StopAction == ParticleStopAction.Disable) GameObject.SetActive(false);
    }
}
