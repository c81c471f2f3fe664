using SkiaSharp;

namespace Quillmoor.Art;

// Cards (UI pictures; pixels per unit 100, sized for the 1080 x 1920 canvas):
// - CardFrame(element, rarity, boss): 256 x 352, the portrait window is PortraitWindow (clear, so
//   a portrait drawn first shows through). NameShade 212 x 72: the shade under a name at the
//   portrait's foot.
// - Portrait(cardKey, element, boss) or Portrait(cardKey): 212 x 212, the creature of that card.
// - CardBack, UnknownCardImage, EmptyCardImage (212 x 212, for the placeholder cards), CardGlow,
//   TargetArrow, SleepIcon.
// - AttackIcon(AttackType) 96 x 96 (Normal, Taunt, Splash, Critical, Special, Awake), ElementIcon(element)
//   and EnergyIcon(MatchValue) 64 x 64, RarityIcon(rarity) 64 x 64, LevelBadge 72 x 72.
// - TauntShield 256 x 352 (over a taunting card), PanelCrack 256 x 256.
// - HpBarBack and HpBarFill: 200 x 36, nine-sliced (18 px ends); the fill is white for tinting.
public static partial class GameArt
{
    public const int CARD_WIDTH = CardArt.CARD_W;
    public const int CARD_HEIGHT = CardArt.CARD_H;
    public const int PORTRAIT_PIXELS = 212;

    /// <summary>The portrait window inside a frame, in frame pixels from the top-left (x, y, width, height).</summary>
    public static readonly Rect PortraitWindow = new(CardArt.PORTRAIT_WINDOW.Left, CardArt.PORTRAIT_WINDOW.Top,
        CardArt.PORTRAIT_WINDOW.Width, CardArt.PORTRAIT_WINDOW.Height);

    private static string Lower(object o) => o.ToString()!.ToLowerInvariant();

    private static readonly Sprite?[] s_cardFrames = new Sprite?[MEMO_SLOTS * 16];

    public static Sprite CardFrame(Element element, RarityOptions rarity, bool boss = false) =>
        Memo(s_cardFrames, (((int)element * 8) + (int)rarity) * 2 + (boss ? 1 : 0), (element, rarity, boss), static a => MakeCardFrame(a.element, a.rarity, a.boss))!;

    private static Sprite MakeCardFrame(Element element, RarityOptions rarity, bool boss) =>
        Get($"card_frame_{Lower(element)}_{Lower(rarity)}{(boss ? "_boss" : "")}", CARD_WIDTH, CARD_HEIGHT,
            c => CardArt.Frame(c, element, rarity, boss));

    /// <summary>The creature of a card, made from its key; the element colours it, bosses are bigger and crowned.</summary>
    public static Sprite Portrait(string cardKey, Element element, bool boss = false) =>
        Get($"portrait_{cardKey}_{Lower(element)}{(boss ? "_boss" : "")}", PORTRAIT_PIXELS, PORTRAIT_PIXELS,
            c => Portraits.Draw(c, cardKey, element, boss, PORTRAIT_PIXELS));

    /// <summary>The portrait of a key whose first digit names its element (as catalogue keys do: "3005" is fire).</summary>
    public static Sprite Portrait(string cardKey) => Portrait(cardKey, ElementOfKey(cardKey));

    /// <summary>The element a catalogue key's first digit stands for; <see cref="Element.None"/> when it names none.</summary>
    public static Element ElementOfKey(string cardKey) =>
        cardKey.Length > 0 && cardKey[0] is >= '1' and <= '6' ? (Element)(cardKey[0] - '0') : Element.None;

    public static Sprite NameShade => Get("card_name_shade", PORTRAIT_PIXELS, 72, c => CardArt.NameShade(c, PORTRAIT_PIXELS, 72, 10));
    public static Sprite CardBack => Get("card_back", CARD_WIDTH, CARD_HEIGHT, CardArt.Back);
    public static Sprite UnknownCardImage => Get("card_unknown", PORTRAIT_PIXELS, PORTRAIT_PIXELS, c => CardArt.UnknownImage(c, PORTRAIT_PIXELS));
    public static Sprite EmptyCardImage => Get("card_empty", PORTRAIT_PIXELS, PORTRAIT_PIXELS, c => CardArt.EmptyImage(c, PORTRAIT_PIXELS));
    public static Sprite CardGlow => Get("card_glow", CARD_WIDTH + 40, CARD_HEIGHT + 40, c => CardArt.CardGlow(c, CARD_WIDTH + 40, CARD_HEIGHT + 40));
    public static Sprite TargetArrow => Get("target_arrow", 96, 96, c => CardArt.TargetArrow(c, 96));
    public static Sprite SleepIcon => Get("icon_sleep", 72, 72, c => CardArt.SleepIcon(c, 72));

