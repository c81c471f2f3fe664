namespace Quillmoor.Scenes;

/// <summary>
/// The pieces the menu screens are built from: stretched roots, parchment panels sliding in,
/// labels, buttons and counters, in the layout's units (1080 x 1920).
/// </summary>
public static class MenuWidgets
{
    public static readonly Color Ink = new(0.30f, 0.18f, 0.09f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.6f);
    public static readonly Color Sky = new(0.55f, 0.78f, 0.95f);

    public static RectTransform Stretch(string name, Transform parent, bool active = true)
    {
        var rt = new GameObject(name, ui: true, active: active, parent: parent).rectTransform!;
        rt.Stretch();
        return rt;
    }

    /// <summary>A canvas of the scene's own, drawn under the menus.</summary>
    public static RectTransform SceneCanvas(string name, int order)
    {
        var go = new GameObject(name, ui: true);
        go.AddComponent<Canvas>().sortingOrder = order;
        go.AddComponent<CanvasScaler>().matchWidthOrHeight = 0.5f;
        go.AddComponent<CanvasResize>();
        return go.rectTransform!;
    }

    /// <summary>A full-screen dimming layer that fades and, while shown, keeps touches off what is under it.</summary>
    public static ScreenFader Fader(Transform parent, string name = "Fader", float seconds = 0.25f, Color? dim = null)
    {
        var rt = Stretch(name, parent);
        BattleLook.AddImage(rt, dim ?? Dim, raycast: true);
        var group = rt.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        group.blocksRaycasts = false;
        var fader = rt.gameObject.AddComponent<ScreenFader>();
        fader.solidAlpha = 1f;
        fader.timeToFade = seconds;
        return fader;
    }

    /// <summary>
    /// A pop-up panel: a parchment body that slides in from above (with its own dimming layer
    /// unless <paramref name="ownFader"/> is off) and the panel component on the root.
    /// </summary>
    /// <param name="travel">How far above (and below, when it leaves) the body starts its slide.</param>
    public static (T panel, RectTransform body) Panel<T>(string name, Transform parent, Vector2 size, bool ownFader = true,
        float travel = 1600f, float moveSeconds = 0.35f, float fadeSeconds = 0.25f, Color? dim = null) where T : MessagePanel, new()
    {
        var root = Stretch(name, parent, active: false);
        ScreenFader? fader = ownFader ? Fader(root, seconds: fadeSeconds, dim: dim) : null;
        var body = BattleLook.Rect("Body", root, Vector2.Zero, size);
        var parchment = BattleLook.AddImage(body, Color.white, raycast: true);
        parchment.sprite = GameArt.MessagePanel;
        parchment.sliced = true;
        var mover = body.gameObject.AddComponent<RectXformMover>();
        mover.startPosition = new Vector3(0f, travel, 0f);
        mover.endPosition = new Vector3(0f, -travel, 0f);
        mover.timeToMove = moveSeconds;
        var panel = root.gameObject.AddComponent<T>();
        panel.fader = fader;
        panel.panelBody = body.gameObject;
        panel.mover = mover;
        root.gameObject.SetActive(true);
        return (panel, body);
    }

    public static Text Label(RectTransform parent, string name, string text, Vector2 pos, int size, float width = 740f, Color? color = null, float? height = null)
    {
        var label = BattleLook.AddText(BattleLook.Rect(name, parent, pos, new Vector2(width, height ?? size * 1.6f)), text, size, color ?? Ink);
        if (color is null)
        {
            // Ink on parchment reads best without the dark outline other labels carry.
            label.outlineWidth = 0f;
        }
        return label;
    }

    public static PressButton Button(RectTransform parent, string name, string caption, Vector2 pos, Action action, ButtonColor colour, float width = 360f, float height = 120f, int fontSize = 48)
    {
        var rt = BattleLook.Rect(name, parent, pos, new Vector2(width, height));
        var face = BattleLook.AddImage(rt, Color.white, raycast: true);
        face.sprite = GameArt.Button(colour);
        face.sliced = true;
        BattleLook.AddText(BattleLook.Rect("Label", rt, new Vector2(0f, 4f), new Vector2(width - 24f, height - 16f)), caption, fontSize, Color.white);
        var button = rt.gameObject.AddComponent<PressButton>();
        button.onClick = action;
        button.pressedSprite = GameArt.Button(colour, ButtonLook.Pressed);
        return button;
    }

    /// <summary>A round button with a glyph (settings, close, back).</summary>
    public static PressButton RoundButton(RectTransform parent, string name, ButtonGlyph glyph, Vector2 pos, Action action, ButtonColor colour = ButtonColor.Blue, float size = 120f)
    {
        var rt = BattleLook.Rect(name, parent, pos, new Vector2(size, size));
        BattleLook.AddImage(rt, Color.white, raycast: true).sprite = GameArt.RoundButton(colour);
        var glyphRt = BattleLook.Rect("Glyph", rt, Vector2.Zero, new Vector2(size, size));
        BattleLook.AddImage(glyphRt, Color.white).sprite = GameArt.GlyphIcon(glyph);
        var button = rt.gameObject.AddComponent<PressButton>();
        button.onClick = action;
        return button;
    }

    public static PressButton CloseButton(RectTransform body, Action action)
    {
        float x = body.sizeDelta.X / 2f - 40f, y = body.sizeDelta.Y / 2f - 40f;
        var rt = BattleLook.Rect("Close", body, new Vector2(x, y), new Vector2(110f, 110f));
        BattleLook.AddImage(rt, Color.white, raycast: true).sprite = GameArt.CloseButton;
        var button = rt.gameObject.AddComponent<PressButton>();
        button.onClick = action;
        return button;
    }

    /// <summary>An icon with a count beside it on a pill (the top bar's counters).</summary>
    public static Text Counter(RectTransform parent, string name, Sprite icon, Vector2 pos, float width = 250f)
    {
        var pill = BattleLook.Rect(name, parent, pos, new Vector2(width, 80f));
        var back = BattleLook.AddImage(pill, Color.white);
        back.sprite = GameArt.CounterPill;
        back.sliced = true;
        BattleLook.AddImage(BattleLook.Rect("Icon", pill, new Vector2(-width / 2f + 30f, 0f), new Vector2(96f, 96f)), Color.white).sprite = icon;
        return BattleLook.AddText(BattleLook.Rect("Count", pill, new Vector2(24f, 0f), new Vector2(width - 90f, 70f)), "0", 44, Color.white);
    }

    /// <summary>A horizontal bar from 0 to 1 with a fill (read-only unless <paramref name="interactable"/>).</summary>
    public static Slider Bar(RectTransform parent, string name, Vector2 pos, Vector2 size, Color fill, bool interactable)
    {
        var rt = BattleLook.Rect(name, parent, pos, size);
        var back = BattleLook.AddImage(rt, new Color(0.18f, 0.12f, 0.08f, 0.85f), raycast: interactable);
        back.sprite = GameArt.CounterPill;
        back.sliced = true;
        var area = Stretch("FillArea", rt);
        area.Stretch(8f, 8f, 8f, 8f);
        var fillRt = Stretch("Fill", area);
        // A plain bar of colour: the dark pill picture under a tint would read as empty.
        BattleLook.AddImage(fillRt, fill);
        var slider = rt.gameObject.AddComponent<Slider>();
        slider.fillRect = fillRt;
        slider.interactable = interactable;
        slider.minValue = 0f;
        slider.maxValue = 1f;
        slider.value = 0f;
        return slider;
    }
}
