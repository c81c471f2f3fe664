namespace Quillmoor.Model;

/// <summary>Conversions between card elements and board piece colours (same names, one to one).</summary>
public static class ContextHelper
{
    /// <summary>The piece colour of an element; an element without a colour gives <see cref="MatchValue.None"/>.</summary>
    public static MatchValue GetMatchValueByElement(Element element) => element switch
    {
        Element.Light => MatchValue.Light,
        Element.Earth => MatchValue.Earth,
        Element.Fire => MatchValue.Fire,
        Element.Water => MatchValue.Water,
        Element.Darkness => MatchValue.Darkness,
        Element.Nature => MatchValue.Nature,
        _ => MatchValue.None,
    };

    /// <summary>The element of a piece colour; a value that is no element colour gives <see cref="Element.None"/>.</summary>
    public static Element GetElementByMatchValue(MatchValue value) => value switch
    {
        MatchValue.Light => Element.Light,
        MatchValue.Earth => Element.Earth,
        MatchValue.Fire => Element.Fire,
        MatchValue.Water => Element.Water,
        MatchValue.Darkness => Element.Darkness,
        MatchValue.Nature => Element.Nature,
        _ => Element.None,
    };

    /// <summary>True only when the value is the colour of that element; the element None matches nothing.</summary>
    public static bool MatchElementWithMatchValue(Element element, MatchValue value) =>
        element != Element.None && GetMatchValueByElement(element) == value;
}
