namespace Quillmoor.Audio;

/// <summary>
/// Plays a <see cref="Score"/> into an interleaved stereo loop. Note tails that run past the end
/// wrap to the start and the reverb is first run over the loop's end (that pass only fills its
/// state), so the last sample leads into the first exactly as any two neighbours do.
/// </summary>
internal static class MusicRenderer
{
    public static float[] Render(Score score)
    {
        int frames = score.FrameCount;
        var left = new float[frames];
        var right = new float[frames];
        var send = new float[frames];
        float spb = score.SecondsPerBeat;

        var events = score.Events;
        var starts = new int[events.Count];
        var lengths = new int[events.Count];
        for (int k = 0; k < events.Count; k++)
        {
            starts[k] = (int)MathF.Round(events[k].Beat * spb * Dsp.RATE) % frames;
            lengths[k] = Math.Min(frames, Instruments.Length(events[k].Inst, events[k].Beats * spb));
        }

        // Notes are rendered side by side in batches, each into its slot's buffer, then mixed in
        // order; the batch bounds the memory held at once. The buffers are this call's own (a
        // shared pool would keep them per core long after the music is made).
        const int BATCH = 128;
        var rendered = new float[BATCH][];
        for (int first = 0; first < events.Count; first += BATCH)
        {
            int count = Math.Min(BATCH, events.Count - first);
            int batchStart = first;
            Parallel.For(0, count, j =>
            {
                int k = batchStart + j;
                var e = events[k];
                var buffer = rendered[j];
                if (buffer is null || buffer.Length < lengths[k]) rendered[j] = buffer = new float[lengths[k]];
                var voice = buffer.AsSpan(0, lengths[k]);
                voice.Clear();
                Instruments.Play(e.Inst, voice, Dsp.MidiToHz(e.Midi), e.Beats * spb, e.Velocity, (uint)e.Seed);
            });
            for (int j = 0; j < count; j++)
            {
                int k = first + j;
                var e = events[k];
                float gain = Instruments.Gain(e.Inst);
                // Constant-power pan.
                float angle = (Math.Clamp(e.Pan, -1f, 1f) + 1f) * MathF.PI / 4f;
                float gl = MathF.Cos(angle) * gain * 1.414f, gr = MathF.Sin(angle) * gain * 1.414f;
                float wet = score.Reverb.TryGetValue(e.Inst, out var w) ? w * gain : 0f;
                var voice = rendered[j].AsSpan(0, lengths[k]);
                // A note running past the end carries on from the start of the loop.
                int head = Math.Min(voice.Length, frames - starts[k]);
                Mix(voice[..head], starts[k], left, right, send, gl, gr, wet);
                if (head < voice.Length) Mix(voice[head..], 0, left, right, send, gl, gr, wet);
            }
        }

        var reverb = new LoopReverb(score.ReverbDecay);
        reverb.Run(send, left, right);

        var output = new float[frames * 2];
        for (int i = 0; i < frames; i++)
        {
            output[2 * i] = left[i];
            output[2 * i + 1] = right[i];
        }
        // A gentle bus compression before the level is set: loud moments lean into tanh, so peaks
        // round off instead of forcing the whole track quiet.
        float peak = 0f;
        for (int i = 0; i < output.Length; i++) peak = MathF.Max(peak, MathF.Abs(output[i]));
        if (peak > 1e-9f)
        {
            float drive = 1.6f / peak;
            float norm = 0.88f / Dsp.FastTanh(1.6f);
            for (int i = 0; i < output.Length; i++) output[i] = Dsp.FastTanh(output[i] * drive) * norm;
        }
        return output;
    }

    private static void Mix(ReadOnlySpan<float> voice, int at, float[] left, float[] right, float[] send,
        float gl, float gr, float wet)
    {
        var l = left.AsSpan(at, voice.Length);
        var r = right.AsSpan(at, voice.Length);
        var w = send.AsSpan(at, voice.Length);
        for (int i = 0; i < voice.Length; i++)
        {
            float v = voice[i];
            l[i] += v * gl;
            r[i] += v * gr;
            w[i] += v * wet;
        }
    }

    /// <summary>
    /// Schroeder-Moorer reverb (parallel combs into series all-passes), one bank per side with
    /// slightly different lengths for width. Run over a loop it is periodic: the first pass
    /// primes the delay lines with the loop's own tail.
    /// </summary>
    private sealed class LoopReverb
    {
        private static readonly int[] s_combs = { 1116, 1188, 1277, 1356, 1422, 1491 };
        private static readonly int[] s_allpasses = { 556, 441, 341 };
        private const int SPREAD = 23;
        private readonly float m_feedback;

        public LoopReverb(float decay) => m_feedback = decay;

        public void Run(float[] send, float[] left, float[] right)
        {
            Parallel.Invoke(() => Side(send, left, 0), () => Side(send, right, SPREAD));
        }

        /// <summary>Enough of the loop's end to bring the reverb to its steady state before the start.</summary>
        private const int PRIME_FRAMES = Dsp.RATE * 5;

        private void Side(float[] send, float[] output, int spread)
        {
            const float damp = 0.3f;
            const float wetGain = 0.12f;
            int frames = send.Length;
            int prime = Math.Min(frames, PRIME_FRAMES);
            var sum = new float[frames];
            // Each comb runs over the whole loop on its own (the combs are parallel branches), first
            // over the loop's end to fill its line, then for real.
            foreach (int baseLength in s_combs)
            {
                var line = new float[baseLength + spread];
                int k = 0;
                float lp = 0f, fb = m_feedback;
                for (int pass = 0; pass < 2; pass++)
                {
                    for (int i = pass == 0 ? frames - prime : 0; i < frames; i++)
                    {
                        float y = line[k];
                        lp = y * (1f - damp) + lp * damp;
                        line[k] = send[i] + lp * fb;
                        if (++k == line.Length) k = 0;
                        if (pass == 1) sum[i] += y;
                    }
                }
            }
            foreach (int baseLength in s_allpasses)
            {
                var line = new float[baseLength + spread];
                int k = 0;
                for (int i = frames - prime; i < frames; i++)
                {
                    float y = line[k];
                    line[k] = sum[i] + y * 0.5f;
                    if (++k == line.Length) k = 0;
                }
                for (int i = 0; i < frames; i++)
                {
                    float x = sum[i];
                    float y = line[k];
                    line[k] = x + y * 0.5f;
                    sum[i] = y - x;
                    if (++k == line.Length) k = 0;
                }
            }
            for (int i = 0; i < frames; i++) output[i] += sum[i] * wetGain;
        }
    }
}
