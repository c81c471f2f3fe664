/*
 * Builds the card info panel's object tree and fills the fields that CardInfoPanel writes to when
 * it shows a card. The dark root covers the screen and takes taps for CardInfoPanelCloser, while
 * the upgrade button takes its own for CardInfoUpgradeButton; both behaviours just forward to the
 * panel. The layout is tied to CardInfoPanel.FitBody, which resizes the parchment inside the body
 * and relies on the distance between the two attack boxes.
 */
namespace Quillmoor.Battle;

/// <summary>Builds the card info panel in simple shapes; a tap anywhere on it closes it.</summary>
public static class CardInfoPanelFactory
{
    private static readonly Color s_ink = new(0.22f, 0.13f, 0.06f);

    public static CardInfoPanel Create(RectTransform canvas)
    {
        // The panel is returned inactive; CardInfoPanel.Show activates it once it has a card to
        // display.
        var rt = BattleLook.Rect("CardInfoPanel", canvas, Vector2.Zero, new Vector2(1080f, 1920f), active: false);
        BattleLook.AddImage(rt, new Color(0f, 0f, 0f, 0.6f), raycast: true);
        var panel = rt.gameObject.AddComponent<CardInfoPanel>();
        rt.gameObject.AddComponent<CardInfoPanelCloser>().panel = panel;

        var body = BattleLook.Rect("Body", rt, Vector2.Zero, new Vector2(940f, 1080f));
        // The parchment is a child of the body so it can end under the last attack box shown.
        panel.background = BattleLook.AddImage(BattleLook.Rect("Parchment", body, Vector2.Zero, new Vector2(940f, 1080f)), Color.white);
        // The picture is sliced so that its border keeps its shape when FitBody shortens the
        // parchment.
        panel.background.sprite = GameArt.MessagePanel;
        panel.background.sliced = true;

        // The card back, tilted, and the card itself, both at three quarters of a face.
        var back = BattleLook.Rect("CardBack", body, new Vector2(-314f, 200f), new Vector2(BattleLook.CARD_WIDTH, BattleLook.CARD_HEIGHT));
        back.localScale = new Vector3(0.75f, 0.75f, 1f);
        // The tilted back is made before the front, so the card lies over it where they overlap.
        back.localRotation = 14f;
        panel.cardBack = BattleLook.AddImage(back, Color.white);
        panel.cardBack.sprite = GameArt.CardBack;
        var front = BattleLook.Rect("Card", body, new Vector2(-140f, 198f), new Vector2(BattleLook.CARD_WIDTH, BattleLook.CARD_HEIGHT));
        front.localScale = new Vector3(0.75f, 0.75f, 1f);
        var portrait = BattleLook.Rect("Portrait", front, new Vector2(0f, 48f), new Vector2(212f, 212f));
        panel.cardPortrait = BattleLook.AddImage(portrait, Color.white);
        // The frame comes after the portrait, so it is drawn over the picture's edges.
        panel.cardFront = BattleLook.AddImage(BattleLook.Rect("Frame", front, Vector2.Zero, new Vector2(BattleLook.CARD_WIDTH, BattleLook.CARD_HEIGHT)), Color.white);

        panel.nameText = BattleLook.AddText(BattleLook.Rect("Name", body, new Vector2(0f, 470f), new Vector2(880f, 80f)), "", 52, s_ink);
        panel.elementText = BattleLook.AddText(BattleLook.Rect("Element", body, new Vector2(230f, 300f), new Vector2(400f, 60f)), "", 40, s_ink, TextAnchor.MiddleLeft);
        panel.rarityText = BattleLook.AddText(BattleLook.Rect("Rarity", body, new Vector2(230f, 230f), new Vector2(400f, 60f)), "", 40, s_ink, TextAnchor.MiddleLeft);
        panel.hpText = BattleLook.AddText(BattleLook.Rect("Hp", body, new Vector2(230f, 160f), new Vector2(400f, 60f)), "", 44, BattleLook.HpFull, TextAnchor.MiddleLeft);
        // This x is only a start value; Show sets it again from HpIncrementX whenever a gain is
        // displayed.
        panel.hpIncrementText = BattleLook.AddText(BattleLook.Rect("HpNext", body, new Vector2(panel.HpIncrementX, 160f), new Vector2(160f, 60f)), "", 36, Color.yellow);
        panel.upgradeCountText = BattleLook.AddText(BattleLook.Rect("UpgradeCount", body, new Vector2(230f, 90f), new Vector2(400f, 60f)), "", 36, s_ink, TextAnchor.MiddleLeft);
        var upgrade = BattleLook.Rect("Upgrade", body, new Vector2(300f, 20f), new Vector2(240f, 80f), active: false);
        BattleLook.AddImage(upgrade, new Color(0.2f, 0.6f, 0.25f));
        BattleLook.AddText(BattleLook.Rect("Label", upgrade, Vector2.Zero, new Vector2(240f, 80f)), "Upgrade", 36, Color.white);
        // The image was added without raycasts, so they are turned on here. Without this the tap
        // would reach the root behind the button and close the panel.
        upgrade.GetComponent<Image>()!.raycastTarget = true;
        upgrade.gameObject.AddComponent<CardInfoUpgradeButton>().panel = panel;
        panel.upgradeButton = upgrade.gameObject;

        // The boxes are 200 tall with centres 220 apart. The second ends at -500, 40 above the
        // full parchment's foot at -540; with one box the foot rises by 220 to -320, again 40
        // below the first box's end at -280. Change the distance and
        // CardInfoPanel.ONE_ATTACK_SHRINK together.
        panel.attack1 = CreateAttackBox(body, new Vector2(0f, -180f));
        panel.attack2 = CreateAttackBox(body, new Vector2(0f, -400f));
        return panel;
    }

