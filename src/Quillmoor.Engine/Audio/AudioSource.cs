namespace Quillmoor.Engine;

/// <summary>
/// Plays clips through the runtime's audio output. Whether it is playing is decided by the
/// runtime's unscaled clock (a clip that does not loop plays for its length over the pitch),
/// so a headless run and a window agree on it. Disabling or destroying the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<(int voice, double end)> m_oneShots = new(4);
    private int m_voice;
    private double m_started;
    private float m_volume = 1f;
    private float m_pitch = 1f;
    private bool m_mute;
    private bool m_paused;
    private double m_pausedAt;

    public AudioClip? clip { get; set; }
    public bool loop { get; set; }
    public bool playOnAwake { get; set; }

    public float volume
    {
        get => m_volume;
        set
        {
            m_volume = Mathf.Clamp01(value);
            if (m_voice != 0) Runtime.Audio.SetVolume(m_voice, EffectiveVolume);
        }
    }

    public float pitch
    {
        get => m_pitch;
        set
        {
            m_pitch = value;
            if (m_voice != 0) Runtime.Audio.SetPitch(m_voice, m_pitch);
        }
    }

    public bool mute
    {
        get => m_mute;
        set
        {
            m_mute = value;
            if (m_voice != 0) Runtime.Audio.SetVolume(m_voice, EffectiveVolume);
        }
    }

    private float EffectiveVolume => m_mute ? 0f : m_volume;

    /// <summary>True while the clip started by <see cref="Play"/> sounds (one-shots do not count).</summary>
    public bool isPlaying
    {
        get
        {
            if (m_voice == 0 || m_paused || clip is null) return false;
            if (loop) return true;
            return Now - m_started < Duration(clip);
        }
    }

    /// <summary>Seconds into the clip.</summary>
    public float time
    {
        get
        {
            if (m_voice == 0 || clip is null) return 0f;
            double t = ((m_paused ? m_pausedAt : Now) - m_started) * MathF.Abs(m_pitch);
            return (float)(loop && clip.Length > 0 ? t % clip.Length : Math.Min(t, clip.Length));
        }
    }

    private double Now => Runtime.UnscaledTimeD;

    private double Duration(AudioClip c) => m_pitch == 0f ? double.PositiveInfinity : c.Length / MathF.Abs(m_pitch);

    public void Play()
    {
        StopMain();
        if (clip is null)
        {
            Runtime.LogWarning($"Audio source on '{name}' was asked to play with no clip.");
            return;
        }
        if (!isActiveAndEnabled) return;
        m_voice = Runtime.Audio.Play(clip, EffectiveVolume, m_pitch, loop);
        m_started = Now;
        m_paused = false;
    }

    public void Stop()
    {
        StopMain();
        for (int i = 0; i < m_oneShots.Count; i++) Runtime.Audio.Stop(m_oneShots[i].voice);
        m_oneShots.Clear();
    }

    /// <summary>Silences the clip; <see cref="UnPause"/> plays it again from its start (the device cannot seek).</summary>
    public void Pause()
    {
        if (m_voice == 0 || m_paused) return;
        m_pausedAt = Now;
        m_paused = true;
        Runtime.Audio.Stop(m_voice);
    }

    public void UnPause()
    {
        if (!m_paused || clip is null) return;
        m_paused = false;
        m_voice = Runtime.Audio.Play(clip, EffectiveVolume, m_pitch, loop);
        m_started = Now;
    }

    /// <summary>Plays a clip over whatever else this source plays, at volume x <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null)
        {
            Runtime.LogWarning($"Audio source on '{name}' was asked to play a missing clip.");
            return;
        }
        if (!isActiveAndEnabled || m_mute) return;
        PruneOneShots();
        int voice = Runtime.Audio.Play(oneShot, Mathf.Clamp01(m_volume * volumeScale), m_pitch, false);
        m_oneShots.Add((voice, Now + Duration(oneShot)));
    }

    protected override void Awake()
    {
        if (playOnAwake && clip is not null) Play();
    }

    internal override void EngineDisable() => Stop();

    private void StopMain()
    {
        if (m_voice != 0) Runtime.Audio.Stop(m_voice);
        m_voice = 0;
        m_paused = false;
    }

    private void PruneOneShots()
    {
        double now = Now;
        m_oneShots.RemoveAll(v => v.end <= now);
    }
}
