/*
 * Builds the deck builder, treasure screen and shop in code, along with the card info panel, the
 * development purchase dialog and the banner. Attach is the way in for a menu: it makes the info
 * panel, then the screens the menu lacks, and links them to each other and to their lessons. Each
 * screen is made on an inactive root through PanelOn, filled, wired to its panel component and
 * activated last, so the component wakes with its fields set. CreateCardView is shared by the deck
 * slots, the collection pages and the treasure rewards. State lives in the panel components, not
 * here.
 */
namespace Quillmoor.Scenes;

/// <summary>
/// The treasure screen, the deck builder and the shop as templates (what the editor's prefabs
/// held): each builds under the given parent, hidden, with its parts wired. <see cref="Attach"/>
/// puts all three on a main menu.
/// </summary>
public static class CollectionScreens
{
    /// <summary>
    /// Text colour for the purchase dialog, whose parchment is too light for the white used
    /// elsewhere.
    /// </summary>
    public static readonly Color Ink = new(0.30f, 0.18f, 0.09f);
    /// <summary>
    /// The dimming at full strength. The fader's CanvasGroup alpha multiplies it, so halfway
    /// through a fade the black is at about 0.33.
    /// </summary>
    public static readonly Color Dim = new(0f, 0f, 0f, 0.65f);
    public static readonly Color SlotColor = new(0f, 0f, 0f, 0.30f);

    /// <summary>The deck slots' horizontal spacing and their cards' scale.</summary>
    public const float DECK_SPACING = 250f;
    /// <summary>
    /// A 320 x 446 card shrinks to about 211 x 294. With the 12 units of slot border that makes 223
    /// across, which leaves about 27 between slots at the 250 spacing.
    /// </summary>
    public const float DECK_CARD_SCALE = 0.66f;
    /// <summary>
    /// Makes a revealed card 288 x 401, which fits the 300 x 420 reward slot.
    /// </summary>
    public const float REVEAL_CARD_SCALE = 0.9f;

    /// <summary>Builds the three screens on the menu (once) and a card info panel over them.</summary>
    public static void Attach(MainMenu menu, Transform parent)
    {
        // Purchases are reported to the menus the scene made.
        if (MenuManager.Exists) IAPManager.Instance.reporter = MenuManager.Instance;
        // Made before the screens because the builder and the treasure screen hand it on to the
        // card views they create.
        var info = CreateInfoPanel(parent);
        // A panel the menu already has is kept, so a second call does not replace a screen that
        // may be in use.
        if (menu.shopPanel == null) menu.shopPanel = CreateShopPanel(parent);
        if (menu.builderPanel == null) menu.builderPanel = CreateBuilderPanel(parent, info);
        if (menu.treasurePanel == null)
        {
            menu.treasurePanel = CreateTreasurePanel(parent, info);
            // Needs the shop to exist already, which is why the shop is built before the treasure
            // screen.
            menu.treasurePanel.shopPanel = menu.shopPanel;
        }
        // Information opens over every screen (its holder is moved, not the panel inside it),
        // the shop over the treasure screen.
        (info.transform.parent ?? info.transform).SetAsLastSibling();
        // Later siblings are drawn in front, so the order of these calls matters: the shop must
        // come after the treasure screen to cover it.
        menu.shopPanel.transform.SetAsLastSibling();
        // The lessons of the two screens, when this build has them.
        var tutorial = TutorialManager.Instance;
        // Runs before the scripts are looked up below.
        TutorialPanelFactory.Configure(tutorial);
        // A missing script leaves the callback as it was, and ??= keeps one that is already set.
        // The manager is fetched when the lesson starts, not captured now.
        if (tutorial.GetScript(TutorialTag.Treasure) is { } treasure) menu.treasurePanel.treasureTutorial ??= () => TutorialManager.Instance.StartTutorial(treasure);
        if (tutorial.GetScript(TutorialTag.Builder) is { } builder) menu.builderPanel.builderTutorial ??= () => TutorialManager.Instance.StartTutorial(builder);
    }

    /// <summary>The card information panel the collection screens open, hidden, over the whole screen.</summary>
    public static CardInfoPanel CreateInfoPanel(Transform parent)
    {
        // The holder stays active and the panel is built inside it. Attach reaches the holder
        // through the panel's parent when it reorders the screens.
        var holder = Stretch("CardInfo", parent);
        var panel = CardInfoPanelFactory.Create(holder);
        return panel;
    }

    // ---------------------------------------------------------------- shared parts