    /// <summary>
    /// The texts start empty and the icons without a picture; CardInfoPanelAttack.Show fills them
    /// or hides the whole box.
    /// </summary>
    private static CardInfoPanelAttack CreateAttackBox(RectTransform body, Vector2 at)
    {
        var rt = BattleLook.Rect("Attack", body, at, new Vector2(880f, 200f));
        BattleLook.AddImage(rt, new Color(0.4f, 0.25f, 0.1f, 0.18f));
        var box = rt.gameObject.AddComponent<CardInfoPanelAttack>();
        // The icon and the damage number share x = -370, forming a left column. The number's box
        // spans -80 to -20 in height, and the icon's starts at -10.
        box.typeIcon = BattleLook.AddImage(BattleLook.Rect("Type", rt, new Vector2(-370f, 40f), new Vector2(100f, 100f)), Color.white);
        box.damageText = BattleLook.AddText(BattleLook.Rect("Damage", rt, new Vector2(-370f, -50f), new Vector2(100f, 60f)), "", 48, s_ink);
        box.nameText = BattleLook.AddText(BattleLook.Rect("Name", rt, new Vector2(-100f, 50f), new Vector2(380f, 70f)), "", 44, s_ink, TextAnchor.MiddleLeft);
        box.elementIcon = BattleLook.AddImage(BattleLook.Rect("Element", rt, new Vector2(120f, 50f), new Vector2(80f, 80f)), Color.white);
        box.incrementText = BattleLook.AddText(BattleLook.Rect("Next", rt, new Vector2(260f, 50f), new Vector2(140f, 70f)), "", 36, Color.yellow);
        // Clear of the damage number under the icon, so "3" and "Deal damage..." do not read as one sentence.
        box.descriptionText = BattleLook.AddText(BattleLook.Rect("Description", rt, new Vector2(85f, -45f), new Vector2(690f, 100f)), "", 32, s_ink, TextAnchor.MiddleLeft);
        return box;
    }
}

/// <summary>Closes the card info panel on a tap.</summary>
public sealed class CardInfoPanelCloser : Behaviour, IPointerClickHandler
{
    public CardInfoPanel? panel;

    public void OnPointerClick(PointerEventData eventData)
    {
        // Hide ignores a panel that is already closed, so no check is needed here.
        if (panel != null) panel.Hide();
    }
}

/// <summary>The upgrade button of the card info panel (the tap does not reach the closer behind it).</summary>
public sealed class CardInfoUpgradeButton : Behaviour, IPointerClickHandler
{
    public CardInfoPanel? panel;

    public void OnPointerClick(PointerEventData eventData)
    {
        // The result is not used, because on success the panel redraws itself and on refusal it
        // stays unchanged.
        if (panel != null) panel.PressUpgrade();
    }
}
