/*
 * Turns one note into mono samples by picking a recipe for the instrument and adding its sound
 * into the caller's span. A caller sizes the span with Length, which allows for the ring after the
 * note ends, then has Play add the note; Gain is a separate mix level that Play does not apply.
 * Some recipes are layers of voices imported from SfxVoices, while the others are sample loops
 * here that build phase accumulators, envelopes and filters from Dsp. No state outlives a call,
 * and randomness comes only from the seed passed in.
 */
using static Quillmoor.Audio.SfxVoices;

namespace Quillmoor.Audio;

/// <summary>How each music instrument sounds: one note rendered into a mono buffer from its start.</summary>
internal static class Instruments
{
    /// <summary>Frames a note needs, its held part plus the tail it rings on for.</summary>
    public static int Length(Inst inst, float hold)
    {
        // For the held recipes written here, the tail must outlast the release that the recipe
        // uses, or the note is cut before it reaches silence. Pad releases over 0.8 s inside a 0.9
        // s tail, and Strings over 0.3 s inside 0.35 s. Lengthening a release means checking this
        // table too.
        float tail = inst switch
        {
            Inst.Harp => 1.6f,
            Inst.Pizz => 0.35f,
            Inst.Bell => 1.8f,
            Inst.Celesta => 1.4f,
            Inst.EPiano => 0.9f,
            Inst.Marimba => 0.5f,
            Inst.Pad or Inst.Choir => 0.9f,
            Inst.Strings => 0.35f,
            Inst.Brass => 0.15f,
            Inst.Flute or Inst.Lead => 0.15f,
            Inst.SoftBass or Inst.SynthBass or Inst.SubBass => 0.1f,
            Inst.Crash => 2.5f,
            Inst.Taiko => 1.2f,
            Inst.OpenHat => 0.6f,
            Inst.Kick or Inst.Tom => 0.6f,
            _ => 0.35f,
        };
        // The range test relies on enum order: Kick and every value declared after it count as
        // struck, so a new sustained instrument must be declared before Kick or its hold is
        // dropped from the length.
        bool percussive = inst is Inst.Harp or Inst.Pizz or Inst.Bell or Inst.Celesta or Inst.Marimba
            or >= Inst.Kick;
        // Struck sounds last for their tail however long the note is written: Harp takes 1.6 s, or
        // 70560 frames, for any hold. A Pad held for 2 s takes 2.9 s, or 127890 frames.
        return Dsp.Frames((percussive ? 0f : hold) + tail);
    }

    /// <summary>Mix level of each instrument, so scores write velocities on one scale.</summary>
    public static float Gain(Inst inst) => inst switch
    {
        Inst.Harp => 0.9f,
        Inst.Pizz => 1.2f,
        Inst.Bell => 0.28f,
        Inst.Celesta => 0.3f,
        Inst.EPiano => 0.45f,
        Inst.Marimba => 0.45f,
        Inst.Pad => 0.32f,
        Inst.Choir => 0.3f,
        Inst.Strings => 0.38f,
        Inst.Brass => 0.5f,
        Inst.Flute => 0.36f,
        Inst.Lead => 0.3f,
        Inst.SoftBass => 0.42f,
        Inst.SynthBass => 0.42f,
        Inst.SubBass => 0.4f,
        Inst.Kick => 0.5f,
        Inst.Snare => 0.45f,
        Inst.Clap => 0.4f,
        Inst.Hat => 0.16f,
        Inst.OpenHat => 0.13f,
        Inst.Shaker => 0.14f,
        Inst.Tom => 0.4f,
        Inst.Taiko => 0.45f,
        Inst.Crash => 0.17f,
        Inst.Woodblock => 0.3f,
        _ => 0.4f,
    };

