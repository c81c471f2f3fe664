using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Quillmoor.Engine.Raylib;

/// <summary>
/// Sound through Raylib. One-shot clips become a <see cref="Sound"/> on first play (16-bit PCM,
/// cached on the clip), with aliases so the same clip can overlap itself. Looping clips (music)
/// stream through an <see cref="AudioStream"/> fed from the clip's samples with wrap-around, so a
/// loop joins itself with no gap. With no audio device everything is silent, warned about once.
/// Call <see cref="Update"/> once per frame and <see cref="Dispose"/> before the window closes.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    private const int StreamFrames = 4096;

    private readonly ILogSink m_log;
    private readonly Dictionary<int, Voice> m_voices = new();
    private readonly List<int> m_finished = new();
    private readonly List<ClipSound> m_clips = new();
    private short[] m_scratch = Array.Empty<short>();
    private int m_next = 1;
    private bool m_disposed;

    private RaylibAudio(ILogSink log, bool ready)
    {
        m_log = log;
        IsReady = ready;
    }

    /// <summary>Opens the default audio device; on failure the output stays silent and says so once.</summary>
    public static RaylibAudio Open(ILogSink log)
    {
        if (!SoundOutputLikely())
        {
            log.Write(LogLevel.Warning, "This machine has no sound card and no sound server; the game runs without sound.");
            return new RaylibAudio(log, ready: false);
        }
        // Our own warning below says what a failed device means; Raylib's would only repeat it.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        RL.InitAudioDevice();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        bool ready = RL.IsAudioDeviceReady();
        // Each stream refill writes this many frames; Raylib's own default buffer is smaller.
        if (ready) RL.SetAudioStreamBufferSizeDefault(StreamFrames);
        if (!ready)
            log.Write(LogLevel.Warning, "No audio device could be opened; the game runs without sound. Check the sound server (PulseAudio/PipeWire/ALSA) to hear it.");
        return new RaylibAudio(log, ready);
    }

    public bool IsReady { get; }

    /// <summary>
    /// False on Linux when there is neither a sound card nor a PulseAudio/PipeWire socket (servers,
    /// containers, CI): opening a device there fails after the sound libraries have filled the
    /// terminal with complaints.
    /// </summary>
    public static bool SoundOutputLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            if (File.Exists("/proc/asound/cards"))
            {
                var cards = File.ReadAllText("/proc/asound/cards");
                if (!cards.Contains("no soundcards", StringComparison.OrdinalIgnoreCase) && cards.Trim().Length > 0) return true;
            }
            var runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(runtimeDir)
                && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"))))
                return true;
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    /// <summary>Voices playing now (tests and diagnostics).</summary>
    public int VoiceCount => m_voices.Count;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        int id = m_next++;
        if (!IsReady || m_disposed) return id;
        float[] samples;
        try
        {
            samples = clip.GetSamples();
        }
        catch (InvalidOperationException e)
        {
            m_log.Write(LogLevel.Error, $"Sound '{clip.Name}' could not be made: {e.Message}");
            return id;
        }
        if (samples.Length == 0) return id;

        if (loop)
        {
            var stream = RL.LoadAudioStream((uint)clip.SampleRate, 16, (uint)clip.Channels);
            var voice = new Voice { Clip = clip, Stream = stream, IsStream = true, Samples = ToPcm(samples) };
            RL.SetAudioStreamVolume(stream, Clamp01(volume));
            RL.SetAudioStreamPitch(stream, ClampPitch(pitch));
            // Two buffers before playing, so the stream never starts on silence.
            Feed(voice);
            Feed(voice);
            RL.PlayAudioStream(stream);
            m_voices[id] = voice;
        }
        else
        {
            var entry = SoundFor(clip, samples);
            var sound = entry.Take();
            RL.SetSoundVolume(sound, Clamp01(volume));
            RL.SetSoundPitch(sound, ClampPitch(pitch));
            RL.PlaySound(sound);
            m_voices[id] = new Voice { Clip = clip, Sound = sound, Entry = entry };
        }
        return id;
    }

    public void Stop(int voice)
    {
        if (!m_voices.Remove(voice, out var v)) return;
        Release(v);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!m_voices.TryGetValue(voice, out var v)) return;
        if (v.IsStream) RL.SetAudioStreamVolume(v.Stream, Clamp01(volume));
        else RL.SetSoundVolume(v.Sound, Clamp01(volume));
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!m_voices.TryGetValue(voice, out var v)) return;
        if (v.IsStream) RL.SetAudioStreamPitch(v.Stream, ClampPitch(pitch));
        else RL.SetSoundPitch(v.Sound, ClampPitch(pitch));
    }

    public bool IsPlaying(int voice)
    {
        if (!m_voices.TryGetValue(voice, out var v)) return false;
        return v.IsStream || RL.IsSoundPlaying(v.Sound);
    }

    /// <summary>Refills looping streams and forgets one-shot voices that have ended.</summary>
    public void Update()
    {
        if (!IsReady || m_disposed) return;
        foreach (var (id, v) in m_voices)
        {
            if (v.IsStream)
            {
                while (RL.IsAudioStreamProcessed(v.Stream)) Feed(v);
            }
            else if (!RL.IsSoundPlaying(v.Sound))
            {
                m_finished.Add(id);
            }
        }
        if (m_finished.Count == 0) return;
        foreach (var id in m_finished)
            if (m_voices.Remove(id, out var v)) Release(v);
        m_finished.Clear();
    }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        if (!IsReady) return;
        foreach (var v in m_voices.Values) Release(v);
        m_voices.Clear();
        foreach (var c in m_clips) c.Unload();
        m_clips.Clear();
        RL.CloseAudioDevice();
    }

    private ClipSound SoundFor(AudioClip clip, float[] samples)
    {
        if (clip.BackendHandle is ClipSound cached && cached.Owner == this) return cached;
        var pcm = ToPcm(samples);
        Sound sound;
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            // Raylib copies the samples into the sound's own buffer.
            sound = RL.LoadSoundFromWave(wave);
        }
        var entry = new ClipSound(this, sound);
        clip.BackendHandle = entry;
        m_clips.Add(entry);
        return entry;
    }

    private void Feed(Voice v)
    {
        int needed = StreamFrames * v.Clip.Channels;
        if (m_scratch.Length < needed) m_scratch = new short[needed];
        FillLooping(v.Samples, ref v.Position, m_scratch.AsSpan(0, needed));
        fixed (short* data = m_scratch) RL.UpdateAudioStream(v.Stream, data, StreamFrames);
    }

    /// <summary>
    /// Copies the next samples of a looping clip into <paramref name="destination"/>, going back
    /// to the start at the end, so consecutive buffers join with no sample missed or repeated.
    /// </summary>
    public static void FillLooping(ReadOnlySpan<short> source, ref int position, Span<short> destination)
    {
        if (source.Length == 0)
        {
            destination.Clear();
            return;
        }
        int pos = position % source.Length;
        int written = 0;
        while (written < destination.Length)
        {
            int run = Math.Min(source.Length - pos, destination.Length - written);
            source.Slice(pos, run).CopyTo(destination.Slice(written, run));
            written += run;
            pos += run;
            if (pos >= source.Length) pos = 0;
        }
        position = pos;
    }

    private static void Release(Voice v)
    {
        if (v.IsStream)
        {
            RL.StopAudioStream(v.Stream);
            RL.UnloadAudioStream(v.Stream);
        }
        else
        {
            RL.StopSound(v.Sound);
            v.Entry?.Give(v.Sound);
        }
    }

    /// <summary>Float samples as 16-bit PCM; out-of-range values are held at full scale rather than wrapping round.</summary>
    public static short[] ToPcm(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            if (float.IsNaN(s)) s = 0f;
            pcm[i] = (short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue);
        }
        return pcm;
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
    private static float ClampPitch(float v) => float.IsNaN(v) || v <= 0f ? 1f : Math.Clamp(v, 0.05f, 8f);

    private sealed class Voice
    {
        public required AudioClip Clip;
        public bool IsStream;
        public AudioStream Stream;
        public Sound Sound;
        public ClipSound? Entry;
        public short[] Samples = Array.Empty<short>();
        public int Position;
    }

    /// <summary>A clip's loaded sound and the aliases made so it can overlap itself.</summary>
    private sealed class ClipSound
    {
        private readonly Sound m_sound;
        private readonly Stack<Sound> m_idle = new();
        private readonly List<Sound> m_aliases = new();
        private bool m_baseInUse;

        public ClipSound(RaylibAudio owner, Sound sound)
        {
            Owner = owner;
            m_sound = sound;
        }

        public RaylibAudio Owner { get; }

        public Sound Take()
        {
            if (!m_baseInUse)
            {
                m_baseInUse = true;
                return m_sound;
            }
            if (m_idle.Count > 0) return m_idle.Pop();
            var alias = RL.LoadSoundAlias(m_sound);
            m_aliases.Add(alias);
            return alias;
        }

        public void Give(Sound sound)
        {
            if (SameSound(sound, m_sound)) m_baseInUse = false;
            else m_idle.Push(sound);
        }

        public void Unload()
        {
            foreach (var a in m_aliases) RL.UnloadSoundAlias(a);
            m_aliases.Clear();
            m_idle.Clear();
            RL.UnloadSound(m_sound);
        }

        private static bool SameSound(Sound a, Sound b) => a.Stream.Buffer == b.Stream.Buffer;
    }
}
