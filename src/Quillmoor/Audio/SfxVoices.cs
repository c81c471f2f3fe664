/*
 * Synthesizes short tones, noises and chords by adding samples into a caller's mono span, so
 * voices can overlap and what is already there is kept. Each public method turns its start time
 * into a sample index, clips its length to the room left in the span, then runs one loop of
 * source, optional filter and envelope. Oscillator phases count cycles from 0 to 1, and all
 * running state is local to the call, so nothing carries over between voices. Sums are not limited
 * here, so the recipe's amplitudes decide the final level.
 */
namespace Quillmoor.Audio;

/// <summary>
/// Voices the sound-effect recipes layer into a mono buffer. Each adds into the buffer from a
/// start time, so a recipe reads like a short score.
/// </summary>
internal static class SfxVoices
{
    /// <summary>FM bell: metallic partials that fade faster than the fundamental.</summary>
    public static void Bell(Span<float> b, float t0, float hz, float amp, float decay, float ratio = 3.5f, float index = 2.2f)
    {
        int s = (int)(t0 * Dsp.RATE);
        // The tail stops after six decay times, where the envelope is down to e^-6, about 0.0025.
        // A start at or past the end of the buffer makes n zero or negative, so the loop adds
        // nothing; t0 itself must not be negative.
        int n = Math.Min(b.Length - s, (int)(decay * 6f * Dsp.RATE));
        float pc = 0f, pm = 0f, dc = hz / Dsp.RATE, dm = hz * ratio / Dsp.RATE;
        // Both envelopes fall exponentially, so they are stepped by a constant factor per sample.
        float env = 1f, envK = MathF.Exp(-1f / (decay * Dsp.RATE));
        // The index is in radians but Sin01 takes cycles, hence the division: 2.2 becomes about
        // 0.35 of a cycle. It fades with 0.35 of the decay time, so after one decay the level is
        // at 0.37 while the modulation is at about 0.06, leaving a nearly pure sine.
        float idx = index / Dsp.TWO_PI, idxK = MathF.Exp(-1f / (decay * 0.35f * Dsp.RATE));
        int attack = (int)(0.002f * Dsp.RATE);
        for (int i = 0; i < n; i++)
        {
            float a = i < attack ? i / (float)attack : 1f;
            float v = Dsp.Sin01(pc + idx * Dsp.Sin01(pm));
            b[s + i] += v * env * a * amp;
            env *= envK;
            idx *= idxK;
            // One subtraction is enough only while the step is below 1, that is, while the
            // frequency is under the sample rate.
            pc += dc; if (pc >= 1f) pc -= 1f;
            pm += dm; if (pm >= 1f) pm -= 1f;
        }
    }

    /// <summary>A tone whose pitch glides exponentially from f0 to f1 over its length.</summary>
    public static void Glide(Span<float> b, float t0, float length, float f0, float f1, float amp,
        float attack = 0.003f, float tau = 0f, int wave = 0, float cutoff = 0f)
    {
        int s = (int)(t0 * Dsp.RATE);
        int n = Math.Min(b.Length - s, (int)(length * Dsp.RATE));
        float phase = 0f;
        var lp = new Svf();
        if (cutoff > 0f) lp.Set(cutoff, 0.7f);
        // An equal ratio per sample gives equal musical intervals in equal times: 440 to 880 Hz
        // passes about 622 Hz halfway. Both pitches must be above zero, and Max keeps the exponent
        // finite when nothing fits in the buffer. The glide is spread over the clipped n.
        float hz = f0, step = MathF.Pow(f1 / f0, 1f / Math.Max(1, n));
        var perc = new PercEnv(attack, tau);
        for (int i = 0; i < n; i++)
        {
            float dt = hz / Dsp.RATE;
            hz *= step;
            float t = i / (float)Dsp.RATE;
            // A positive tau picks the percussive envelope, which is stepped once per sample, and
            // length then only sets where the tone stops. Otherwise the level holds until a
            // release timed from length.
            float env = tau > 0f ? perc.Next() : EnvHold(t, attack, length);
            float v = wave switch
            {
                1 => Dsp.Triangle(phase),
                2 => Dsp.Saw(phase, dt),
                3 => Dsp.Pulse(phase, dt, 0.5f),
                _ => Dsp.Sine(phase),
            };
            if (cutoff > 0f) { lp.Process(v); v = lp.Low; }
            b[s + i] += v * env * amp;
            phase += dt; if (phase >= 1f) phase -= 1f;
        }
    }

