namespace Quillmoor.UI;

/// <summary>
/// Draws the running tutorial script over the screen: the tutor and the typed speech bubble,
/// arrows, card faces, piece pictures over the board, the pointing hand, decorations and the
/// dimming that leaves one rectangle touchable. It lives in the global menu, inactive between
/// scripts.
/// </summary>
public sealed class TutorialPanel : Behaviour, ITutorialPanel
{
    public const float CELL = 120f;
    public const float CARD_SCALE = 0.65f;
    public const string TALK = "talk";
    public const string SHOW = "show";
    public const string HIDE = "hide";

    // Templates (scene data).
    public Func<RectTransform, PointerContainer>? pointerContainerTemplate;
    public Func<RectTransform, GameObject>? handTemplate;
    public Func<RectTransform, CardAsset, bool, float, GameObject>? cardViewTemplate;
    public Func<RectTransform, MatchValue, GameObject?>? pieceTemplate;
    public Func<RectTransform, GameObject>? columnBombTemplate;
    public readonly Dictionary<string, Func<RectTransform, GameObject>> decorationTemplates = new(StringComparer.Ordinal);

    // Parts (scene data).
    public TextTyper? textContent;
    public GameObject? chatBubble;
    public Animator? chatBubbleAnimator;
    public GameObject? overlay;
    public GameObject? tutor;
    public Animator? tutorAnimator;
    public ScreenFader? screenFader;
    public RectTransform? blockPanel1;
    public RectTransform? blockPanel2;
    public RectTransform? blockPanel3;
    public RectTransform? blockPanel4;
    public GameObject? skipButton;

    /// <summary>Where everything a step shows is placed (touches pass through it).</summary>
    public RectTransform? content;

    /// <summary>The 8 x 8 picture of the board, laid over the real board: piece pictures and the hand on cells.</summary>
    public RectTransform? boardPicture;

    // State.
    public readonly List<GameObject> listContainers = new();
    public readonly List<GameObject> listCards = new();
    public readonly List<GameObject> listOtherTemplates = new();
    public GameObject? cursorObject;
    public bool chatBubbleOn;

    /// <summary>The touchable hole of the step on screen, in the panel's units from its lower left corner; null without one.</summary>
    public Rect? Hole { get; private set; }

    /// <summary>The step on screen (null between steps).</summary>
    public TutorialStep? Shown { get; private set; }

    protected override void Awake()
    {
        Helper.SetActive(tutor, false);
        Helper.SetActive(skipButton, false);
    }

    private float Width => Rt?.rect.width ?? GlobalMenu.REFERENCE_WIDTH;

    private float Height => Rt?.rect.height ?? 1920f;

    private RectTransform? Rt => gameObject.rectTransform;

