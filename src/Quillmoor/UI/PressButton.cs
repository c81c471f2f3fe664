namespace Quillmoor.UI;

/// <summary>
/// A tappable control that runs its action on a click (the level's panels and controls). With a
/// pressed picture it shows it on its image while the finger is down, so a press is felt.
/// </summary>
public sealed class PressButton : Behaviour, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    public Action? onClick;

    /// <summary>The image's picture while held; null keeps the picture as it is.</summary>
    public Sprite? pressedSprite;

    /// <summary>How much larger, and in what light, the button Enter would press stands out.</summary>
    public const float FOCUS_SCALE = 1.1f;
    public static readonly Color FOCUS_TINT = new(1f, 0.93f, 0.55f, 1f);

    private Sprite? m_normalSprite;
    private bool m_held;
    private bool m_focused;
    private Vector3 m_normalScale = Vector3.One;
    private Color m_normalColor = Color.white;

    public bool Focused => m_focused;

    /// <summary>Marks the button the keyboard's Enter would press: larger and lit, so it is seen at once.</summary>
    public void SetFocused(bool focused)
    {
        if (m_focused == focused) return;
        m_focused = focused;
        var image = GetComponent<Image>();
        if (focused)
        {
            m_normalScale = transform.localScale;
            if (image is not null) m_normalColor = image.color;
        }
        transform.localScale = focused ? m_normalScale * FOCUS_SCALE : m_normalScale;
        if (image is not null) image.color = focused ? FOCUS_TINT : m_normalColor;
    }

    // The marked button breathes, so the eye finds it on a panel it has not read yet.
    protected override void Update()
    {
        if (!m_focused) return;
        float breath = 1f + 0.035f * MathF.Sin(Time.unscaledTime * 6f);
        transform.localScale = m_normalScale * (FOCUS_SCALE * breath);
    }

    public void OnPointerClick(PointerEventData eventData) => Press();

    public void OnPointerDown(PointerEventData eventData)
    {
        if (pressedSprite is null || m_held || GetComponent<Image>() is not { } image) return;
        m_held = true;
        m_normalSprite = image.sprite;
        image.sprite = pressedSprite;
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    protected override void OnDisable() => Release();

    private void Release()
    {
        if (!m_held) return;
        m_held = false;
        if (GetComponent<Image>() is { } image) image.sprite = m_normalSprite;
    }

    public void Press()
    {
        if (!isActiveAndEnabled) return;
        LevelSound.Effect(SoundEffect.Button);
        onClick?.Invoke();
    }
}
