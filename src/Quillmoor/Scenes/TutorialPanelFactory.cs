/*
 * Supplies the tutorial with what it needs from this game, in two independent parts. Configure
 * fills the unset hooks and piece kinds of the TutorialManager, and Ensure repeats that after each
 * scene load. Create builds the hidden TutorialPanel once for a parent and gives it delegates that
 * make arrows, hands, pieces, cards and decorations when called. The animator controllers are
 * built once as static fields and shared by the objects made here; their state and trigger names
 * must match the constants that TutorialPanel and Pointer use.
 */
namespace Quillmoor.Scenes;

/// <summary>
/// The tutorial's scene data: the panel in the global menu with its tutor, bubble, arrows, hand,
/// piece pictures, card faces and decorations, and the tutorial manager's piece templates and
/// links to the level catalogue and the menus.
/// </summary>
public static class TutorialPanelFactory
{
    public static readonly Color DIM = new(0f, 0f, 0f, 0.62f);
    /// <summary>
    /// The text area is derived from these two: 780 - 130 = 650 wide and 300 - 70 = 230 high, so
    /// resizing the bubble resizes the text with it.
    /// </summary>
    public const float BUBBLE_WIDTH = 780f;
    public const float BUBBLE_HEIGHT = 300f;
    /// <summary>
    /// Ties two places together: the arrow controllers wait for this bool, and each Pointer gets it
    /// as its animationName. With different names an arrow would stay in idle.
    /// </summary>
    public const string POINTER_FLAG = "point";

    private static readonly AnimatorController s_tutorController = MakeTutorController();
    private static readonly AnimatorController s_bubbleController = MakeBubbleController();
    private static readonly AnimatorController s_handController = MakeHandController();
    /// <summary>
    /// The order is top, right, bottom, left, and CreatePointerContainer picks by index. The sign
    /// sends each arrow towards the point: the top one moves down, the left one moves right.
    /// </summary>
    private static readonly AnimatorController[] s_arrowControllers =
    {
        MakeArrowController("ArrowTop", AnimatedProperty.PositionY, -1f),
        MakeArrowController("ArrowRight", AnimatedProperty.PositionX, -1f),
        MakeArrowController("ArrowBottom", AnimatedProperty.PositionY, 1f),
        MakeArrowController("ArrowLeft", AnimatedProperty.PositionX, 1f),
    };

    /// <summary>The pictures of the decorations a script may name (<see cref="TutorialContent.DecorationNames"/>), each filling its holder.</summary>
    public static readonly IReadOnlyDictionary<string, Func<Sprite>> Decorations = new Dictionary<string, Func<Sprite>>(StringComparer.Ordinal)
    {
        ["Heart"] = () => GameArt.HeartIcon,
        ["Star"] = () => GameArt.StarIcon,
        ["StarEmpty"] = () => GameArt.StarEmptyIcon,
        ["Diamond"] = () => GameArt.DiamondIcon,
        ["TreasureBox"] = () => GameArt.TreasureBox,
        ["TreasureBoxOpen"] = () => GameArt.TreasureBoxOpen,
        ["Shield"] = () => GameArt.TauntShield,
        ["Sleep"] = () => GameArt.SleepIcon,
        ["CardBack"] = () => GameArt.CardBack,
    };

    /// <summary>Links the tutorial manager to this game: the level catalogue, the menus' panel, the piece kinds.</summary>
    public static void Configure(TutorialManager tutorial)
    {
        // Each hook is set only while null, so repeated calls change nothing and a hook set
        // earlier wins. The lambda looks for the level manager when it is called, not now, and
        // answers int.MinValue while there is none.
        tutorial.currentLevelIndex ??= static () => LevelManager.Exists ? LevelManager.Instance.GetCurrentLevelIndex() : int.MinValue;
        tutorial.panelHost ??= static () => GlobalMenu.Instance;
        // Any one of the three is enough. The services are looked up at each call, so one
        // registered after this set-up still counts; missing LaunchOptions count as false.
        tutorial.isUnattended ??= static () => Runtime.Current.GetService<LevelAutoPlay>() is not null
            || Runtime.Current.GetService<NoLessons>() is not null
            || (Runtime.Current.GetService<LaunchOptions>()?.BotPlaysPlayer ?? false);
        tutorial.decorationNames ??= TutorialContent.DecorationNames;
        tutorial.fire ??= BoardContent.PieceKindFor(MatchValue.Fire);
        tutorial.dark ??= BoardContent.PieceKindFor(MatchValue.Darkness);
        tutorial.nature ??= BoardContent.PieceKindFor(MatchValue.Nature);
        tutorial.earth ??= BoardContent.PieceKindFor(MatchValue.Earth);
        tutorial.lightP ??= BoardContent.PieceKindFor(MatchValue.Light);
        tutorial.water ??= BoardContent.PieceKindFor(MatchValue.Water);
        // Dust and the two diamonds are made here, not taken from BoardContent. The right side
        // runs only when the field is null, so later scene loads do not create further kinds.
        tutorial.dust ??= DustKind();
        tutorial.diamond ??= DiamondKind("Diamond");
        tutorial.tutorialDiamond ??= DiamondKind("TutorialDiamond");
    }