    private static RectTransform Stretch(string name, Transform parent, bool active = true)
    {
        // Asking for a UI object is what gives it a RectTransform, so the null-forgiving mark
        // relies on ui: true.
        var rt = new GameObject(name, ui: true, active: active, parent: parent).rectTransform!;
        rt.Stretch();
        return rt;
    }

    /// <summary>A panel's root (hidden until shown), its dimming layer and its body.</summary>
    private static (T panel, RectTransform body) Panel<T>(string name, Transform parent, Vector2 size) where T : MessagePanel, new()
    {
        var root = Stretch(name, parent);
        var faderRt = Stretch("Fader", root);
        BattleLook.AddImage(faderRt, Dim, raycast: true);
        var group = faderRt.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        group.blocksRaycasts = false;
        var fader = faderRt.gameObject.AddComponent<ScreenFader>();
        fader.timeToFade = 0.25f;
        var body = BattleLook.Rect("Body", root, Vector2.Zero, size);
        var parchment = BattleLook.AddImage(body, Color.white, raycast: true);
        parchment.sprite = GameArt.MessagePanel;
        parchment.sliced = true;
        var panel = root.gameObject.AddComponent<T>();
        panel.fader = fader;
        panel.panelBody = body.gameObject;
        return (panel, body);
    }

    /// <summary>
    /// Makes a labelled button and returns its object, not the component, so callers can show, hide
    /// or store it. The press handler is fixed here; a caller that needs another one replaces
    /// onClick on the PressButton.
    /// </summary>
    public static GameObject Button(Transform parent, string name, Vector2 at, Vector2 size, string label, ButtonColor color, Action onClick, int fontSize = 44)
    {
        var rt = BattleLook.Rect(name, parent, at, size);
        var image = BattleLook.AddImage(rt, Color.white, raycast: true);
        image.sprite = GameArt.Button(color);
        image.sliced = true;
        // CreateOffer finds this child by the name "Label", so the name must not change without
        // it. The text box is 24 narrower and 16 lower than the button, which keeps the words off
        // its edge.
        var text = BattleLook.AddText(BattleLook.Rect("Label", rt, new Vector2(0f, 4f), size - new Vector2(24f, 16f)), label, fontSize, Color.white);
        text.bestFit = true;
        // The requested size is the upper limit: with best fit on and wrapping off, a long label
        // shrinks on one line instead of breaking into two.
        text.resizeTextMaxSize = fontSize;
        text.wrap = false;
        var button = rt.gameObject.AddComponent<PressButton>();
        button.onClick = onClick;
        button.pressedSprite = GameArt.Button(color, ButtonLook.Pressed);
        return rt.gameObject;
    }

    private static GameObject CloseButton(Transform parent, Vector2 at, Action onClick)
    {
        var rt = BattleLook.Rect("Close", parent, at, new Vector2(110f, 110f));
        BattleLook.AddImage(rt, Color.white, raycast: true).sprite = GameArt.CloseButton;
        rt.gameObject.AddComponent<PressButton>().onClick = onClick;
        return rt.gameObject;
    }

    private static Text Title(Transform parent, string text, float y) =>
        BattleLook.AddText(BattleLook.Rect("Title", parent, new Vector2(0f, y), new Vector2(700f, 100f)), text, 68, Color.white);

    /// <summary>
    /// Returns just the value text, which the owning panel keeps and rewrites; the pill and icon
    /// need no further care. The icon spans -138 to -62 and the text -60 to 120, so the number
    /// starts right beside it.
    /// </summary>
    private static Text Counter(Transform parent, Sprite icon, Vector2 at, string name)
    {
        var pill = BattleLook.Rect(name, parent, at, new Vector2(260f, 84f));
        var back = BattleLook.AddImage(pill, Color.white);
        back.sprite = GameArt.CounterPill;
        back.sliced = true;
        BattleLook.AddImage(BattleLook.Rect("Icon", pill, new Vector2(-100f, 0f), new Vector2(76f, 76f)), Color.white).sprite = icon;
        return BattleLook.AddText(BattleLook.Rect("Value", pill, new Vector2(30f, 0f), new Vector2(180f, 70f)), "0", 48, Color.white);
    }

