/*
 * Mixes the game's effects by layering SfxVoices calls into a buffer the caller supplies, then
 * hands that same array back through Finish. Layers are placed by a start time in seconds, so they
 * may overlap, and two hand-written loops add their own tone on top of what is there. The buffer
 * should therefore arrive silent, and its length is the clip's length. Finish rescales the whole
 * mix, so gains inside a recipe balance its layers, while the peak given to Finish sets the clip's
 * level against other clips. No state is kept between calls.
 */
using static Quillmoor.Audio.SfxVoices;

namespace Quillmoor.Audio;

/// <summary>
/// The one-shot sounds, each a short score of layered voices. Every recipe returns a mono
/// buffer normalised below full scale with click-free edges.
/// </summary>
internal static class SoundRecipes
{
    private static float N(string note) => Dsp.MidiToHz(Notes.Parse(note));

    /// <summary>
    /// Must run after the last layer, because the scaling is worked out from the finished mix; a
    /// layer added later would escape both the level and the fades. It works in place.
    /// </summary>
    private static float[] Finish(float[] b, float peak = 0.85f)
    {
        // The fade-out takes a fifth of the clip, capped at 0.15 s: a 0.3 s clip eases out over
        // 0.06 s, and anything from 0.75 s up gets the full 0.15 s.
        Dsp.Normalize(b, peak);
        // A ringing tail is eased out over the clip's last stretch rather than cut.
        Dsp.FadeEdges(b, 1, 0.002f, MathF.Min(0.15f, b.Length / (float)Dsp.RATE * 0.2f));
        for (int i = 0; i < b.Length; i++) b[i] = Math.Clamp(b[i], -1f, 1f);
        return b;
    }

    public static float[] CardFlip(float[] b)
    {
        // The rustle lasts 0.16 s and the snap starts at 0.14 s, so they join without a gap. Both
        // snap layers share that start and must move together.
        NoiseSweep(b, 0f, 0.16f, 700f, 4200f, 1.4f, 0.9f, 11, 0.7f);
        NoiseHit(b, 0.14f, 0.012f, 5200f, 0.9f, 0.6f, 12, 2);
        Glide(b, 0.14f, 0.05f, 2400f, 1500f, 0.12f, 0.001f, 0.012f);
        return Finish(b, 0.8f);
    }

    public static float[] OpenClosePanel(float[] b)
    {
        // A soft wooden knock: a low body tone, a hollow overtone and a little grain.
        Thump(b, 0f, 420f, 230f, 0.018f, 0.06f, 0.8f);
        Glide(b, 0f, 0.12f, 690f, 620f, 0.25f, 0.001f, 0.03f, 1);
        NoiseHit(b, 0f, 0.015f, 1800f, 1.2f, 0.35f, 21, 1);
        return Finish(b, 0.75f);
    }

    public static float[] SlidePanel(float[] b)
    {
        NoiseSweep(b, 0f, 0.4f, 350f, 2200f, 1.1f, 1f, 31, 0.55f);
        // Enters 0.02 s after the main sweep and ends 0.02 s before it, so this thinner, higher
        // band stays inside the first.
        NoiseSweep(b, 0.02f, 0.36f, 900f, 5200f, 2.5f, 0.35f, 32, 0.6f);
        return Finish(b, 0.7f);
    }

    public static float[] Collect(float[] b)
    {
        // The classic two-step coin: a short low note and a ringing higher one.
        Glide(b, 0f, 0.075f, N("B5"), N("B5"), 0.35f, 0.002f, 0f, 3, 6000f);
        // Enters 0.005 s before the low note ends, so no silence falls between the steps. The E6
        // bell shares its start and has to move with it.
        Glide(b, 0.07f, 0.45f, N("E6"), N("E6"), 0.35f, 0.002f, 0.12f, 3, 7000f);
        Bell(b, 0.07f, N("E6"), 0.4f, 0.16f, 2f, 1.2f);
        Bell(b, 0.0f, N("B6"), 0.12f, 0.05f, 3.5f, 1.5f);
        return Finish(b, 0.8f);
    }

