namespace Quillmoor.Core;

/// <summary>
/// The player's settings in the preference store: sound on or off ("SOUNDOFF"), music and
/// effects volume, full screen, and how fast the presentation runs. Each is read where it is
/// used, so a change takes effect at once.
/// </summary>
public static class GameSettings
{
    public const string SOUNDOFF = "SOUNDOFF";
    public const string MUSIC_VOLUME = "MUSICVOLUME";
    public const string EFFECTS_VOLUME = "FXVOLUME";
    public const string FULL_SCREEN = "FULLSCREEN";
    public const string ANIMATION_SPEED = "ANIMSPEED";

    /// <summary>The speeds offered, as multiples of normal.</summary>
    public static readonly float[] SPEEDS = { 1f, 1.5f, 2f };

    public static float MusicVolume
    {
        get => Math.Clamp(PlayerPrefs.GetFloat(MUSIC_VOLUME, 1f), 0f, 1f);
        set => Store(MUSIC_VOLUME, value);
    }

    public static float EffectsVolume
    {
        get => Math.Clamp(PlayerPrefs.GetFloat(EFFECTS_VOLUME, 1f), 0f, 1f);
        set => Store(EFFECTS_VOLUME, value);
    }

    public static bool FullScreen
    {
        get => PlayerPrefs.GetInt(FULL_SCREEN, 0) == 1;
        set
        {
            PlayerPrefs.SetInt(FULL_SCREEN, value ? 1 : 0);
            PlayerPrefs.Save();
            Runtime.Current.GetService<IWindowService>()?.SetFullScreen(value);
        }
    }

    /// <summary>The presentation's speed: one of <see cref="SPEEDS"/> (anything else stored reads as 1).</summary>
    public static float AnimationSpeed
    {
        get
        {
            float stored = PlayerPrefs.GetFloat(ANIMATION_SPEED, 1f);
            foreach (var s in SPEEDS)
                if (MathF.Abs(s - stored) < 0.01f) return s;
            return 1f;
        }
        set
        {
            Store(ANIMATION_SPEED, value);
            ApplyAnimationSpeed();
        }
    }

    /// <summary>
    /// Runs the game's time at the chosen speed. Every wait, animation and timer of a level is in
    /// game time and every random draw happens in the same order, so a seeded game plays the
    /// same at any speed, only sooner. A paused game (time scale 0) stays paused.
    /// </summary>
    public static void ApplyAnimationSpeed()
    {
        if (Time.timeScale == 0f) return;
        Time.timeScale = AnimationSpeed;
    }

    public static string SpeedText(float speed) =>
        speed.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture) + "x";

    private static void Store(string key, float value)
    {
        PlayerPrefs.SetFloat(key, Math.Clamp(value, 0f, 4f));
        PlayerPrefs.Save();
    }
}

/// <summary>The desktop window, where the host has one: full screen or a window.</summary>
public interface IWindowService
{
    bool IsFullScreen { get; }

    void SetFullScreen(bool fullScreen);
}