    public static Sprite AttackIcon(AttackType type) =>
        Get("icon_attack_" + Lower(type is AttackType.None ? AttackType.Normal : type), 96, 96,
            c => CardArt.AttackIcon(c, type is AttackType.None ? AttackType.Normal : type, 96));

    private static readonly Sprite?[] s_elementIcons = new Sprite?[MEMO_SLOTS];

    public static Sprite ElementIcon(Element element) => Memo(s_elementIcons, (int)element, element,
        static e => Get("icon_element_" + Lower(e), 64, 64, c => CardArt.ElementIcon(c, e, 64)))!;

    /// <summary>The energy icon of a piece colour (null for values that are no element).</summary>
    public static Sprite? EnergyIcon(MatchValue value)
    {
        var e = Palette.ToElement(value);
        return e == Element.None ? null : ElementIcon(e);
    }

    private static readonly Sprite?[] s_rarityIcons = new Sprite?[MEMO_SLOTS];

    public static Sprite RarityIcon(RarityOptions rarity) => Memo(s_rarityIcons, (int)rarity, rarity,
        static r => Get("icon_rarity_" + Lower(r), 64, 64, c => CardArt.RarityIcon(c, r, 64)))!;

    /// <summary>A translucent shield laid over a taunting minion's card (tinted by the view if wanted).</summary>
    public static Sprite TauntShield => Get("fx_taunt_shield", CARD_WIDTH, CARD_HEIGHT, c => CardArt.TauntShield(c, CARD_WIDTH, CARD_HEIGHT));

    /// <summary>Cracks that spread over a side's wooden panel when its minions fall.</summary>
    public static Sprite PanelCrack => Get("fx_panel_crack", 256, 256, c => CardArt.Crack(c, 256));

    public static Sprite LevelBadge => Get("badge_level", 72, 72, c => CardArt.LevelBadge(c, 72));

    public static Sprite HpBarBack => Get("hp_bar_back", 200, 36, c => CardArt.HpBarBack(c, 200, 36), border: new Vector4(18, 18, 18, 18));
    public static Sprite HpBarFill => Get("hp_bar_fill", 200, 36, c => CardArt.HpBarFill(c, 200, 36), border: new Vector4(18, 18, 18, 18));

    private static readonly RarityOptions[] s_rarities = { RarityOptions.Common, RarityOptions.Uncommon, RarityOptions.Rare, RarityOptions.Epic };

    private static readonly AttackType[] s_attackTypes =
        { AttackType.Normal, AttackType.Taunt, AttackType.Splash, AttackType.Critical, AttackType.Special, AttackType.Awake };

    internal static IEnumerable<Sprite> CardSprites()
    {
        foreach (var e in Palette.ELEMENTS)
        {
            foreach (var r in s_rarities) yield return CardFrame(e, r);
            yield return CardFrame(e, RarityOptions.Epic, boss: true);
        }
        yield return CardBack;
        yield return UnknownCardImage;
        yield return EmptyCardImage;
        yield return CardGlow;
        yield return TargetArrow;
        yield return SleepIcon;
        foreach (var t in s_attackTypes) yield return AttackIcon(t);
        foreach (var e in Palette.ELEMENTS) yield return ElementIcon(e);
        foreach (var r in s_rarities) yield return RarityIcon(r);
        yield return TauntShield;
        yield return PanelCrack;
        yield return LevelBadge;
        yield return HpBarBack;
        yield return HpBarFill;
    }

    private static partial IEnumerable<Sprite> OtherSprites() => CardSprites().Concat(UiSprites()).Concat(EffectSprites()).Concat(TutorialSprites());
}
