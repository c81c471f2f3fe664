/*
 * Builds the main menu's cave as one tree of objects and wires its components together. Create
 * makes a holder under the root, hangs the picture, timer and pointer in it, and stores the parts
 * the Cave component needs in its fields. It then calls CreateButton, which adds the watch button
 * to the same holder with a controller of its own. CaveAnimation supplies the picture's states,
 * driven by two triggers named in Cave. No reference is kept here between calls: the components
 * hold what was made.
 */
namespace Quillmoor.Scenes;

/// <summary>
/// The cave of the main menu, in the lower right corner over the map: its picture (pressable),
/// the timer under it, its button, and the pointer of its lesson.
/// </summary>
public static class CaveWidgets
{
    /// <summary>
    /// Places the holder, not the picture: the picture sits 70 units higher inside it, so its
    /// centre lands at (375, -570).
    /// </summary>
    public static readonly Vector2 CAVE_POSITION = new(375f, -640f);
    public static readonly Vector2 CAVE_SIZE = new(300f, 244f);

    public static Cave Create(RectTransform root, int siblingIndex)
    {
        var spot = BattleLook.Rect("Cave", root, CAVE_POSITION, new Vector2(320f, 420f));
        // Under the panels' dimming layer, with the side bar.
        spot.SetSiblingIndex(siblingIndex);

        var picture = BattleLook.Rect("Picture", spot, new Vector2(0f, 70f), CAVE_SIZE);
        var image = BattleLook.AddImage(picture, Color.white, raycast: true);
        var cave = spot.gameObject.AddComponent<Cave>();
        cave.caveImage = image;
        cave.openSprite = GameArt.Cave(open: true);
        cave.closedSprite = GameArt.Cave(open: false);
        // Starts with the closed sprite, which matches the idle state the controller begins in.
        image.sprite = cave.closedSprite;
        picture.gameObject.AddComponent<PressButton>().onClick = cave.OnClick;
        cave.animator = picture.gameObject.AddComponent<Animator>();
        // The animator sits on the picture, so its scale curves leave the timer, button and
        // pointer at their own size.
        cave.animator.runtimeAnimatorController = CaveAnimation();

        var timer = BattleLook.Rect("Timer", spot, new Vector2(0f, -75f), new Vector2(220f, 56f));
        cave.timerText = BattleLook.AddText(timer, "", 34, Color.white);
        cave.timerText.outlineWidth = 3f;

        // The lesson's pointer hangs over the cave and bobs towards it.
        var pointer = BattleLook.Rect("Pointer", spot, new Vector2(0f, 250f), new Vector2(96f, 96f), active: false);
        // The arrow is a separate child because the bob writes its vertical position; on the
        // pointer itself the curve would overwrite the 250 offset.
        var arrowRt = BattleLook.Rect("Arrow", pointer, Vector2.Zero, new Vector2(96f, 96f));
        BattleLook.AddImage(arrowRt, Color.white).sprite = GameArt.TargetArrow;
        var bob = new AnimatorController("CavePointer");
        // The points are pairs of time and value: height 0 at the start, -24 halfway and 0 at the
        // end, so the loop closes without a jump.
        bob.AddState("bob", 0.8f, loop: true).Curve(AnimatedProperty.PositionY, AnimationCurve.Points(0f, 0f, 0.5f, -24f, 1f, 0f));
        bob.defaultState = bob.GetState("bob");
        arrowRt.gameObject.AddComponent<Animator>().runtimeAnimatorController = bob;
        cave.tutorialPointer = pointer.gameObject;

        CreateButton(spot);
        return cave;
    }