    public static float[] Win(float[] b)
    {
        // Rising brass call, then a held major chord with timpani and sparkle.
        string[] call = { "G4", "C5", "E5", "G5" };
        for (int i = 0; i < call.Length; i++)
            Brass(b, i * 0.13f, 0.11f, N(call[i]), 0.4f, 0.9f);
        // Equals four call notes times their 0.13 s spacing. It is written out, so changing the
        // call's length or spacing needs a new value here; the chord, second thump, noise and
        // sparkle all follow it.
        float hold = 0.52f;
        foreach (var note in new[] { "C5", "E5", "G5", "C6" })
            Brass(b, hold, 1.6f, N(note), 0.3f, 1f, 0.006f);
        Brass(b, hold, 1.6f, N("C3"), 0.35f, 0.6f);
        Thump(b, 0f, 110f, 80f, 0.05f, 0.2f, 0.35f);
        Thump(b, hold, 110f, 65f, 0.08f, 0.5f, 0.6f);
        NoiseHit(b, hold, 0.6f, 9000f, 0.7f, 0.12f, 41, 2);
        string[] sparkle = { "C7", "G6", "E7", "C7", "G7" };
        for (int i = 0; i < sparkle.Length; i++)
            Bell(b, hold + 0.1f + i * 0.09f, N(sparkle[i]), 0.12f, 0.35f);
        return Finish(b, 0.85f);
    }

    public static float[] Lose(float[] b)
    {
        // A drooping "wah-wah" of muted horns: each note slips down a little as it ends.
        string[] fall = { "G4", "F#4", "F4" };
        for (int i = 0; i < fall.Length; i++)
            Brass(b, i * 0.34f, 0.28f, N(fall[i]), 0.45f, 0.45f, 0.01f);
        // Taken from the array, so another falling note pushes the ending back by itself: three
        // notes give 1.02 s.
        float last = fall.Length * 0.34f;
        Brass(b, last, 1.1f, N("E4"), 0.45f, 0.4f, 0.022f);
        // Starts 0.7 s into the last horn note and runs 0.2 s past its 1.1 s, sliding to nine
        // tenths of E4's frequency.
        Glide(b, last + 0.7f, 0.6f, N("E4"), N("E4") * 0.9f, 0.05f, 0.05f, 0f, 2, 1200f);
        Brass(b, last, 1.1f, N("C3"), 0.35f, 0.3f);
        Brass(b, last, 1.1f, N("G3"), 0.22f, 0.3f);
        Thump(b, last, 90f, 55f, 0.08f, 0.4f, 0.4f);
        return Finish(b, 0.8f);
    }

    public static float[] Attack(float[] b)
    {
        NoiseSweep(b, 0f, 0.14f, 5000f, 900f, 1.6f, 0.9f, 51, 0.5f);
        // The three impact layers start together at 0.1 s, while the 0.14 s swish is still
        // running, so the blow grows out of the swing.
        Thump(b, 0.1f, 180f, 55f, 0.03f, 0.09f, 0.9f, 2.5f);
        NoiseHit(b, 0.1f, 0.05f, 2500f, 0.8f, 0.6f, 52, 0);
        NoiseHit(b, 0.1f, 0.02f, 7000f, 0.7f, 0.35f, 53, 2);
        return Finish(b, 0.85f);
    }

    public static float[] Star(float[] b)
    {
        string[] notes = { "E6", "G#6", "B6", "E7" };
        // Bells enter 0.06 s apart, the last at 0.18 s, and the value that grows with i goes from
        // 0.3 to 0.45.
        for (int i = 0; i < notes.Length; i++)
            Bell(b, i * 0.06f, N(notes[i]), 0.35f, 0.3f + i * 0.05f, 2f, 1.4f);
        NoiseSweep(b, 0.05f, 0.8f, 6000f, 11000f, 3f, 0.15f, 61, 0.3f, 2);
        return Finish(b, 0.8f);
    }