    /// <summary>
    /// One collection card view filling a 320 x 446 holder: the card face the battle uses, its
    /// rarity glow, copies, upgrade mark and the action overlay shown while selected.
    /// </summary>
    public static CollectionCardUI CreateCardView(RectTransform holder, CardInfoPanel? info)
    {
        // The view is created inactive and switched on at the end, so its component does not wake
        // before its fields are filled. Siblings are drawn in the order they are made, so glow,
        // face, tap area and action overlay must keep this sequence.
        var size = CollectionPanelContent.HOLDER_SIZE;
        var rt = BattleLook.Rect("CardView", holder, Vector2.Zero, size, active: false);
        var view = rt.gameObject.AddComponent<CollectionCardUI>();
        // May be null, as the parameter allows; the view is then built without an information
        // panel.
        view.infoPanel = info;

        // 70 units larger than the card in both directions, so 35 show past each edge. Made before
        // the face so that it lies behind it.
        var glow = BattleLook.Rect("Glow", rt, Vector2.Zero, size + new Vector2(70f, 70f), active: false);
        view.glowImg = BattleLook.AddImage(glow, Color.white);
        view.glowImg.sprite = GameArt.CardGlow;

        var face = CardFaceFactory.CreateFace(rt, isPlayer: true);
        // The face is built at the battle's size, so its wrapper is scaled to the holder's width.
        // The same factor goes to both axes, which keeps the face's proportions.
        face.transform.parent!.localScale = new Vector3(size.X / BattleLook.CARD_WIDTH, size.X / BattleLook.CARD_WIDTH, 1f);
        view.cardUI = face;
        view.cardbackUI = face.cardback;
        // A collection card lies face up; the back is still handed to the view above.
        Helper.SetActive(face.cardback, false);

        // Centred 6 units above the card's top edge: 446 / 2 + 6 = 229.
        var badge = BattleLook.Rect("Upgrade", rt, new Vector2(0f, size.Y / 2f + 6f), new Vector2(250f, 66f), active: false);
        var badgeImage = BattleLook.AddImage(badge, Color.white);
        badgeImage.sprite = GameArt.Button(ButtonColor.Green);
        badgeImage.sliced = true;
        BattleLook.AddText(BattleLook.Rect("Label", badge, new Vector2(0f, 3f), new Vector2(230f, 56f)), "Upgrade!", 40, Color.white);
        view.upgradeBadge = badge.gameObject;

        var tap = BattleLook.Rect("CardButton", rt, Vector2.Zero, size);
        // Invisible, but it takes the presses for the whole card, which is why it is a raycast
        // target with a clear colour.
        BattleLook.AddImage(tap, Color.clear, raycast: true);
        tap.gameObject.AddComponent<CollectionCardButton>().owner = view;
        view.cardPanelBtn = tap.gameObject;

        // The copies sit on the card's lower corner, inside the card, so they never run into the
        // row below (a page's rows are only 60 units apart).
        var quantityRt = BattleLook.Rect("Quantity", rt, new Vector2(size.X / 2f - 58f, -size.Y / 2f + 6f), new Vector2(120f, 72f));
        var quantityBack = BattleLook.AddImage(quantityRt, Color.white);
        quantityBack.sprite = GameArt.CounterPill;
        quantityBack.sliced = true;
        view.textQuantity = BattleLook.AddText(BattleLook.Rect("Text", quantityRt, new Vector2(0f, 2f), new Vector2(110f, 64f)), "", 48, Color.white);
        view.textQuantity.outlineWidth = 3f;
        view.quantityBadge = quantityRt.gameObject;

        // Made after the tap area, so its buttons lie in front and get their presses first. The
        // dark layer itself is not set to take raycasts, so a press beside the buttons can still
        // reach the tap area.
        var select = BattleLook.Rect("Select", rt, Vector2.Zero, size, active: false);
        BattleLook.AddImage(select, new Color(0f, 0f, 0f, 0.45f));
        view.selectPanel = select.gameObject;
        Button(select, "Info", new Vector2(0f, 150f), new Vector2(280f, 100f), "Info", ButtonColor.Blue, view.ShowInfo, 46);
        view.recycleButton = Button(select, "Recycle", new Vector2(0f, 20f), new Vector2(280f, 100f), "Recycle", ButtonColor.Orange, view.RecycleClick, 46);
        // Shares its place with Remove below, so the view holds both objects and can show the one
        // that fits.
        view.addButton = Button(select, "Add", new Vector2(0f, -120f), new Vector2(280f, 100f), "Add", ButtonColor.Green, view.AddToDeck, 50);
        view.removeButton = Button(select, "Remove", new Vector2(0f, -120f), new Vector2(280f, 100f), "Remove", ButtonColor.Red, view.RemoveFromDeck, 50);

        view.animator = CollectionAnimations.Add(rt.gameObject, CollectionAnimations.CardView);
        // Must stay after the last field is set. A caller that wants the view hidden, like the
        // treasure slots, has to switch it off again afterwards.
        rt.gameObject.SetActive(true);
        return view;
    }