    public void Step(TutorialStep step)
    {
        Shown = step;
        // 1. Dimming, tutor and the tap-anywhere overlay (over the hole too: a step that is only
        // read is ended by a tap anywhere). With a hole the block panels are the dimming.
        if (screenFader is not null)
        {
            if (step.playable || step.blockPanel) screenFader.FadeOff();
            else screenFader.FadeOn();
        }
        Helper.SetActive(tutor, !step.playable);
        if (!step.playable) AnimatorHelper.SetTrigger(tutorAnimator, TALK);
        Helper.SetActive(overlay, !step.playable);

        // 2. What the previous step left.
        Clear(listContainers);
        if (!step.usePreviousCards) Clear(listCards);
        if (!step.usePreviousCursor) RemoveHand();
        if (!step.usePreviousOtherTemplates) Clear(listOtherTemplates);

        // 3. Speech.
        PlaceBubble(step);
        if (!step.noText && !string.IsNullOrEmpty(step.text))
        {
            if (!chatBubbleOn) ShowBubble(true);
            textContent?.ShowText(step.text);
            LevelSound.Effect(SoundEffect.TutorialChat);
        }
        else
        {
            textContent?.ShowText("");
            if (chatBubbleOn) ShowBubble(false);
        }

        var parent = content ?? Rt!;
        // 4. Cards.
        if (cardViewTemplate is not null)
            foreach (var info in step.cards)
            {
                if (info.card is null) continue;
                var holder = Holder(parent, "TutorialCard", info.rectDirection);
                holder.localScale = new Vector3(CARD_SCALE, CARD_SCALE, 1f);
                holder.anchoredPosition = new Vector2(info.x, info.y + SafeAreaY(info.safeAreaOb));
                cardViewTemplate(holder, info.card, info.sleep, info.hpPercentage);
                listCards.Add(holder.gameObject);
            }

        // 5. Piece pictures, row 0 at the top of the 8 x 8 picture.
        FitBoardPicture();
        var board = boardPicture ?? parent;
        if (pieceTemplate is not null)
            foreach (var e in step.elements)
            {
                if (e.element is MatchValue.None or MatchValue.Wild) continue;
                var holder = Holder(board, "TutorialPiece", RectDirection.MiddleCenter);
                holder.anchoredPosition = PiecePosition(e.x, e.y);
                pieceTemplate(holder, e.element);
                if (e.columnBomb) columnBombTemplate?.Invoke(holder);
                listContainers.Add(holder.gameObject);
            }

        // 6. Arrows.
        if (pointerContainerTemplate is not null)
            foreach (var p in step.pointers)
            {
                var container = pointerContainerTemplate(parent);
                container.Show(p);
                listContainers.Add(container.gameObject);
            }

        // 7. The hand.
        if (step.handCursor is { show: true } hand && handTemplate is not null && (cursorObject == null || !step.usePreviousCursor))
        {
            bool onBoard = hand.floatX <= 0f || hand.floatY <= 0f;
            var holderParent = onBoard ? board : parent;
            var holder = Holder(holderParent, "TutorialHand", onBoard ? RectDirection.MiddleCenter : hand.rectDirection);
            holder.anchoredPosition = HandPosition(hand);
            handTemplate(holder);
            cursorObject = holder.gameObject;
        }

        // 8. Decorations.
        foreach (var t in step.otherTemplates)
        {
            if (!decorationTemplates.TryGetValue(t.template, out var make)) continue;
            var holder = Holder(parent, "TutorialDecoration", t.rectDirection);
            if (t.width > 0f || t.height > 0f) holder.sizeDelta = new Vector2(t.width, t.height);
            if (t.scale > 0f) holder.localScale = new Vector3(t.scale, t.scale, 1f);
            holder.anchoredPosition = new Vector2(t.x, t.y + SafeAreaY(t.safeAreaOb));
            make(holder);
            listOtherTemplates.Add(holder.gameObject);
        }

        // 9. The hole.
        if (step.blockPanel) SetupBlockPanel(step);
        else HideBlockPanels();
    }

    public void Finished()
    {
        if (chatBubbleOn) ShowBubble(false);
        textContent?.ShowText("");
        Clear(listContainers);
        Clear(listCards);
        Clear(listOtherTemplates);
        RemoveHand();
        HideBlockPanels();
        Helper.SetActive(overlay, false);
        Helper.SetActive(tutor, false);
        Helper.SetActive(skipButton, false);
        screenFader?.FadeOff();
        Shown = null;
    }

    public void RemoveHand()
    {
        if (cursorObject != null) Destroy(cursorObject);
        cursorObject = null;
    }

    public void ShowSkip(bool show) => Helper.SetActive(skipButton, show);

    /// <summary>The skip control: leave the running lesson.</summary>
    public void PressSkip()
    {
        LevelSound.Effect(SoundEffect.Button);
        TutorialManager.Instance.LeaveTutorial();
    }

    // ---- layout ----

    /// <summary>Where a piece picture of cell (x, y) goes in the 8 x 8 picture (row 0 at the top).</summary>
    public static Vector2 PiecePosition(int x, int y) => new(CELL * x - 420f, 420f - CELL * y);

    /// <summary>Where the hand goes: its own numbers when above 0, else on the cell it names.</summary>
    public static Vector2 HandPosition(HandCursorObject hand) => new(
        hand.floatX > 0f ? hand.floatX : CELL * hand.elementIndexX - 480f,
        hand.floatY > 0f ? hand.floatY : 420f - CELL * hand.elementIndexY);

    /// <summary>The safe-area lift of an element of that band, on a long screen only.</summary>
    public static float SafeAreaY(SafeAreaObject band) =>
        band != SafeAreaObject.None && ScreenHelper.IsLongPhone() ? ScreenHelper.GetSafeAreaAdjustY(band) : 0f;