    /// <summary>Configures the manager of the current game once its first scene is loaded.</summary>
    public static void Ensure(string _)
    {
        // SceneCatalog subscribes this to SceneLoaded, so it runs after every load and ignores the
        // scene's name. A manager that is already filled keeps its values; a fresh one gets them
        // all.
        Configure(TutorialManager.Instance);
    }

    // A grey heap that matches only its own kind: a run of three clears like any other but fires no minion.
    private static PieceKind DustKind() => new("Dust", MatchValue.Empty, go =>
    {
        // MatchValue.Empty marks dust in CreatePiece too, which picks the same picture for it;
        // change both together.
        var piece = go.AddComponent<GamePiece>();
        Dress(go, GameArt.Dust);
        return piece;
    });

    // A diamond in a bubble: it never swipes and never matches; a bomb pops it.
    private static PieceKind DiamondKind(string name) => new(name, MatchValue.None, go =>
    {
        var c = go.AddComponent<Collectible>();
        c.type = CollectibleType.Diamond;
        c.clearedByBomb = true;
        c.normalSprite = GameArt.DiamondCollectible;
        c.lockedSprite = GameArt.DiamondCollectibleLocked;
        // The renderer starts with the locked picture, the same one given as lockedSprite, so the
        // first look agrees with the bubble.
        Dress(go, GameArt.DiamondCollectibleLocked);
        return c;
    });

    /// <summary>
    /// Board pieces are drawn by a SpriteRenderer at the board's piece order, unlike the lesson's
    /// own pictures, which are images on the menu's canvas.
    /// </summary>
    private static void Dress(GameObject go, Sprite sprite)
    {
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.sortingOrder = BoardContent.PIECE_ORDER;
    }