    public static float[] CardDead(float[] b)
    {
        // A deflating fall with a wobble, then a soft puff of dust.
        int n = (int)(0.55f * Dsp.RATE);
        // Counts cycles from 0 to 1 and is advanced sample by sample, because the pitch keeps
        // changing; multiplying the current frequency by the time would bend the pitch wrongly.
        float phase = 0f;
        for (int i = 0; i < n && i < b.Length; i++)
        {
            float u = i / (float)n;
            // The power makes the fall even to the ear: 520 Hz at the start, about 191 Hz halfway,
            // 70 Hz at the end. u * 0.55 is elapsed seconds, so 14 is the wobble's rate, and 0.06
            // keeps it a small part of the pitch.
            float hz = 520f * MathF.Pow(70f / 520f, u) * (1f + 0.06f * Dsp.Sin01(14f * u * 0.55f));
            // The level falls in a straight line to zero at n, while the first 200 samples ramp up
            // for a soft start.
            float v = Dsp.Triangle(phase) * (1f - u) * MathF.Min(1f, i / 200f);
            b[i] += v * 0.5f;
            phase += hz / Dsp.RATE; if (phase >= 1f) phase -= 1f;
        }
        // Lands while the tone still has about 36% of its level, so the puff covers the end of the
        // fall.
        NoiseHit(b, 0.35f, 0.12f, 900f, 0.7f, 0.6f, 71, 0);
        return Finish(b, 0.75f);
    }

    public static float[] OpenTreasure(float[] b)
    {
        // Creak of the hinge: a slow buzzy tone wandering in pitch through a narrow band.
        int n = (int)(0.32f * Dsp.RATE);
        float phase = 0f;
        // One filter serves the whole loop, since its state must carry over from sample to sample.
        var f = new Svf();
        f.Set(900f, 4f);
        // Runs to n alone, so the buffer must hold at least 0.32 s of samples.
        for (int i = 0; i < n; i++)
        {
            float u = i / (float)n;
            // u * 9 is in radians, nearly one and a half turns. With the 20 Hz drift the pitch
            // peaks near 108 Hz, dips to about 45 and climbs to about 122.
            float hz = 70f + 35f * MathF.Sin(u * 9f) + 20f * u;
            f.Process(Dsp.Saw(phase, hz / Dsp.RATE));
            // The half sine is zero at both ends, so the creak swells and dies away without a
            // step.
            b[i] += f.Band * MathF.Sin(MathF.PI * u) * 0.8f;
            phase += hz / Dsp.RATE; if (phase >= 1f) phase -= 1f;
        }
        Thump(b, 0.3f, 200f, 90f, 0.02f, 0.08f, 0.7f);
        NoiseHit(b, 0.3f, 0.03f, 1200f, 1f, 0.4f, 81, 1);
        // Then the glow of what is inside.
        string[] rise = { "C6", "E6", "G6", "C7", "E7", "G7" };
        for (int i = 0; i < rise.Length; i++)
            Bell(b, 0.38f + i * 0.07f, N(rise[i]), 0.22f, 0.45f, 2f, 1.2f);
        Pad(b, 0.36f, 1.6f, new[] { N("C5"), N("E5"), N("G5"), N("C6") }, 0.5f, 800f, 5000f, 0.25f);
        NoiseSweep(b, 0.36f, 1.2f, 5000f, 12000f, 2f, 0.12f, 82, 0.25f, 2);
        return Finish(b, 0.85f);
    }