    /// <summary>
    /// The hole of a step on a panel of <paramref name="w"/> x <paramref name="h"/>, from the lower
    /// left corner: centred at the area's point from the middle, centred across from a height
    /// above the bottom, or (any other anchor) with its lower left corner at the point.
    /// </summary>
    public static Rect HoleOf(TutorialStep step, float w, float h, float aspect, bool tablet, bool longScreen)
    {
        float ax = tablet && step.blockPanel_checkIpad ? step.area_x * aspect + step.blockPanelIpadXAdd : step.area_x;
        float ay = step.area_y + (longScreen && step.blockPanel_safeAreaOb != SafeAreaObject.None ? ScreenHelper.GetSafeAreaAdjustY(step.blockPanel_safeAreaOb) : 0f);
        float aw = step.areaWidth, ah = step.areaHeight;
        return step.area_rect switch
        {
            RectDirection.MiddleCenter => new Rect(w / 2f + ax - aw / 2f, h / 2f + ay - ah / 2f, aw, ah),
            RectDirection.BottomMiddle => new Rect(w / 2f + ax - aw / 2f, ay, aw, ah),
            _ => new Rect(ax, ay, aw, ah),
        };
    }

    public void SetupBlockPanel(TutorialStep step)
    {
        if (step.area_rect is not (RectDirection.MiddleCenter or RectDirection.BottomMiddle))
            LogHelper.LogWarning("Rect direction is not set");
        float w = Width, h = Height;
        var hole = HoleOf(step, w, h, ScreenHelper.GetAspectRatio(), ScreenHelper.IsIPad(), ScreenHelper.IsLongPhone());
        Hole = hole;
        // Together the four cover everything but the hole: the left and right ones only beside
        // it, so no corner is dimmed twice.
        float below = Math.Max(0f, hole.yMin), above = Math.Max(0f, h - hole.yMax);
        Inset(blockPanel1, hole.xMax, below, 0f, above);
        Inset(blockPanel2, 0f, below, w - hole.xMin, above);
        Inset(blockPanel3, 0f, hole.yMax, 0f, 0f);
        Inset(blockPanel4, 0f, 0f, 0f, h - hole.yMin);
    }

    private static void Inset(RectTransform? panel, float left, float bottom, float right, float top)
    {
        if (panel is null) return;
        panel.Stretch(Math.Max(0f, left), Math.Max(0f, bottom), Math.Max(0f, right), Math.Max(0f, top));
        panel.gameObject.SetActive(true);
    }

    private void HideBlockPanels()
    {
        Hole = null;
        Helper.SetActive(blockPanel1?.gameObject, false);
        Helper.SetActive(blockPanel2?.gameObject, false);
        Helper.SetActive(blockPanel3?.gameObject, false);
        Helper.SetActive(blockPanel4?.gameObject, false);
    }

    public const float SKIP_GAP = 60f;

