using System.Collections;

namespace Quillmoor.Levels;

/// <summary>
/// The level clock on screen: a number and a clock face that drains, flashing and beeping
/// every second in the last ten. Paused once play ends.
/// </summary>
public sealed class Timer : Behaviour
{
    public int m_maxTime = 60;
    public bool paused;
    public int flashTimeLimit = 10;
    public float flashInterval = 1f;
    public Color flashColor = Color.red;
    public Color baseColor = Color.white;
    public Text? timeText;
    public AudioClip? flashBeep;
    public Image? clockImage;

    /// <summary>The number shown.</summary>
    public int ShownTime { get; private set; }

    /// <summary>How full the clock face is, 0 to 1.</summary>
    public float ClockFill { get; private set; } = 1f;

    /// <summary>The clock face's tint now (it cross-fades while flashing).</summary>
    public Color ClockColor { get; private set; } = Color.white;

    /// <summary>Flashes started so far (each one beeps).</summary>
    public int FlashCount { get; private set; }

    /// <summary>True once the timer was faded out at the end of play.</summary>
    public bool FadedOff { get; private set; }

    /// <summary>Raised when the shown number, fill or tint changes.</summary>
    public event Action<Timer>? Changed;

    /// <summary>Raised with each flash (the beep).</summary>
    public event Action? Beeped;

    private Routine? m_flash;

    public void InitTimer(int maxTime)
    {
        m_maxTime = maxTime;
        ClockFill = 1f;
        ShownTime = maxTime;
        ClockColor = baseColor;
        if (clockImage is not null)
        {
            clockImage.type = ImageType.Filled;
            clockImage.fillMethod = FillMethod.Radial360;
            clockImage.fillOrigin = 2;
            clockImage.fillClockwise = true;
        }
        Changed?.Invoke(this);
        Show();
    }

    private void Show()
    {
        timeText?.SetNumber(ShownTime);
        if (clockImage is not null)
        {
            clockImage.fillAmount = ClockFill;
            clockImage.color = ClockColor;
        }
    }

    // A flash changes only the tint; the number is not formatted again every frame of it.
    private void ShowTint()
    {
        if (clockImage is not null) clockImage.color = ClockColor;
    }

    public void UpdateTimer(int currentTime)
    {
        if (paused) return;
        ClockFill = m_maxTime > 0 ? Math.Clamp((float)currentTime / m_maxTime, 0f, 1f) : 0f;
        if (currentTime <= flashTimeLimit && gameObject.activeInHierarchy)
        {
            m_flash = StartRoutine(FlashRoutine());
            FlashCount++;
            Beeped?.Invoke();
            LevelSound.Clip(flashBeep);
        }
        ShownTime = currentTime;
        Changed?.Invoke(this);
        Show();
    }

    private IEnumerator FlashRoutine()
    {
        yield return CrossFade(baseColor, flashColor, 0.3f * flashInterval);
        yield return new WaitForSeconds(0.5f * flashInterval);
        yield return CrossFade(flashColor, baseColor, 0.3f * flashInterval);
        yield return new WaitForSeconds(0.5f * flashInterval);
    }

    private IEnumerator CrossFade(Color from, Color to, float duration)
    {
        float t = 0f;
        while (t < duration)
        {
            t += Time.deltaTime;
            ClockColor = Color.Lerp(from, to, duration > 0 ? t / duration : 1f);
            ShowTint();
            yield return null;
        }
        ClockColor = to;
        ShowTint();
    }

    /// <summary>Stops the last flash and fades the timer's layers out.</summary>
    public void FadeOff()
    {
        if (m_flash is not null) StopRoutine(m_flash);
        m_flash = null;
        ClockColor = baseColor;
        FadedOff = true;
        foreach (var fader in gameObject.GetComponentsInChildren<ScreenFader>())
            fader.FadeOff();
        Show();
        Changed?.Invoke(this);
    }
}
