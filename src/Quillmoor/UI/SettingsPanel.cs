/*
 * Shows and changes the player's settings without keeping a copy of them: each handler writes
 * straight to DataManager or GameSettings, and Refresh reads those stores back into the labels and
 * sliders. Opening the panel and pressing a toggle both end in Refresh, while the two volume
 * handlers only store the value and make it heard.
 */
namespace Quillmoor.UI;

/// <summary>
/// The settings: sound on or off, music and effects volume, window or full screen, and the
/// presentation's speed. Every change is stored in the preferences at once.
/// </summary>
public sealed class SettingsPanel : MessagePanel
{
    public Text? soundText;
    public Slider? musicSlider;
    public Slider? effectsSlider;
    public Text? screenText;
    public Text? speedText;
    public Text? playerNameText;

    public override void ShowPanel(Action? action = null)
    {
        base.ShowPanel(action);
        Refresh();
    }

    public void Refresh()
    {
        CountUp.SetText(soundText, DataManager.Instance.SoundOff ? "Sound: off" : "Sound: on");
        // Set without raising the change event, so that showing a stored volume is not taken for
        // an edit by the player.
        musicSlider?.SetValueWithoutNotify(GameSettings.MusicVolume);
        effectsSlider?.SetValueWithoutNotify(GameSettings.EffectsVolume);
        var window = Runtime.GetService<IWindowService>();
        // The window's real state wins over the stored preference, which counts only when there is
        // no window service.
        bool full = window?.IsFullScreen ?? GameSettings.FullScreen;
        CountUp.SetText(screenText, window is null ? "Screen: window only" : full ? "Screen: full" : "Screen: window");
        CountUp.SetText(speedText, "Speed: " + GameSettings.SpeedText(GameSettings.AnimationSpeed));
        CountUp.SetText(playerNameText, DataManager.Instance.PlayerName ?? "");
    }

    public void ToggleSound()
    {
        var data = DataManager.Instance;
        data.SoundOff = !data.SoundOff;
        // The flag is flipped before this point because PlayMusic returns at once while SoundOff
        // is set.
        if (SoundManager.Exists)
        {
            if (data.SoundOff) SoundManager.Instance.FadeOutMusic();
            else SoundManager.Instance.PlayMusic(Music.Menu);
        }
        Refresh();
    }

    public void SetMusicVolume(float value)
    {
        GameSettings.MusicVolume = value;
        if (SoundManager.Exists) SoundManager.Instance.ApplyMusicVolume();
    }

    public void SetEffectsVolume(float value)
    {
        GameSettings.EffectsVolume = value;
        LevelSound.Effect(SoundEffect.Button);
    }

    public void ToggleFullScreen()
    {
        var window = Runtime.GetService<IWindowService>();
        if (window is null) return;
        GameSettings.FullScreen = !window.IsFullScreen;
        Refresh();
    }

    /// <summary>Steps to the next speed (1x, 1.5x, 2x, then 1x again).</summary>
    public void NextSpeed()
    {
        var speeds = GameSettings.SPEEDS;
        // A speed that is not in the list gives -1, so the step lands on index 0; from the last of
        // three, (2 + 1) % 3 is 0 again.
        int i = Array.IndexOf(speeds, GameSettings.AnimationSpeed);
        GameSettings.AnimationSpeed = speeds[(i + 1) % speeds.Length];
        Refresh();
    }

    public void PressClose() => HidePanel();
}