    // ---------------------------------------------------------------- deck builder

    public static BuilderPanel CreateBuilderPanel(Transform parent, CardInfoPanel? info)
    {
        // Inactive until the end of the method, so the panel wakes with its deck cards, mover and
        // collection in place.
        var root = Stretch("BuilderPanel", parent, active: false);
        var (panel, body) = PanelOn<BuilderPanel>(root, new Vector2(1060f, 1900f));
        Title(body, "Deck Builder", 870f);
        panel.diamondText = Counter(body, GameArt.DiamondIcon, new Vector2(-360f, 870f), "Diamonds");
        panel.closeButton = CloseButton(body, new Vector2(450f, 870f), panel.PressClose);

        // The deck on its sliding wooden panel.
        var deckRt = BattleLook.Rect("DeckPanel", body, new Vector2(0f, 560f), new Vector2(1040f, 400f));
        var wood = BattleLook.AddImage(deckRt, Color.white);
        wood.sprite = GameArt.WoodPanel;
        wood.sliced = true;
        var deckName = BattleLook.AddText(BattleLook.Rect("Name", deckRt, new Vector2(0f, 168f), new Vector2(600f, 56f)), "Your deck", 40, Color.white);
        for (int i = 0; i < ConstantHelper.MAX_CARD_IN_DECK; i++)
        {
            // Centres four slots: -375, -125, 125 and 375. The 1.5 is half of the last index, so
            // another deck size needs another offset.
            var x = (i - 1.5f) * DECK_SPACING;
            var slot = BattleLook.Rect("Slot" + i, deckRt, new Vector2(x, -18f), CollectionPanelContent.HOLDER_SIZE * DECK_CARD_SCALE + new Vector2(12f, 12f));
            BattleLook.AddImage(slot, SlotColor);
            // Made before the holder, so a card in the slot covers the word and an empty slot
            // shows it.
            BattleLook.AddText(BattleLook.Rect("Free", slot, Vector2.Zero, new Vector2(180f, 60f)), "Free", 36, new Color(1f, 1f, 1f, 0.55f));
            var holder = BattleLook.Rect("Holder", slot, Vector2.Zero, CollectionPanelContent.HOLDER_SIZE);
            // The card view is always built at full holder size; the holder's scale alone makes it
            // small here.
            holder.localScale = new Vector3(DECK_CARD_SCALE, DECK_CARD_SCALE, 1f);
            var view = CreateCardView(holder, info);
            // Keeps the view's index equal to its place in deckCards, which the next line appends
            // to in the same order.
            view.positionIndex = i;
            panel.deckCards.Add(view);
        }
        // Moves the whole deck strip, so the slots and the name, being its children, travel along.
        var mover = deckRt.gameObject.AddComponent<CardPanelMove>();
        mover.initialPosition = InitialPosition.Right;
        mover.nameText = deckName;
        panel.deckPanel = mover;

        // The paged collection.
        var content = body.gameObject.AddComponent<CollectionPanelContent>();
        var viewport = BattleLook.Rect("Collection", body, new Vector2(0f, -235f), new Vector2(944f, 1110f));
        BattleLook.AddImage(viewport, new Color(0f, 0f, 0f, 0.12f), raycast: true);
        // Clips the pages to the viewport, so a page that slides past its edge is not drawn over
        // the rest of the screen.
        viewport.gameObject.AddComponent<RectMask2D>();
        // A press on the viewport that no card takes goes to the content as a background press.
        viewport.gameObject.AddComponent<PressButton>().onClick = content.ClickBackground;
        // Both pages are created at the same place and size, so either can stand in for the other
        // when the page turns.
        content.panel1 = PagePanel(viewport, "Page1");
        content.panel2 = PagePanel(viewport, "Page2");
        // A factory rather than ready cards: the content calls it with a holder whenever it needs
        // a view, and each one gets the same info panel.
        content.cardTemplate = holder => CreateCardView(holder, info);

        var track = BattleLook.Rect("PageTrack", body, new Vector2(0f, -815f), new Vector2(700f, 18f));
        BattleLook.AddImage(track, new Color(0f, 0f, 0f, 0.3f));
        // The width of 100 is a starting value. The content receives both bar and track, so it can
        // fit the bar to the pages.
        var bar = BattleLook.Rect("PageBar", track, Vector2.Zero, new Vector2(100f, 18f));
        BattleLook.AddImage(bar, new Color(1f, 0.85f, 0.35f));
        content.scrollTrack = track;
        content.pageBar = bar;
        content.previousButton = Button(body, "Previous", new Vector2(-330f, -885f), new Vector2(260f, 100f), "< Prev", ButtonColor.Blue, content.ClickPrevious);
        content.nextButton = Button(body, "Next", new Vector2(330f, -885f), new Vector2(260f, 100f), "Next >", ButtonColor.Blue, content.ClickNext);
        content.pageLabel = BattleLook.AddText(BattleLook.Rect("Page", body, new Vector2(0f, -885f), new Vector2(300f, 80f)), "", 44, Color.white);
        panel.collectionContent = content;
        root.gameObject.SetActive(true);
        return panel;
    }

