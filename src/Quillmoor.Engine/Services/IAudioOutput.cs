namespace Quillmoor.Engine;

/// <summary>The sound device. Voices are identified by the id <see cref="Play"/> returns.</summary>
public interface IAudioOutput
{
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    bool IsPlaying(int voice);
}

/// <summary>No device: plays nothing, but remembers what it was asked so tests can check it.</summary>
public sealed class SilentAudio : IAudioOutput
{
    private readonly List<(int voice, AudioClip clip, bool loop)> m_playing = new();
    private int m_next = 1;

    /// <summary>Every clip asked for, in order (tests read it).</summary>
    public List<string> Played { get; } = new();

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        Played.Add(clip.Name);
        int id = m_next++;
        if (loop) m_playing.Add((id, clip, loop));
        return id;
    }

    public void Stop(int voice)
    {
        for (int i = m_playing.Count - 1; i >= 0; i--)
            if (m_playing[i].voice == voice) m_playing.RemoveAt(i);
    }

    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }

    public bool IsPlaying(int voice)
    {
        foreach (var v in m_playing)
            if (v.voice == voice) return true;
        return false;
    }
}
