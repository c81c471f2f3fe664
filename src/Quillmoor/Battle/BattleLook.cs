namespace Quillmoor.Battle;

/// <summary>
/// The battle's look in simple shapes: its own colours (element colours come from the art), sizes in canvas
/// units (1080 x 1920 reference). Pictures, where present, are drawn on top of these shapes.
/// </summary>
public static class BattleLook
{
    /// <summary>A face is laid out at the card picture's own size and shown at <see cref="FACE_SCALE"/> in its slot.</summary>
    public const float CARD_WIDTH = GameArt.CARD_WIDTH;
    public const float CARD_HEIGHT = GameArt.CARD_HEIGHT;
    public const float FACE_SCALE = 200f / GameArt.CARD_WIDTH;
    public const float SLOT_WIDTH = 200f;
    public const float SLOT_HEIGHT = 275f;

    /// <summary>Attack rows are laid out in row units and drawn at this scale on the face.</summary>
    public const float ROW_SCALE = 0.5f;
    public const float SLOT_SPACING = 220f;
    public const float ROW_HEIGHT = 100f;
    public const float ICON_SIZE = 100f;
    public const float ELEMENT_ICON_X = 116f;
    public const float ELEMENT_ICON_SCALE = 0.8f;
    public const float ONE_ROW_HEIGHT = 30f;
    public const float TWO_ROWS_HEIGHT = 130f;

    /// <summary>
    /// The smallest text size, in canvas units, that still reads in the default 540 x 960 window
    /// (half the canvas): 22 units draw 11 pixels tall. Every label of the battle and level stays at or above it.
    /// </summary>
    public const float MIN_READABLE_SIZE = 22f;

    /// <summary>A face's name: up to two lines on the shade at the portrait's foot, in face units.</summary>
    public const float NAME_SHADE_HEIGHT = 72f;
    public const int NAME_MAX_SIZE = 34;
    public const int NAME_MIN_SIZE = 29;
    public const float NAME_LINE_SPACING = 0.92f;
    public static readonly Vector2 NameBox = new(226f, 68f);

    public const float HP_BAR_HEIGHT = 38f;
    public const int HP_TEXT_SIZE = 32;

    /// <summary>Height of the sleeping badge's centre on a card back, under the seal.</summary>
    public const float SLEEP_BADGE_Y = -112f;

    public static readonly Color CardFrame = new(0.93f, 0.88f, 0.74f);
    public static readonly Color HpLow = new(0.85f, 0.15f, 0.12f);
    public static readonly Color HpFull = new(0.20f, 0.80f, 0.25f);
    public static readonly Color HitText = new(1f, 0.25f, 0.2f);
    public static readonly Color Rope = new(0.85f, 0.72f, 0.42f);

    /// <summary>The element colour the art draws with, so cards, orbs and effects agree.</summary>
    public static Color ElementColor(Element element) => GameArt.ElementColor(element);

    public static Color MatchColor(MatchValue value) => ElementColor(ContextHelper.GetElementByMatchValue(value));

    /// <summary>A child UI object with a rect of the given size centred at <paramref name="position"/>.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size, bool active = true)
    {
        var go = new GameObject(name, ui: true, active: active, parent: parent);
        var rt = go.rectTransform!;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    public static Image AddImage(RectTransform rt, Color color, bool raycast = false)
    {
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.raycastTarget = raycast;
        return img;
    }

    public static Text AddText(RectTransform rt, string text, int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = alignment;
        t.raycastTarget = false;
        t.outlineWidth = 2f;
        t.outlineColor = Color.black;
        return t;
    }
}
