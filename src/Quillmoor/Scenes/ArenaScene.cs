/*
 * Builds the arena screen as one menu tree and brings it up when the scene is entered. The work
 * runs in steps across frames: Build only places a bootstrap object, whose Awake calls
 * BuildContents to load data, make the managers and camera, ensure the menus and add a starter.
 * The starter waits in Update until an ArenaMenu instance exists, then opens the curtain, the menu
 * and the music once. CreateArenaMenu is the separate path that makes the screen itself. Its
 * helpers create the widgets and hand references to one ArenaPanel, which also receives most of
 * the button presses.
 */
namespace Quillmoor.Scenes;

/// <summary>
/// The "Arena" scene: the arena's screen between its battles. The screen itself is the arena
/// menu (made once by the menu manager, like every menu, and kept across scenes); the scene
/// brings the managers it reads and shows that menu.
/// </summary>
public sealed class ArenaScene : ISceneBuilder
{
    /// <summary>
    /// Neighbouring discs are 196 apart and 150 wide, which leaves 46 between them. The ring round
    /// the current badge reaches 103 from its centre, or about 111 at the top of its pulse, and the
    /// next disc begins at 121, so a larger size or a smaller spacing soon makes them touch.
    /// </summary>
    public const float BADGE_SPACING = 196f;
    public const float BADGE_SIZE = 150f;
    public const float DECK_SPACING = 250f;
    public const float DECK_CARD_SCALE = 0.7f;
    public static readonly Color Backdrop = new(0.20f, 0.12f, 0.22f);
    public static readonly Color Gold = new(1f, 0.85f, 0.35f);

    public string Name => Constant.Scene.Arena;

    // The managers the screen reads wake only once the build returns, so the build places a bootstrap.
    public void Build() => new GameObject("ArenaSceneBootstrap").AddComponent<ArenaSceneBootstrap>();

    /// <summary>
    /// Runs from the bootstrap's Awake. Loading and deck set-up are both guarded, so entering the
    /// scene with data loaded and a main deck in place leaves them as they are.
    /// </summary>
    public static void BuildContents()
    {
        // The curtain must exist before the starter opens it, and it is ensured ahead of the
        // loading below.
        CloudCurtain.Ensure();
        var data = DataManager.Instance;
        if (!data.loaded) data.Load();
        var decks = DeckManager.Instance;
        if (decks.mainDeck.Count == 0) decks.Init();
        // The instances are read only for the effect of asking for them, so that the managers are
        // there before the menus are made; the values are dropped.
        _ = LevelManager.Instance;
        _ = ArenaManager.Instance;
        // With silent audio this method asks for no sound manager.
        if (Runtime.Current.Audio is not SilentAudio) _ = SoundManager.Instance;

        var cameraGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        cameraGo.AddComponent<Camera>().backgroundColor = Backdrop;

        MainMenuScene.EnsureMenus();
        // Added last: it does nothing until the menus ensured above have produced an ArenaMenu.
        new GameObject("ArenaSceneStarter").AddComponent<ArenaSceneStarter>();
    }