    public static float[] RareCard(float[] b)
    {
        string[] gliss = { "G5", "B5", "D6", "G6", "B6", "D7", "G7" };
        // All seven bells start within 0.27 s, close enough to be heard as one run.
        for (int i = 0; i < gliss.Length; i++)
            Bell(b, i * 0.045f, N(gliss[i]), 0.22f, 0.5f, 2f, 1.6f);
        Pad(b, 0.05f, 1.5f, new[] { N("G4"), N("D5"), N("G5"), N("B5") }, 0.55f, 600f, 6000f, 0.35f);
        NoiseSweep(b, 0f, 1.2f, 4000f, 12000f, 2f, 0.15f, 91, 0.4f, 2);
        return Finish(b, 0.85f);
    }

    public static float[] Button(float[] b)
    {
        Glide(b, 0f, 0.05f, 1500f, 1100f, 0.6f, 0.0008f, 0.012f, 1);
        Thump(b, 0f, 600f, 300f, 0.008f, 0.02f, 0.5f);
        NoiseHit(b, 0f, 0.004f, 6000f, 0.8f, 0.3f, 101, 2);
        return Finish(b, 0.7f);
    }

    public static float[] AwakeEffect(float[] b)
    {
        Pad(b, 0f, 1.0f, new[] { N("D4"), N("A4"), N("D5"), N("F#5") }, 0.7f, 250f, 5000f, 0.5f);
        NoiseSweep(b, 0f, 0.9f, 300f, 6000f, 1.5f, 0.4f, 111, 0.85f);
        // Both bells strike before the 0.9 s sweep and the 1 s pad have ended, so the swell leads
        // into them.
        Bell(b, 0.82f, N("D7"), 0.25f, 0.3f);
        Bell(b, 0.82f, N("A6"), 0.2f, 0.3f);
        return Finish(b, 0.8f);
    }

    public static float[] BossSlam(float[] b)
    {
        // Two thumps share one instant: the long one falls to 32 Hz for weight, the short one
        // starts at 240 Hz for the edge of the blow.
        Thump(b, 0f, 95f, 32f, 0.12f, 0.55f, 1f, 1.8f);
        Thump(b, 0f, 240f, 60f, 0.015f, 0.06f, 0.6f, 3f);
        NoiseHit(b, 0f, 0.35f, 300f, 0.7f, 1.2f, 121, 0);
        NoiseHit(b, 0f, 0.04f, 3000f, 0.8f, 0.6f, 122, 1);
        NoiseSweep(b, 0.05f, 1.6f, 200f, 60f, 0.8f, 0.7f, 123, 0.1f, 0);
        return Finish(b, 0.9f);
    }

    public static float[] SwipeCollectible(float[] b)
    {
        Glide(b, 0f, 0.16f, 700f, 1900f, 0.45f, 0.002f, 0f, 1);
        NoiseSweep(b, 0f, 0.18f, 1500f, 6000f, 1.5f, 0.3f, 131, 0.6f);
        return Finish(b, 0.7f);
    }

    /// <summary>A bubbly pop whose pitch climbs a pentatonic scale with each cascade step.</summary>
    public static float[] PieceClear(float[] b, int step)
    {
        int[] scale = { 0, 2, 4, 7, 9, 12, 14, 16, 19, 21, 24 };
        // Entries are semitones above E5. Step 1 gives E5, step 3 gives four semitones more, and
        // step 11 or higher stays two octaves up; zero and negative steps use the first entry.
        float midi = Notes.Parse("E5") + scale[Math.Clamp(step - 1, 0, scale.Length - 1)];
        float hz = Dsp.MidiToHz(midi);
        Glide(b, 0f, 0.06f, hz * 0.6f, hz * 1.1f, 0.35f, 0.001f, 0.02f);
        Bell(b, 0.012f, hz, 0.4f, 0.12f, 2f, 0.9f);
        Bell(b, 0.012f, hz * 2f, 0.12f, 0.07f, 3f, 0.8f);
        NoiseHit(b, 0f, 0.01f, 3500f, 1.2f, 0.25f, (uint)(141 + step), 1);
        return Finish(b, 0.7f);
    }

