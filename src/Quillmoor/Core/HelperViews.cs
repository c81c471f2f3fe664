using System.Collections;
using System.Globalization;

namespace Quillmoor.Core;

// The view setters: each sets one property of a view element and does nothing when it is missing,
// so a screen built without an optional label or picture still works.
public static partial class Helper
{
    public static void SetText(Text? label, string value)
    {
        if (label != null) label.text = value;
    }

    public static void SetText(Text? label, int value)
    {
        if (label != null) label.SetNumber(value);
    }

    public static void SetImage(Image? image, Sprite? sprite)
    {
        if (image != null) image.sprite = sprite;
    }

    public static void SetInteractable(Selectable? control, bool interactable)
    {
        if (control != null) control.interactable = interactable;
    }

    public static void SetActive(GameObject? element, bool active)
    {
        if (element != null) element.SetActive(active);
    }

    public static void SetActive(Component? element, bool active)
    {
        if (element != null) element.gameObject.SetActive(active);
    }

    /// <summary>
    /// Counts a number label to <paramref name="target"/> over <paramref name="duration"/>
    /// seconds, from the number it shows (0 when it shows none).
    /// </summary>
    public static IEnumerator SetNumberTextRoutine(Text? text, int target, float duration)
    {
        if (text == null) yield break;
        int start = int.TryParse(text.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int shown) ? shown : 0;
        float fraction = 0f;
        while (fraction < 1f)
        {
            fraction = duration <= 0f ? 1f : Math.Min(1f, fraction + Time.deltaTime / duration);
            if (text == null) yield break;
            text.SetNumber((int)(start + (target - start) * fraction));
            if (fraction < 1f) yield return null;
        }
    }
}