    /// <summary>
    /// Mixes the note into b from index 0. The loops in this class add to what b already holds, so
    /// it must start zeroed for a lone note. Struck instruments ignore hold, and an instrument
    /// without a case leaves b untouched.
    /// </summary>
    public static void Play(Inst inst, Span<float> b, float hz, float hold, float vel, uint seed)
    {
        int length = b.Length;
        switch (inst)
        {
            case Inst.Harp:
                // The span's length, converted to seconds, is handed on as the pluck's duration,
                // so the ring follows the tail chosen in Length.
                Pluck(b, 0f, hz, vel, length / (float)Dsp.RATE, 0.25f, seed);
                break;
            case Inst.Pizz:
                Pluck(b, 0f, hz, vel, length / (float)Dsp.RATE, 0.85f, seed);
                break;
            case Inst.Bell:
                Bell(b, 0f, hz, vel, 0.55f, 3.5f, 1.6f);
                Bell(b, 0f, hz * 2f, vel * 0.2f, 0.25f, 1f, 0.5f);
                break;
            case Inst.Celesta:
                Bell(b, 0f, hz, vel, 0.45f, 4f, 0.9f);
                Bell(b, 0f, hz * 2f, vel * 0.25f, 0.2f, 1f, 0.3f);
                break;
            case Inst.Marimba:
                Bell(b, 0f, hz, vel, 0.16f, 4f, 1.1f);
                Bell(b, 0f, hz, vel * 0.6f, 0.28f, 1f, 0.1f);
                break;
            case Inst.EPiano:
                EPiano(b, length, hz, hold, vel);
                break;
            case Inst.Pad:
                Sustained(b, length, hz, hold, vel, 0.35f, 0.8f, 1400f, 0.6f, 0.002f, 2);
                break;
            case Inst.Choir:
                Sustained(b, length, hz, hold, vel, 0.45f, 0.8f, 1000f, 0.9f, 0.005f, 3);
                break;
            case Inst.Strings:
                Sustained(b, length, hz, hold, vel, 0.06f, 0.3f, 2600f, 0.5f, 0.005f, 3);
                break;
            case Inst.Brass:
                Brass(b, 0f, hold, hz, vel, 0.7f, 0.003f);
                break;
            case Inst.Flute:
                Flute(b, length, hz, hold, vel, seed);
                break;
            case Inst.Lead:
                Lead(b, length, hz, hold, vel);
                break;
            case Inst.SoftBass:
                Bass(b, length, hz, hold, vel, soft: true);
                break;
            case Inst.SynthBass:
                Bass(b, length, hz, hold, vel, soft: false);
                break;
            case Inst.SubBass:
                Sub(b, length, hz, hold, vel);
                break;
            case Inst.Kick:
                // Kick, Snare and Taiko use fixed frequencies and ignore hz; Tom and Woodblock
                // derive theirs from it.
                Thump(b, 0f, 150f, 47f, 0.028f, 0.14f, vel, 1.6f);
                NoiseHit(b, 0f, 0.003f, 4000f, 0.7f, vel * 0.25f, seed, 1);
                break;
            case Inst.Snare:
                Thump(b, 0f, 230f, 180f, 0.01f, 0.05f, vel * 0.5f);
                NoiseHit(b, 0f, 0.075f, 1800f, 0.7f, vel, seed, 2);
                NoiseHit(b, 0f, 0.04f, 4500f, 0.9f, vel * 0.4f, seed + 1, 1);
                break;
            case Inst.Clap:
                // Three bursts start at 0, 9 and 18 ms with different seeds, and the longer one
                // below continues the spacing at 27 ms.
                for (int k = 0; k < 3; k++) NoiseHit(b, k * 0.009f, 0.006f, 1300f, 1.4f, vel * 0.9f, seed + (uint)k, 1);
                NoiseHit(b, 0.027f, 0.07f, 1300f, 1.1f, vel, seed + 5, 1);
                break;
            case Inst.Hat:
                NoiseHit(b, 0f, 0.016f, 8500f, 0.7f, vel, seed, 2);
                break;
            case Inst.OpenHat:
                NoiseHit(b, 0f, 0.11f, 7500f, 0.7f, vel, seed, 2);
                break;
            case Inst.Shaker:
                Shaker(b, length, vel, seed);
                break;
            case Inst.Tom:
                Thump(b, 0f, hz * 1.6f, hz, 0.04f, 0.18f, vel, 1.2f);
                NoiseHit(b, 0f, 0.02f, 2000f, 0.8f, vel * 0.2f, seed, 0);
                break;
            case Inst.Taiko:
                Thump(b, 0f, 120f, 58f, 0.05f, 0.22f, vel, 1.4f);
                NoiseHit(b, 0f, 0.06f, 700f, 0.8f, vel * 0.6f, seed, 0);
                NoiseHit(b, 0f, 0.01f, 2500f, 0.9f, vel * 0.3f, seed + 1, 1);
                break;
            case Inst.Crash:
                NoiseHit(b, 0f, 0.55f, 5200f, 0.6f, vel, seed, 2);
                NoiseHit(b, 0f, 0.3f, 9000f, 1.5f, vel * 0.5f, seed + 1, 1);
                break;
            case Inst.Woodblock:
                Glide(b, 0f, 0.12f, hz, hz * 0.97f, vel, 0.0005f, 0.025f, 0);
                NoiseHit(b, 0f, 0.006f, hz * 2f, 2f, vel * 0.4f, seed, 1);
                break;
        }
    }