    private static float EnvHold(float t, float attack, float length)
    {
        float a = MathF.Min(1f, t / attack);
        // The release takes the last 30 ms, or 30% of a tone shorter than 0.1 s: a 0.05 s tone
        // starts falling at 0.035 s.
        float r = MathF.Min(1f, (length - t) / MathF.Min(0.03f, length * 0.3f));
        return a * MathF.Max(0f, r);
    }

    /// <summary>Band-passed noise whose centre sweeps from f0 to f1: whooshes, swishes, rumbles.</summary>
    public static void NoiseSweep(Span<float> b, float t0, float length, float f0, float f1, float q, float amp,
        uint seed, float peakAt = 0.5f, int mode = 1)
    {
        int s = (int)(t0 * Dsp.RATE);
        int n = Math.Min(b.Length - s, (int)(length * Dsp.RATE));
        var noise = new Noise(seed);
        var f = new Svf();
        for (int i = 0; i < n; i++)
        {
            float u = i / (float)n;
            // The cutoff is recomputed only every 16 samples to spare the Pow call; the filter
            // keeps its state in between.
            if ((i & 15) == 0) f.Set(f0 * MathF.Pow(f1 / f0, u), q);
            f.Process(noise.Next());
            float v = mode switch { 0 => f.Low, 2 => f.High, _ => f.Band };
            // A straight rise to peakAt and fall after it, which the next line bends into an
            // S-curve: 0.25 becomes about 0.16, while 0, 0.5 and 1 stay put. With peakAt 0 the
            // first branch is never taken, so the noise starts at full level without a division by
            // zero.
            float env = u < peakAt ? u / peakAt : 1f - (u - peakAt) / (1f - peakAt);
            env = env * env * (3f - 2f * env);
            b[s + i] += v * env * amp;
        }
    }

    /// <summary>Noise burst with a percussive envelope through a fixed filter.</summary>
    public static void NoiseHit(Span<float> b, float t0, float tau, float cutoff, float q, float amp, uint seed, int mode = 0)
    {
        int s = (int)(t0 * Dsp.RATE);
        int n = Math.Min(b.Length - s, (int)(tau * 7f * Dsp.RATE));
        var noise = new Noise(seed);
        var f = new Svf();
        f.Set(cutoff, q);
        var env = new PercEnv(0.0008f, tau);
        for (int i = 0; i < n; i++)
        {
            f.Process(noise.Next());
            float v = mode switch { 0 => f.Low, 2 => f.High, _ => f.Band };
            b[s + i] += v * env.Next() * amp;
        }
    }

    /// <summary>Drum-like thump: a sine whose pitch drops fast from f0 to f1.</summary>
    public static void Thump(Span<float> b, float t0, float f0, float f1, float pitchTau, float tau, float amp, float drive = 1f)
    {
        int s = (int)(t0 * Dsp.RATE);
        int n = Math.Min(b.Length - s, (int)(tau * 7f * Dsp.RATE));
        float phase = 0f;
        float sweep = f0 - f1, sweepK = MathF.Exp(-1f / (pitchTau * Dsp.RATE));
        // Scales the driven sine so that its peak comes back to 1; more drive then thickens the
        // tone without raising the peak above amp.
        float norm = drive > 1f ? 1f / Dsp.FastTanh(drive) : 1f;
        var env = new PercEnv(0.001f, tau);
        for (int i = 0; i < n; i++)
        {
            // Only the excess over f1 decays, so the pitch settles towards f1: from 150 to 50 Hz
            // it is at about 87 Hz after one pitchTau.
            float hz = f1 + sweep;
            sweep *= sweepK;
            float v = Dsp.Sin01(phase);
            if (drive > 1f) v = Dsp.FastTanh(v * drive) * norm;
            b[s + i] += v * env.Next() * amp;
            phase += hz / Dsp.RATE; if (phase >= 1f) phase -= 1f;
        }
    }