    /// <summary>The panel, stretched over the global menu; hidden until a script runs.</summary>
    public static TutorialPanel Create(Transform parent)
    {
        // The root stays inactive while everything is attached and is returned that way, so the
        // caller has to activate it to show the panel.
        var root = MenuWidgets.Stretch("TutorialPanel", parent, active: false);
        var panel = root.gameObject.AddComponent<TutorialPanel>();

        panel.screenFader = MenuWidgets.Fader(root, "TutorialFader", 0.25f, DIM);

        // Four separate dim panels allow an opening to be left between them. Each is created full
        // size and hidden, so they have to be placed before they can frame anything.
        panel.blockPanel1 = BlockPanel(root, "BlockPanel1");
        panel.blockPanel2 = BlockPanel(root, "BlockPanel2");
        panel.blockPanel3 = BlockPanel(root, "BlockPanel3");
        panel.blockPanel4 = BlockPanel(root, "BlockPanel4");

        var overlay = MenuWidgets.Stretch("Overlay", root);
        // The image is fully transparent but takes raycasts: it catches the pointer without
        // darkening the view.
        BattleLook.AddImage(overlay, Color.clear, raycast: true);
        overlay.gameObject.AddComponent<TutorialOverlay>();
        overlay.gameObject.AddComponent<TutorialBackground>();
        overlay.gameObject.SetActive(false);
        panel.overlay = overlay.gameObject;

        // What a step shows never takes a touch: the hand over the hole must not stop the swipe under it.
        var content = MenuWidgets.Stretch("Content", root);
        var group = content.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        group.interactable = false;
        panel.content = content;
        // 960 is eight cells of 120, running from -480 to 480 around the centre, the same measure
        // the hand's placing relies on.
        panel.boardPicture = BattleLook.Rect("BoardPicture", content, Vector2.Zero, new Vector2(960f, 960f));

        var tutor = BattleLook.Rect("Tutor", root, new Vector2(-390f, -620f), new Vector2(320f, 400f), active: false);
        tutor.localScale = new Vector3(0.85f, 0.85f, 1f);
        // The animated figure is a child because the talk state writes ScaleY around 1. On the
        // outer object that would overwrite the 0.85; nested, the two multiply, peaking at 0.85 x
        // 1.06 = 0.901.
        var tutorFigure = BattleLook.Rect("Figure", tutor, Vector2.Zero, new Vector2(320f, 400f));
        BattleLook.AddImage(tutorFigure, Color.white).sprite = GameArt.Tutor;
        panel.tutorAnimator = tutorFigure.gameObject.AddComponent<Animator>();
        panel.tutorAnimator.runtimeAnimatorController = s_tutorController;
        panel.tutor = tutor.gameObject;

        var bubble = BattleLook.Rect("ChatBubble", root, new Vector2(130f, -580f), new Vector2(BUBBLE_WIDTH, BUBBLE_HEIGHT), active: false);
        // As with the tutor, the outer object holds place and visibility while the inner shape is
        // scaled and faded by its Animator.
        var shape = BattleLook.Rect("Shape", bubble, Vector2.Zero, new Vector2(BUBBLE_WIDTH, BUBBLE_HEIGHT));
        var back = BattleLook.AddImage(shape, Color.white);
        back.sprite = GameArt.SpeechBubble;
        back.sliced = true;
        var text = BattleLook.AddText(BattleLook.Rect("Text", shape, new Vector2(20f, 12f), new Vector2(BUBBLE_WIDTH - 130f, BUBBLE_HEIGHT - 70f)), "", 46, MenuWidgets.Ink);
        text.outlineWidth = 0f;
        text.wrap = true;
        // Text starts from size 46 and shrinks to no less than 30 when a line of the lesson is too
        // long for the area.
        text.bestFit = true;
        text.resizeTextMinSize = 30;
        text.resizeTextMaxSize = 46;
        panel.textContent = text.gameObject.AddComponent<TextTyper>();
        // The controller's Alpha curves need a group to act on, so that the bubble and its text
        // fade as one.
        shape.gameObject.AddComponent<CanvasGroup>();
        panel.chatBubbleAnimator = shape.gameObject.AddComponent<Animator>();
        panel.chatBubbleAnimator.runtimeAnimatorController = s_bubbleController;
        panel.chatBubble = bubble.gameObject;

        // The button hangs under the root, not under content, whose CanvasGroup turns off raycasts
        // and interaction and would make it impossible to press.
        var skip = MenuWidgets.Button(root, "Skip", "Skip lesson", Vector2.Zero, panel.PressSkip, ButtonColor.Red, 260f, 84f, 38);
        var skipRt = skip.gameObject.rectTransform!;
        skipRt.anchoredPosition = new Vector2(400f, -800f);
        skip.gameObject.SetActive(false);
        panel.skipButton = skip.gameObject;

        // These are methods, not ready-made objects: each call builds a new instance under the
        // holder it is given.
        panel.pointerContainerTemplate = CreatePointerContainer;
        panel.handTemplate = CreateHand;
        panel.pieceTemplate = CreatePiece;
        panel.columnBombTemplate = CreateColumnBombMarker;
        panel.cardViewTemplate = CreateCard;
        foreach (var (name, sprite) in Decorations)
        {
            var picture = sprite;
            // The picture is asked for when a script places the decoration, not while the panel is
            // built. It is stretched, so the holder decides its size.
            panel.decorationTemplates[name] = holder =>
            {
                var rt = MenuWidgets.Stretch(name, holder);
                BattleLook.AddImage(rt, Color.white).sprite = picture();
                return rt.gameObject;
            };
        }
        return panel;
    }

    /// <summary>
    /// A dim, pointer-blocking sheet, hidden at first. It carries the same TutorialOverlay
    /// component as the transparent overlay, so touches on either reach the same kind of handler.
    /// </summary>
    private static RectTransform BlockPanel(RectTransform root, string name)
    {
        var rt = MenuWidgets.Stretch(name, root);
        BattleLook.AddImage(rt, DIM, raycast: true);
        rt.gameObject.AddComponent<TutorialOverlay>();
        rt.gameObject.SetActive(false);
        return rt;
    }