    // The bubble keeps clear of the hole: low on the screen unless the hole is low. The skip
    // control sits on the bubble's outer side (above a high bubble, below a low one), or on its
    // inner side when the hole is there.
    private void PlaceBubble(TutorialStep step)
    {
        var rt = chatBubble?.rectTransform;
        if (rt is null) return;
        float w = Width, h = Height;
        Rect? hole = null;
        if (step.blockPanel) hole = HoleOf(step, w, h, ScreenHelper.GetAspectRatio(), ScreenHelper.IsIPad(), ScreenHelper.IsLongPhone());
        bool holeLow = hole is { } r && r.center.Y < h * 0.42f;
        float y = holeLow ? h * 0.3f : -h * 0.3f;
        rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, y);
        if (tutor?.rectTransform is { } t) t.anchoredPosition = new Vector2(t.anchoredPosition.X, y - 40f);
        if (skipButton?.rectTransform is not { } skip) return;
        float half = rt.sizeDelta.Y / 2f + SKIP_GAP;
        float outer = holeLow ? y + half : y - half;
        float inner = holeLow ? y - half : y + half;
        var size = skip.sizeDelta;
        var place = new Vector2(w / 2f - size.X / 2f - 40f, outer);
        if (hole is { } holeRect && Overlaps(holeRect, place + new Vector2(w / 2f, h / 2f), size)) place.Y = inner;
        skip.anchoredPosition = place;
    }

    private static bool Overlaps(Rect hole, Vector2 centre, Vector2 size) =>
        hole.Overlaps(new Rect(centre.X - size.X / 2f, centre.Y - size.Y / 2f, size.X, size.Y));

    private void ShowBubble(bool show)
    {
        chatBubbleOn = show;
        if (show) Helper.SetActive(chatBubble, true);
        if (chatBubbleAnimator is not null && chatBubbleAnimator.gameObject.activeInHierarchy) AnimatorHelper.SetTrigger(chatBubbleAnimator, show ? SHOW : HIDE);
        else if (!show) Helper.SetActive(chatBubble, false);
    }

    /// <summary>Lays the 8 x 8 picture over the board on screen, 120 units a cell.</summary>
    private void FitBoardPicture()
    {
        if (boardPicture is null || Rt is null) return;
        var board = Runtime.FindObjectOfType<Board>(includeInactive: false);
        var camera = Camera.main;
        if (board is null || camera is null)
        {
            boardPicture.anchoredPosition = Vector2.Zero;
            boardPicture.localScale = Vector3.One;
            return;
        }
        var centre = new Vector3((board.width - 1) / 2f, (board.height - 1) / 2f, 0f);
        var a = RectTransformUtility.WorldToScreenPoint(camera, centre);
        var b = RectTransformUtility.WorldToScreenPoint(camera, centre + Vector3.UnitX);
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(Rt, a, out var localA)
            || !RectTransformUtility.ScreenPointToLocalPointInRectangle(Rt, b, out var localB)) return;
        float cell = Vector2.Distance(localA, localB);
        if (cell <= 0f) return;
        boardPicture.anchoredPosition = localA;
        boardPicture.localScale = new Vector3(cell / CELL, cell / CELL, 1f);
    }

    private static RectTransform Holder(RectTransform parent, string name, RectDirection anchor)
    {
        var rt = new GameObject(name, ui: true, active: true, parent: parent).rectTransform!;
        rt.sizeDelta = new Vector2(CELL, CELL);
        RectHelper.SetRect(rt, anchor == RectDirection.None ? RectDirection.MiddleCenter : anchor);
        return rt;
    }

    private static void Clear(List<GameObject> list)
    {
        foreach (var ob in list)
            if (ob != null) Destroy(ob);
        list.Clear();
    }
}

/// <summary>The four arrows of one pointer; one shows, pointing at (x, y) from its side.</summary>
public sealed class PointerContainer : Behaviour
{
    public GameObject? topPointer;
    public GameObject? rightPointer;
    public GameObject? bottomPointer;
    public GameObject? leftPointer;

    public void Show(PointerInfo pointer)
    {
        var rt = gameObject.rectTransform;
        RectHelper.SetRect(rt, pointer.parentRectDirection == RectDirection.None ? RectDirection.MiddleCenter : pointer.parentRectDirection);
        Helper.SetActive(topPointer, pointer.direction == PointerDirection.Top);
        Helper.SetActive(rightPointer, pointer.direction == PointerDirection.Right);
        Helper.SetActive(bottomPointer, pointer.direction == PointerDirection.Bottom);
        Helper.SetActive(leftPointer, pointer.direction == PointerDirection.Left);
        if (pointer.direction is < PointerDirection.Top or > PointerDirection.Left) return;
        float x = ScreenHelper.IsIPad() && pointer.checkIpad ? pointer.x * ScreenHelper.GetAspectRatio() + pointer.AddIpadX : pointer.x;
        float y = pointer.y + TutorialPanel.SafeAreaY(pointer.safeAreaOb);
        if (rt is not null) rt.anchoredPosition = new Vector2(x, y);
    }
}

/// <summary>One arrow: its bobbing starts each time it shows.</summary>
public sealed class Pointer : Behaviour
{
    public string animationName = "";

    protected override void OnEnable()
    {
        var animator = GetComponent<Animator>();
        if (animator is not null && !string.IsNullOrEmpty(animationName)) animator.SetBool(animationName, true);
    }
}

/// <summary>
/// The catcher of taps on the lesson: a tap ends a step that is only read. During a step the
/// player plays (on a block panel around the hole) a tap beside the hole does nothing.
/// </summary>
public sealed class TutorialOverlay : Behaviour, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData eventData)
    {
        var tutorial = TutorialManager.Instance;
        if (!tutorial.IsTutorialOngoing) return;
        if (tutorial.CurrentStep is { playable: true }) return;
        tutorial.Next();
    }
}

/// <summary>Marks the panel's background layers.</summary>
public sealed class TutorialBackground : Behaviour
{
}