    /// <summary>Brassy note: detuned saws through a filter that opens on the attack.</summary>
    public static void Brass(Span<float> b, float t0, float length, float hz, float amp, float brightness = 1f, float vibrato = 0.004f)
    {
        int s = (int)(t0 * Dsp.RATE);
        float release = 0.12f;
        int n = Math.Min(b.Length - s, (int)((length + release) * Dsp.RATE));
        // Staggered starting phases keep the three saws from jumping together on the first cycles.
        float p1 = 0f, p2 = 0.33f, p3 = 0.71f;
        var f = new Svf();
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Dsp.RATE;
            float vib = 1f + vibrato * Dsp.Sin01(5.5f * t) * MathF.Min(1f, t * 3f);
            float d1 = hz * vib / Dsp.RATE, d2 = d1 * 1.004f, d3 = d1 * 0.996f;
            float v = (Dsp.Saw(p1, d1) + Dsp.Saw(p2, d2) + Dsp.Saw(p3, d3)) * 0.33f;
            float env = Dsp.Adsr(t, 0.03f, 0.15f, 0.75f, release, length);
            // The envelope drives the cutoff as well as the level, so louder moments are brighter.
            // At brightness 1 and full envelope the cutoff is 4600 Hz for notes from 400 Hz up,
            // and 3680 Hz for a 200 Hz note.
            if ((i & 7) == 0) f.Set((400f + 4200f * brightness * env) * (0.6f + 0.4f * MathF.Min(1f, hz / 400f)), 0.9f);
            f.Process(v);
            b[s + i] += f.Low * env * amp;
            p1 += d1; if (p1 >= 1f) p1 -= 1f;
            p2 += d2; if (p2 >= 1f) p2 -= 1f;
            p3 += d3; if (p3 >= 1f) p3 -= 1f;
        }
    }

    /// <summary>Soft pad chord: slow swell of detuned saws through a low-pass.</summary>
    public static void Pad(Span<float> b, float t0, float length, float[] hz, float amp, float cutoff0, float cutoff1, float attack = 0.2f)
    {
        int s = (int)(t0 * Dsp.RATE);
        int n = Math.Min(b.Length - s, (int)(length * Dsp.RATE));
        var phases = new float[hz.Length * 2];
        // Two saws per pitch, stored side by side at 2k and 2k + 1, start at scattered phases: 0,
        // 0.37, 0.74, 0.11 and so on.
        for (int k = 0; k < phases.Length; k++) phases[k] = k * 0.37f % 1f;
        var f = new Svf();
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Dsp.RATE;
            float u = i / (float)n;
            float v = 0f;
            for (int k = 0; k < hz.Length; k++)
            {
                float d1 = hz[k] * 1.003f / Dsp.RATE, d2 = hz[k] * 0.997f / Dsp.RATE;
                v += Dsp.Saw(phases[2 * k], d1) + Dsp.Saw(phases[2 * k + 1], d2);
                phases[2 * k] += d1; if (phases[2 * k] >= 1f) phases[2 * k] -= 1f;
                phases[2 * k + 1] += d2; if (phases[2 * k + 1] >= 1f) phases[2 * k + 1] -= 1f;
            }
            // Averaging over all the saws keeps the level bounded whatever the chord size; hz
            // needs at least one pitch.
            v /= hz.Length * 2;
            if ((i & 15) == 0) f.Set(cutoff0 * MathF.Pow(cutoff1 / cutoff0, u), 0.8f);
            f.Process(v);
            // The fall takes the last 0.5 s, or the second half of a pad shorter than 1 s. The two
            // ramps multiply, so they may overlap when the attack is long.
            float env = MathF.Min(1f, t / attack) * MathF.Min(1f, (length - t) / MathF.Min(0.5f, length * 0.5f));
            b[s + i] += f.Low * env * amp;
        }
    }

    /// <summary>Plucked string (Karplus-Strong): warm, decaying, naturally bright on the attack.</summary>
    public static void Pluck(Span<float> b, float t0, float hz, float amp, float length, float damping = 0.5f, uint seed = 7)
    {
        int s = (int)(t0 * Dsp.RATE);
        int n = Math.Min(b.Length - s, (int)(length * Dsp.RATE));
        // The delay line holds one cycle, so its whole-number length sets the pitch: 440 Hz gives
        // 100 samples, about 441 Hz. The rounding error grows for high notes.
        int period = Math.Max(2, (int)MathF.Round(Dsp.RATE / hz));
        var line = new float[period];
        var noise = new Noise(seed);
        var lp = new OnePole();
        lp.Set(hz * 6f);
        for (int k = 0; k < period; k++) line[k] = lp.Low(noise.Next());
        int idx = 0;
        float prev = 0f;
        // Weight of the current sample against the previous one: damping 0 gives 0.99 and a long
        // bright ring, 1 gives an even 0.5 average that dulls the string fastest.
        float blend = 0.5f + 0.49f * (1f - damping);
        for (int i = 0; i < n; i++)
        {
            float cur = line[idx];
            float next = blend * cur + (1f - blend) * prev;
            prev = cur;
            // The loss applies once per trip round the line, so high notes die sooner: at 441 Hz
            // this factor alone leaves about 17% after a second.
            line[idx] = next * 0.996f;
            idx++; if (idx == period) idx = 0;
            // A short rise keeps the pluck's first sample from clicking; a short fall ends it cleanly.
            float fade = i > n - 400 ? (n - i) / 400f : 1f;
            // Multiplied into the closing fade, not put in its place, so a very short pluck gets
            // both.
            if (i < 64) fade *= i / 64f;
            b[s + i] += cur * amp * fade;
        }
    }
}