    private static RectTransform PagePanel(RectTransform viewport, string name)
    {
        // The viewport has a fixed size rather than stretched anchors, so its sizeDelta is its
        // real size and the page fills it exactly.
        var rt = BattleLook.Rect(name, viewport, Vector2.Zero, viewport.sizeDelta);
        CollectionAnimations.Add(rt.gameObject, CollectionAnimations.Page);
        return rt;
    }

    /// <summary>A panel built on an existing root (so the root can stay inactive while it is made).</summary>
    private static (T panel, RectTransform body) PanelOn<T>(RectTransform root, Vector2 size) where T : MessagePanel, new()
    {
        // Made before the body, so the dimming lies behind the parchment and over whatever is
        // behind the screen.
        var faderRt = Stretch("Fader", root);
        BattleLook.AddImage(faderRt, Dim, raycast: true);
        var group = faderRt.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        // Starts transparent and lets presses through, although its image is a raycast target;
        // otherwise an unseen layer would block the menu.
        group.blocksRaycasts = false;
        var fader = faderRt.gameObject.AddComponent<ScreenFader>();
        fader.timeToFade = 0.25f;
        var body = BattleLook.Rect("Body", root, Vector2.Zero, size);
        var parchment = BattleLook.AddImage(body, new Color(0.55f, 0.42f, 0.30f), raycast: true);
        parchment.sprite = GameArt.MessagePanel;
        parchment.sliced = true;
        // Added after the fader and body exist. The root should be inactive when passed in, and
        // the caller must activate it once its own parts are wired.
        var panel = root.gameObject.AddComponent<T>();
        panel.fader = fader;
        panel.panelBody = body.gameObject;
        return (panel, body);
    }

    // ---------------------------------------------------------------- treasure