    /// <summary>The arena menu template: the whole arena screen, built hidden under the menu root.</summary>
    public static Menu CreateArenaMenu(Transform parent)
    {
        // The root stays inactive while it is filled, so the menu and its panel do not run with
        // half of their references set. It is switched on at the end, once everything is wired.
        var root = MenuWidgets.Stretch("ArenaMenu", parent, active: false);
        // The backdrop takes raycasts, so a press that misses every button stops here and does not
        // reach what lies behind the screen.
        var backdrop = BattleLook.AddImage(root, Color.white, raycast: true);
        backdrop.sprite = GameArt.BoardBackground;
        BattleLook.AddImage(MenuWidgets.Stretch("Shade", root), new Color(0.16f, 0.05f, 0.20f, 0.55f));
        var menu = root.gameObject.AddComponent<ArenaMenu>();
        // The panel is added before the parts below because their buttons bind straight to its
        // Press methods and their widgets are stored in its fields.
        var panel = root.gameObject.AddComponent<ArenaPanel>();
        menu.arenaPanel = panel;

        panel.topPanel = CreateTopPanel(root, panel);

        var banner = BattleLook.Rect("Banner", root, new Vector2(0f, 700f), new Vector2(760f, 190f));
        BattleLook.AddImage(banner, Color.white).sprite = GameArt.ArenaBanner;
        panel.perfectRunText = BattleLook.AddText(BattleLook.Rect("PerfectRun", root, new Vector2(0f, 570f), new Vector2(900f, 70f)), "", 46, Gold);

        CreateBadges(root, panel);
        // The information panel is created along with the deck, so it comes before the status text
        // and the buttons in sibling order. The reference is kept to raise it above them at the
        // end.
        var info = CreateDeckPanel(root, panel);

        panel.statusText = BattleLook.AddText(BattleLook.Rect("Status", root, new Vector2(0f, -410f), new Vector2(960f, 130f)), "", 40, Color.white);
        panel.statusText.wrap = true;
        panel.payoutText = BattleLook.AddText(BattleLook.Rect("Payout", root, new Vector2(0f, -520f), new Vector2(960f, 80f)), "", 54, Gold);

        panel.buttonPanel = CreateButtons(root, panel);

        // Card information opens over the whole screen.
        (info.transform.parent ?? info.transform).SetAsLastSibling();
        // Sets only the root's own active flag; under a hidden parent the finished menu stays
        // unseen until it is opened.
        root.gameObject.SetActive(true);
        return menu;
    }

    /// <summary>
    /// Makes the bar with the back button and the star, heart and diamond counters. The text
    /// references go into the returned TopPanel, and the heart timer starts empty.
    /// </summary>
    private static TopPanel CreateTopPanel(RectTransform root, ArenaPanel panel)
    {
        var bar = BattleLook.Rect("TopPanel", root, new Vector2(0f, 880f), new Vector2(1080f, 160f));
        var back = BattleLook.AddImage(bar, Color.white, raycast: true);
        back.sprite = GameArt.WoodPanel;
        back.sliced = true;
        var top = bar.gameObject.AddComponent<TopPanel>();
        MenuWidgets.RoundButton(bar, "MenuButton", ButtonGlyph.Back, new Vector2(-450f, 0f), panel.PressMenuButton, ButtonColor.Blue, 120f);
        top.starText = MenuWidgets.Counter(bar, "Stars", GameArt.StarIcon, new Vector2(-190f, 10f), 220f);
        top.lifeText = MenuWidgets.Counter(bar, "Hearts", GameArt.HeartIcon, new Vector2(60f, 10f), 200f);
        top.lifeTimerText = BattleLook.AddText(BattleLook.Rect("HeartTimer", bar, new Vector2(80f, -56f), new Vector2(220f, 44f)), "", 32, Color.white);
        top.diamondText = MenuWidgets.Counter(bar, "Diamonds", GameArt.DiamondIcon, new Vector2(330f, 10f), 230f);
        return top;
    }

