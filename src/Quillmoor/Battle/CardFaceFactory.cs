/*
 * Builds the battle's objects in code and wires their parts into the components that drive them
 * later. CreatePanel makes one side's panel with empty slots and hands it a function over
 * CreateFace, so a face for that side is made whenever the function is called with a slot.
 * CreateFace and CreatePanel dress an inactive object and switch it on last, while CreateOrb
 * leaves its orb inactive as a template. Siblings are drawn in the order they are made, so moving
 * a building step can change what covers what. RopeLook colours the rope from its animator's
 * state, and ConcedeButton passes a tap on to the panel.
 */
namespace Quillmoor.Battle;

/// <summary>
/// Makes the battle's card faces, panels and orbs in simple shapes: what the editor's
/// templates held. Each maker returns the object built and dressed, active.
/// </summary>
public static class CardFaceFactory
{
    /// <summary>A battle card face centred in <paramref name="slot"/>.</summary>
    public static CardUI CreateFace(RectTransform slot, bool isPlayer)
    {
        float w = BattleLook.CARD_WIDTH, h = BattleLook.CARD_HEIGHT;
        // The holder scales the face (laid out at the card picture's size) down to its slot, so
        // the face's own motions can use scale 1 as rest.
        var holder = BattleLook.Rect("Card", slot, Vector2.Zero, new Vector2(w, h));
        holder.localScale = new Vector3(BattleLook.FACE_SCALE, BattleLook.FACE_SCALE, 1f);
        // The face stays inactive until every field below is filled, so its components do not
        // start work half dressed.
        var rt = BattleLook.Rect("CardUI", holder, Vector2.Zero, new Vector2(w, h), active: false);
        var face = rt.gameObject.AddComponent<CardUI>();

        var glowRt = BattleLook.Rect("Glow", rt, Vector2.Zero, new Vector2(w + 40f, h + 40f), active: false);
        var glow = glowRt.gameObject.AddComponent<AbilityGlow>();
        // Both glow images start fully clear on an inactive object, so the glow appears only once
        // it is activated and given a colour. The outer image reaches 20 units past the face on
        // each side, the inner one 8.
        glow.outer = BattleLook.AddImage(glowRt, Color.clear);
        glow.outer.sprite = GameArt.CardGlow;
        var innerRt = BattleLook.Rect("Inner", glowRt, Vector2.Zero, new Vector2(w + 16f, h + 16f));
        glow.inner = BattleLook.AddImage(innerRt, Color.clear);
        glow.inner.sprite = GameArt.CardGlow;
        face.glow = glow;

        // The portrait sits in the frame's window; the frame is drawn over it.
        var win = GameArt.PortraitWindow;
        // The window is measured from the picture's top left with y downwards, while positions
        // here run from the face's centre with y upwards. On a face of 200 by 300, a window at
        // (20, 30) sized 160 by 120 has its centre at (100, 90), which becomes (0, 60).
        var artPos = new Vector2(win.x + win.width / 2f - w / 2f, h / 2f - (win.y + win.height / 2f));
        face.cardImg = BattleLook.AddImage(BattleLook.Rect("Art", rt, artPos, new Vector2(win.width, win.height)), Color.white);
        face.frame = BattleLook.AddImage(BattleLook.Rect("Frame", rt, Vector2.Zero, new Vector2(w, h)), BattleLook.CardFrame);

        // The name sits on a shade at the foot of the portrait, clear of the level badge and the
        // rarity gem in the top corners; a long name takes two lines rather than shrinking past legibility.
        var shadeHeight = BattleLook.NAME_SHADE_HEIGHT;
        // Half the shade's height above the window's lower edge puts the shade's foot exactly on
        // that edge. Being made after the frame, the shade and name are drawn over it.
        var nameRt = BattleLook.Rect("Name", rt, new Vector2(artPos.X, artPos.Y - win.height / 2f + shadeHeight / 2f), new Vector2(BattleLook.NameBox.X + 4f, shadeHeight));
        BattleLook.AddImage(nameRt, Color.white).sprite = GameArt.NameShade;
        face.nameText = BattleLook.AddText(BattleLook.Rect("Text", nameRt, new Vector2(0f, -2f), BattleLook.NameBox), "", BattleLook.NAME_MAX_SIZE, Color.white);
        face.nameText.wrap = true;
        face.nameText.bestFit = true;
        face.nameText.lineSpacing = BattleLook.NAME_LINE_SPACING;
        face.nameText.resizeTextMinSize = BattleLook.NAME_MIN_SIZE;
        face.nameText.resizeTextMaxSize = BattleLook.NAME_MAX_SIZE;

        var levelRt = BattleLook.Rect("Level", rt, new Vector2(-w / 2f + 26f, h / 2f - 26f), new Vector2(56f, 56f));
        BattleLook.AddImage(levelRt, Color.white).sprite = GameArt.LevelBadge;
        face.levelText = BattleLook.AddText(BattleLook.Rect("Text", levelRt, Vector2.Zero, new Vector2(56f, 56f)), "", 30, Color.white);
        face.rarityIcon = BattleLook.AddImage(BattleLook.Rect("Rarity", rt, new Vector2(w / 2f - 26f, h / 2f - 26f), new Vector2(44f, 44f)), Color.white);

        // Rows hang from the face's bottom edge, laid out in row units and drawn at half size.
        var rows = BattleLook.Rect("Attacks", rt, new Vector2(-75f, -h / 2f), new Vector2(300f, 0f));
        // With the pivot at the bottom left corner, scaling keeps that corner in place. At half
        // size the 300 units cover 150 of the face, so a start at -75 centres the rows.
        rows.pivot = new Vector2(0f, 0f);
        rows.localScale = new Vector3(BattleLook.ROW_SCALE, BattleLook.ROW_SCALE, 1f);
        for (int i = 0; i < 2; i++)
        {
            // Both rows are made at the same point, so they overlap until their positions are set.
            // Their order in attackPanels is the order made here.
            var rowRt = BattleLook.Rect("Attack" + i, rows, Vector2.Zero, new Vector2(300f, BattleLook.ROW_HEIGHT));
            rowRt.anchorMin = rowRt.anchorMax = Vector2.Zero;
            rowRt.pivot = new Vector2(0f, 0.5f);
            var row = rowRt.gameObject.AddComponent<CardUIAttackPanel>();
            BattleLook.AddImage(rowRt, new Color(0f, 0f, 0f, 0.35f));
            row.typeIcon = BattleLook.AddImage(LeftMiddle(BattleLook.Rect("Type", rowRt, new Vector2(50f, 0f), new Vector2(BattleLook.ICON_SIZE, BattleLook.ICON_SIZE))), Color.white);
            var layer = LeftMiddle(BattleLook.Rect("Icons", rowRt, Vector2.Zero, new Vector2(300f, BattleLook.ROW_HEIGHT)));
            // The pivot joins the anchor at the left middle, so the layer covers the row exactly;
            // with a centred pivot half of its 300 units would lie left of the row.
            layer.pivot = new Vector2(0f, 0.5f);
            row.iconLayer = layer;
            // Centred at 252 and 96 wide, the number's box runs from 204 to 300 and ends flush
            // with the row's right edge.
            row.damageText = BattleLook.AddText(LeftMiddle(BattleLook.Rect("Damage", rowRt, new Vector2(252f, 0f), new Vector2(96f, 96f))), "", 72, Color.white);
            face.attackPanels.Add(row);
        }

        // The bar straddles or clears the top edge, its centre 16 units above it, and stays hidden
        // until something activates it.
        var hpRt = BattleLook.Rect("HpBar", rt, new Vector2(0f, h / 2f + 16f), new Vector2(w - 16f, BattleLook.HP_BAR_HEIGHT), active: false);
        var hpBack = BattleLook.AddImage(hpRt, Color.white);
        hpBack.sprite = GameArt.HpBarBack;
        hpBack.sliced = true;
        var hp = hpRt.gameObject.AddComponent<HpBar>();
        // The fill is 8 units smaller than its back both ways, which leaves a rim of 4 all round.
        // The horizontal fill method lets the bar shorten without a change to this rectangle.
        var fillRt = BattleLook.Rect("Fill", hpRt, Vector2.Zero, new Vector2(w - 24f, BattleLook.HP_BAR_HEIGHT - 8f));
        hp.fill = BattleLook.AddImage(fillRt, BattleLook.HpFull);
        hp.fill.sprite = GameArt.HpBarFill;
        hp.fill.fillMethod = FillMethod.Horizontal;
        hp.hpText = BattleLook.AddText(BattleLook.Rect("Number", hpRt, new Vector2(0f, 1f), new Vector2(w - 40f, BattleLook.HP_BAR_HEIGHT)), "", BattleLook.HP_TEXT_SIZE, Color.white);
        hp.hpText.fontStyle = FontStyle.Bold;
        hp.hpText.outlineWidth = 3f;
        face.HpUI = hp;

        // The ring reaches 15 units past the face on each side and starts hidden; tauntEffect is
        // the handle for showing it.
        var tauntRt = BattleLook.Rect("Taunt", rt, Vector2.Zero, new Vector2(w + 30f, h + 30f), active: false);
        BattleLook.AddImage(tauntRt, new Color(0.75f, 0.8f, 0.95f, 0.7f)).sprite = GameArt.Ring;
        face.tauntEffect = tauntRt;

        // The back is active from the start and made after the front's pictures, so it covers them
        // for as long as it is shown.
        var backRt = BattleLook.Rect("Cardback", rt, Vector2.Zero, new Vector2(w, h));
        var back = backRt.gameObject.AddComponent<CardbackUI>();
        back.back = BattleLook.AddImage(backRt, Color.white);
        // The turns left to wake sit on a badge under the back's seal, not on it.
        var badge = BattleLook.Rect("TurnBadge", backRt, new Vector2(0f, BattleLook.SLEEP_BADGE_Y), new Vector2(150f, 84f));
        var badgeImg = BattleLook.AddImage(badge, Color.white);
        badgeImg.sprite = GameArt.CounterPill;
        badgeImg.sliced = true;
        var turnIcon = BattleLook.Rect("TurnIcon", badge, new Vector2(-36f, 2f), new Vector2(60f, 60f));
        BattleLook.AddImage(turnIcon, Color.white).sprite = GameArt.SleepIcon;
        // This field holds the whole badge, not just the sleep picture, so switching it off also
        // hides the pill and the number.
        back.turnIcon = badge.gameObject;
        back.amountText = BattleLook.AddText(BattleLook.Rect("Amount", badge, new Vector2(30f, 0f), new Vector2(80f, 84f)), "", 64, Color.white);
        back.amountText.fontStyle = FontStyle.Bold;
        back.amountText.outlineWidth = 3f;
        face.cardback = back;

        face.effect = rt.gameObject.AddComponent<CardUIEffect>();
        face.effectLayer = BattleLook.Rect("Effects", rt, Vector2.Zero, new Vector2(w, h));

        // The tap area is the face's last child, so it lies over everything else on it. Its image
        // is clear but takes raycasts, which is what lets the whole card be tapped.
        var tap = BattleLook.Rect("Tap", rt, Vector2.Zero, new Vector2(w, h));
        BattleLook.AddImage(tap, Color.clear, raycast: true);
        tap.gameObject.AddComponent<CardUIButton>().face = face;
        face.tapArea = tap;
        rt.gameObject.AddComponent<BattleCardUI>();

        // The arrow is the face's sibling so the face's own motions do not swing it.
        var arrowRt = BattleLook.Rect("Arrow", holder, new Vector2(0f, isPlayer ? h / 2f + 70f : -h / 2f - 70f), new Vector2(80f, 80f), active: false);
        // The arrow sits on the side facing the other panel: above a player's card, below an
        // opponent's. At 70 units out and 80 tall, it leaves a gap of 30 to the face's edge.
        var arrow = arrowRt.gameObject.AddComponent<AttackIndicator>();
        arrow.arrow = BattleLook.AddImage(arrowRt, Color.white);
        arrow.arrow.sprite = GameArt.TargetArrow;
        face.indicator = arrow;

        arrow.animator = BattleAnimations.Add(arrowRt.gameObject, BattleAnimations.Arrow);
        face.animator = BattleAnimations.Add(rt.gameObject, isPlayer ? BattleAnimations.PlayerFace : BattleAnimations.OpponentFace);
        // Only the face itself is switched on here; the glow, hit point bar, taunt ring and arrow
        // keep their own inactive state.
        rt.gameObject.SetActive(true);
        return face;
    }