    public static TreasurePanel CreateTreasurePanel(Transform parent, CardInfoPanel? info)
    {
        var root = Stretch("TreasurePanel", parent, active: false);
        var (panel, body) = PanelOn<TreasurePanel>(root, new Vector2(1060f, 1900f));
        Title(body, "Treasure", 850f);

        var holderRt = BattleLook.Rect("BoxHolder", body, new Vector2(0f, 430f), new Vector2(440f, 440f));
        // Holder and box have an animator each, so a movement of the holder and one of the box can
        // play together without writing to the same transform.
        panel.treasureBoxContainer = CollectionAnimations.Add(holderRt.gameObject, CollectionAnimations.BoxHolder);
        var boxRt = BattleLook.Rect("Box", holderRt, Vector2.Zero, new Vector2(440f, 440f));
        panel.boxImage = BattleLook.AddImage(boxRt, Color.white, raycast: true);
        panel.boxImage.sprite = GameArt.TreasureBox;
        // Pressing the box does the same as the Open button below.
        boxRt.gameObject.AddComponent<PressButton>().onClick = panel.OpenTreasure;
        panel.treasureBoxAnimator = CollectionAnimations.Add(boxRt.gameObject, CollectionAnimations.Box);
        panel.treasureCountText = BattleLook.AddText(BattleLook.Rect("Count", body, new Vector2(260f, 250f), new Vector2(240f, 100f)), "x 0", 72, Color.white);
        panel.treasureCountText.outlineWidth = 4f;

        var slots = new RewardCard[TreasureRules.CARDS_PER_BOX];
        for (int i = 0; i < slots.Length; i++)
        {
            // Gives -330, 0 and 330 for three slots, with 30 units between them. The 1 is the
            // middle index, so the row is centred for three cards per box.
            var slotRt = BattleLook.Rect("Reward" + i, body, new Vector2((i - 1) * 330f, -230f), new Vector2(300f, 420f));
            var slot = slotRt.gameObject.AddComponent<RewardCard>();
            var holder = BattleLook.Rect("Holder", slotRt, Vector2.Zero, CollectionPanelContent.HOLDER_SIZE);
            holder.localScale = new Vector3(REVEAL_CARD_SCALE, REVEAL_CARD_SCALE, 1f);
            var view = CreateCardView(holder, info);
            view.quantityBadge?.SetActive(false);
            // CreateCardView hands the view back switched on, so it is hidden here, after the
            // call, and the slot begins with just its card back.
            view.gameObject.SetActive(false);
            slot.collectionUI = view;
            slot.controller = CollectionAnimations.CardView;

            // Sized to the scaled card, 288 x 401, and made after the holder, so it covers the
            // card exactly.
            var backRt = BattleLook.Rect("CardBack", slotRt, Vector2.Zero, CollectionPanelContent.HOLDER_SIZE * REVEAL_CARD_SCALE);
            var back = backRt.gameObject.AddComponent<RewardCardback>();
            back.img = BattleLook.AddImage(backRt, Color.white);
            back.img.sprite = GameArt.CardBack;
            // The six elements share one picture, so the tint switched on below is what can set
            // them apart.
            back.cardback_darkness = back.cardback_nature = back.cardback_fire = back.cardback_light = back.cardback_earth = back.cardback_water = GameArt.CardBack;
            back.tintByElement = true;
            slot.rewardCardback = back;
            slot.cardBackAnimator = CollectionAnimations.Add(backRt.gameObject, CollectionAnimations.CardBack);
            // Its top edge is at -220, just under the slot's lower edge at -210.
            slot.cardNameText = BattleLook.AddText(BattleLook.Rect("Name", slotRt, new Vector2(0f, -275f), new Vector2(310f, 110f)), "", 40, Color.white);
            slots[i] = slot;
        }
        panel.rewardCards = slots;

        var buttons = BattleLook.Rect("Buttons", body, new Vector2(0f, -720f), new Vector2(1000f, 160f));
        // The three buttons hang under one animated parent, so they move as a row.
        panel.buttonAnimator = CollectionAnimations.Add(buttons.gameObject, CollectionAnimations.Buttons);
        Button(buttons, "Shop", new Vector2(-340f, 0f), new Vector2(260f, 120f), "Shop", ButtonColor.Blue, panel.ShowShop, 48);
        Button(buttons, "Open", new Vector2(0f, 0f), new Vector2(320f, 130f), "Open", ButtonColor.Green, panel.OpenTreasure, 56);
        Button(buttons, "Back", new Vector2(340f, 0f), new Vector2(260f, 120f), "Back", ButtonColor.Red, panel.PressBack, 48);
        // Wakes the panel now that its reward slots, box and buttons are assigned.
        root.gameObject.SetActive(true);
        return panel;
    }

    // ---------------------------------------------------------------- shop

    /// <summary>The offers in the order the shop lists them (the unoffered 15 boxes are not among them).</summary>
    public static readonly ShopItemType[] Offers =
    {
        ShopItemType.Heart, ShopItemType.TB_1, ShopItemType.TB_3, ShopItemType.TB_6,
        ShopItemType.Diamond_15, ShopItemType.Diamond_55, ShopItemType.Diamond_160, ShopItemType.Diamond_500,
    };

    /// <summary>
    /// Types without a line of their own are taken for diamond packs and get their amount from
    /// IAPManager. A new offer that is not diamonds needs its own line here and a case in
    /// CreateOffer's icon choice.
    /// </summary>
    public static string OfferTitle(ShopItemType type) => type switch
    {
        ShopItemType.Heart => "1 Heart",
        ShopItemType.TB_1 => "1 Treasure Box",
        ShopItemType.TB_3 => "3 Treasure Boxes",
        ShopItemType.TB_6 => "6 Treasure Boxes",
        _ => IAPManager.GetDiamondAmountByType(type) + " Diamonds",
    };

