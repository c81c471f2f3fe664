namespace Quillmoor.Engine.Raylib;

/// <summary>
/// Makes the texture pixels of pictures on worker threads: the picture itself (its drawing),
/// premultiplied, shrunk to the size it is drawn at and given a one-pixel border repeating its
/// edge. The frame that first shows a picture waits for it (a picture is never drawn missing);
/// the frame's thread only hands the work out and uploads what comes back, so it makes no
/// garbage of its own however many pictures appear.
/// </summary>
internal sealed class PictureJobs : IDisposable
{
    /// <summary>Threads of their own rather than the shared pool's: a pool busy with start-up work must not hold a frame up.</summary>
    private static readonly int s_workers = Math.Clamp(Environment.ProcessorCount - 1, 1, 4);

    /// <summary>How long the frame waits for the workers before it makes what they have not started itself.</summary>
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(2);

    /// <summary>Working space kept for the next pictures: this many jobs' worth, each at most this large (a backdrop's would stay in memory).</summary>
    private const int KEEP_JOBS = 8;
    private const int KEEP_BYTES = 128 * 1024;

    private readonly List<PictureJob> m_jobs = new(64);
    private readonly CountdownEvent m_done = new(0);
    private readonly System.Collections.Concurrent.ConcurrentQueue<PictureJob> m_queue = new();
    private readonly SemaphoreSlim m_wake = new(0);
    private bool m_started;
    private volatile bool m_stopping;
    private int m_count;

    public int Count => m_count;

    public PictureJob this[int index] => m_jobs[index];

    /// <summary>A job for the frame, reused from earlier frames.</summary>
    public PictureJob Add(Sprite sprite, float share)
    {
        if (m_count == m_jobs.Count) m_jobs.Add(new PictureJob());
        var job = m_jobs[m_count++];
        job.Sprite = sprite;
        job.Share = share;
        job.Error = null;
        job.Tag = null;
        return job;
    }

    /// <summary>The job already added for this picture this frame, or null.</summary>
    public PictureJob? Find(Sprite sprite)
    {
        for (int i = 0; i < m_count; i++)
            if (ReferenceEquals(m_jobs[i].Sprite, sprite)) return m_jobs[i];
        return null;
    }

    /// <summary>Makes every added job's pixels on the picture threads and returns when all are made.</summary>
    public void Run()
    {
        if (m_count == 0) return;
        StartWorkers();
        m_done.Reset(m_count);
        for (int i = 0; i < m_count; i++)
        {
            var job = m_jobs[i];
            job.Begin(m_done);
            m_queue.Enqueue(job);
        }
        m_wake.Release(Math.Min(m_count, s_workers));
        if (m_done.Wait(s_patience)) return;
        // Workers that cannot get the machine: the frame makes the rest itself rather than wait on.
        while (m_queue.TryDequeue(out var job)) job.Execute();
        m_done.Wait();
    }

    private void StartWorkers()
    {
        if (m_started) return;
        m_started = true;
        for (int i = 0; i < s_workers; i++)
            new Thread(Work) { IsBackground = true, Name = "Pictures" }.Start();
    }

    private void Work()
    {
        while (!m_stopping)
        {
            m_wake.Wait();
            while (m_queue.TryDequeue(out var job)) job.Execute();
        }
    }

    /// <summary>Lets the picture threads end (between frames: no job is running).</summary>
    public void Dispose()
    {
        if (!m_started || m_stopping) return;
        m_stopping = true;
        m_wake.Release(s_workers);
    }

    /// <summary>Forgets the frame's jobs, keeping their working space when it is small.</summary>
    public void Clear()
    {
        for (int i = 0; i < m_count; i++) m_jobs[i].End(i < KEEP_JOBS ? KEEP_BYTES : 0);
        m_count = 0;
    }
}

/// <summary>One picture to make: the sprite and the share of its size its texture keeps; the pixels come back with a border.</summary>
internal sealed class PictureJob
{
    public Sprite? Sprite;
    public float Share = 1f;

    /// <summary>What the frame's thread attaches (the texture entry the pixels are for).</summary>
    public object? Tag;

    /// <summary>RGBA premultiplied, (<see cref="Width"/> + 2) x (<see cref="Height"/> + 2) with the border.</summary>
    public byte[]? Pixels;
    public int Width, Height;
    public Exception? Error;

    private float[]? m_scratch;
    private byte[]? m_row;
    private CountdownEvent? m_done;
    private int m_claimed;

    public int BorderedWidth => Width + 2;
    public int BorderedHeight => Height + 2;

    internal void Begin(CountdownEvent done)
    {
        m_done = done;
        Volatile.Write(ref m_claimed, 0);
    }

