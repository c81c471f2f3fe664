namespace Quillmoor.Audio;

/// <summary>
/// Small signal-processing kit the sound and music recipes are written with: oscillators,
/// deterministic noise, envelopes and filters. Everything is a pure function of its inputs so a
/// clip is the same on every machine and every run.
/// </summary>
internal static class Dsp
{
    public const int RATE = 44100;
    public const float TWO_PI = MathF.PI * 2f;

    public static int Frames(float seconds) => Math.Max(1, (int)MathF.Round(seconds * RATE));

    public static float MidiToHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>Band-limited-ish saw: naive ramp smoothed by a polynomial step at the wrap.</summary>
    public static float Saw(float phase, float dt)
    {
        float v = 2f * phase - 1f;
        return v - PolyBlep(phase, dt);
    }

    /// <summary>Pulse wave with the given duty, corrected at both edges.</summary>
    public static float Pulse(float phase, float dt, float duty)
    {
        float v = phase < duty ? 1f : -1f;
        v += PolyBlep(phase, dt);
        float shifted = phase - duty;
        if (shifted < 0f) shifted += 1f;
        v -= PolyBlep(shifted, dt);
        return v;
    }

    public static float Triangle(float phase) => 1f - 4f * MathF.Abs(phase - 0.5f);

    public static float Sine(float phase) => Sin01(phase);

    /// <summary>sin(2π·phase) for any phase, by a folded odd polynomial (error below 2e-4): several times
    /// cheaper than MathF.Sin and far below what an ear can tell.</summary>
    public static float Sin01(float phase)
    {
        float x = phase - MathF.Floor(phase + 0.5f); // [-0.5, 0.5)
        if (x > 0.25f) x = 0.5f - x;
        else if (x < -0.25f) x = -0.5f - x;
        float z = x * TWO_PI;
        float z2 = z * z;
        return z * (1f - z2 * (1f / 6f - z2 * (1f / 120f - z2 * (1f / 5040f))));
    }

    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    /// <summary>Attack-decay-sustain-release level at time t of a note held for <paramref name="hold"/> seconds.</summary>
    public static float Adsr(float t, float attack, float decay, float sustain, float release, float hold)
    {
        if (t < 0f) return 0f;
        float level;
        if (t < attack) level = t / attack;
        else if (t < attack + decay) level = 1f - (1f - sustain) * ((t - attack) / decay);
        else level = sustain;
        if (t > hold)
        {
            float atHold = Adsr(hold, attack, decay, sustain, 0f, float.MaxValue);
            float r = (t - hold) / MathF.Max(release, 1e-4f);
            level = r >= 1f ? 0f : atHold * (1f - r) * (1f - r);
        }
        return level;
    }

    /// <summary>Fast attack then exponential fall with time constant tau.</summary>
    public static float Perc(float t, float attack, float tau)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) / tau);
    }

    /// <summary>Rational tanh, exact at 0 and within 2% up to |x| = 3, clamped beyond.</summary>
    public static float FastTanh(float x)
    {
        if (x > 3f) return 1f;
        if (x < -3f) return -1f;
        float x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    /// <summary>Smoothly limits to (-1, 1) and is nearly linear below 0.5.</summary>
    public static float SoftClip(float x) => MathF.Tanh(x);

    /// <summary>Scales a buffer so its loudest sample sits at <paramref name="peak"/>.</summary>
    public static void Normalize(float[] buffer, float peak)
    {
        float max = 0f;
        for (int i = 0; i < buffer.Length; i++) max = MathF.Max(max, MathF.Abs(buffer[i]));
        if (max < 1e-9f) return;
        float k = peak / max;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= k;
    }

    /// <summary>Short fades at both ends so a one-shot never starts or stops with a click.</summary>
    public static void FadeEdges(float[] buffer, int channels, float fadeIn = 0.002f, float fadeOut = 0.01f)
    {
        int frames = buffer.Length / channels;
        int fi = Math.Min(frames / 2, (int)(fadeIn * RATE));
        int fo = Math.Min(frames / 2, (int)(fadeOut * RATE));
        for (int f = 0; f < fi; f++)
        {
            float g = f / (float)fi;
            for (int c = 0; c < channels; c++) buffer[f * channels + c] *= g;
        }
        for (int f = 0; f < fo; f++)
        {
            // Squared, so the ending falls away like a natural decay.
            float g = f / (float)fo;
            g *= g;
            int idx = (frames - 1 - f) * channels;
            for (int c = 0; c < channels; c++) buffer[idx + c] *= g;
        }
    }
}

/// <summary>
/// The percussive envelope of <see cref="Dsp.Perc"/> stepped sample by sample: a linear rise,
/// then a fall by a constant factor, so no exponential is evaluated per sample.
/// </summary>
internal struct PercEnv
{
    private readonly int m_attack;
    private readonly float m_k;
    private float m_level;
    private int m_i;

    public PercEnv(float attack, float tau)
    {
        m_attack = Math.Max(1, (int)(attack * Dsp.RATE));
        m_k = MathF.Exp(-1f / (MathF.Max(tau, 1e-5f) * Dsp.RATE));
        m_level = 1f;
        m_i = 0;
    }

    public float Next()
    {
        if (m_i < m_attack) return m_i++ / (float)m_attack;
        float v = m_level;
        m_level *= m_k;
        return v;
    }
}

/// <summary>Deterministic white noise (xorshift32) in [-1, 1].</summary>
internal struct Noise
{
    private uint m_state;

    public Noise(uint seed) => m_state = seed == 0 ? 0x9E3779B9u : seed;

    public float Next()
    {
        uint x = m_state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        m_state = x;
        return (x >> 8) * (2f / 16777215f) - 1f;
    }

    /// <summary>Uniform in [0, 1].</summary>
    public float Unit() => (Next() + 1f) * 0.5f;
}

/// <summary>
/// State-variable filter (topology-preserving form): stable under fast cutoff sweeps, gives
/// low, band and high outputs from one state.
/// </summary>
internal struct Svf
{
    private float m_ic1, m_ic2;
    private float m_g, m_k, m_a1, m_a2, m_a3;

    public float Low, Band, High;

    public void Set(float cutoffHz, float q, int rate = Dsp.RATE)
    {
        cutoffHz = Math.Clamp(cutoffHz, 10f, rate * 0.45f);
        m_g = MathF.Tan(MathF.PI * cutoffHz / rate);
        m_k = 1f / MathF.Max(q, 0.05f);
        m_a1 = 1f / (1f + m_g * (m_g + m_k));
        m_a2 = m_g * m_a1;
        m_a3 = m_g * m_a2;
    }

    public void Process(float x)
    {
        float v3 = x - m_ic2;
        float v1 = m_a1 * m_ic1 + m_a2 * v3;
        float v2 = m_ic2 + m_a2 * m_ic1 + m_a3 * v3;
        m_ic1 = 2f * v1 - m_ic1;
        m_ic2 = 2f * v2 - m_ic2;
        Low = v2;
        Band = v1;
        High = x - m_k * v1 - v2;
    }
}

/// <summary>One-pole low-pass; cheap smoothing and tone darkening.</summary>
internal struct OnePole
{
    private float m_z;
    private float m_a;

    public void Set(float cutoffHz) => m_a = 1f - MathF.Exp(-Dsp.TWO_PI * cutoffHz / Dsp.RATE);

    public float Low(float x)
    {
        m_z += m_a * (x - m_z);
        return m_z;
    }

    public float High(float x) => x - Low(x);
}