    /// <summary>Row and column bombs: an electric sweep across the board.</summary>
    public static float[] LineBlast(float[] b)
    {
        // The two glides lie 30 Hz apart at the top and 5 Hz apart at the bottom, so they beat
        // against each other, more slowly as they fall.
        Glide(b, 0f, 0.45f, 2200f, 180f, 0.35f, 0.002f, 0.16f, 2, 5000f);
        Glide(b, 0f, 0.45f, 2230f, 185f, 0.3f, 0.002f, 0.16f, 3, 4000f);
        NoiseSweep(b, 0f, 0.6f, 6000f, 500f, 1.2f, 0.6f, 151, 0.15f);
        Thump(b, 0f, 160f, 50f, 0.03f, 0.12f, 0.6f, 2f);
        return Finish(b, 0.85f);
    }

    /// <summary>The adjacent bomb: a round boom with debris.</summary>
    public static float[] RingBlast(float[] b)
    {
        Thump(b, 0f, 140f, 40f, 0.05f, 0.2f, 1f, 2.2f);
        NoiseHit(b, 0f, 0.18f, 1400f, 0.7f, 1f, 161, 0);
        NoiseHit(b, 0.01f, 0.05f, 5000f, 0.8f, 0.4f, 162, 2);
        // Five clicks from 0.09 to 0.29 s climb from 2500 to 4100 Hz; adding i to 163 gives each
        // its own number.
        for (int i = 0; i < 5; i++)
            NoiseHit(b, 0.09f + i * 0.05f, 0.012f, 2500f + i * 400f, 2f, 0.2f, (uint)(163 + i), 1);
        return Finish(b, 0.88f);
    }

    /// <summary>The colour bomb: a magical burst that rings out over a swell.</summary>
    public static float[] ColorBlast(float[] b)
    {
        NoiseSweep(b, 0f, 0.35f, 400f, 8000f, 1.4f, 0.6f, 171, 0.9f);
        // The moment of the burst. Later layers are offset from it but the opening sweep is not:
        // that one ends at 0.35 s, so moving this may open a gap.
        float at = 0.3f;
        Thump(b, at, 120f, 45f, 0.05f, 0.25f, 0.8f, 1.8f);
        string[] notes = { "C6", "E6", "G6", "B6", "D7", "G7" };
        for (int i = 0; i < notes.Length; i++)
            Bell(b, at + i * 0.03f, N(notes[i]), 0.2f, 0.5f, 2f, 1.8f);
        Pad(b, at, 1.05f, new[] { N("C4"), N("G4"), N("E5"), N("B5") }, 0.5f, 3000f, 700f, 0.02f);
        NoiseSweep(b, at, 1f, 9000f, 4000f, 2f, 0.2f, 172, 0.05f, 2);
        return Finish(b, 0.88f);
    }