    private static PointerContainer CreatePointerContainer(RectTransform parent)
    {
        var rt = BattleLook.Rect("PointerContainer", parent, Vector2.Zero, new Vector2(10f, 10f));
        var container = rt.gameObject.AddComponent<PointerContainer>();
        // Each arrow starts hidden, 95 from the point. The picture points up when unrotated, which
        // suits the arrow below the point; the top one is turned by 180, and the side ones by 90
        // and -90 to face inwards.
        container.topPointer = Arrow(rt, "TopPointer", new Vector2(0f, 95f), 180f, s_arrowControllers[0]);
        container.rightPointer = Arrow(rt, "RightPointer", new Vector2(95f, 0f), 90f, s_arrowControllers[1]);
        container.bottomPointer = Arrow(rt, "BottomPointer", new Vector2(0f, -95f), 0f, s_arrowControllers[2]);
        container.leftPointer = Arrow(rt, "LeftPointer", new Vector2(-95f, 0f), -90f, s_arrowControllers[3]);
        return container;
    }

    // The arrow sits on its side of the point and points at it; it bobs towards it.
    private static GameObject Arrow(RectTransform parent, string name, Vector2 offset, float degrees, AnimatorController controller)
    {
        var rt = BattleLook.Rect(name, parent, offset, new Vector2(120f, 120f), active: false);
        // Three nested objects keep three jobs apart: the outer holds the offset, Bob is moved by
        // the Animator, the innermost is rotated. The bob curve starts at 0, so on the outer
        // object it would wipe out the offset of 95; rotating further out would turn the direction
        // of the bob.
        var bob = BattleLook.Rect("Bob", rt, Vector2.Zero, new Vector2(120f, 120f));
        var picture = BattleLook.Rect("Arrow", bob, Vector2.Zero, new Vector2(120f, 120f));
        BattleLook.AddImage(picture, Color.white).sprite = GameArt.TutorArrow;
        picture.localRotation = degrees;
        var animator = bob.gameObject.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        var pointer = rt.gameObject.AddComponent<Pointer>();
        pointer.animationName = POINTER_FLAG;
        return rt.gameObject;
    }

    private static GameObject CreateHand(RectTransform holder)
    {
        // The hand's place is a cell's left edge (120 x - 480); the fingertip reaches the cell's middle.
        var press = BattleLook.Rect("Press", holder, new Vector2(60f, 0f), new Vector2(10f, 10f));
        // The hand hangs 100 below Press, and it is Press that is scaled. At 0.88 the hand's
        // centre rises from -100 to -88, so it shrinks towards the pressed point and not around
        // its own middle.
        var hand = BattleLook.Rect("Hand", press, new Vector2(0f, -100f), new Vector2(130f, 162f));
        BattleLook.AddImage(hand, Color.white).sprite = GameArt.TutorHand;
        press.gameObject.AddComponent<Animator>().runtimeAnimatorController = s_handController;
        return press.gameObject;
    }

    /// <summary>
    /// Returns null when there is no picture for the value, so callers must be ready for no object;
    /// nothing has been added to the holder in that case.
    /// </summary>
    private static GameObject? CreatePiece(RectTransform holder, MatchValue value)
    {
        var sprite = value == MatchValue.Empty ? GameArt.Dust : GameArt.Piece(value);
        if (sprite is null) return null;
        var rt = MenuWidgets.Stretch("Piece", holder);
        BattleLook.AddImage(rt, Color.white).sprite = sprite;
        return rt.gameObject;
    }

    private static GameObject CreateColumnBombMarker(RectTransform holder)
    {
        var rt = MenuWidgets.Stretch("ColumnBomb", holder);
        // The marker takes no piece value, so it shows the Light bomb whatever it stands next to.
        BattleLook.AddImage(rt, Color.white).sprite = GameArt.ColumnBomb(MatchValue.Light);
        return rt.gameObject;
    }

    private static GameObject CreateCard(RectTransform holder, CardAsset card, bool asleep, float hpShare)
    {
        // The holder itself is resized and rescaled here, so it should hold this card alone.
        holder.sizeDelta = new Vector2(BattleLook.CARD_WIDTH, BattleLook.CARD_HEIGHT);
        // The lesson's 0.65 is of the card picture's own size; the battle face is made at its slot's.
        holder.localScale = new Vector3(TutorialPanel.CARD_SCALE / BattleLook.FACE_SCALE, TutorialPanel.CARD_SCALE / BattleLook.FACE_SCALE, 1f);
        var face = CardFaceFactory.CreateFace(holder, isPlayer: true);
        face.gameObject.SetActive(true);
        face.SetCardUIBattleType(0, isPlayer: true);
        // A shown card is a picture: a tap on it passes to whatever is under the lesson.
        var group = face.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        if (asleep) face.Sleep(card, card.awakeAmount);
        face.ActivateCard(card, 1);
        // Only an awake card with a health display and minion data gets its health shown. The data
        // is read after ActivateCard has been given the card.
        if (!asleep && face.HpUI != null && face.minionLevelInfo is { } info)
        {
            face.HpUI.gameObject.SetActive(true);
            // The share is clamped first, so 1.4 shows full health and -0.2 shows 0. MathF.Round
            // takes halves to the even number: 25 at a share of 0.5 is 12.5 and shows 12.
            face.SetHp((int)MathF.Round(info.max_hp * Math.Clamp(hpShare, 0f, 1f)), animation: false);
        }
        return face.gameObject;
    }