    internal void End(int keepBytes)
    {
        Sprite = null;
        Tag = null;
        if (Pixels is { Length: var n } && n > keepBytes) Pixels = null;
        if (m_row is { Length: var r } && r > keepBytes) m_row = null;
    }

    public void Execute()
    {
        if (Interlocked.Exchange(ref m_claimed, 1) != 0) return;
        try
        {
            Make();
        }
        catch (Exception e)
        {
            Error = e;
        }
        finally
        {
            m_done?.Signal();
        }
    }

    private void Make()
    {
        var bitmap = Sprite!.GetImage();
        int width = Math.Max(1, (int)MathF.Round(bitmap.Width * Share)), height = Math.Max(1, (int)MathF.Round(bitmap.Height * Share));
        width = Math.Min(width, bitmap.Width);
        height = Math.Min(height, bitmap.Height);
        int bytes = (width + 2) * (height + 2) * 4;
        if (Pixels is null || Pixels.Length < bytes) Pixels = new byte[bytes];
        PicturePixels.Prepare(bitmap.Pixels, bitmap.Width, bitmap.Height, width, height, Pixels, ref m_scratch, ref m_row);
        Width = width;
        Height = height;
    }
}

internal static class PicturePixels
{
    /// <summary>
    /// Writes the straight-alpha picture premultiplied at <paramref name="newWidth"/> x <paramref name="newHeight"/>
    /// (area-averaged when smaller, exactly as premultiplying then shrinking would) inside a one-pixel
    /// border that repeats its edge pixels, into <paramref name="dest"/> of (newWidth + 2) x (newHeight + 2).
    /// </summary>
    public static void Prepare(byte[] rgba, int width, int height, int newWidth, int newHeight, Span<byte> dest,
        ref float[]? scratch, ref byte[]? row)
    {
        newWidth = Math.Clamp(newWidth, 1, width);
        newHeight = Math.Clamp(newHeight, 1, height);
        int stride = (newWidth + 2) * 4;
        if (dest.Length < stride * (newHeight + 2)) throw new ArgumentException("The destination is smaller than the bordered picture.", nameof(dest));
        if (newWidth == width && newHeight == height)
        {
            for (int y = 0; y < height; y++)
                PremultiplyRow(rgba.AsSpan(y * width * 4, width * 4), dest.Slice((y + 1) * stride + 4, width * 4));
        }
        else
        {
            ShrinkInto(rgba, width, height, newWidth, newHeight, dest, stride, ref scratch, ref row);
        }
        // The border: each row's end pixels repeated sideways, then the first and last rows up and down.
        for (int y = 1; y <= newHeight; y++)
        {
            int o = y * stride;
            dest.Slice(o + 4, 4).CopyTo(dest.Slice(o, 4));
            dest.Slice(o + newWidth * 4, 4).CopyTo(dest.Slice(o + (newWidth + 1) * 4, 4));
        }
        dest.Slice(stride, stride).CopyTo(dest.Slice(0, stride));
        dest.Slice(newHeight * stride, stride).CopyTo(dest.Slice((newHeight + 1) * stride, stride));
    }

    /// <summary>
    /// Copies the block of an atlas (gray-alpha, the gray standing for all three colours, or RGBA)
    /// at (<paramref name="x0"/>, <paramref name="y0"/>) of <paramref name="w"/> x <paramref name="h"/>
    /// into <paramref name="dest"/> as RGBA; past the atlas's edge its edge pixels repeat, as the
    /// atlas's own clamped sampling sees them.
    /// </summary>
    public static void CopyBlock(ReadOnlySpan<byte> from, bool grayAlpha, int width, int height, int x0, int y0, int w, int h, Span<byte> dest)
    {
        for (int y = 0; y < h; y++)
        {
            int sy = Math.Clamp(y0 + y, 0, height - 1);
            for (int x = 0; x < w; x++)
            {
                int sx = Math.Clamp(x0 + x, 0, width - 1), o = (y * w + x) * 4;
                if (grayAlpha)
                {
                    int i = (sy * width + sx) * 2;
                    dest[o] = dest[o + 1] = dest[o + 2] = from[i];
                    dest[o + 3] = from[i + 1];
                }
                else
                {
                    from.Slice((sy * width + sx) * 4, 4).CopyTo(dest.Slice(o, 4));
                }
            }
        }
    }

    private static void PremultiplyRow(ReadOnlySpan<byte> from, Span<byte> to)
    {
        for (int i = 0; i < from.Length; i += 4)
        {
            int a = from[i + 3];
            to[i] = (byte)((from[i] * a + 127) / 255);
            to[i + 1] = (byte)((from[i + 1] * a + 127) / 255);
            to[i + 2] = (byte)((from[i + 2] * a + 127) / 255);
            to[i + 3] = (byte)a;
        }
    }

