namespace Quillmoor.Battle;

/// <summary>The tap area of a card face; forwards a tap to the face's battle handler.</summary>
public sealed class CardUIButton : Behaviour, IPointerClickHandler
{
    public CardUI? face;

    public void OnPointerClick(PointerEventData eventData) => Click();

    public void Click()
    {
        if (face == null) return;
        var battle = face.GetComponent<BattleCardUI>();
        if (battle != null) battle.Click();
    }
}

/// <summary>The battle's handler on a card face: a tap asks the battle to show the card's info.</summary>
public sealed class BattleCardUI : Behaviour
{
    public void Click()
    {
        var face = GetComponent<CardUI>();
        if (face != null && BattleManager.Exists) BattleManager.Instance.OpenCardInfoPanel(face);
    }
}