    /// <summary>
    /// Phase modulation with carrier and modulator both at the note's pitch, plus a quiet sine at
    /// seven times that pitch which dies away within a fraction of a second.
    /// </summary>
    private static void EPiano(Span<float> b, int n, float hz, float hold, float vel)
    {
        float pc = 0f, pm = 0f, pt = 0f;
        float dc = hz / Dsp.RATE, dt = hz * 7f / Dsp.RATE;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Dsp.RATE;
            float env = Dsp.Perc(t, 0.002f, 0.7f);
            // Releasing the note multiplies its natural decay by a straight ramp that reaches zero
            // 0.25 s after hold, so halfway, at 0.125 s, the factor is 0.5. The Max keeps it from
            // going negative and inverting the signal.
            if (t > hold) env *= MathF.Max(0f, 1f - (t - hold) / 0.25f);
            float idx = 1.3f * Dsp.Perc(t, 0.001f, 0.25f);
            float tine = Dsp.Sin01(pt) * 0.15f * Dsp.Perc(t, 0.001f, 0.05f);
            // The modulation index is in radians but Sin01 takes cycles, hence the division by 2π.
            // As idx decays from its 1.3 peak, the tone loses overtones and approaches a plain
            // sine.
            b[i] += (Dsp.Sin01(pc + idx * (1f / Dsp.TWO_PI) * Dsp.Sin01(pm)) + tine) * env * vel;
            pc += dc; if (pc >= 1f) pc -= 1f;
            pm += dc; if (pm >= 1f) pm -= 1f;
            pt += dt; if (pt >= 1f) pt -= 1f;
        }
    }

    /// <summary>Detuned saws through a low-pass: pads, choirs and strings differ in attack, tone and spread.</summary>
    /// <summary>
    /// Detuned saws through a low-pass: pads, choirs and strings differ in attack, tone and spread.
    /// Their tone sits well below 5 kHz, so they are made at half the sample rate and doubled by
    /// interpolation, which halves their cost without a change anyone can hear.
    /// </summary>
    private static void Sustained(Span<float> b, int n, float hz, float hold, float vel,
        float attack, float release, float cutoff, float vibratoDepthCents, float detune, int voices)
    {
        // Hides Dsp.RATE on purpose: time, phase steps and filter tuning in this method must all
        // use 22050, or pitch and envelope would be off by a factor of two.
        const int RATE = Dsp.RATE / 2;
        // Interpolation reads one element past the current one, so at least n / 2 + 1 are needed.
        // With n = 10 the last odd sample, 9, reads low[4] and low[5], and half is 7.
        int half = n / 2 + 2;
        // A buffer of its own: the shared pool would keep one per core after the music is made.
        var low = new float[half];
        var phases = new float[voices];
        // Staggered starting phases, 0, 0.618 and 0.236 for three voices, keep the saws from all
        // wrapping together at the onset.
        for (int k = 0; k < voices; k++) phases[k] = (k * 0.618f) % 1f;
        var f = new Svf();
        // Higher notes get a brighter filter: the factor is 1 at 240 Hz and stops growing at 1.6
        // from 720 Hz up. The half rate must be passed because Set defaults to the full one.
        f.Set(cutoff * MathF.Min(1.6f, 0.7f + hz / 800f), 0.7f, RATE);
        // Converts cents to a fraction of the frequency with a linear approximation, 100 cents
        // giving 0.0578.
        float vib = vibratoDepthCents / 100f * 0.0578f;
        float env = 0f, mod = 1f;
        for (int i = 0; i < half; i++)
        {
            if ((i & 7) == 0)
            {
                // Envelope and vibrato move slowly; stepping them every 8 samples is inaudible.
                float t = i / (float)RATE;
                // The 5 Hz vibrato grows from nothing to full depth over the first half second.
                mod = 1f + vib * Dsp.Sin01(5f * t) * MathF.Min(1f, t * 2f);
                env = Dsp.Adsr(t, attack, 0.2f, 0.85f, release, hold);
            }
            float v = 0f;
            for (int k = 0; k < voices; k++)
            {
                // Spreads the voices evenly from -1 to 1; three voices at 440 Hz with detune 0.005
                // run at 437.8, 440 and 442.2 Hz. The single-voice case avoids 0 / 0, which would
                // fill the note with NaN.
                float spread = voices == 1 ? 0f : (k / (float)(voices - 1) - 0.5f) * 2f;
                float d = hz * mod * (1f + detune * spread) / RATE;
                v += Dsp.Saw(phases[k], d);
                // Saw expects a phase in [0, 1); one subtraction is enough while the step stays
                // below 1.
                phases[k] += d; if (phases[k] >= 1f) phases[k] -= 1f;
            }
            // Averaging keeps the level from growing with the number of voices.
            f.Process(v / voices);
            low[i] = f.Low * env * vel;
        }
        for (int i = 0; i < n; i++)
        {
            // Even output samples copy a low-rate sample and odd ones take the midpoint to the
            // next: i = 7 averages low[3] and low[4].
            int j = i >> 1;
            b[i] += (i & 1) == 0 ? low[j] : 0.5f * (low[j] + low[j + 1]);
        }
    }

    private static void Flute(Span<float> b, int n, float hz, float hold, float vel, uint seed)
    {
        float p = 0f;
        var noise = new Noise(seed);
        var breath = new Svf();
        breath.Set(hz * 2f, 2f);
        var chiff = new PercEnv(0.01f, 0.08f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Dsp.RATE;
            // Vibrato waits 0.15 s, then deepens over a third of a second, so short notes stay
            // steady.
            float vib = 1f + 0.004f * Dsp.Sin01(5.2f * t) * MathF.Min(1f, MathF.Max(0f, t - 0.15f) * 3f);
            float env = Dsp.Adsr(t, 0.04f, 0.1f, 0.85f, 0.1f, hold);
            float s = Dsp.Sin01(p);
            // The overtones are whole multiples of one phase, so they stay locked to it and do not
            // jump when p wraps.
            float v = s + 0.18f * Dsp.Sin01(2f * p) + 0.06f * Dsp.Sin01(3f * p);
            breath.Process(noise.Next());
            // Breath noise, band-passed around twice the pitch, swells from a weight of 0.14 to
            // 0.35 in the first 10 ms and settles back. Next advances the envelope, so it must be
            // called exactly once per sample.
            v += breath.Band * 0.35f * (0.4f + 0.6f * chiff.Next());
            b[i] += v * env * vel;
            p += hz * vib / Dsp.RATE; if (p >= 1f) p -= 1f;
        }
    }

    private static void Lead(Span<float> b, int n, float hz, float hold, float vel)
    {
        float p1 = 0f, p2 = 0.25f;
        var f = new Svf();
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Dsp.RATE;
            float vib = 1f + 0.005f * Dsp.Sin01(5.6f * t) * MathF.Min(1f, MathF.Max(0f, t - 0.2f) * 2f);
            // The second oscillator runs 0.6% sharp, so the two drift in and out of phase and
            // beat. Both steps include the vibrato and also set the width of the edge smoothing.
            float d1 = hz * vib / Dsp.RATE, d2 = d1 * 1.006f;
            float v = 0.6f * Dsp.Pulse(p1, d1, 0.32f) + 0.4f * Dsp.Saw(p2, d2);
            float env = Dsp.Adsr(t, 0.006f, 0.12f, 0.75f, 0.08f, hold);
            // The cutoff leaps from 1400 to 4800 Hz in 4 ms and falls back, giving a bright onset.
            // It is retuned every 8 samples to save a tangent per sample; i = 0 qualifies, so the
            // filter has coefficients before its first use.
            if ((i & 7) == 0) f.Set(1400f + 3400f * Dsp.Perc(t, 0.004f, 0.15f), 0.8f);
            f.Process(v);
            b[i] += f.Low * env * vel;
            p1 += d1; if (p1 >= 1f) p1 -= 1f;
            p2 += d2; if (p2 >= 1f) p2 -= 1f;
        }
    }

    /// <summary>
    /// The soft variant is an unfiltered sine and triangle mix; the other sends a saw and sine
    /// through a swept low-pass. Both releases fit the 0.1 s tail.
    /// </summary>
    private static void Bass(Span<float> b, int n, float hz, float hold, float vel, bool soft)
    {
        float p = 0f;
        var f = new Svf();
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Dsp.RATE;
            float d = hz / Dsp.RATE;
            float env = soft ? Dsp.Adsr(t, 0.008f, 0.3f, 0.6f, 0.08f, hold) : Dsp.Adsr(t, 0.003f, 0.12f, 0.65f, 0.05f, hold);
            float v;
            if (soft)
            {
                // Triangle is -1 at phase 0, so the note relies on the envelope starting from zero
                // to avoid a click.
                v = 0.7f * Dsp.Sin01(p) + 0.3f * Dsp.Triangle(p);
            }
            else
            {
                v = 0.6f * Dsp.Saw(p, d) + 0.6f * Dsp.Sin01(p);
                // The sweep peaks at 1580 Hz after 2 ms and decays towards 180 Hz, leaving mostly
                // the low end in the held part.
                if ((i & 7) == 0) f.Set(180f + 1400f * Dsp.Perc(t, 0.002f, 0.08f), 1.1f);
                f.Process(v);
                v = f.Low;
            }
            b[i] += v * env * vel;
            p += d; if (p >= 1f) p -= 1f;
        }
    }

    private static void Sub(Span<float> b, int n, float hz, float hold, float vel)
    {
        float p = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Dsp.RATE;
            float env = Dsp.Adsr(t, 0.005f, 0.2f, 0.8f, 0.06f, hold);
            // Driving the sine into the soft limiter flattens its peaks to about 0.93 and adds odd
            // harmonics; the 0.9 then brings the peak to about 0.84.
            float v = Dsp.FastTanh(1.5f * Dsp.Sin01(p)) * 0.9f;
            b[i] += v * env * vel;
            p += hz / Dsp.RATE; if (p >= 1f) p -= 1f;
        }
    }

    private static void Shaker(Span<float> b, int n, float vel, uint seed)
    {
        var noise = new Noise(seed);
        var f = new Svf();
        f.Set(6500f, 1.2f);
        // The 12 ms rise, about 529 samples, gives a soft swell instead of a sharp hit; the fall
        // then has a 30 ms time constant.
        var env = new PercEnv(0.012f, 0.03f);
        for (int i = 0; i < n; i++)
        {
            f.Process(noise.Next());
            b[i] += f.Band * env.Next() * vel;
        }
    }
}