    /// <summary>The five stage badges, each with what finishing after winning its battle pays.</summary>
    private static void CreateBadges(RectTransform root, ArenaPanel panel)
    {
        var row = BattleLook.Rect("Badges", root, new Vector2(0f, 390f), new Vector2(1000f, 260f));
        // Spans the four gaps between five badges: 4 x 196 = 784, from the centre of the first
        // disc at -392 to that of the last at 392.
        var line = BattleLook.Rect("Track", row, new Vector2(0f, 20f), new Vector2(BADGE_SPACING * 4f, 14f));
        BattleLook.AddImage(line, new Color(0f, 0f, 0f, 0.45f));
        // Counts from 1 because i is the number of the battle. Badge 3 is the middle one, hence i
        // - 3 in the position. The pay-out is asked for the stage reached after the win, so badge
        // 1 shows ClaimReward(2). The centring and the track length both assume five stages and
        // must change with PERFECT_RUN_STAGE.
        for (int i = 1; i <= ArenaManager.PERFECT_RUN_STAGE; i++)
        {
            float x = (i - 3) * BADGE_SPACING;
            var rt = BattleLook.Rect("Badge" + i, row, new Vector2(x, 20f), new Vector2(BADGE_SIZE, BADGE_SIZE));
            var badge = rt.gameObject.AddComponent<ArenaBadge>();
            badge.badgeIndex = i;
            // These kinds are set by hand, while the printed amount comes from ClaimReward, so a
            // change to the pay-out rule does not reach this table.
            badge.badgeReward = i switch
            {
                2 => BadgeReward.Diamond1,
                3 => BadgeReward.Diamond2,
                4 or 5 => BadgeReward.Diamond3,
                _ => BadgeReward.None,
            };

            // Sibling order is drawing order: the ring goes in first to lie behind the disc, and
            // the fail cross comes after the number to cover it. Both start hidden.
            var current = BattleLook.Rect("Current", rt, Vector2.Zero, new Vector2(BADGE_SIZE + 56f, BADGE_SIZE + 56f), active: false);
            BattleLook.AddImage(current, Gold).sprite = GameArt.Ring;
            badge.currentMarker = current.gameObject;
            badge.glowAnimator = current.gameObject.AddComponent<Animator>();
            badge.glowAnimator.runtimeAnimatorController = GlowAnimation;

            badge.image = BattleLook.AddImage(BattleLook.Rect("Disc", rt, Vector2.Zero, new Vector2(BADGE_SIZE, BADGE_SIZE)), Color.white);
            badge.image.sprite = GameArt.RoundButton(ButtonColor.Purple);
            var number = BattleLook.AddText(BattleLook.Rect("Number", rt, new Vector2(0f, 4f), new Vector2(BADGE_SIZE, BADGE_SIZE)), i.ToString(System.Globalization.CultureInfo.InvariantCulture), 72, Color.white);
            number.outlineWidth = 4f;

            var fail = BattleLook.Rect("Fail", rt, Vector2.Zero, new Vector2(BADGE_SIZE * 0.8f, BADGE_SIZE * 0.8f), active: false);
            BattleLook.AddImage(fail, Color.white).sprite = GameArt.CloseButton;
            badge.failMarker = fail.gameObject;

            // What finishing after this battle's win pays, read from the pay-out rule itself.
            int pays = ArenaManager.ClaimReward(i + 1);
            var pay = BattleLook.Rect("Pays", rt, new Vector2(0f, -122f), new Vector2(BADGE_SIZE + 40f, 60f));
            BattleLook.AddImage(BattleLook.Rect("Icon", pay, new Vector2(-34f, 0f), new Vector2(56f, 56f)), Color.white).sprite = GameArt.DiamondIcon;
            BattleLook.AddText(BattleLook.Rect("Amount", pay, new Vector2(28f, 0f), new Vector2(90f, 60f)), "+" + pays, 42, Color.white, TextAnchor.MiddleLeft);

            badge.diamond1 = RewardPicture(rt, "Diamond1", 1);
            badge.diamond2 = RewardPicture(rt, "Diamond2", 2);
            panel.badges.Add(badge);
        }
        BattleLook.AddText(BattleLook.Rect("PaysCaption", row, new Vector2(0f, -158f), new Vector2(960f, 44f)), PAYS_CAPTION, 30, new Color(1f, 1f, 1f, 0.8f));
    }

    public const string PAYS_CAPTION = "Diamonds collected at the finish after each win";

    /// <summary>
    /// Makes a hidden row of diamonds centred over the badge. For two, the offsets are (0 - 0.5) x
    /// 54 = -27 and (1 - 0.5) x 54 = 27; the division by 2f keeps the half that integer division
    /// would drop.
    /// </summary>
    private static GameObject RewardPicture(RectTransform badge, string name, int count)
    {
        // Just above the badge, clear of the perfect-run line.
        var rt = BattleLook.Rect(name, badge, new Vector2(0f, 102f), new Vector2(60f * count + 20f, 64f), active: false);
        for (int i = 0; i < count; i++)
            BattleLook.AddImage(BattleLook.Rect("Diamond" + i, rt, new Vector2((i - (count - 1) / 2f) * 54f, 0f), new Vector2(62f, 62f)), Color.white).sprite = GameArt.DiamondIcon;
        return rt.gameObject;
    }

