namespace Quillmoor.UI;

/// <summary>Screen shape rules: tablets are squarer than 1.6, long phones longer than 1.9.</summary>
public static class ScreenHelper
{
    public const float TABLET_ASPECT = 1.6f;
    public const float LONG_PHONE_ASPECT = 1.9f;

    /// <summary>The longer screen side divided by the shorter.</summary>
    public static float GetAspectRatio() => GetAspectRatio(Screen.width, Screen.height);

    public static float GetAspectRatio(int width, int height)
    {
        if (width <= 0 || height <= 0) return 1f;
        float longer = Math.Max(width, height), shorter = Math.Min(width, height);
        return longer / shorter;
    }

    public static bool IsIPad() => GetAspectRatio() < TABLET_ASPECT;

    public static bool IsLongPhone() => GetAspectRatio() > LONG_PHONE_ASPECT;

    public static float GetSafeAreaAdjustY(SafeAreaObject band) => band switch
    {
        SafeAreaObject.PlayerPanel => 150f,
        SafeAreaObject.OpponentPanel => -150f,
        SafeAreaObject.TopMenu => -40f,
        _ => 0f,
    };
}

/// <summary>Anchoring and placing UI elements; every operation ignores a missing element.</summary>
public static class RectHelper
{
    public static void SetRect(GameObject? obj, RectDirection direction) => SetRect(obj?.rectTransform, direction);

    public static void SetRect(RectTransform? rect, RectDirection direction)
    {
        if (rect is null) return;
        Vector2 p;
        switch (direction)
        {
            case RectDirection.MiddleCenter: p = new(0.5f, 0.5f); break;
            case RectDirection.TopLeft: p = new(0f, 1f); break;
            case RectDirection.BottomLeft: p = new(0f, 0f); break;
            case RectDirection.BottomMiddle: p = new(0.5f, 0f); break;
            case RectDirection.TopMiddle: p = new(0.5f, 1f); break;
            default: return;
        }
        rect.anchorMin = p;
        rect.anchorMax = p;
        rect.pivot = p;
    }

    /// <summary>Anchors and pivot at the middle of the right edge; the card info panel's attack boxes rely on it.</summary>
    public static void SetRectMiddleLeft(RectTransform? rect)
    {
        if (rect is null) return;
        var p = new Vector2(1f, 0.5f);
        rect.anchorMin = p;
        rect.anchorMax = p;
        rect.pivot = p;
    }

    public static void SetRectStretch(RectTransform? rect)
    {
        if (rect is null) return;
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.sizeDelta = Vector2.Zero;
        rect.anchoredPosition = Vector2.Zero;
    }

    /// <summary>Insets from the parent's edges: lower-left (left, bottom), upper-right (-right, -top).</summary>
    public static void SetRectStretchValue(RectTransform? rect, float left, float right, float top, float bottom)
    {
        if (rect is null) return;
        rect.Stretch(left, bottom, right, top);
    }

    public static void SetRectPosition(RectTransform? rect, float x, float y)
    {
        if (rect is not null) rect.anchoredPosition = new Vector2(x, y);
    }

    /// <summary>Moves along x and keeps the current local y.</summary>
    public static void SetRectPosition(RectTransform? rect, float x)
    {
        if (rect is not null) rect.anchoredPosition = new Vector2(x, rect.anchoredPosition.Y);
    }

    public static void SetRectPosition(RectTransform? rect, Vector2 point)
    {
        if (rect is not null) rect.anchoredPosition = point;
    }

    public static void SetScale(Transform? t, float s)
    {
        if (t is not null) t.localScale = new Vector3(s, s, s);
    }

    public static void SetRectSize(RectTransform? rect, float width, float height)
    {
        if (rect is null) return;
        rect.SetSizeWithCurrentAnchors(0, width);
        rect.SetSizeWithCurrentAnchors(1, height);
    }

    /// <summary>Sets the width and keeps the height.</summary>
    public static void SetRectWidth(RectTransform? rect, float width)
    {
        if (rect is not null) rect.SetSizeWithCurrentAnchors(0, width);
    }

    /// <summary>Euler angles in degrees; the flat layout turns about z.</summary>
    public static void SetRotation(Transform? t, Vector3 euler)
    {
        if (t is not null) t.localRotation = euler.Z;
    }

    public static Vector3 GetVector3(float a) => new(a, a, a);
}

public static class ExtensionHelper
{
    /// <summary>Fisher–Yates in place with the runtime's generator.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        for (int i = list.Count - 1; i >= 1; i--)
        {
            int j = Random.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }
}

/// <summary>A note left in the scene data; it does nothing.</summary>
public sealed class Comment : Behaviour
{
    public string Notes = "Comment Here.";
}

/// <summary>On a long phone, moves its element into its band of the screen once.</summary>
public sealed class SafeAreaResize : Behaviour
{
    public SafeAreaObject safeAreaOb;

    protected override void Start()
    {
        if (!ScreenHelper.IsLongPhone()) return;
        var rect = gameObject.rectTransform;
        if (rect is null) return;
        rect.anchoredPosition += new Vector2(0f, ScreenHelper.GetSafeAreaAdjustY(safeAreaOb));
    }
}
