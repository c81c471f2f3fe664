using System.Collections;

namespace Quillmoor.UI;

/// <summary>
/// The dimming layer behind panels: fades its graphic between a solid and a clear alpha in
/// real time (menus fade even while the game is paused) and blocks touches while shown.
/// </summary>
public sealed class ScreenFader : Behaviour
{
    public float solidAlpha = 1f;
    public float clearAlpha;
    public float delay;
    public float timeToFade = 1f;

    /// <summary>Start clear each time the layer becomes active.</summary>
    public bool defaultClear;

    private Graphic? m_graphic;
    private CanvasGroup? m_group;
    private Image? m_image;
    private Routine? m_fade;

    /// <summary>The alpha multiplier the fade drives (1 = as tinted).</summary>
    public float FadeAlpha { get; private set; } = 1f;

    public bool IsBlockingTouches => m_group is not null && m_group.blocksRaycasts;

    protected override void Awake()
    {
        m_graphic = GetComponent<Graphic>();
        m_group = GetComponent<CanvasGroup>();
        m_image = GetComponent<Image>();
        if (m_graphic is not null) m_graphic.enabled = true;
        if (m_group is not null) FadeAlpha = m_group.alpha;
        else if (m_graphic is not null) FadeAlpha = m_graphic.color.a;
    }

    protected override void OnEnable()
    {
        if (defaultClear) StartRoutine(InitialClearRoutine());
    }

    public void FadeOn()
    {
        if (m_group is not null) m_group.blocksRaycasts = true;
        StartFade(solidAlpha, timeToFade);
    }

    public void FadeOff()
    {
        StartFade(clearAlpha, timeToFade);
        if (m_group is not null) m_group.blocksRaycasts = false;
    }

    private void StartFade(float alpha, float duration)
    {
        if (!gameObject.activeInHierarchy)
        {
            SetAlpha(alpha);
            return;
        }
        if (m_fade is not null) StopRoutine(m_fade);
        m_fade = StartRoutine(FadeRoutine(alpha, duration));
    }

    public IEnumerator FadeRoutine(float alpha, float duration)
    {
        if (delay > 0f) yield return new WaitForSecondsRealtime(delay);
        float from = FadeAlpha;
        if (duration <= 0f)
        {
            SetAlpha(alpha);
            yield break;
        }
        float t = 0f;
        while (t < duration)
        {
            t += Time.unscaledDeltaTime;
            SetAlpha(Mathf.Lerp(from, alpha, t / duration));
            yield return null;
        }
        SetAlpha(alpha);
    }

    private IEnumerator InitialClearRoutine()
    {
        if (m_image is not null) m_image.SetAlpha(0f);
        yield return FadeRoutine(clearAlpha, 0f);
        if (m_group is not null) m_group.blocksRaycasts = false;
        if (m_image is not null) m_image.SetAlpha(1f);
        FadeAlpha = clearAlpha;
        ApplyToGraphic();
    }

    private void SetAlpha(float alpha)
    {
        FadeAlpha = alpha;
        ApplyToGraphic();
    }

    private void ApplyToGraphic()
    {
        // The group carries the fade so the graphic keeps its own tint and alpha.
        if (m_group is not null) m_group.alpha = FadeAlpha;
        else if (m_graphic is not null) m_graphic.SetAlpha(FadeAlpha);
    }
}