    /// <summary>Positions a child from its parent's left-middle point.</summary>
    private static RectTransform LeftMiddle(RectTransform rt)
    {
        // Only the anchors move. The child keeps its pivot and its offset, so an x of 50 now means
        // 50 units in from the parent's left edge.
        rt.anchorMin = rt.anchorMax = new Vector2(0f, 0.5f);
        return rt;
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    /// <summary>One side's wooden panel with four slots, its rope and (for the player) the concede button.</summary>
    public static CardWoodPanel CreatePanel(Transform canvas, bool isPlayer)
    {
        float y = isPlayer ? -700f : 740f;
        var rt = BattleLook.Rect(isPlayer ? "PlayerPanel" : "OpponentPanel", canvas, new Vector2(0f, y), new Vector2(1080f, 330f), active: false);
        var wood = BattleLook.AddImage(rt, Color.white);
        wood.sprite = GameArt.WoodPanel;
        wood.sliced = true;
        var panel = rt.gameObject.AddComponent<CardWoodPanel>();
        panel.isPlayer = isPlayer;
        panel.startHidden = true;
        panel.mover = rt.gameObject.AddComponent<CardPanelMove>();
        panel.mover.initialPosition = InitialPosition.Right;
        // These names are plain strings, so the compiler will not notice if an animation is
        // renamed elsewhere.
        panel.atkAnimation = "attack";
        panel.atkEndAnimation = "attackEnd";
        panel.defAnimation = "def";

        // The rope lies on the edge facing the other panel. The panel's half height is 165 and the
        // rope's is 7, so a centre at 172 makes the two just touch.
        var ropeRt = BattleLook.Rect("Rope", rt, new Vector2(0f, isPlayer ? 172f : -172f), new Vector2(1080f, 14f));
        var ropeImg = BattleLook.AddImage(ropeRt, BattleLook.Rope);
        // The animator must be added before RopeLook, whose Awake looks for it on the same object.
        panel.rope = BattleAnimations.Add(ropeRt.gameObject, BattleAnimations.Rope);
        ropeRt.gameObject.AddComponent<RopeLook>().image = ropeImg;

        for (int i = 0; i < ConstantHelper.MAX_CARD_IN_DECK; i++)
        {
            // The first slot's centre is fixed at -289, so a larger spacing or slot count extends
            // the row to the right only.
            var slot = BattleLook.Rect("Slot" + i, rt, new Vector2(-289f + BattleLook.SLOT_SPACING * i, 0f), new Vector2(BattleLook.SLOT_WIDTH, BattleLook.SLOT_HEIGHT));
            BattleLook.AddImage(slot, new Color(0f, 0f, 0f, 0.25f));
            panel.cardContainers.Add(slot);
        }
        // No face is built yet. Each call of this function makes a new one in the given slot, with
        // the side captured from this panel.
        panel.cardTemplate = slot => CreateFace(slot, isPlayer);

        if (isPlayer)
        {
            // The button starts hidden and is reached through panel.concedeButton, which this
            // method leaves unset on the opponent's panel. Its image must take raycasts for the
            // click to arrive.
            var concede = BattleLook.Rect("Concede", rt, new Vector2(-470f, 0f), new Vector2(110f, 110f), active: false);
            BattleLook.AddImage(concede, Color.white, raycast: true).sprite = GameArt.RoundButton(ButtonColor.Red);
            BattleLook.AddText(BattleLook.Rect("Label", concede, Vector2.Zero, new Vector2(110f, 110f)), "Give\nup", 28, Color.white);
            concede.gameObject.AddComponent<ConcedeButton>().panel = panel;
            panel.concedeButton = concede.gameObject;
        }
        rt.gameObject.SetActive(true);
        return panel;
    }

    /// <summary>The inactive orb template: a coloured disc with a trail.</summary>
    public static AttackOrb CreateOrb(Transform canvas)
    {
        // The orb is returned inactive, unlike the faces and panels, so whoever uses the template
        // has to activate the orb that should be seen.
        var rt = BattleLook.Rect("AttackOrb", canvas, Vector2.Zero, new Vector2(64f, 64f), active: false);
        var orb = rt.gameObject.AddComponent<AttackOrb>();
        orb.image = BattleLook.AddImage(rt, Color.white);
        orb.image.sprite = OrbSprite;
        orb.rect = rt;
        orb.earthSprite = GameArt.Orb(Element.Earth);
        orb.fireSprite = GameArt.Orb(Element.Fire);
        orb.waterSprite = GameArt.Orb(Element.Water);
        orb.darknessSprite = GameArt.Orb(Element.Darkness);
        orb.natureSprite = GameArt.Orb(Element.Nature);
        orb.echoEffect = rt.gameObject.AddComponent<EchoEffect>();
        // The trail pictures are 52 units wide against the orb's 64, so they stay inside its
        // outline when they lie under it.
        orb.echoEffect.size = new Vector2(52f, 52f);
        return orb;
    }

    /// <summary>A round picture for orbs and their trails.</summary>
    public static readonly Sprite OrbSprite = new("battle-orb", 64, 64, () =>
    {
        var bmp = new Bitmap(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // The middle of a 64 pixel side falls between pixels 31 and 32, hence 31.5.
                // Dividing by 32 makes d about 0 at the centre and 1 at the rim.
                float dx = x - 31.5f, dy = y - 31.5f;
                float d = MathF.Sqrt(dx * dx + dy * dy) / 32f;
                // The disc is opaque up to two thirds of the radius, then fades to nothing at the
                // rim: d = 0.8 gives 0.6, or about 153. The clamp keeps the corners, where d is
                // about 1.39, from going negative.
                byte a = (byte)(Math.Clamp((1f - d) * 3f, 0f, 1f) * 255f);
                // Brightness is full up to d = 0.2 and falls to 60% at d = 0.6, which shades the
                // disc towards its edge.
                byte w = (byte)(255 * Math.Clamp(1.2f - d, 0.6f, 1f));
                // Pixels are stored row by row, four bytes each with alpha last; pixel (1, 0)
                // starts at byte 4 and pixel (0, 1) at byte 256.
                int i = (y * 64 + x) * 4;
                bmp.Pixels[i] = w; bmp.Pixels[i + 1] = w; bmp.Pixels[i + 2] = w; bmp.Pixels[i + 3] = a;
            }
        return bmp;
    });
}

/// <summary>The rope over a panel brightens while its side has the turn.</summary>
public sealed class RopeLook : Behaviour
{
    public Image? image;
    private Animator? m_rope;

    /// <summary>
    /// Looked up once, so an animator added after this runs is not seen and the rope keeps its
    /// colour.
    /// </summary>
    protected override void Awake() => m_rope = GetComponent<Animator>();

    protected override void LateUpdate()
    {
        if (image == null || m_rope == null) return;
        // The colour is written on each LateUpdate in both states, so a colour set on this image
        // from elsewhere does not last. The parameter name must match the one set on the rope's
        // animator.
        image.color = m_rope.GetBool("startTurn") ? new Color(1f, 0.92f, 0.4f) : BattleLook.Rope.WithAlpha(0.35f);
    }
}

/// <summary>The concede button of the player's panel.</summary>
public sealed class ConcedeButton : Behaviour, IPointerClickHandler
{
    public CardWoodPanel? panel;

    public void OnPointerClick(PointerEventData eventData)
    {
        // The tap is only forwarded; what conceding does is up to the panel.
        if (panel != null) panel.ClickConcede();
    }
}