    private static WatchAdsButton CreateButton(RectTransform spot)
    {
        var rt = BattleLook.Rect("WatchAds", spot, new Vector2(0f, -150f), new Vector2(260f, 96f));
        var face = BattleLook.AddImage(rt, Color.white, raycast: true);
        face.sliced = true;
        var button = rt.gameObject.AddComponent<WatchAdsButton>();
        button.face = face;
        button.readySprite = GameArt.Button(ButtonColor.Green);
        button.offSprite = GameArt.Button(ButtonColor.Green, ButtonLook.Disabled);
        face.sprite = button.offSprite;
        var press = rt.gameObject.AddComponent<PressButton>();
        press.onClick = button.OnClick;
        press.pressedSprite = GameArt.Button(ButtonColor.Green, ButtonLook.Pressed);
        button.button = press;

        var ready = BattleLook.Rect("Ready", rt, new Vector2(0f, 4f), new Vector2(250f, 86f));
        BattleLook.AddImage(BattleLook.Rect("Glyph", ready, new Vector2(-82f, 0f), new Vector2(80f, 80f)), Color.white).sprite = GameArt.GlyphIcon(ButtonGlyph.Play);
        BattleLook.AddText(BattleLook.Rect("Label", ready, new Vector2(28f, 0f), new Vector2(170f, 80f)), "Watch", 42, Color.white);
        button.readyCaption = ready.gameObject;
        // Lies over the ready caption at the same (0, 4), so showing both at once would draw one
        // across the other.
        button.timerText = BattleLook.AddText(BattleLook.Rect("Countdown", rt, new Vector2(0f, 4f), new Vector2(240f, 80f)), AdsManager.OPEN_TIMER_TEXT, 42, Color.white);

        var states = new AnimatorController("WatchAds");
        states.AddState(WatchAdsButton.IDLE_STATE, 1.2f, loop: true).Curve(AnimatedProperty.ScaleXY, AnimationCurve.Points(0f, 1f, 0.5f, 1.06f, 1f, 1f));
        states.AddState(WatchAdsButton.STOP_STATE, 1f, loop: true).Curve(AnimatedProperty.ScaleXY, AnimationCurve.Constant(1f));
        // This controller has no transitions, so the button rests at scale 1 until code plays
        // another state by name.
        states.defaultState = states.GetState(WatchAdsButton.STOP_STATE);
        button.animator = rt.gameObject.AddComponent<Animator>();
        button.animator.runtimeAnimatorController = states;
        return button;
    }

    /// <summary>Closed it sits still ("idle"); opening it pops ("open"), then it breathes ("opened").</summary>
    private static AnimatorController CaveAnimation()
    {
        var controller = new AnimatorController("Cave");
        controller.AddState(Cave.IDLE_STATE, 1f, loop: true).Curve(AnimatedProperty.ScaleXY, AnimationCurve.Constant(1f));
        // Begins and ends at scale 1, like the other curves here, so one state can follow another
        // without a visible jump.
        controller.AddState("opening", 0.35f).Curve(AnimatedProperty.ScaleXY, AnimationCurve.Points(0f, 1f, 0.5f, 1.12f, 1f, 1f));
        controller.AddState(Cave.OPENED_STATE, 1.6f, loop: true).Curve(AnimatedProperty.ScaleXY, AnimationCurve.Points(0f, 1f, 0.5f, 1.04f, 1f, 1f));
        controller.AddState("closing", 0.3f).Curve(AnimatedProperty.ScaleXY, AnimationCurve.Points(0f, 1f, 0.4f, 0.92f, 1f, 1f));
        controller.defaultState = controller.GetState(Cave.IDLE_STATE);
        // Starts from any state, so the trigger can also cut into a closing that is still running.
        // The next line leads on to the opened state by itself once the pop has played out.
        controller.AddAnyStateTransition("opening").OnTrigger(Cave.OPEN_TRIGGER);
        controller.AddTransition("opening", Cave.OPENED_STATE).AfterExitTime();
        controller.AddAnyStateTransition("closing").OnTrigger(Cave.CLOSE_TRIGGER);
        controller.AddTransition("closing", Cave.IDLE_STATE).AfterExitTime();
        return controller;
    }
}
