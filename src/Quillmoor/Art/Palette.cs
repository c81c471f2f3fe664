using SkiaSharp;

namespace Quillmoor.Art;

/// <summary>The colours of the game's look: one family per element, and the shared wood, gold and ink.</summary>
internal static class Palette
{
    /// <summary>The ink of panel headers and panel text, as the interface tints it.</summary>
    public static readonly Color UI_INK = new(0.30f, 0.18f, 0.09f);

    public static readonly MatchValue[] ELEMENT_VALUES =
    {
        MatchValue.Light, MatchValue.Earth, MatchValue.Fire, MatchValue.Water, MatchValue.Darkness, MatchValue.Nature,
    };

    public static readonly Element[] ELEMENTS =
    {
        Element.Light, Element.Earth, Element.Fire, Element.Water, Element.Darkness, Element.Nature,
    };

    public static Element ToElement(MatchValue value) => ContextHelper.GetElementByMatchValue(value);

    /// <summary>The element's main colour.</summary>
    public static SKColor Base(Element e) => e switch
    {
        Element.Light => new SKColor(0xFF, 0xC8, 0x2A),
        Element.Earth => new SKColor(0xB0, 0x74, 0x3E),
        Element.Fire => new SKColor(0xF5, 0x46, 0x2A),
        Element.Water => new SKColor(0x2A, 0x8C, 0xF2),
        Element.Darkness => new SKColor(0x8E, 0x4C, 0xE0),
        Element.Nature => new SKColor(0x42, 0xBE, 0x48),
        _ => new SKColor(0x9A, 0xA0, 0xAE),
    };

    /// <summary>A bright accent that sits well on the main colour (cores, glows, sparkles).</summary>
    public static SKColor Accent(Element e) => e switch
    {
        Element.Light => new SKColor(0xFF, 0xF6, 0xC2),
        Element.Earth => new SKColor(0xF0, 0xCE, 0x96),
        Element.Fire => new SKColor(0xFF, 0xD2, 0x4A),
        Element.Water => new SKColor(0xB4, 0xEE, 0xFF),
        Element.Darkness => new SKColor(0xE2, 0xC4, 0xFF),
        Element.Nature => new SKColor(0xD2, 0xFF, 0x9A),
        _ => new SKColor(0xEE, 0xEE, 0xF2),
    };

    /// <summary>The deep shade used for outlines and backgrounds of the element.</summary>
    public static SKColor Deep(Element e) => e switch
    {
        Element.Light => new SKColor(0x9A, 0x5A, 0x00),
        Element.Earth => new SKColor(0x4E, 0x2C, 0x12),
        Element.Fire => new SKColor(0x84, 0x12, 0x08),
        Element.Water => new SKColor(0x0A, 0x33, 0x80),
        Element.Darkness => new SKColor(0x32, 0x10, 0x66),
        Element.Nature => new SKColor(0x12, 0x5A, 0x1C),
        _ => new SKColor(0x3A, 0x3E, 0x4A),
    };

    public static SKColor Base(MatchValue v) => Base(ToElement(v));

    public static readonly SKColor INK = new(0x2A, 0x1A, 0x10);
    public static readonly SKColor GOLD = new(0xFF, 0xCC, 0x33);
    public static readonly SKColor GOLD_DEEP = new(0xB0, 0x70, 0x10);
    public static readonly SKColor WOOD = new(0x9C, 0x5E, 0x2E);
    public static readonly SKColor WOOD_LIGHT = new(0xC8, 0x86, 0x48);
    public static readonly SKColor WOOD_DARK = new(0x55, 0x2E, 0x14);
    public static readonly SKColor PARCHMENT = new(0xF6, 0xE6, 0xC2);
    public static readonly SKColor PARCHMENT_DEEP = new(0xD9, 0xBC, 0x88);
    public static readonly SKColor WHITE = SKColors.White;

    /// <summary>Rarity colours: silver, green, blue and violet, told apart also by their gem count (1 to 4).</summary>
    public static SKColor Rarity(RarityOptions r) => r switch
    {
        RarityOptions.Common => new SKColor(0xB8, 0xC0, 0xC8),
        RarityOptions.Uncommon => new SKColor(0x4C, 0xD0, 0x6A),
        RarityOptions.Rare => new SKColor(0x3C, 0x9C, 0xFF),
        RarityOptions.Epic => new SKColor(0xC2, 0x5C, 0xFF),
        _ => new SKColor(0x90, 0x90, 0x90),
    };
}