    /// <summary>An attack orb landing: one short impact flavoured by its element.</summary>
    public static float[] OrbHit(float[] b, Element element)
    {
        // Shared by all elements; the switch only adds layers on top of it.
        Thump(b, 0f, 220f, 80f, 0.02f, 0.05f, 0.5f, 2f);
        switch (element)
        {
            case Element.Fire:
                NoiseHit(b, 0f, 0.09f, 2200f, 0.8f, 0.8f, 181, 1);
                for (int i = 0; i < 6; i++) NoiseHit(b, 0.02f + i * 0.035f, 0.006f, 4000f, 1.5f, 0.35f, (uint)(182 + i), 2);
                break;
            case Element.Water:
                Glide(b, 0f, 0.12f, 500f, 1400f, 0.45f, 0.002f, 0.04f);
                Glide(b, 0.05f, 0.1f, 700f, 1800f, 0.3f, 0.002f, 0.03f);
                NoiseSweep(b, 0f, 0.3f, 3000f, 900f, 1.3f, 0.5f, 191, 0.15f);
                break;
            case Element.Earth:
                Thump(b, 0f, 130f, 45f, 0.04f, 0.12f, 0.9f, 2.5f);
                NoiseHit(b, 0f, 0.08f, 700f, 0.7f, 0.8f, 201, 0);
                break;
            case Element.Nature:
                NoiseSweep(b, 0f, 0.25f, 2500f, 6000f, 1.2f, 0.4f, 211, 0.3f);
                Pluck(b, 0.005f, N("A5"), 0.5f, 0.35f, 0.4f, 212);
                break;
            case Element.Light:
                Bell(b, 0f, N("A6"), 0.4f, 0.18f, 2f, 1.4f);
                Bell(b, 0.01f, N("E7"), 0.25f, 0.12f, 3f, 1.2f);
                break;
            case Element.Darkness:
                Glide(b, 0f, 0.3f, 300f, 70f, 0.5f, 0.004f, 0.1f, 2, 900f);
                NoiseSweep(b, 0f, 0.3f, 1200f, 200f, 1f, 0.45f, 221, 0.2f);
                break;
            // A value without its own case still gets a dull burst over the shared thump.
            default:
                NoiseHit(b, 0f, 0.05f, 2000f, 0.8f, 0.6f, 231, 0);
                break;
        }
        return Finish(b, 0.8f);
    }

    /// <summary>An orb leaving its card: a quick airy rise.</summary>
    public static float[] OrbLaunch(float[] b)
    {
        NoiseSweep(b, 0f, 0.22f, 800f, 4000f, 2f, 0.7f, 241, 0.4f);
        Glide(b, 0f, 0.15f, 500f, 1200f, 0.15f, 0.003f, 0.05f, 1);
        return Finish(b, 0.6f);
    }

    /// <summary>A breakable tile losing one layer: a stony crack.</summary>
    public static float[] TileBreak(float[] b)
    {
        NoiseHit(b, 0f, 0.03f, 2600f, 1.5f, 0.9f, 251, 1);
        Thump(b, 0f, 300f, 120f, 0.01f, 0.04f, 0.5f, 2f);
        // Crumbs fall away in level as 0.3, 0.15, 0.1 and 0.075 while stepping down from 3500 to
        // 2600 Hz.
        for (int i = 0; i < 4; i++)
            NoiseHit(b, 0.05f + i * 0.045f, 0.01f, 3500f - i * 300f, 2f, 0.3f / (i + 1), (uint)(252 + i), 1);
        return Finish(b, 0.8f);
    }

    /// <summary>A star lighting on the score meter.</summary>
    public static float[] MeterStar(float[] b)
    {
        Bell(b, 0f, N("B6"), 0.4f, 0.25f, 2f, 1.4f);
        Bell(b, 0.07f, N("E7"), 0.35f, 0.3f, 2f, 1.3f);
        return Finish(b, 0.75f);
    }

    /// <summary>The level clock's warning beep.</summary>
    public static float[] TimerBeep(float[] b)
    {
        // Equal start and end frequencies make the glide a steady tone.
        Glide(b, 0f, 0.13f, 1320f, 1320f, 0.5f, 0.003f, 0f, 3, 3000f);
        return Finish(b, 0.45f);
    }

    /// <summary>A soft typewriter tick for text that types itself out.</summary>
    public static float[] TypeTick(float[] b, int variant)
    {
        // Variant 1 takes the brighter pair of pitches and any other value the duller pair.
        NoiseHit(b, 0f, 0.004f, variant == 1 ? 3200f : 2600f, 1.4f, 0.6f, (uint)(261 + variant), 1);
        Glide(b, 0f, 0.02f, variant == 1 ? 900f : 760f, 600f, 0.3f, 0.0005f, 0.005f, 1);
        return Finish(b, 0.5f);
    }
}
