namespace Quillmoor.Engine;

/// <summary>
/// A sound in memory: interleaved float samples in [-1, 1]. Samples are made on first use
/// and kept, so a headless run that plays nothing makes none.
/// </summary>
public sealed class AudioClip
{
    private readonly Func<float[]> m_source;
    private readonly object m_gate = new();
    private float[]? m_samples;

    public AudioClip(string name, int sampleRate, int channels, int frameCount, Func<float[]> source)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Clips are mono or stereo.");
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        FrameCount = frameCount;
        m_source = source;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Samples per channel.</summary>
    public int FrameCount { get; }

    public float Length => FrameCount / (float)SampleRate;

    public bool IsMade => m_samples is not null;

    /// <summary>Backend-owned handle (for example a loaded sound); engine code never reads it.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Interleaved samples, made on first call; safe from several threads, the source runs once.</summary>
    public float[] GetSamples()
    {
        var made = Volatile.Read(ref m_samples);
        if (made is not null) return made;
        lock (m_gate)
        {
            if (m_samples is null)
            {
                var samples = m_source();
                if (samples.Length != FrameCount * Channels)
                    throw new InvalidOperationException(
                        $"Clip '{Name}' promised {FrameCount} frames x {Channels} channels but its source made {samples.Length} samples.");
                Volatile.Write(ref m_samples, samples);
            }
            return m_samples;
        }
    }

    public override string ToString() => $"AudioClip({Name}, {Length:0.00}s)";
}
