using System.Numerics;

namespace Quillmoor.Engine;

public enum ImageType : byte
{
    Simple,

    /// <summary>Nine-slice: the sprite's border stays its size, the middle stretches.</summary>
    Sliced,

    /// <summary>Only <see cref="Image.fillAmount"/> of the picture shows, by <see cref="Image.fillMethod"/>.</summary>
    Filled,
}

/// <summary>
/// A UI picture: a sprite (or a solid colour when there is none) tinted by <see cref="Graphic.color"/>.
/// A fill amount below 1 applies whatever the type, so a bar or a cooldown sweep needs only the amount.
/// </summary>
public sealed class Image : Graphic
{
    private float m_fillAmount = 1f;
    private float m_gray;

    public Sprite? sprite { get; set; }

    /// <summary>Drawn instead of <see cref="sprite"/> while set (a control's pressed or disabled picture).</summary>
    public Sprite? overrideSprite { get; set; }

    /// <summary>The sprite drawn.</summary>
    public Sprite? activeSprite => overrideSprite ?? sprite;

    public ImageType type { get; set; }

    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0..1 of the picture shown.</summary>
    public float fillAmount
    {
        get => m_fillAmount;
        set => m_fillAmount = Mathf.Clamp01(value);
    }

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin { get; set; }
    public bool fillClockwise { get; set; } = true;

    /// <summary>Desaturation: 0 as drawn, 1 fully gray.</summary>
    public float grayAmount
    {
        get => m_gray;
        set => m_gray = Mathf.Clamp01(value);
    }

    /// <summary>Keep the sprite's proportions inside the rect (centred on the pivot).</summary>
    public bool preserveAspect { get; set; }

    /// <summary>Shorthand for <see cref="type"/> == Sliced.</summary>
    public bool sliced
    {
        get => type == ImageType.Sliced;
        set => type = value ? ImageType.Sliced : type == ImageType.Sliced ? ImageType.Simple : type;
    }

    /// <summary>Divides the sprite's border when sliced (2 halves it on screen).</summary>
    public float pixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>The sprite's size in canvas units (100 sprite pixels per unit count as 100 units).</summary>
    public Vector2 NativeSize => sprite is null ? Vector2.Zero : new Vector2(sprite.PixelWidth, sprite.PixelHeight) * (100f / sprite.PixelsPerUnit);

    public void SetNativeSize()
    {
        var rt = gameObject.rectTransform;
        if (rt is null || sprite is null) return;
        var n = NativeSize;
        rt.SetSizeWithCurrentAnchors(0, n.X);
        rt.SetSizeWithCurrentAnchors(1, n.Y);
    }