    public static ShopPanel CreateShopPanel(Transform parent)
    {
        var root = Stretch("ShopPanel", parent, active: false);
        var (panel, body) = PanelOn<ShopPanel>(root, new Vector2(1060f, 1900f));
        Title(body, "Shop", 860f);
        panel.gemAmountText = Counter(body, GameArt.DiamondIcon, new Vector2(-340f, 860f), "Diamonds");
        panel.closeButton = CloseButton(body, new Vector2(450f, 860f), panel.PressClose);

        var viewport = BattleLook.Rect("Offers", body, new Vector2(0f, -70f), new Vector2(1000f, 1640f));
        viewport.gameObject.AddComponent<RectMask2D>();
        // Clear but a raycast target, so a drag that starts in a gap between rows still reaches
        // the scroll view.
        BattleLook.AddImage(viewport, Color.clear, raycast: true);
        // 200 units for each row: eight offers make 1600, which fits the 1640 viewport. A ninth
        // would make 1800 and need scrolling.
        var content = BattleLook.Rect("Content", viewport, Vector2.Zero, new Vector2(1000f, Offers.Length * 200f));
        // Hangs the list from the top edge of the viewport, so it grows downwards as offers are
        // added.
        content.anchorMin = content.anchorMax = content.pivot = new Vector2(0.5f, 1f);
        var scroll = viewport.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.viewport = viewport;
        scroll.horizontal = false;
        // Despite its name, the field holds the ScrollRect.
        panel.scrollbar = scroll;
        // The first row is centred 100 below the top and each next one 200 lower. Rows are 180
        // tall, so 20 stay free between them, and the eighth, at -1500, ends at -1590, inside the
        // list.
        for (int i = 0; i < Offers.Length; i++)
            panel.itemPanels.Add(CreateOffer(content, Offers[i], new Vector2(0f, -100f - i * 200f)));

        // Made after the offers as a child of the shop's root, so it lies over them; other builds
        // get no such dialog.
        if (Runtime.Current.Device.IsDevelopmentBuild) CreateSandboxPrompt(root);
        root.gameObject.SetActive(true);
        return panel;
    }

    private static ShopItemPanel CreateOffer(RectTransform content, ShopItemType type, Vector2 at)
    {
        var rt = BattleLook.Rect(type.ToString(), content, at, new Vector2(980f, 180f));
        // Rows hang from the top of the list.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
        var back = BattleLook.AddImage(rt, Color.white);
        back.sprite = GameArt.WoodPanel;
        back.sliced = true;
        var offer = rt.gameObject.AddComponent<ShopItemPanel>();
        offer.itemType = type;
        // The same split as in OfferTitle: hearts and boxes are named, and the remaining types
        // show a diamond.
        var icon = type == ShopItemType.Heart ? GameArt.HeartIcon : type is ShopItemType.TB_1 or ShopItemType.TB_3 or ShopItemType.TB_6 ? GameArt.TreasureBox : GameArt.DiamondIcon;
        BattleLook.AddImage(BattleLook.Rect("Icon", rt, new Vector2(-390f, 0f), new Vector2(140f, 140f)), Color.white).sprite = icon;
        BattleLook.AddText(BattleLook.Rect("Title", rt, new Vector2(-70f, 0f), new Vector2(470f, 90f)), OfferTitle(type), 50, Color.white, TextAnchor.MiddleLeft);

        // The label starts empty because the price is filled in later through priceText.
        var button = Button(rt, "Buy", new Vector2(330f, 0f), new Vector2(270f, 120f), "", ButtonColor.Green, offer.OnClick, 50);
        // Relies on Button naming its text child "Label"; a rename there would make this lookup
        // fail.
        var label = button.transform.Find("Label")!.gameObject.GetComponent<Text>()!;
        if (!IAPManager.IsDiamondOffer(type))
        {
            // Diamond prices carry the diamond beside the number.
            BattleLook.AddImage(BattleLook.Rect("Diamond", button.rectTransform!, new Vector2(-80f, 2f), new Vector2(64f, 64f)), Color.white).sprite = GameArt.DiamondIcon;
            // Makes room for the icon: the text now spans -45 to 105, while the diamond ends at
            // -48.
            label.gameObject.rectTransform!.anchoredPosition = new Vector2(30f, 4f);
            label.gameObject.rectTransform!.sizeDelta = new Vector2(150f, 90f);
        }
        offer.priceText = label;
        offer.button = button;
        // The button and the loading dots share one place and both start hidden; the offer holds
        // the two and decides which to show.
        button.SetActive(false);
        offer.loadingIndicator = BattleLook.AddText(BattleLook.Rect("Loading", rt, new Vector2(330f, 0f), new Vector2(200f, 90f)), "...", 56, Color.white).gameObject;
        offer.loadingIndicator.SetActive(false);
        return offer;
    }