    /// <summary>
    /// Each read builds a new controller, so every badge gets its own.
    /// </summary>
    private static AnimatorController GlowAnimation
    {
        get
        {
            var controller = new AnimatorController("ArenaBadgeGlow");
            controller.AddState("idle", 1f, loop: true).Curve(AnimatedProperty.ScaleXY, AnimationCurve.Constant(1f));
            // State and trigger share one name, which ArenaBadge also supplies. The first and last
            // keys are equal in both curves, so the 1.2 second loop repeats without a jump.
            controller.AddState(ArenaBadge.GLOW_TRIGGER, 1.2f, loop: true)
                .Curve(AnimatedProperty.ScaleXY, new AnimationCurve(new Keyframe(0f, 0.94f), new Keyframe(0.5f, 1.08f), new Keyframe(1f, 0.94f)) { smooth = true })
                .Curve(AnimatedProperty.Alpha, new AnimationCurve(new Keyframe(0f, 0.65f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0.65f)) { smooth = true });
            controller.defaultState = controller.GetState("idle");
            controller.AddAnyStateTransition(ArenaBadge.GLOW_TRIGGER).OnTrigger(ArenaBadge.GLOW_TRIGGER);
            return controller;
        }
    }

    /// <summary>The dealt deck on a wooden panel; returns the card information panel its cards open.</summary>
    private static CardInfoPanel CreateDeckPanel(RectTransform root, ArenaPanel panel)
    {
        var info = CollectionScreens.CreateInfoPanel(root);
        var deckRt = BattleLook.Rect("DeckPanel", root, new Vector2(0f, -60f), new Vector2(1060f, 440f));
        var wood = BattleLook.AddImage(deckRt, Color.white);
        wood.sprite = GameArt.WoodPanel;
        wood.sliced = true;
        BattleLook.AddText(BattleLook.Rect("Name", deckRt, new Vector2(0f, 186f), new Vector2(600f, 56f)), "Arena deck", 40, Color.white);
        var holderSize = CollectionPanelContent.HOLDER_SIZE;
        for (int i = 0; i < ConstantHelper.MAX_CARD_IN_DECK; i++)
        {
            // The 1.5 centres four cards, at -375, -125, 125 and 375; another deck size needs
            // another middle.
            var x = (i - 1.5f) * DECK_SPACING;
            var slot = BattleLook.Rect("Slot" + i, deckRt, new Vector2(x, -22f), holderSize * DECK_CARD_SCALE + new Vector2(12f, 12f));
            BattleLook.AddImage(slot, CollectionScreens.SlotColor);
            // The holder keeps the full card size and is scaled down as a whole, so the card view
            // is laid out as at full size. The slot is sized from the scaled card plus 12, which
            // leaves a rim of 6 on each side.
            var holder = BattleLook.Rect("Holder", slot, Vector2.Zero, holderSize);
            holder.localScale = new Vector3(DECK_CARD_SCALE, DECK_CARD_SCALE, 1f);
            var view = CollectionScreens.CreateCardView(holder, info);
            view.quantityBadge?.SetActive(false);
            panel.deckCards.Add(view);
        }
        return info;
    }