    internal override void Collect(DrawList list, in Matrix3x2 toScreen, float alpha, bool hasClip, in Rect clip)
    {
        var tint = DrawnColor;
        tint = tint.WithAlpha(tint.a * alpha);
        if (tint.a <= 0f) return;
        var r = LocalRect;
        if (r.width <= 0f || r.height <= 0f) return;
        var sprite = activeSprite;
        if (preserveAspect && sprite is not null && sprite.PixelHeight > 0)
        {
            float aspect = sprite.PixelWidth / (float)sprite.PixelHeight;
            var pivot = gameObject.rectTransform?.pivot ?? new Vector2(0.5f, 0.5f);
            if (r.width / r.height > aspect)
            {
                float w = r.height * aspect;
                r = new Rect(r.x + (r.width - w) * pivot.X, r.y, w, r.height);
            }
            else
            {
                float h = r.width / aspect;
                r = new Rect(r.x, r.y + (r.height - h) * pivot.Y, r.width, h);
            }
        }

        bool filled = type == ImageType.Filled || m_fillAmount < 1f;
        if (filled)
        {
            if (m_fillAmount <= 0f) return;
            if (fillMethod == FillMethod.Radial360)
            {
                ref var c = ref Quad(list, toScreen, r, new Vector2(0, 0), new Vector2(1, 1), tint, hasClip, clip);
                if (m_fillAmount < 1f)
                {
                    c.RadialFill = true;
                    c.FillAmount = m_fillAmount;
                    c.FillOrigin = fillOrigin & 3;
                    c.FillClockwise = fillClockwise;
                }
                return;
            }
            float f = m_fillAmount;
            if (fillMethod == FillMethod.Horizontal)
            {
                if (fillOrigin == 1)
                    Quad(list, toScreen, new Rect(r.xMax - r.width * f, r.y, r.width * f, r.height), new Vector2(1 - f, 0), new Vector2(1, 1), tint, hasClip, clip);
                else
                    Quad(list, toScreen, new Rect(r.x, r.y, r.width * f, r.height), new Vector2(0, 0), new Vector2(f, 1), tint, hasClip, clip);
            }
            else
            {
                // v runs down from the top of the bitmap.
                if (fillOrigin == 1)
                    Quad(list, toScreen, new Rect(r.x, r.yMax - r.height * f, r.width, r.height * f), new Vector2(0, 0), new Vector2(1, f), tint, hasClip, clip);
                else
                    Quad(list, toScreen, new Rect(r.x, r.y, r.width, r.height * f), new Vector2(0, 1 - f), new Vector2(1, 1), tint, hasClip, clip);
            }
            return;
        }

        if (type == ImageType.Sliced && sprite is not null && sprite.Border != Vector4.Zero)
        {
            CollectSliced(list, toScreen, sprite, r, tint, hasClip, clip);
            return;
        }
        Quad(list, toScreen, r, new Vector2(0, 0), new Vector2(1, 1), tint, hasClip, clip);
    }

    private void CollectSliced(DrawList list, in Matrix3x2 toScreen, Sprite s, Rect r, Color tint, bool hasClip, in Rect clip)
    {
        var b = s.Border; // left, bottom, right, top in sprite pixels
        float k = (100f / s.PixelsPerUnit) / (pixelsPerUnitMultiplier > 0f ? pixelsPerUnitMultiplier : 1f);
        float l = b.X * k, bo = b.Y * k, ri = b.Z * k, t = b.W * k;
        // A rect smaller than its borders shrinks them in proportion.
        if (l + ri > r.width && l + ri > 0f) { float f = r.width / (l + ri); l *= f; ri *= f; }
        if (bo + t > r.height && bo + t > 0f) { float f = r.height / (bo + t); bo *= f; t *= f; }
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + l, r.xMax - ri, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + bo, r.yMax - t, r.yMax };
        Span<float> us = stackalloc float[] { 0f, b.X / s.PixelWidth, 1f - b.Z / s.PixelWidth, 1f };
        // v from the top: the bottom row of the rect is the bottom of the bitmap (v = 1).
        Span<float> vs = stackalloc float[] { 1f, 1f - b.Y / s.PixelHeight, b.W / s.PixelHeight, 0f };
        for (int yi = 0; yi < 3; yi++)
        {
            float h = ys[yi + 1] - ys[yi];
            if (h <= 0f) continue;
            for (int xi = 0; xi < 3; xi++)
            {
                float w = xs[xi + 1] - xs[xi];
                if (w <= 0f) continue;
                Quad(list, toScreen, new Rect(xs[xi], ys[yi], w, h),
                    new Vector2(us[xi], vs[yi + 1]), new Vector2(us[xi + 1], vs[yi]), tint, hasClip, clip);
            }
        }
    }

    private ref DrawCommand Quad(DrawList list, in Matrix3x2 toScreen, Rect r, Vector2 uvMin, Vector2 uvMax, Color tint, bool hasClip, in Rect clip)
    {
        ref var c = ref AddCommand(list, DrawKind.Quad, toScreen, r, tint, hasClip, clip);
        c.Sprite = activeSprite;
        c.UvMin = uvMin;
        c.UvMax = uvMax;
        c.Gray = m_gray;
        return ref c;
    }
}
