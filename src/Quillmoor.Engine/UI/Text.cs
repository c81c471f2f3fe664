using System.Numerics;

namespace Quillmoor.Engine;

/// <summary>
/// A UI label: a string laid out in the element's rect. With <see cref="bestFit"/> the font
/// size shrinks (down to <see cref="resizeTextMinSize"/>) until the text fits the rect.
/// </summary>
public sealed class Text : Graphic
{
    // Layout scratch, made by the first measure: a label that is never laid out (headless) needs none.
    private List<TextLine>? m_lines;
    private string m_text = "";
    private int m_number;
    private bool m_numberPending;
    // The text is (or is about to be) m_number's digits: setting the same number again changes nothing.
    private bool m_showsNumber;
    private string? m_fitText;
    private Vector2 m_fitBox;
    private int m_fitKey;
    private int m_fitSize;

    public string text
    {
        get
        {
            if (m_numberPending)
            {
                m_text = m_number.ToString(System.Globalization.CultureInfo.InvariantCulture);
                m_numberPending = false;
            }
            return m_text;
        }
        set
        {
            m_text = value ?? "";
            m_numberPending = false;
            m_showsNumber = false;
        }
    }

    /// <summary>
    /// Shows a whole number (as <see cref="text"/> would with its invariant digits). The digits are
    /// made when the text is read or drawn, so a counter that runs where nothing draws it (headless)
    /// makes no strings.
    /// </summary>
    public void SetNumber(int value)
    {
        // A counter running slower than the frames sets the same number on several; its digits are made once.
        if (m_showsNumber && m_number == value) return;
        m_number = value;
        m_numberPending = true;
        m_showsNumber = true;
    }

    private List<TextLine> Lines => m_lines ??= new List<TextLine>(4);

    public int fontSize { get; set; } = 36;
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Break lines to the width of the rect.</summary>
    public bool wrap { get; set; } = true;

    /// <summary>Multiplier on the distance between lines.</summary>
    public float lineSpacing { get; set; } = 1f;
    public FontStyle fontStyle { get; set; }

    public bool bestFit { get; set; }
    public int resizeTextMinSize { get; set; } = 10;
    public int resizeTextMaxSize { get; set; } = 60;

    /// <summary>Outline around the letters, width in canvas units (0 for none).</summary>
    public float outlineWidth { get; set; }
    public Color outlineColor { get; set; } = Color.black;

    /// <summary>Drop shadow offset in canvas units (zero for none).</summary>
    public Vector2 shadowOffset { get; set; }
    public Color shadowColor { get; set; } = new(0, 0, 0, 0.5f);

    /// <summary>The font size used to draw: <see cref="fontSize"/>, or the best fit.</summary>
    public int DrawnFontSize => bestFit ? FitSize() : fontSize;

    /// <summary>Width the text takes on one line per paragraph, in canvas units.</summary>
    public float preferredWidth =>
        TextLayout.Measure(text, fontSize, 0f, lineSpacing, fontStyle, Runtime.TextMeasure, Lines).X;

    /// <summary>Height the text takes when wrapped to the rect's width, in canvas units.</summary>
    public float preferredHeight =>
        TextLayout.Measure(text, fontSize, wrap ? LocalRect.width : 0f, lineSpacing, fontStyle, Runtime.TextMeasure, Lines).Y;

    internal override void Collect(DrawList list, in Matrix3x2 toScreen, float alpha, bool hasClip, in Rect clip)
    {
        var shown = text;
        if (shown.Length == 0) return;
        var tint = DrawnColor;
        tint = tint.WithAlpha(tint.a * alpha);
        if (tint.a <= 0f) return;
        ref var c = ref AddCommand(list, DrawKind.Text, toScreen, LocalRect, tint, hasClip, clip);
        c.Text = shown;
        c.FontSize = DrawnFontSize;
        c.Alignment = alignment;
        c.Wrap = wrap;
        c.LineSpacing = lineSpacing;
        c.Style = fontStyle;
        c.OutlineWidth = outlineWidth;
        c.OutlineColor = outlineColor.WithAlpha(outlineColor.a * alpha);
        c.ShadowOffset = shadowOffset;
        c.ShadowColor = shadowColor.WithAlpha(shadowColor.a * alpha);
    }

    /// <summary>Largest size in the allowed range whose layout fits the rect; kept until text or box change.</summary>
    private int FitSize()
    {
        var box = LocalRect.size;
        int key = HashCode.Combine(resizeTextMinSize, resizeTextMaxSize, wrap, lineSpacing, fontStyle);
        var shown = text;
        if (ReferenceEquals(m_fitText, shown) && m_fitBox == box && m_fitKey == key) return m_fitSize;
        var measure = Runtime.TextMeasure;
        int lo = Math.Max(1, resizeTextMinSize), hi = Math.Max(lo, resizeTextMaxSize);
        int best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var size = TextLayout.Measure(shown, mid, wrap ? box.X : 0f, lineSpacing, fontStyle, measure, Lines);
            if (size.X <= box.X + 0.01f && size.Y <= box.Y + 0.01f)
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        m_fitText = shown;
        m_fitBox = box;
        m_fitKey = key;
        m_fitSize = best;
        return best;
    }
}
