namespace Quillmoor.UI;

/// <summary>Pops a panel body open with its "open" animation; hiding just hides it.</summary>
public sealed class PanelPopUp : Behaviour
{
    public const string OPEN_TRIGGER = "open";

    public Animator? popAnimator;

    protected override void Awake()
    {
        popAnimator ??= GetComponent<Animator>();
    }

    public void Show()
    {
        gameObject.SetActive(true);
        if (popAnimator is not null) popAnimator.SetTrigger(OPEN_TRIGGER);
    }

    public void Hide() => gameObject.SetActive(false);
}
