namespace Quillmoor.UI;

/// <summary>The level flow's sounds, played through the sound manager when the game has one.</summary>
public static class LevelSound
{
    private static SoundManager? Manager => Runtime.HasCurrent && SoundManager.Exists ? SoundManager.Instance : null;

    public static void Effect(SoundEffect effect) => Manager?.PlaySoundEffect(effect);

    public static void PlayMusic(Music music) => Manager?.PlayMusic(music);

    public static void FadeOutMusic() => Manager?.FadeOutMusic();

    /// <summary>An in-level clip at the origin with a randomised pitch.</summary>
    public static void Clip(AudioClip? clip)
    {
        if (clip is not null) Manager?.PlayClipAtPoint(clip, Vector3.Zero, true);
    }
}