    /// <summary>
    /// Creates all the buttons at once, though some share a place: Start and Finish sit in the
    /// centre, Shuffle and Abandon on the left. Only a set that does not overlap can be shown
    /// together, such as Play with either left button. The references in ArenaButtonPanel allow
    /// them to be switched.
    /// </summary>
    private static ArenaButtonPanel CreateButtons(RectTransform root, ArenaPanel panel)
    {
        var rt = BattleLook.Rect("Buttons", root, new Vector2(0f, -720f), new Vector2(1000f, 300f));
        var buttons = rt.gameObject.AddComponent<ArenaButtonPanel>();

        var start = MenuWidgets.Button(rt, "Start", "Start", new Vector2(0f, 40f), panel.PressStart, ButtonColor.Green, 520f, 170f, 66);
        // The tag only displays the price; nothing is charged here.
        CostTag(start, Constant.Cost.ArenaAmount, 190f);
        buttons.startButton = start.gameObject;
        buttons.startImage = start.GetComponent<Image>();

        var shuffle = MenuWidgets.Button(rt, "Shuffle", "Shuffle", new Vector2(-245f, 40f), panel.PressShuffle, ButtonColor.Blue, 450f, 160f, 44);
        CostTag(shuffle, Constant.Cost.ArenaShuffleAmount, 170f);
        buttons.shuffleButton = shuffle.gameObject;
        buttons.shuffleText = Caption(shuffle);
        // The caption makes room for the price on the right.
        buttons.shuffleText.gameObject.rectTransform!.anchoredPosition = new Vector2(-40f, 4f);

        buttons.playButton = MenuWidgets.Button(rt, "Play", "Play", new Vector2(245f, 40f), panel.PressPlay, ButtonColor.Green, 450f, 160f, 64).gameObject;
        buttons.abandonButton = MenuWidgets.Button(rt, "Abandon", "Abandon", new Vector2(-245f, 40f), panel.PressAbandon, ButtonColor.Red, 450f, 160f, 56).gameObject;

        var finish = MenuWidgets.Button(rt, "Finish", "Finish", new Vector2(0f, 40f), panel.PressFinish, ButtonColor.Orange, 560f, 170f, 60);
        buttons.finishButton = finish.gameObject;
        buttons.finishText = Caption(finish);
        // Moves the caption left to clear the diamond, which covers 160 to 240 on the right of the
        // button.
        buttons.finishText.gameObject.rectTransform!.anchoredPosition = new Vector2(-30f, 4f);
        var finishIcon = BattleLook.Rect("Diamond", finish.gameObject.rectTransform!, new Vector2(200f, 2f), new Vector2(80f, 80f));
        BattleLook.AddImage(finishIcon, Color.white).sprite = GameArt.DiamondIcon;
        return buttons;
    }

    /// <summary>
    /// Inactive children must be included because the menu is still switched off while it is built.
    /// The caption made with the button comes first, ahead of the number a cost tag adds later, so
    /// index 0 is the caption; a button without text would throw.
    /// </summary>
    private static Text Caption(PressButton button) => button.GetComponentsInChildren<Text>(includeInactive: true)[0];

    /// <summary>The price on a button: a diamond with the number over it.</summary>
    private static void CostTag(PressButton button, int cost, float x)
    {
        var tag = BattleLook.Rect("Cost", button.gameObject.rectTransform!, new Vector2(x, 0f), new Vector2(84f, 84f));
        BattleLook.AddImage(tag, Color.white).sprite = GameArt.DiamondIcon;
        var n = BattleLook.AddText(BattleLook.Rect("Amount", tag, new Vector2(0f, -4f), new Vector2(84f, 84f)), cost.ToString(System.Globalization.CultureInfo.InvariantCulture), 44, Color.white);
        n.outlineWidth = 4f;
    }
}

/// <summary>Builds the arena scene once wake-up calls run.</summary>
public sealed class ArenaSceneBootstrap : Behaviour
{
    protected override void Awake() => ArenaScene.BuildContents();
}

/// <summary>Opens the curtain and the arena screen once the menus exist, and brings the screen up to date.</summary>
public sealed class ArenaSceneStarter : Behaviour
{
    /// <summary>
    /// Set before the work in Update begins, so the opening runs at most once per starter, even if
    /// one of its calls throws.
    /// </summary>
    private bool m_done;

    protected override void Update()
    {
        if (m_done || ArenaMenu.Instance is not { } menu) return;
        m_done = true;
        CloudCurtain.Open();
        // The menu outlives scenes and may already be showing. Then OnOpen is called directly to
        // refresh it, and otherwise it is opened the normal way.
        if (!menu.gameObject.activeInHierarchy) Menu<ArenaMenu>.Open();
        else menu.OnOpen();
        LevelSound.PlayMusic(Music.Menu);
    }
}