    private static AnimatorController MakeTutorController()
    {
        var c = new AnimatorController("Tutor");
        c.AddState("idle", 1f, loop: true);
        // Curve points are pairs of time and value, with time as a share of the state's length:
        // the stretch to 1.06 comes at 0.25 x 0.5 s = 0.125 s.
        c.AddState(TutorialPanel.TALK, 0.5f)
            .Curve(AnimatedProperty.ScaleY, AnimationCurve.Points(0f, 1f, 0.25f, 1.06f, 0.5f, 0.97f, 1f, 1f));
        // Without canTransitionToSelf a trigger that arrives during a talk would not restart the
        // movement.
        c.AddAnyStateTransition(TutorialPanel.TALK).OnTrigger(TutorialPanel.TALK).canTransitionToSelf = true;
        c.AddTransition(TutorialPanel.TALK, "idle").AfterExitTime();
        return c;
    }

    private static AnimatorController MakeBubbleController()
    {
        var c = new AnimatorController("ChatBubble");
        c.AddState("shown", 1f, loop: true).Curve(AnimatedProperty.Alpha, AnimationCurve.Constant(1f)).Curve(AnimatedProperty.ScaleXY, AnimationCurve.Constant(1f));
        // The bubble is fully opaque halfway, at 0.1 s, and overshoots to 1.05 at 0.14 s before it
        // settles at 1.
        c.AddState(TutorialPanel.SHOW, 0.2f)
            .Curve(AnimatedProperty.ScaleXY, AnimationCurve.Points(0f, 0.6f, 0.7f, 1.05f, 1f, 1f))
            .Curve(AnimatedProperty.Alpha, AnimationCurve.Linear(0f, 0f, 0.5f, 1f));
        c.AddState(TutorialPanel.HIDE, 0.15f)
            .Curve(AnimatedProperty.Alpha, AnimationCurve.Linear(0f, 1f, 1f, 0f))
            .Curve(AnimatedProperty.ScaleXY, AnimationCurve.Linear(0f, 1f, 1f, 0.8f));
        // Keeps the bubble invisible once the fade-out has ended, until the next show trigger.
        c.AddState("hidden", 1f, loop: true).Curve(AnimatedProperty.Alpha, AnimationCurve.Constant(0f));
        // Starting in the show state makes a newly activated bubble pop in without a trigger.
        c.defaultState = c.GetState(TutorialPanel.SHOW);
        // Both triggers work from any state, so a bubble can be hidden while it is still popping
        // in, and shown again while it fades.
        c.AddAnyStateTransition(TutorialPanel.SHOW).OnTrigger(TutorialPanel.SHOW);
        c.AddAnyStateTransition(TutorialPanel.HIDE).OnTrigger(TutorialPanel.HIDE);
        c.AddTransition(TutorialPanel.SHOW, "shown").AfterExitTime();
        c.AddTransition(TutorialPanel.HIDE, "hidden").AfterExitTime();
        return c;
    }

    private static AnimatorController MakeHandController()
    {
        var c = new AnimatorController("TutorHand");
        // One looping state with no parameters, so the hand presses for as long as it is active;
        // it stays down at 0.88 from 0.4 s to 0.6 s.
        c.AddState("press", 1f, loop: true)
            .Curve(AnimatedProperty.ScaleXY, AnimationCurve.Points(0f, 1f, 0.4f, 0.88f, 0.6f, 0.88f, 1f, 1f));
        return c;
    }

    private static AnimatorController MakeArrowController(string name, AnimatedProperty axis, float sign)
    {
        var c = new AnimatorController(name);
        c.AddState("idle", 1f, loop: true);
        // The arrow travels 22 along its axis and back every 0.8 s. For the right arrow the sign
        // is -1, so its distance from the point goes from 95 to 73 and back.
        c.AddState("bob", 0.8f, loop: true)
            .Curve(axis, AnimationCurve.Points(0f, 0f, 0.5f, 22f * sign, 1f, 0f));
        c.AddTransition("idle", "bob").WhenBool(POINTER_FLAG, true);
        return c;
    }
}
