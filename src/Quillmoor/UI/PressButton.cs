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

    private Sprite? m_normalSprite;
    private bool m_held;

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