    private static void ShrinkInto(byte[] rgba, int width, int height, int newWidth, int newHeight, Span<byte> dest, int stride,
        ref float[]? scratch, ref byte[]? row)
    {
        // Exactly half each way (a full-screen backdrop in the standard window): every new pixel is
        // the mean of four, which the weighed sums below reach exactly too (halves and quarters of
        // small whole numbers are exact in floats), so the picture is the same, made several times faster.
        bool halve = width == 2 * newWidth && height == 2 * newHeight;
        int rowBytes = (halve ? 2 : 1) * width * 4;
        if (row is null || row.Length < rowBytes) row = new byte[rowBytes];
        if (halve)
        {
            HalveInto(rgba, width, newWidth, newHeight, dest, stride, row);
            return;
        }
        int rowLength = newWidth * 4;
        float sx = width / (float)newWidth, sy = height / (float)newHeight;
        // The old columns each new one covers, with their weights, worked out once for all rows.
        int taps = (int)MathF.Ceiling(sx) + 1;
        int need = 2 * rowLength + newWidth * taps;
        if (scratch is null || scratch.Length < need) scratch = new float[need];
        var across = scratch.AsSpan(0, rowLength);
        var sum = scratch.AsSpan(rowLength, rowLength);
        var weights = scratch.AsSpan(2 * rowLength, newWidth * taps);
        for (int x = 0; x < newWidth; x++)
        {
            float from = x * sx, to = from + sx;
            int first = (int)from;
            for (int t = 0; t < taps; t++)
            {
                int c = first + t;
                weights[x * taps + t] = c < Math.Min(width, (int)MathF.Ceiling(to)) ? (MathF.Min(to, c + 1) - MathF.Max(from, c)) / sx : 0f;
            }
        }
        var source = row.AsSpan(0, width * 4);
        for (int y = 0; y < newHeight; y++)
        {
            sum.Clear();
            float top = y * sy, bottom = top + sy;
            for (int r = (int)top; r < Math.Min(height, (int)MathF.Ceiling(bottom)); r++)
            {
                float rowWeight = (MathF.Min(bottom, r + 1) - MathF.Max(top, r)) / sy;
                if (rowWeight <= 0f) continue;
                PremultiplyRow(rgba.AsSpan(r * width * 4, width * 4), source);
                // One row of the picture narrowed, then weighed into the new row.
                across.Clear();
                for (int x = 0; x < newWidth; x++)
                {
                    int src = (int)(x * sx) * 4, dst = x * 4;
                    var w = weights.Slice(x * taps, taps);
                    for (int t = 0; t < w.Length; t++, src += 4)
                    {
                        float weight = w[t];
                        if (weight <= 0f) continue;
                        across[dst] += source[src] * weight;
                        across[dst + 1] += source[src + 1] * weight;
                        across[dst + 2] += source[src + 2] * weight;
                        across[dst + 3] += source[src + 3] * weight;
                    }
                }
                for (int i = 0; i < rowLength; i++) sum[i] += across[i] * rowWeight;
            }
            int o = (y + 1) * stride + 4;
            for (int i = 0; i < rowLength; i++) dest[o + i] = (byte)Math.Clamp((int)(sum[i] + 0.5f), 0, 255);
        }
    }

    /// <summary>Each new pixel the rounded mean of the four premultiplied pixels it covers; <paramref name="row"/> holds two rows.</summary>
    private static void HalveInto(byte[] rgba, int width, int newWidth, int newHeight, Span<byte> dest, int stride, byte[] row)
    {
        var upper = row.AsSpan(0, width * 4);
        var lower = row.AsSpan(width * 4, width * 4);
        for (int y = 0; y < newHeight; y++)
        {
            PremultiplyRow(rgba.AsSpan(2 * y * width * 4, width * 4), upper);
            PremultiplyRow(rgba.AsSpan((2 * y + 1) * width * 4, width * 4), lower);
            var to = dest.Slice((y + 1) * stride + 4, newWidth * 4);
            for (int x = 0; x < newWidth; x++)
            {
                int s = x * 8, d = x * 4;
                to[d] = (byte)((upper[s] + upper[s + 4] + lower[s] + lower[s + 4] + 2) >> 2);
                to[d + 1] = (byte)((upper[s + 1] + upper[s + 5] + lower[s + 1] + lower[s + 5] + 2) >> 2);
                to[d + 2] = (byte)((upper[s + 2] + upper[s + 6] + lower[s + 2] + lower[s + 6] + 2) >> 2);
                to[d + 3] = (byte)((upper[s + 3] + upper[s + 7] + lower[s + 3] + lower[s + 7] + 2) >> 2);
            }
        }
    }
}