    // ---------------------------------------------------------------- the development store's dialog

    public static readonly (string label, PurchaseFailureReason reason)[] SandboxFailures =
    {
        ("Unavailable", PurchaseFailureReason.PurchasingUnavailable),
        ("Pending", PurchaseFailureReason.ExistingPurchasePending),
        ("No product", PurchaseFailureReason.ProductUnavailable),
        ("Declined", PurchaseFailureReason.PaymentDeclined),
        ("Duplicate", PurchaseFailureReason.DuplicateTransaction),
        ("Unknown", PurchaseFailureReason.Unknown),
    };

    /// <summary>The confirmation a development build shows for every store purchase.</summary>
    public static SandboxPurchasePanel CreateSandboxPrompt(Transform parent)
    {
        var root = Stretch("SandboxPurchase", parent, active: false);
        // Covers the whole parent and takes raycasts, so the offers behind cannot be pressed while
        // the dialog is open.
        BattleLook.AddImage(root, new Color(0f, 0f, 0f, 0.7f), raycast: true);
        var body = BattleLook.Rect("Body", root, Vector2.Zero, new Vector2(920f, 1080f));
        var parchment = BattleLook.AddImage(body, Color.white, raycast: true);
        parchment.sprite = GameArt.MessagePanel;
        parchment.sliced = true;
        // Added while the root is inactive, so the component sleeps until the dialog is first
        // shown.
        var prompt = root.gameObject.AddComponent<SandboxPurchasePanel>();
        BattleLook.AddText(BattleLook.Rect("Title", body, new Vector2(0f, 440f), new Vector2(800f, 90f)), SandboxPurchasePanel.TITLE, 60, Ink).outlineWidth = 0f;
        var text = BattleLook.AddText(BattleLook.Rect("Text", body, new Vector2(0f, 250f), new Vector2(800f, 260f)), "", 42, Ink);
        text.outlineWidth = 0f;
        // The text is empty here and belongs to the prompt, which can describe the purchase in it.
        prompt.messageText = text;
        Button(body, "Buy", new Vector2(-200f, 40f), new Vector2(320f, 120f), "Buy (test)", ButtonColor.Green, prompt.PressBuy, 48);
        Button(body, "Cancel", new Vector2(200f, 40f), new Vector2(320f, 120f), "Cancel", ButtonColor.Red, prompt.PressCancel, 48);
        BattleLook.AddText(BattleLook.Rect("FailTitle", body, new Vector2(0f, -100f), new Vector2(800f, 70f)), "Or make it fail:", 40, Ink).outlineWidth = 0f;
        for (int i = 0; i < SandboxFailures.Length; i++)
        {
            var (label, reason) = SandboxFailures[i];
            // Three columns, then a new row: i % 3 - 1 gives -1, 0 or 1, and the whole-number i /
            // 3 gives the row. For i = 4 that is x = 0 and y = -210 - 130 = -340.
            float x = (i % 3 - 1) * 275f, y = -210f - i / 3 * 130f;
            // The reason is declared inside the loop, so each button keeps its own value and not
            // the last one.
            Button(body, "Fail" + reason, new Vector2(x, y), new Vector2(255f, 105f), label, ButtonColor.Orange, () => prompt.PressFail(reason), 38);
        }
        // Unlike the screens, this root is left inactive: the dialog appears when a purchase asks
        // for it.
        root.gameObject.SetActive(false);
        Runtime.Current.SetService<ISandboxPurchasePrompt>(prompt);
        // Registering the service is enough for code that looks the prompt up; a sandbox store
        // that exists already is handed it directly. Another kind of store is left alone.
        if (Runtime.Current.GetService<IStore>() is SandboxStore store) store.prompt = prompt;
        return prompt;
    }

    // ---------------------------------------------------------------- banner

    /// <summary>The global menu's banner: a ribbon across the middle of the screen.</summary>
    public static Text CreateBanner(Transform parent)
    {
        // Returns the text so the caller can write the message; the ribbon is the text's parent.
        // It is created active with an empty message, so hiding it is up to the caller.
        var rt = BattleLook.Rect("Banner", parent, new Vector2(0f, 200f), new Vector2(860f, 200f));
        BattleLook.AddImage(rt, Color.white).sprite = GameArt.Banner;
        var text = BattleLook.AddText(BattleLook.Rect("Text", rt, new Vector2(0f, 8f), new Vector2(760f, 120f)), "", 54, Color.white);
        text.outlineWidth = 3f;
        return text;
    }
}
