using System.Numerics;

namespace Engine;

/// <summary>
/// A small CPU particle system. While playing it emits <see cref="BurstCount"/> particles at the start of
/// each cycle of <see cref="Duration"/> seconds and <see cref="RatePerSecond"/> in between, from its
/// object's position into a cone of <see cref="SpreadAngle"/> degrees around the object's up axis. Each
/// particle flies at <see cref="Speed"/>, falls with <see cref="Gravity"/>, fades from
/// <see cref="StartColor"/> to <see cref="EndColor"/> and dies after <see cref="Lifetime"/> seconds of game
/// time. <see cref="Stop"/> ends the emission at once; the living particles fly on unless cleared. Render
/// cameras that see its layer draw the particles as squares <see cref="Size"/> world units wide.
/// </summary>
public sealed class ParticleEmitter : Component, IWorldDrawable
{
    private Particle[] particles = new Particle[32];
    private float cycleTime;
    private float emitDebt;
    private bool burstDue;
    private Random? random;

    /// <summary>Whether it starts playing when it is created.</summary>
    public bool PlaysOnCreate { get; set; } = true;

    public bool Looping { get; set; } = true;

    public float Duration { get; set; } = 5;

    public float RatePerSecond { get; set; } = 10;

    public int BurstCount { get; set; }

    public float Lifetime { get; set; } = 1;

    public float Speed { get; set; } = 2;

    public float Size { get; set; } = 0.1f;

    public float SpreadAngle { get; set; } = 25;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = new(1, 1, 1, 0);

    public Vector3 Gravity { get; set; }

    public int MaxParticles { get; set; } = 1000;

    /// <summary>A fixed seed makes the emission repeatable; 0 uses the world's random numbers.</summary>
    public int Seed { get; set; }

    public Texture? Texture { get; set; }

    public bool IsPlaying { get; private set; }

    public int ParticleCount { get; private set; }

    /// <summary>Playing, or particles still in flight.</summary>
    public bool IsAlive => IsPlaying || ParticleCount > 0;

    Component IWorldDrawable.Owner => this;

    public void Play()
    {
        if (IsPlaying)
        {
            return;
        }

        IsPlaying = true;
        cycleTime = 0;
        emitDebt = 0;
        burstDue = true;
    }

    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        burstDue = false;
        if (clear)
        {
            Clear();
        }
    }

    public void Clear() => ParticleCount = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        random ??= Seed != 0 ? new Random(Seed) : World.Random;
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        float cosSpread = MathF.Cos(Math.Clamp(SpreadAngle, 0, 180) * MathF.PI / 180f);
        for (int i = 0; i < count && ParticleCount < MaxParticles; i++)
        {
            if (ParticleCount == particles.Length)
            {
                Array.Resize(ref particles, particles.Length * 2);
            }

            float cos = 1 - ((float)random.NextDouble() * (1 - cosSpread));
            float sin = MathF.Sqrt(MathF.Max(0, 1 - (cos * cos)));
            float turn = (float)random.NextDouble() * MathF.PI * 2;
            var direction = Vector3.Transform(new Vector3(sin * MathF.Cos(turn), cos, sin * MathF.Sin(turn)), rotation);
            particles[ParticleCount++] = new Particle { Position = origin, Velocity = direction * Speed, Age = 0 };
        }
    }

    /// <summary>Advances the emission and the particles by <paramref name="seconds"/> of game time.</summary>
    public void Simulate(float seconds)
    {
        if (seconds < 0)
        {
            return;
        }

        for (int i = 0; i < ParticleCount;)
        {
            ref var p = ref particles[i];
            p.Age += seconds;
            if (p.Age >= Lifetime)
            {
                particles[i] = particles[--ParticleCount];
                continue;
            }

            p.Velocity += Gravity * seconds;
            p.Position += p.Velocity * seconds;
            i++;
        }

        if (!IsPlaying)
        {
            return;
        }

        if (burstDue)
        {
            burstDue = false;
            Emit(BurstCount);
        }

        emitDebt += RatePerSecond * seconds;
        int whole = (int)emitDebt;
        emitDebt -= whole;
        Emit(whole);
        cycleTime += seconds;
        if (Duration > 0 && cycleTime >= Duration)
        {
            if (Looping)
            {
                cycleTime -= Duration;
                burstDue = true;
            }
            else
            {
                IsPlaying = false;
            }
        }
    }

    void IWorldDrawable.DrawInWorld(WorldDrawContext context)
    {
        for (int i = 0; i < ParticleCount; i++)
        {
            ref var p = ref particles[i];
            if (!context.Project(p.Position, out var centre, out float distance))
            {
                continue;
            }

            float half = Size * context.Camera.PixelsPerUnit(distance) / 2;
            var color = Color.Lerp(StartColor, EndColor, Lifetime > 0 ? p.Age / Lifetime : 1);
            context.List.Quad(Texture, centre + new Vector2(-half, half), centre + new Vector2(half, half),
                centre + new Vector2(half, -half), centre + new Vector2(-half, -half), Rect.Unit, color, this);
        }
    }

    protected internal override void OnCreate()
    {
        if (PlaysOnCreate)
        {
            Play();
        }
    }

    protected internal override void OnEnabled() => World.Renderables.Add(this);

    protected internal override void OnDisabled() => World.Renderables.Remove(this);

    protected internal override void OnFrame() => Simulate(World.Time.Delta);

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
    }
}
