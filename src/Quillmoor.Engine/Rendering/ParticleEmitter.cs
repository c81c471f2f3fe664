using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>
/// A small particle system drawn in the world: bursts and a steady rate, each particle with a
/// lifetime, a speed and direction within a spread, gravity, and size and colour blended from
/// start to end over its life. It draws from the runtime's effects generator
/// (<see cref="Runtime.EffectsRandom"/>), never the game's, so effects cannot change outcomes.
/// Runs on scaled time. With <see cref="destroyWhenDone"/> the object goes once the emitter
/// has stopped and its last particle has died.
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
        public float Size;
        public float Rotation;
        public float Spin;
        public Color Tint;
    }

    // Made at the first emission, as large as that burst and no larger than the most the emitter
    // keeps alive (a flash holds one particle, not sixty-four).
    private Particle[] m_particles = Array.Empty<Particle>();
    private int m_count;
    private float m_emitCarry;
    private float m_playTime;
    private bool m_playing;

    public Sprite? sprite { get; set; }

    /// <summary>Particles sent out at once when it starts playing.</summary>
    public int burstCount { get; set; } = 10;

    /// <summary>Particles per second while playing (0 for bursts only).</summary>
    public float rate { get; set; }

    /// <summary>Seconds it keeps emitting at <see cref="rate"/>; with <see cref="looping"/> it starts over (and bursts again).</summary>
    public float duration { get; set; } = 1f;
    public bool looping { get; set; }
    public bool playOnAwake { get; set; } = true;
    public bool destroyWhenDone { get; set; }

    public float lifetimeMin { get; set; } = 0.6f;
    public float lifetimeMax { get; set; } = 1f;
    public float speedMin { get; set; } = 1f;
    public float speedMax { get; set; } = 3f;

    /// <summary>Direction of travel in degrees (0 is right, 90 up) and the full spread around it (360 for all ways).</summary>
    public float direction { get; set; } = 90f;
    public float spread { get; set; } = 360f;

    /// <summary>Acceleration in world units per second squared.</summary>
    public Vector2 gravity { get; set; }

    /// <summary>Speed kept after one second (1 for none lost).</summary>
    public float damping { get; set; } = 1f;

    /// <summary>Particles start within this radius of the emitter.</summary>
    public float startRadius { get; set; }

    /// <summary>World size at birth (a range) and the multiplier it reaches at death.</summary>
    public float sizeMin { get; set; } = 0.2f;
    public float sizeMax { get; set; } = 0.3f;
    public float endSizeMultiplier { get; set; } = 1f;

    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white.WithAlpha(0f);

    /// <summary>Spin range in degrees per second.</summary>
    public float spinMin { get; set; }
    public float spinMax { get; set; }

    /// <summary>Particles move on in the world when the emitter moves (true), or move with it.</summary>
    public bool simulateInWorldSpace { get; set; } = true;

    /// <summary>Most particles alive at once.</summary>
    public int maxParticles { get; set; } = 200;

    public int particleCount => m_count;
    public bool isPlaying => m_playing;

    /// <summary>Playing or with particles still alive.</summary>
    public bool IsAlive() => m_playing || m_count > 0;

    public void Play()
    {
        m_playing = true;
        m_playTime = 0f;
        m_emitCarry = 0f;
        Emit(burstCount);
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => m_playing = false;

    public void Clear() => m_count = 0;

    /// <summary>Sends out <paramref name="count"/> particles now, from the emitter.</summary>
    public void Emit(int count) => EmitFrom(count, simulateInWorldSpace ? Origin() : Vector2.Zero, Color.white);

    /// <summary>
    /// Sends out particles from a world point (one pooled emitter can serve many places), their
    /// colours multiplied by <paramref name="tint"/> (white when not given).
    /// </summary>
    public void EmitAt(int count, Vector2 worldPoint, Color? tint = null)
    {
        var at = worldPoint;
        if (!simulateInWorldSpace && Matrix3x2.Invert(transform.LocalToWorld2D, out var inv)) at = Vector2.Transform(worldPoint, inv);
        EmitFrom(count, at, tint ?? Color.white);
    }

    private void EmitFrom(int count, Vector2 origin, Color tint)
    {
        if (count <= 0) return;
        var rng = Runtime.EffectsRandom;
        for (int i = 0; i < count; i++)
        {
            if (m_count >= maxParticles) return;
            if (m_count == m_particles.Length)
            {
                // Room for the whole burst (most effects are one burst of a dozen or so), doubling after.
                int burst = m_count + count - i;
                Array.Resize(ref m_particles, Math.Min(maxParticles, Math.Max(burst, m_particles.Length * 2)));
            }
            float angle = (direction + (rng.Value - 0.5f) * spread) * Mathf.Deg2Rad;
            var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var offset = Vector2.Zero;
            if (startRadius > 0f)
            {
                float a = rng.Value * MathF.Tau;
                float r = startRadius * MathF.Sqrt(rng.Value);
                offset = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            }
            m_particles[m_count++] = new Particle
            {
                Position = origin + offset,
                Velocity = dir * rng.Range(speedMin, speedMax),
                Age = 0f,
                Life = MathF.Max(0.01f, rng.Range(lifetimeMin, lifetimeMax)),
                Size = rng.Range(sizeMin, sizeMax),
                Rotation = rng.Value * 360f,
                Spin = rng.Range(spinMin, spinMax),
                Tint = tint,
            };
        }
    }

    protected override void Awake()
    {
        if (playOnAwake) Play();
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (m_playing)
        {
            m_playTime += dt;
            if (rate > 0f)
            {
                m_emitCarry += rate * dt;
                int n = (int)m_emitCarry;
                m_emitCarry -= n;
                Emit(n);
            }
            if (m_playTime >= duration)
            {
                if (looping)
                {
                    m_playTime -= duration;
                    Emit(burstCount);
                }
                else
                {
                    m_playing = false;
                }
            }
        }
        Simulate(dt);
        if (destroyWhenDone && !m_playing && m_count == 0) Destroy(gameObject);
    }

    private void Simulate(float dt)
    {
        if (dt <= 0f) return;
        float keep = damping >= 1f ? 1f : MathF.Pow(Mathf.Clamp01(damping), dt);
        var g = gravity;
        int write = 0;
        for (int i = 0; i < m_count; i++)
        {
            var p = m_particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity = (p.Velocity + g * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            m_particles[write++] = p;
        }
        m_count = write;
    }

    private Vector2 Origin()
    {
        var p = transform.position;
        return new Vector2(p.X, p.Y);
    }

    internal override void Collect(DrawList list, in Matrix3x2 worldToScreen)
    {
        if (m_count == 0) return;
        var parent = simulateInWorldSpace ? worldToScreen : transform.LocalToWorld2D * worldToScreen;
        float aspect = sprite is null || sprite.PixelHeight == 0 ? 1f : sprite.PixelWidth / (float)sprite.PixelHeight;
        for (int i = 0; i < m_count; i++)
        {
            ref var p = ref m_particles[i];
            float t = p.Age / p.Life;
            var col = Color.Lerp(startColor, endColor, t) * p.Tint;
            if (col.a <= 0f) continue;
            float size = p.Size * Mathf.LerpUnclamped(1f, endSizeMultiplier, t);
            if (size <= 0f) continue;
            var m = Matrix3x2.CreateRotation(p.Rotation * Mathf.Deg2Rad);
            m.M31 = p.Position.X;
            m.M32 = p.Position.Y;
            ref var c = ref list.Add();
            c.Kind = DrawKind.Quad;
            c.Transform = m * parent;
            c.Rect = new Rect(-size * aspect / 2f, -size / 2f, size * aspect, size);
            c.Sprite = sprite;
            c.UvMin = Vector2.Zero;
            c.UvMax = Vector2.One;
            c.Color = col;
            c.Source = this;
        }
    }
}
