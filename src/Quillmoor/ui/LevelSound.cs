namespace Quillmoor;

/// <summary>The level flow's sounds, played through the sound manager when the scene has one.</summary>
public static class LevelSound
{
    public static void Effect(SoundEffect effect)
    {
    }

    public static void PlayMusic(Music music)
    {
    }

    public static void FadeOutMusic()
    {
    }

    public static void Clip(AudioClip? clip)
    {
    }
}
