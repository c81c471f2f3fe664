namespace Quillmoor;

/// <summary>A tappable control that runs its action on a click (the level's panels and controls).</summary>
public sealed class PressButton : Behaviour, IPointerClickHandler
{
    public Action? onClick;

    public void OnPointerClick(PointerEventData eventData) => Press();

    public void Press()
    {
        if (!isActiveAndEnabled) return;
        LevelSound.Effect(SoundEffect.Button);
        onClick?.Invoke();
    }
}
